// The part of a picture that can show: the box around its pixels with alpha above zero. A
// software rasteriser pays for every pixel a quad covers, transparent or not, so a quad is
// cut down to the part of it that samples inside that box (grown by a texel for filtering);
// what it leaves out would have blended nothing. Worked out once per texture version.
// Depends on: Engine images.
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;

public static class OpaqueBounds
{
    /// <summary>A box in texture coordinates (0..1, top row at v = 0); Empty when nothing shows.</summary>
    public readonly record struct UvBox(float U0, float V0, float U1, float V1)
    {
        public bool IsEmpty => U1 <= U0 || V1 <= V0;
        public static readonly UvBox Empty = new(0, 0, 0, 0);
    }

    sealed class Held
    {
        public int Version;
        public UvBox Box;
    }

    static readonly ConditionalWeakTable<Texture2D, Held> s_held = new();

    /// <summary>The box of <paramref name="texture"/>'s current pixels, grown by one texel
    /// (what bilinear filtering reaches); a side at the texture's edge is left open, since
    /// clamped sampling repeats the edge texels beyond it.</summary>
    public static UvBox Of(Texture2D texture)
    {
        var held = s_held.GetOrCreateValue(texture);
        if (held.Version != texture.Version)
        {
            held.Box = Measure(texture.RawPixels, texture.Width, texture.Height);
            held.Version = texture.Version;
        }
        return held.Box;
    }

    /// <summary>The grown box of RGBA32 pixels (top row first).</summary>
    public static UvBox Measure(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            int first = -1;
            for (int x = 0; x < width; x++)
                if (row[x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            int last = first;
            for (int x = width - 1; x > first; x--)
                if (row[x * 4 + 3] != 0) { last = x; break; }
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
            if (y < y0) y0 = y;
            y1 = y;
        }
        if (x1 < 0) return UvBox.Empty;
        static float Lo(int i, int n) => i <= 0 ? float.NegativeInfinity : (i - 1) / (float)n;
        static float Hi(int i, int n) => i >= n - 1 ? float.PositiveInfinity : (i + 2) / (float)n;
        return new UvBox(Lo(x0, width), Lo(y0, height), Hi(x1, width), Hi(y1, height));
    }

    public enum Cut { Unchanged, Trimmed, Nothing }

    /// <summary>Cuts the quad p0..p3 (corners in order around it, with their texture
    /// coordinates and colours) down to what samples inside <paramref name="box"/>. Only a
    /// quad that is a parallelogram on screen, with an upright texture rectangle and colours
    /// that change evenly across it, is cut: there the cut draws the same pixels. Nothing
    /// means the whole quad samples outside the box.</summary>
    public static Cut Trim(UvBox box, ref NVector2 p0, ref NVector2 p1, ref NVector2 p2, ref NVector2 p3,
        ref NVector2 uv0, ref NVector2 uv1, ref NVector2 uv2, ref NVector2 uv3,
        ref RColor c0, ref RColor c1, ref RColor c2, ref RColor c3)
    {
        if (box.IsEmpty) return Cut.Nothing;
        const float E = 1e-3f;
        // The quad as p0 + s·S + t·T, s, t in 0..1; the same for its texture coordinates.
        NVector2 s = p3 - p0, t = p1 - p0;
        if (!Near(p2, p0 + s + t, E)) return Cut.Unchanged;
        NVector2 us = uv3 - uv0, ut = uv1 - uv0;
        if (!Near(uv2, uv0 + us + ut, 1e-5f)) return Cut.Unchanged;
        if (!Even(c0, c1, c2, c3)) return Cut.Unchanged;

        float s0, s1, t0, t1;
        if (Zero(us.Y) && Zero(ut.X) && !Zero(us.X) && !Zero(ut.Y))
        {
            (s0, s1) = Span(box.U0, box.U1, uv0.X, us.X);
            (t0, t1) = Span(box.V0, box.V1, uv0.Y, ut.Y);
        }
        else if (Zero(us.X) && Zero(ut.Y) && !Zero(us.Y) && !Zero(ut.X))
        {
            (s0, s1) = Span(box.V0, box.V1, uv0.Y, us.Y);
            (t0, t1) = Span(box.U0, box.U1, uv0.X, ut.X);
        }
        else return Cut.Unchanged;
        if (s1 <= s0 || t1 <= t0) return Cut.Nothing;
        if (s0 <= 0f && t0 <= 0f && s1 >= 1f && t1 >= 1f) return Cut.Unchanged;

        NVector2 o = p0, uo = uv0;
        RColor k0 = c0, kt = c1, ks = c3;
        p0 = o + s0 * s + t0 * t; p1 = o + s0 * s + t1 * t; p2 = o + s1 * s + t1 * t; p3 = o + s1 * s + t0 * t;
        uv0 = uo + s0 * us + t0 * ut; uv1 = uo + s0 * us + t1 * ut; uv2 = uo + s1 * us + t1 * ut; uv3 = uo + s1 * us + t0 * ut;
        c0 = Mix(k0, ks, kt, s0, t0); c1 = Mix(k0, ks, kt, s0, t1); c2 = Mix(k0, ks, kt, s1, t1); c3 = Mix(k0, ks, kt, s1, t0);
        return Cut.Trimmed;
    }

    // The part of 0..1 where origin + x·step lies within lo..hi.
    static (float, float) Span(float lo, float hi, float origin, float step)
    {
        float a = (lo - origin) / step, b = (hi - origin) / step;
        if (a > b) (a, b) = (b, a);
        return (MathF.Max(0f, a), MathF.Min(1f, b));
    }

    static bool Zero(float v) => MathF.Abs(v) < 1e-7f;
    static bool Near(NVector2 a, NVector2 b, float e) => MathF.Abs(a.X - b.X) < e && MathF.Abs(a.Y - b.Y) < e;

    // Colours that change evenly from corner to corner (one colour, or a straight gradient):
    // the cut corners then take the same colours the pixels had.
    static bool Even(RColor c0, RColor c1, RColor c2, RColor c3) =>
        c2.R + c0.R == c1.R + c3.R && c2.G + c0.G == c1.G + c3.G && c2.B + c0.B == c1.B + c3.B && c2.A + c0.A == c1.A + c3.A;

    static RColor Mix(RColor o, RColor s, RColor t, float a, float b)
    {
        static byte Ch(int o, int s, int t, float a, float b) => (byte)Math.Clamp((int)MathF.Round(o + a * (s - o) + b * (t - o)), 0, 255);
        return new RColor(Ch(o.R, s.R, t.R, a, b), Ch(o.G, s.G, t.G, a, b), Ch(o.B, s.B, t.B, a, b), Ch(o.A, s.A, t.A, a, b));
    }
}
