// The path preview's drawing for scripts: one-frame world lines in the development view. Lines
// last one frame only, so what a script adds is dropped by the next frame whatever it does.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Authoring;

[ScriptFacing]
public static class PathLines
{
    public static void Draw(float x1, float y1, float z1, float x2, float y2, float z2, float r, float g, float b)
        => DebugLines.DrawLine(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2), new Color(r, g, b, 1f));
}
