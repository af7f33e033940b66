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
                Gfx.Begin(DrawMode.Triangles, texture, stop - start, threeD);
                for (int k = start; k < stop; k++)
                {
                    int v = indices[k];
                    var c = colors[v];
                    // Engine texture rows count from the bottom; uploads start at the top row.
                    Gfx.Vertex(placed[v * 3], placed[v * 3 + 1], threeD ? placed[v * 3 + 2] : 0f, uvs[v * 2], 1f - uvs[v * 2 + 1], new Raylib_cs.Color(c.R, c.G, c.B, c.A));
                }
                Gfx.End();
            }
            Triangles += batch.IndexCount / 3;
        }
        SetBlend(SkeletonBlendMode.Normal);
    }

    static void SetBlend(SkeletonBlendMode mode) => Gfx.SetBlend(mode switch
    {
        SkeletonBlendMode.Additive => BlendKind.Additive,
        SkeletonBlendMode.Multiply => BlendKind.Multiplied,
        SkeletonBlendMode.Screen => BlendKind.Screen,
        _ => BlendKind.Alpha,
    });
}
