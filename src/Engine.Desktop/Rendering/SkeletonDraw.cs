// Draws a skeleton's draw list as textured, tinted triangles into raylib's vertex batch:
// vertices are placed once per frame into a scratch buffer (world space under a camera's
// matrices, or picture pixels for a canvas), then emitted by index. Batches of one texture
// and blend mode share a draw call; the blend mode changes only between batches.
// Depends on: Engine skeletal draw lists, TextureCache, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using Corvane.Engine.Skeletal;

sealed class SkeletonDraw
{
    const int GlOne = 1, GlOneMinusSrcColor = 0x0301, GlFuncAdd = 0x8006;
    // Vertices emitted per Begin/End, well inside raylib's default batch.
    const int ChunkIndices = 3 * 1024;

    readonly TextureCache _textures;
    float[] _placed = new float[768];

    public SkeletonDraw(TextureCache textures) => _textures = textures;

    /// <summary>Triangles drawn over all skeletons since the counter was last reset.</summary>
    public int Triangles { get; set; }

    /// <summary>In world space: the camera's matrices are loaded, positions go through the renderer's transform.</summary>
    public void DrawWorld(SkeletonDrawList list, Matrix4x4 localToWorld)
    {
        int n = list.VertexCount;
        if (n == 0) return;
        Reserve(n * 3);
        var pos = list.Positions;
        for (int i = 0; i < n; i++)
        {
            var p = localToWorld.MultiplyPoint3x4(new Vector3(pos[i * 2], pos[i * 2 + 1], 0f));
            _placed[i * 3] = p.X; _placed[i * 3 + 1] = p.Y; _placed[i * 3 + 2] = p.Z;
        }
        Emit(list, threeD: true);
    }

    /// <summary>
    /// On the picture: the caller writes each vertex's picture pixel (x, y, 0 per vertex) into the buffer
    /// <see cref="PlaceBuffer"/> returns, then calls this.
    /// </summary>
    public void DrawPlaced(SkeletonDrawList list)
    {
        if (list.VertexCount == 0) return;
        Emit(list, threeD: false);
    }

    /// <summary>A buffer of at least three floats per vertex of the list, reused from frame to frame.</summary>
    public float[] PlaceBuffer(SkeletonDrawList list)
    {
        Reserve(list.VertexCount * 3);
        return _placed;
    }

    void Reserve(int floats)
    {
        if (_placed.Length < floats) _placed = new float[Math.Max(floats, _placed.Length * 2)];
    }

    void Emit(SkeletonDrawList list, bool threeD)
    {
        var uvs = list.Uvs;
        var colors = list.Colors;
        var indices = list.Indices;
        var placed = _placed;
        foreach (ref readonly var batch in list.Batches)
        {
            SetBlend(batch.Blend);
            uint texture = _textures.Get(batch.Texture).Id;
            int end = batch.IndexStart + batch.IndexCount;
            for (int start = batch.IndexStart; start < end; start += ChunkIndices)
            {
                int stop = Math.Min(end, start + ChunkIndices);
                // Flushes first when the chunk would not fit. A change of draw mode resets the draw's
                // texture to the default one, so the texture is bound again once the mode is set.
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
                for (int k = start; k < stop; k++)
                {
                    int v = indices[k];
                    var c = colors[v];
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    // Engine texture rows count from the bottom; uploads start at the top row.
                    Rlgl.TexCoord2f(uvs[v * 2], 1f - uvs[v * 2 + 1]);
                    if (threeD) Rlgl.Vertex3f(placed[v * 3], placed[v * 3 + 1], placed[v * 3 + 2]);
                    else Rlgl.Vertex2f(placed[v * 3], placed[v * 3 + 1]);
                }
                Rlgl.End();
            }
            Triangles += batch.IndexCount / 3;
        }
        SetBlend(SkeletonBlendMode.Normal);
        // Hand back a quad draw: a quad drawn next with the same texture would otherwise switch the
        // mode back and lose its texture the same way.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    // raylib flushes its batch when the mode really changes.
    static void SetBlend(SkeletonBlendMode mode)
    {
        switch (mode)
        {
            case SkeletonBlendMode.Additive: Rlgl.SetBlendMode(BlendMode.Additive); break;
            case SkeletonBlendMode.Multiply: Rlgl.SetBlendMode(BlendMode.Multiplied); break;
            case SkeletonBlendMode.Screen:
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.Custom);
                break;
            default: Rlgl.SetBlendMode(BlendMode.Alpha); break;
        }
    }
}
