// Development drawing of the engine's kits: in the world, every grid graph of the active
// path-finding instance (walkable nodes faint green, blocked nodes red) and the current path
// of every enabled seeker (yellow); on the screen, each enabled joystick's touch area, the
// stick's reach while held, and every touch (the pinned desktop touch among them). Depends on:
// Engine path-finding and touch kits, Engine input, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using RColor = Raylib_cs.Color;

static class KitDebugPass
{
    // Above this many nodes only blocked ones are drawn.
    const int MaxWalkableQuads = 1 << 16;

    static readonly RColor Walkable = new(60, 220, 90, 60), Blocked = new(230, 50, 50, 150), PathColor = new(255, 220, 40, 255), AreaColor = new(80, 200, 255, 220);

    /// <summary>Inside a camera's matrices.</summary>
    public static void DrawWorld()
    {
        if (Pathfinder.Active is { } finder)
        {
            foreach (var g in finder.Graphs)
                if (g is GridGraph grid && grid.Data is { } data) DrawGrid(grid, data);
        }
        DrawPaths();
    }

    static void DrawGrid(GridGraph grid, GridData data)
    {
        float h = grid.NodeSize * 0.45f;
        var rot = grid.Rotation;
        Vector3 right = rot * Vector3.Right * h, fwd = rot * Vector3.Forward * h, lift = rot * Vector3.Up * 0.01f;
        bool walkables = data.NodeCount <= MaxWalkableQuads;
        Rlgl.SetTexture(Quads.WhiteTexture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < data.NodeCount; i++)
        {
            bool open = data.IsWalkable(i);
            if (open && !walkables) continue;
            Rlgl.CheckRenderBatchLimit(4);
            var c = open ? Walkable : Blocked;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var p = grid.NodePosition(i) + lift;
            Vertex(p - right - fwd);
            Vertex(p - right + fwd);
            Vertex(p + right + fwd);
            Vertex(p + right - fwd);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void DrawPaths()
    {
        var seekers = Seeker.AllEnabled;
        if (seekers.Count == 0) return;
        Rlgl.SetTexture(Quads.WhiteTexture);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(PathColor.R, PathColor.G, PathColor.B, PathColor.A);
        foreach (var s in seekers)
        {
            if (s.CurrentPath is not { IsComplete: true } path) continue;
            var points = path.VectorPath;
            var up = (path.Graph?.Rotation ?? Quaternion.Identity) * Vector3.Up * 0.02f;
            for (int i = 1; i < points.Count; i++)
            {
                Rlgl.CheckRenderBatchLimit(2);
                Vertex(points[i - 1] + up);
                Vertex(points[i] + up);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>After the canvases: screen points carried through the letter-box, lines two
    /// target pixels wide whatever the window's size.</summary>
    public static void DrawScreen(PictureView view)
    {
        int h = view.PictureHeight;
        foreach (var j in VirtualJoystick.AllEnabled)
        {
            var cam = j.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
            var r = RectTransformUtility.ScreenRect(j.TouchArea, cam);
            var c = j.Activated ? AreaColor : new RColor(AreaColor.R, AreaColor.G, AreaColor.B, (byte)90);
            var box = view.Rect(r.X, h - r.YMax, r.XMax, h - r.Y);
            Raylib.DrawRectangleLinesEx(new Rectangle(box.X, box.Y, box.Width, box.Height), 2f, c);
            if (j.IsHeld && j.Base is { } b)
            {
                var centre = RectTransformUtility.WorldToScreenPoint(cam, b.Transform.TransformPoint(new Vector3(b.Rect.Center.X, b.Rect.Center.Y, 0)));
                var at = view.Point(centre.X, h - centre.Y);
                Raylib.DrawCircleLines((int)at.X, (int)at.Y, j.Radius * b.Transform.LossyScale.X * view.ScaleY, AreaColor);
            }
        }
        foreach (var t in Input.Touches)
        {
            var at = view.Point(t.Position.X, h - t.Position.Y);
            Raylib.DrawCircleLines((int)at.X, (int)at.Y, 14, PathColor);
            Raylib.DrawCircleLines((int)at.X, (int)at.Y, 4, PathColor);
        }
    }
}
