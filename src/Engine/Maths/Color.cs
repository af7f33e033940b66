/*
 * Holds colours in two forms, float channels for arithmetic and 8-bit channels for pixels, and
 * converts implicitly between them and to and from Vector4. Float arithmetic leaves out-of-range
 * channels alone; clamping to 0..1 happens on the way to bytes, so that step loses both range and
 * precision. Each Lerp clamps t and hands over to its unclamped twin. Both types are mutable
 * structs, so assignment copies the channels and no state is shared.
 */
using System.Globalization;

namespace Corvane.Engine;

/// <summary>A colour with float channels, nominally 0..1 (values outside are kept, e.g. for HDR tints).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => R, 1 => G, 2 => B, 3 => A, _ => throw new ArgumentOutOfRangeException(nameof(index)) };
        set
        {
            switch (index)
            {
                case 0: R = value; break;
                case 1: G = value; break;
                case 2: B = value; break;
                case 3: A = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;
    /// <summary>
    /// Alpha is left out, so RGBToHSV can use this as the value of HSV.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Hue, saturation and value (each 0..1) from an RGB colour.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.MaxColorComponent;
        float min = MathF.Min(rgb.R, MathF.Min(rgb.G, rgb.B));
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        // Equal channels have no hue; returning here also avoids dividing zero by zero below.
        if (delta <= 0f) { h = 0f; return; }
        float hue;
        // The exact comparison works because max was copied from one of the channels. Hue is
        // counted in sixths of the circle: around 0 when red leads, 2 for green, 4 for blue.
        if (max == rgb.R) hue = (rgb.G - rgb.B) / delta;
        else if (max == rgb.G) hue = 2f + (rgb.B - rgb.R) / delta;
        else hue = 4f + (rgb.R - rgb.G) / delta;
        // Red leading with more blue than green gives a negative hue, which Repeat wraps: (1, 0,
        // 0.5) gives -0.5, then -0.083, then about 0.917.
        h = Mathf.Repeat(hue / 6f, 1f);
    }

    /// <summary>
    /// Inverse of RGBToHSV for the colour channels; alpha comes out as 1 because HSV carries none.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Hue wraps, so 1 means the same as 0 and -0.25 the same as 0.75.
        float hh = Mathf.Repeat(h, 1f) * 6f;
        int sector = (int)MathF.Floor(hh);
        float f = hh - sector;
        // Within a sector p is the lowest channel, q falls from v to p and t rises from p to v.
        // For h 0.25, s 1, v 1: hh is 1.5, sector 1, f 0.5, q 0.5, giving (0.5, 1, 0).
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// The operators treat alpha like the other channels and clamp nothing, so halving a colour
    /// also halves its alpha.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);
    public static bool operator ==(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Channels clamped to 0..1 and rounded to the nearest of 256 steps.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Ties round to even: 0.5 becomes 127.5, then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    /// <summary>
    /// Float Equals treats NaN as equal to itself, unlike the == operator, so a colour with a NaN
    /// channel can still be found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color o) => R.Equals(o.R) && G.Equals(o.G) && B.Equals(o.B) && A.Equals(o.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>A colour with 8-bit channels (pixels, vertex colours).</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// The cast drops the fraction: 0 to 255 at t 0.5 gives 127, not 128. Keep t within 0..1 so
    /// that results fit a byte.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>Each channel divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba() => ((uint)R << 24) | ((uint)G << 16) | ((uint)B << 8) | A;
    /// <summary>
    /// Inverse of ToRgba: 0xFF800040 gives R 255, G 128, B 0, A 64.
    /// </summary>
    public static Color32 FromRgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static bool operator ==(Color32 a, Color32 b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Color32 a, Color32 b) => !(a == b);
    public readonly bool Equals(Color32 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// The packed value holds all four channels, so different colours never share a hash.
    /// </summary>
    public override readonly int GetHashCode() => (int)ToRgba();
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
