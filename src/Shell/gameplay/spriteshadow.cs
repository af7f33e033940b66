// spriteshadow: shows a render texture (what a separate camera draws: a character's shadow, a
// portrait) on this object's renderer material, every frame. Depends on: Engine renderers.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

// The scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class spriteshadow : Behaviour
{
    public RenderTexture? t;

    protected override void Update()
    {
        if (GetComponent<Renderer>() is { } r) r.Material.MainTexture = t;
    }
}
