// Everything the passes draw into a frame goes through here: textured primitives and the state
// they are drawn in (blending, culling, scissor, viewport, camera matrices, the mask program,
// clears). Drawn straight (the default), each call goes to raylib as it comes. While the renderer
// records, the frame becomes a list of primitives, each with the whole state it was drawn in,
// so the frame can be compared with the last one and only what changed drawn again.
// Offscreen work (a camera's render texture, a scaled copy) is always drawn straight.
// Depends on: raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector4 = System.Numerics.Vector4;
using RColor = Raylib_cs.Color;

/// <summary>How a primitive's colour is combined with what is below it.</summary>
public enum BlendKind : byte { Alpha, Additive, Multiplied, Screen }

public static unsafe class Gfx
{
    const int GlOne = 1, GlOneMinusSrcColor = 0x0301, GlFuncAdd = 0x8006;

    static FrameRecording? _recording;
    static int _offscreen;
    // What the straight path has set (for offscreen sections to put back).
    static bool _scissorOn;
    // Whether the primitive drawn straight now places its vertices in 3D.
    static bool _threeDStraight;

    /// <summary>True while calls are kept in a recording instead of drawn.</summary>
    public static bool IsRecording => _recording != null && _offscreen == 0;

    /// <summary>Keeps what is drawn from now on in <paramref name="into"/> (emptied first) until
    /// <see cref="StopRecording"/>; the target is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static void StartRecording(FrameRecording into, int width, int height)
    {
        if (_recording != null) throw new InvalidOperationException("already recording a frame");
        into.Reset(width, height);
        _recording = into;
        _offscreen = 0;
    }

    public static void StopRecording() => _recording = null;

    // ---- primitives ----

    /// <summary>Starts a primitive of <paramref name="vertices"/> vertices (4 for a quad): quads or triangles.</summary>
    public static void Begin(DrawMode mode, uint texture, int vertices, bool threeD)
    {
        if (mode is not (DrawMode.Quads or DrawMode.Triangles)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "quads or triangles");
        if (IsRecording)
        {
            _recording!.BeginPrimitive(mode == DrawMode.Quads ? PrimitiveKind.Quads : PrimitiveKind.Triangles, texture, threeD);
            return;
        }
        _threeDStraight = threeD;
        Straight.Begin(mode, texture, vertices);
    }

    public static void Vertex(float x, float y, float z, float u, float v, RColor c)
    {
        if (IsRecording)
        {
            _recording!.AddVertex(new RecordedVertex(x, y, z, u, v, c));
            return;
        }
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        if (_threeDStraight) Rlgl.Vertex3f(x, y, z);
        else Rlgl.Vertex2f(x, y);
    }

    public static void End()
    {
        if (IsRecording)
        {
            _recording!.EndPrimitive();
            return;
        }
        Rlgl.End();
    }

    // The call sequence raylib needs for one primitive; the replay uses it too.
    internal static class Straight
    {
        public static void Begin(DrawMode mode, uint texture, int vertices)
        {
            // Flushes first when the primitive would not fit. A change of draw mode resets the
            // draw's texture to the default one, so the texture is bound again once the mode is set.
            Rlgl.CheckRenderBatchLimit(vertices);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(mode);
            Rlgl.SetTexture(texture);
            if (mode == DrawMode.Quads) Rlgl.Normal3f(0, 0, 1);
        }
    }

    // ---- state ----

    /// <summary>Draws what raylib holds so far (a state change that raylib does not see needs it).</summary>
    public static void Flush()
    {
        if (!IsRecording) Rlgl.DrawRenderBatchActive();
    }

    public static void SetBlend(BlendKind kind)
    {
        if (IsRecording)
        {
            _recording!.State.Blend = kind;
            return;
        }
        ApplyBlend(kind);
    }

    internal static void ApplyBlend(BlendKind kind)
    {
        // raylib flushes its batch when the mode really changes.
        switch (kind)
        {
            case BlendKind.Additive: Rlgl.SetBlendMode(BlendMode.Additive); break;
            case BlendKind.Multiplied: Rlgl.SetBlendMode(BlendMode.Multiplied); break;
            case BlendKind.Screen:
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.Custom);
                break;
            default: Rlgl.SetBlendMode(BlendMode.Alpha); break;
        }
    }

    /// <summary>Blending on (the default) or off: an opaque picture replaces what is below.</summary>
    public static void ColorBlend(bool on)
    {
        if (IsRecording)
        {
            _recording!.State.ColorBlend = on;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    public static void BackfaceCulling(bool on)
    {
        if (IsRecording)
        {
            _recording!.State.Cull = on;
            return;
        }
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Clips what follows to a rectangle in target pixels from the bottom left, or not at all.</summary>
    public static void Scissor(PixelRect? rect)
    {
        if (IsRecording)
        {
            _recording!.State.Scissor = rect;
            return;
        }
        _scissorOn = rect != null;
        if (rect is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>The target rectangle (from the bottom left) that clip space maps to.</summary>
    public static void Viewport(PixelRect rect)
    {
        if (IsRecording)
        {
            _recording!.State.Viewport = rect;
            return;
        }
        Rlgl.Viewport(rect.X, rect.Y, rect.Width, rect.Height);
    }

    /// <summary>World drawing under a camera's matrices, until <see cref="EndCamera"/>.</summary>
    public static void BeginCamera(Matrix4x4 projection, Matrix4x4 worldToCamera)
    {
        if (IsRecording)
        {
            _recording!.State.Camera = _recording.AddCamera(projection, worldToCamera);
            return;
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        MultMatrix(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        MultMatrix(worldToCamera);
    }

    public static void EndCamera()
    {
        if (IsRecording)
        {
            _recording!.State.Camera = -1;
            return;
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    internal static void MultMatrix(Matrix4x4 m)
    {
        float* f = stackalloc float[16]
        {
            m.M00, m.M10, m.M20, m.M30, m.M01, m.M11, m.M21, m.M31,
            m.M02, m.M12, m.M22, m.M32, m.M03, m.M13, m.M23, m.M33,
        };
        Rlgl.MultMatrixf(f);
    }

    /// <summary>Fills the scissor rectangle (or the whole target) with a colour.</summary>
    public static void Clear(RColor c)
    {
        if (IsRecording)
        {
            _recording!.AddClear(c);
            return;
        }
        // A clear is not batched: what is batched before it goes first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Draws what follows through the mask program with its hole (target pixels from the
    /// bottom left), until <see cref="EndMask"/>.</summary>
    public static void BeginMask(MaskProgram program, NVector4 hole, float feather)
    {
        if (IsRecording)
        {
            _recording!.State.Mask = program;
            _recording.State.Hole = hole;
            _recording.State.Feather = feather;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        program.Apply(hole, feather);
    }

    public static void EndMask()
    {
        if (IsRecording)
        {
            _recording!.State.Mask = null;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        MaskProgram.Unapply();
    }

    // ---- offscreen ----

    /// <summary>Draws straight into <paramref name="target"/> until <see cref="EndOffscreen"/>,
    /// recording or not, unclipped.</summary>
    public static void BeginOffscreen(RenderTexture2D target)
    {
        if (_offscreen == 0 && _recording == null)
        {
            Rlgl.DrawRenderBatchActive();
            if (_scissorOn) Rlgl.DisableScissorTest();
        }
        _offscreen++;
        TextureStamps.Touch(target.Texture.Id);
        Raylib.BeginTextureMode(target);
    }

    public static void EndOffscreen()
    {
        Raylib.EndTextureMode();
        _offscreen = Math.Max(0, _offscreen - 1);
        if (_offscreen == 0 && _recording == null && _scissorOn) Rlgl.EnableScissorTest();
    }
}

/// <summary>
/// A stamp per GPU texture name, new whenever its pixels or sampling change or the name is given
/// to another texture: a primitive drawn with the same name and stamp shows the same pixels.
/// </summary>
public static class TextureStamps
{
    static readonly Dictionary<uint, long> _stamps = new();
    static long _next = 1;

    public static void Touch(uint id)
    {
        if (id != 0) _stamps[id] = _next++;
    }

    public static long Of(uint id) => _stamps.TryGetValue(id, out long s) ? s : 0;
}
