// One frame as it was drawn: its primitives in order, each with the whole state it was drawn in
// and the target pixels it can touch. Compared with the frame before, it tells which pixels may
// have changed: a pixel that no unmatched primitive touches is covered by the same primitives,
// in the same order, in both frames. Replayed inside a rectangle, it draws exactly the frame's
// pixels there. Depends on: raylib.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector4 = System.Numerics.Vector4;
using RColor = Raylib_cs.Color;

public enum PrimitiveKind : byte { Quads, Triangles, Clear }

[StructLayout(LayoutKind.Sequential)]
public readonly record struct RecordedVertex(float X, float Y, float Z, float U, float V, RColor Color);

/// <summary>What a primitive is drawn with besides its vertices and texture.</summary>
public struct GfxState
{
    public BlendKind Blend;
    public bool ColorBlend;
    public bool Cull;
    /// <summary>Target pixels from the bottom left; null draws unclipped.</summary>
    public PixelRect? Scissor;
    public PixelRect Viewport;
    /// <summary>The recording's camera the vertices go through, or -1 for target pixels.</summary>
    public int Camera;
    public MaskProgram? Mask;
    public NVector4 Hole;
    public float Feather;

    /// <summary>What a frame starts with: raylib's defaults over the whole target.</summary>
    public static GfxState Initial(int width, int height) => new()
    {
        Blend = BlendKind.Alpha,
        ColorBlend = true,
        Cull = true,
        Viewport = new PixelRect(0, 0, width, height),
        Camera = -1,
    };

    // Everything but the camera, which is compared by its matrices.
    internal readonly bool SameExceptCamera(in GfxState o) =>
        Blend == o.Blend && ColorBlend == o.ColorBlend && Cull == o.Cull && Scissor == o.Scissor && Viewport == o.Viewport
        && ReferenceEquals(Mask, o.Mask) && (Mask == null || (Hole == o.Hole && Feather == o.Feather));
}

public sealed class FrameRecording
{
    struct Primitive
    {
        public PrimitiveKind Kind;
        public bool ThreeD;
        public uint Texture;
        public long Stamp;
        public int First, Count;
        public RColor ClearColour;
        public GfxState State;
        public PixelRect Bounds;
        public int Hash;
    }

    readonly record struct CameraMatrices(Matrix4x4 Projection, Matrix4x4 View, Matrix4x4 ViewProjection);

    Primitive[] _prims = new Primitive[256];
    RecordedVertex[] _verts = new RecordedVertex[4096];
    readonly List<CameraMatrices> _cameras = new();
    int _vertCount;
    Primitive _open;
    internal GfxState State;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Primitives kept (those that touch no pixel are left out).</summary>
    public int Count { get; private set; }
    public PixelRect Whole => new(0, 0, Width, Height);

    /// <summary>The target pixels primitive <paramref name="i"/> can touch, from the bottom left.</summary>
    public PixelRect BoundsOf(int i) => _prims[i].Bounds;

    internal void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        Count = 0;
        _vertCount = 0;
        _cameras.Clear();
        State = GfxState.Initial(width, height);
    }

    internal int AddCamera(Matrix4x4 projection, Matrix4x4 view)
    {
        if (_cameras.Count > 0 && _cameras[^1].Projection == projection && _cameras[^1].View == view) return _cameras.Count - 1;
        _cameras.Add(new CameraMatrices(projection, view, projection * view));
        return _cameras.Count - 1;
    }

    internal void BeginPrimitive(PrimitiveKind kind, uint texture, bool threeD) => _open = new Primitive
    {
        Kind = kind,
        ThreeD = threeD,
        Texture = texture,
        Stamp = TextureStamps.Of(texture),
        First = _vertCount,
        State = State,
    };

    internal void AddVertex(in RecordedVertex v)
    {
        if (_vertCount == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        _verts[_vertCount++] = v;
    }

    internal void EndPrimitive()
    {
        ref var p = ref _open;
        p.Count = _vertCount - p.First;
        p.Bounds = p.Count == 0 ? default : Clip(p.State, Reach(p));
        // A primitive that touches no pixel changes nothing.
        if (p.Bounds.IsEmpty)
        {
            _vertCount = p.First;
            return;
        }
        p.Hash = HashOf(p);
        Add(p);
    }

    internal void AddClear(RColor c)
    {
        var p = new Primitive { Kind = PrimitiveKind.Clear, ClearColour = c, State = State, First = _vertCount };
        // A clear ignores the viewport: only the scissor limits it.
        p.Bounds = (State.Scissor ?? Whole).Intersect(Whole);
        if (p.Bounds.IsEmpty) return;
        p.Hash = HashOf(p);
        Add(p);
    }

    void Add(in Primitive p)
    {
        if (Count == _prims.Length) Array.Resize(ref _prims, _prims.Length * 2);
        _prims[Count++] = p;
    }

    // The pixels the vertices can reach, before clipping: a pixel of margin for rasterisation
    // and filtering, the whole viewport when a vertex is behind the camera.
    PixelRect Reach(in Primitive p)
    {
        var vp = p.State.Viewport;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var verts = _verts.AsSpan(p.First, p.Count);
        if (p.State.Camera < 0)
        {
            // Target pixels from the top left, through the viewport.
            float sx = Width > 0 ? (float)vp.Width / Width : 0f, sy = Height > 0 ? (float)vp.Height / Height : 0f;
            foreach (ref readonly var v in verts)
            {
                float x = vp.X + v.X * sx, y = vp.Y + (Height - v.Y) * sy;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        else
        {
            if (!p.ThreeD) return vp;
            var m = _cameras[p.State.Camera].ViewProjection;
            foreach (ref readonly var v in verts)
            {
                var clip = m * new Vector4(v.X, v.Y, v.Z, 1f);
                if (!(clip.W > 1e-6f)) return vp;
                float x = vp.X + (clip.X / clip.W + 1f) * 0.5f * vp.Width;
                float y = vp.Y + (clip.Y / clip.W + 1f) * 0.5f * vp.Height;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return vp;
        // Far outside the target (and int range): clipped away below.
        float lo = -1e6f, hi = 1e6f;
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, lo, hi)) - 1, iy0 = (int)MathF.Floor(Math.Clamp(y0, lo, hi)) - 1;
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, lo, hi)) + 1, iy1 = (int)MathF.Ceiling(Math.Clamp(y1, lo, hi)) + 1;
        return new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }

    PixelRect Clip(in GfxState s, PixelRect r)
    {
        r = r.Intersect(s.Viewport).Intersect(Whole);
        return s.Scissor is { } sc ? r.Intersect(sc) : r;
    }

    int HashOf(in Primitive p)
    {
        var h = new HashCode();
        h.Add(p.Kind);
        h.Add(p.ThreeD);
        h.Add(p.Texture);
        h.Add(p.Stamp);
        h.Add(p.ClearColour.R | p.ClearColour.G << 8 | p.ClearColour.B << 16 | p.ClearColour.A << 24);
        var s = p.State;
        h.Add(s.Blend);
        h.Add(s.ColorBlend);
        h.Add(s.Cull);
        h.Add(s.Scissor);
        h.Add(s.Viewport);
        if (s.Mask != null)
        {
            h.Add(s.Hole);
            h.Add(s.Feather);
        }
        if (s.Camera >= 0)
        {
            var c = _cameras[s.Camera];
            h.AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<CameraMatrices>(in c)));
        }
        h.AddBytes(MemoryMarshal.AsBytes(_verts.AsSpan(p.First, p.Count)));
        return h.ToHashCode();
    }

    bool Same(int i, FrameRecording other, int j)
    {
        ref readonly var a = ref _prims[i];
        ref readonly var b = ref other._prims[j];
        if (a.Hash != b.Hash || a.Kind != b.Kind || a.ThreeD != b.ThreeD || a.Texture != b.Texture || a.Stamp != b.Stamp
            || a.Count != b.Count || !a.ClearColour.Equals(b.ClearColour) || !a.State.SameExceptCamera(b.State))
            return false;
        if ((a.State.Camera < 0) != (b.State.Camera < 0)) return false;
        if (a.State.Camera >= 0 && _cameras[a.State.Camera] != other._cameras[b.State.Camera]) return false;
        return MemoryMarshal.AsBytes(_verts.AsSpan(a.First, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._verts.AsSpan(b.First, b.Count)));
    }

    /// <summary>How far ahead in the earlier frame a primitive is looked for.</summary>
    public const int MatchWindow = 64;

    /// <summary>
    /// Adds to <paramref name="damage"/> the target pixels (from the bottom left) that may differ
    /// between <paramref name="earlier"/> and this frame: the reach of every primitive of either
    /// that has no equal partner in the other, partners matched in order.
    /// </summary>
    public void ChangedSince(FrameRecording earlier, List<PixelRect> damage)
    {
        if (earlier.Width != Width || earlier.Height != Height)
        {
            damage.Add(Whole);
            return;
        }
        int last = -1;
        for (int i = 0; i < Count; i++)
        {
            int found = -1, limit = Math.Min(earlier.Count, last + 1 + MatchWindow);
            for (int j = last + 1; j < limit; j++)
                if (Same(i, earlier, j))
                {
                    found = j;
                    break;
                }
            if (found < 0)
            {
                damage.Add(_prims[i].Bounds);
                continue;
            }
            for (int k = last + 1; k < found; k++) damage.Add(earlier._prims[k].Bounds);
            last = found;
        }
        for (int k = last + 1; k < earlier.Count; k++) damage.Add(earlier._prims[k].Bounds);
    }

    /// <summary>Draws the frame again inside <paramref name="clip"/> (target pixels from the
    /// bottom left) into the bound target, which is this recording's size. The frame begins with
    /// a clear of the whole target, so what was there before does not show through.</summary>
    public void Replay(PixelRect clip)
    {
        clip = clip.Intersect(Whole);
        if (clip.IsEmpty) return;
        var applied = GfxState.Initial(Width, Height);
        bool fresh = true;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var p = ref _prims[i];
            if (p.Bounds.Intersect(clip).IsEmpty) continue;
            Apply(p.State, ref applied, fresh, clip);
            fresh = false;
            if (p.Kind == PrimitiveKind.Clear)
            {
                Rlgl.ClearColor(p.ClearColour.R, p.ClearColour.G, p.ClearColour.B, p.ClearColour.A);
                Rlgl.ClearScreenBuffers();
                continue;
            }
            Gfx.Straight.Begin(p.Kind == PrimitiveKind.Quads ? DrawMode.Quads : DrawMode.Triangles, p.Texture, p.Count);
            foreach (ref readonly var v in _verts.AsSpan(p.First, p.Count))
            {
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, v.V);
                if (p.ThreeD) Rlgl.Vertex3f(v.X, v.Y, v.Z);
                else Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (fresh) return;
        // Back to raylib's defaults for whatever is drawn next.
        if (applied.Mask != null) MaskProgram.Unapply();
        LoadCamera(-1);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.DisableScissorTest();
        Gfx.ApplyBlend(BlendKind.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    void Apply(in GfxState s, ref GfxState applied, bool all, PixelRect clip)
    {
        if (!all && s.SameExceptCamera(applied) && s.Camera == applied.Camera) return;
        Rlgl.DrawRenderBatchActive();
        if (all || s.Camera != applied.Camera) LoadCamera(s.Camera);
        if (all || s.Viewport != applied.Viewport) Rlgl.Viewport(s.Viewport.X, s.Viewport.Y, s.Viewport.Width, s.Viewport.Height);
        if (all || s.Scissor != applied.Scissor)
        {
            var r = (s.Scissor ?? Whole).Intersect(clip);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        }
        if (all || s.Blend != applied.Blend) Gfx.ApplyBlend(s.Blend);
        if (all || s.ColorBlend != applied.ColorBlend)
        {
            if (s.ColorBlend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
        }
        if (all || s.Cull != applied.Cull)
        {
            if (s.Cull) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
        }
        bool maskChanged = !ReferenceEquals(s.Mask, applied.Mask) || (s.Mask != null && (s.Hole != applied.Hole || s.Feather != applied.Feather));
        if (maskChanged || all)
        {
            if (applied.Mask != null && !all) MaskProgram.Unapply();
            s.Mask?.Apply(s.Hole, s.Feather);
        }
        applied = s;
    }

    void LoadCamera(int camera)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (camera < 0) Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        else Gfx.MultMatrix(_cameras[camera].Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (camera >= 0) Gfx.MultMatrix(_cameras[camera].View);
    }
}
