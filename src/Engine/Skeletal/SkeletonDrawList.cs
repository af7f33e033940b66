// The triangles a posed skeleton draws this frame, in draw order: positions in the
// component's local space, texture coordinates, tinted colours and indices, cut into batches
// wherever the texture or blend mode changes. Built by the components, drawn by the back-end;
// the buffers grow to the largest frame and are then reused, so a frame allocates nothing.
namespace Corvane.Engine.Skeletal;

public struct SkeletonDrawBatch
{
    public Texture2D Texture;
    public SkeletonBlendMode Blend;
    public int IndexStart;
    public int IndexCount;
}

public sealed class SkeletonDrawList
{
    float[] _positions = new float[256];
    float[] _uvs = new float[256];
    Color32[] _colors = new Color32[128];
    ushort[] _indices = new ushort[384];
    SkeletonDrawBatch[] _batches = new SkeletonDrawBatch[8];

    /// <summary>x, y per vertex.</summary>
    public float[] Positions => _positions;
    /// <summary>u, v per vertex (v counts up from the bottom row).</summary>
    public float[] Uvs => _uvs;
    public Color32[] Colors => _colors;
    public ushort[] Indices => _indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int BatchCount { get; private set; }
    /// <summary>Attachments drawn (regions and meshes).</summary>
    public int AttachmentCount { get; private set; }
    public ReadOnlySpan<SkeletonDrawBatch> Batches => _batches.AsSpan(0, BatchCount);

    public void Clear() => VertexCount = IndexCount = BatchCount = AttachmentCount = 0;

    /// <summary>
    /// Rebuilds the list from the skeleton's world pose, multiplying positions by <paramref name="scale"/> and
    /// colours by the skeleton's, the slot's, the attachment's and <paramref name="tint"/>.
    /// </summary>
    public void Build(Skeleton skeleton, float scale, Color tint)
    {
        Clear();
        var baseColor = skeleton.Color * tint;
        var order = skeleton.DrawOrder;
        for (int s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            var attachment = slot.Attachment;
            if (attachment?.Region is not { } region) continue;
            var c = baseColor * slot.Color * attachment.Color;
            if (c.A <= 0f) continue;
            int n = attachment.VertexCount;
            ushort[] triangles = attachment is MeshAttachment mesh ? mesh.Triangles : s_quad;
            int v0 = VertexCount;
            if (v0 + n > ushort.MaxValue) break;   // the rest would not fit 16-bit indices
            Reserve(v0 + n, IndexCount + triangles.Length);
            skeleton.ComputeWorldVertices(slot, attachment, _positions, v0 * 2);
            var uvs = attachment.Uvs;
            Array.Copy(uvs, 0, _uvs, v0 * 2, n * 2);
            var c32 = (Color32)c;
            for (int i = 0; i < n; i++)
            {
                _positions[(v0 + i) * 2] *= scale;
                _positions[(v0 + i) * 2 + 1] *= scale;
                _colors[v0 + i] = c32;
            }
            int i0 = IndexCount;
            for (int i = 0; i < triangles.Length; i++) _indices[i0 + i] = (ushort)(v0 + triangles[i]);
            VertexCount = v0 + n;
            IndexCount = i0 + triangles.Length;
            AttachmentCount++;

            var blend = slot.Data.Blend;
            if (BatchCount > 0 && ReferenceEquals(_batches[BatchCount - 1].Texture, region.Texture) && _batches[BatchCount - 1].Blend == blend)
            {
                _batches[BatchCount - 1].IndexCount += triangles.Length;
                continue;
            }
            if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[BatchCount++] = new SkeletonDrawBatch { Texture = region.Texture, Blend = blend, IndexStart = i0, IndexCount = triangles.Length };
        }
    }

    // A region's quad corners go bottom-left, top-left, top-right, bottom-right.
    static readonly ushort[] s_quad = [0, 1, 2, 2, 3, 0];

    void Reserve(int vertices, int indices)
    {
        if (vertices * 2 > _positions.Length)
        {
            int size = Math.Max(vertices * 2, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size / 2);
        }
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
