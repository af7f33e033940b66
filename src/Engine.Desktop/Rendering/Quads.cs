// The one drawing primitive everything goes through: a textured quad with four corners and
// four colours, appended to raylib's vertex batch (or the frame's recording). Sprites, UI
// images, glyphs and overlay fills all end up here, so consecutive quads of one texture share a draw call.
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

public static class Quads
{
    /// <summary>raylib's 1×1 white texture: untextured fills use it so they batch with the rest.</summary>
    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>Appends a quad. Corners go top-left, bottom-left, bottom-right, top-right in
    /// texture terms; (u0, v0) is the texture's top-left corner of the source area.</summary>
    public static void Draw(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color ctl, Color cbl, Color cbr, Color ctr)
    {
        Gfx.Begin(DrawMode.Quads, texture, 4, threeD: false);
        Gfx.Vertex(tl.X, tl.Y, 0, u0, v0, ctl);
        Gfx.Vertex(bl.X, bl.Y, 0, u0, v1, cbl);
        Gfx.Vertex(br.X, br.Y, 0, u1, v1, cbr);
        Gfx.Vertex(tr.X, tr.Y, 0, u1, v0, ctr);
        Gfx.End();
    }

    public static void Draw(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color colour) =>
        Draw(texture, tl, bl, br, tr, u0, v0, u1, v1, colour, colour, colour, colour);

    /// <summary>A quad with its own texture coordinate per corner (UI meshes, glyphs).</summary>
    public static void Draw(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color c0, Color c1, Color c2, Color c3)
    {
        Gfx.Begin(DrawMode.Quads, texture, 4, threeD: false);
        Gfx.Vertex(p0.X, p0.Y, 0, uv0.X, uv0.Y, c0);
        Gfx.Vertex(p1.X, p1.Y, 0, uv1.X, uv1.Y, c1);
        Gfx.Vertex(p2.X, p2.Y, 0, uv2.X, uv2.Y, c2);
        Gfx.Vertex(p3.X, p3.Y, 0, uv3.X, uv3.Y, c3);
        Gfx.End();
    }

    /// <summary>A quad in 3D (world sprites under a camera's matrices).</summary>
    public static void Draw3(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr,
        float u0, float v0, float u1, float v1, Color c)
    {
        Gfx.Begin(DrawMode.Quads, texture, 4, threeD: true);
        Gfx.Vertex(tl.X, tl.Y, tl.Z, u0, v0, c);
        Gfx.Vertex(bl.X, bl.Y, bl.Z, u0, v1, c);
        Gfx.Vertex(br.X, br.Y, br.Z, u1, v1, c);
        Gfx.Vertex(tr.X, tr.Y, tr.Z, u1, v0, c);
        Gfx.End();
    }

    /// <summary>An untextured axis-aligned rectangle.</summary>
    public static void Fill(float x, float y, float w, float h, Color c) =>
        Draw(WhiteTexture, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), 0, 0, 1, 1, c);
}
