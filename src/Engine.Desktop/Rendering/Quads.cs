// The one drawing primitive everything goes through: a textured quad with four corners and
// four colours, appended to raylib's vertex batch. Sprites, UI images, glyphs and overlay
// fills all end up here, so consecutive quads of one texture share a draw call.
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
        // Flushes the batch first when this quad would not fit (as raylib's own shapes do).
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(ctl.R, ctl.G, ctl.B, ctl.A); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(cbl.R, cbl.G, cbl.B, cbl.A); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.Color4ub(cbr.R, cbr.G, cbr.B, cbr.A); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(ctr.R, ctr.G, ctr.B, ctr.A); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    public static void Draw(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color colour) =>
        Draw(texture, tl, bl, br, tr, u0, v0, u1, v1, colour, colour, colour, colour);

    /// <summary>A quad with its own texture coordinate per corner (UI meshes, glyphs).</summary>
    public static void Draw(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color c0, Color c1, Color c2, Color c3)
    {
        // Flushes the batch first when this quad would not fit (as raylib's own shapes do).
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A); Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Color4ub(c3.R, c3.G, c3.B, c3.A); Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    /// <summary>A quad in 3D (world sprites under a camera's matrices).</summary>
    public static void Draw3(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr,
        float u0, float v0, float u1, float v1, Color c)
    {
        // Flushes the batch first when this quad would not fit (as raylib's own shapes do).
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    /// <summary>An untextured axis-aligned rectangle.</summary>
    public static void Fill(float x, float y, float w, float h, Color c) =>
        Draw(WhiteTexture, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), 0, 0, 1, 1, c);
}
