/*
 * Stores a rectangle as one corner and a signed size, and derives edges, centre and hit tests from
 * those four floats. The edge getters sort X against X + Width, and likewise for Y, so a negative
 * size still gives Contains and Overlaps ordered edges. Setters write back into the same four
 * fields, so the order of assignments matters.
 */
using System.Globalization;

namespace Corvane.Engine;

/// <summary>An axis-aligned rectangle: position of the minimum corner (x, y) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// The corner the size is measured from; it is the minimum edge unless Width is negative, when
    /// it becomes the maximum edge.
    /// </summary>
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) { X = position.X; Y = position.Y; Width = size.X; Height = size.Y; }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Center
    {
        readonly get => new(X + Width * 0.5f, Y + Height * 0.5f);
        // Moves without resizing, using the size held now, so set Size first: with Width 10, a
        // centre X of 20 stores X = 15.
        set { X = value.X - Width * 0.5f; Y = value.Y - Height * 0.5f; }
    }
    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }

    /// <summary>Moves the minimum edge and keeps the maximum edge in place.</summary>
    public float XMin { readonly get => MathF.Min(X, X + Width); set { float xmax = XMax; X = value; Width = xmax - value; } }
    /// <summary>
    /// YMax is read before Y changes because it is computed from Y. With Y 0 and Height 10, setting
    /// 4 gives Height 6 and YMax stays 10.
    /// </summary>
    public float YMin { readonly get => MathF.Min(Y, Y + Height); set { float ymax = YMax; Y = value; Height = ymax - value; } }
    /// <summary>
    /// X stays put and the width is remeasured from it: X 2 and value 10 give Width 8.
    /// </summary>
    public float XMax { readonly get => MathF.Max(X, X + Width); set => Width = value - X; }
    public float YMax { readonly get => MathF.Max(Y, Y + Height); set => Height = value - Y; }

    /// <summary>True when the point lies inside, minimum edges included and maximum edges excluded.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>True when the interiors of the two rectangles intersect.</summary>
    public readonly bool Overlaps(Rect other)
        => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The point at normalised coordinates (0..1 on each axis) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 normalized)
        => new(Mathf.LerpUnclamped(r.X, r.XMax, normalized.X), Mathf.LerpUnclamped(r.Y, r.YMax, normalized.Y));

    public static Vector2 PointToNormalized(Rect r, Vector2 point)
        => new(Mathf.InverseLerp(r.X, r.XMax, point.X), Mathf.InverseLerp(r.Y, r.YMax, point.Y));

    public static bool operator ==(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    /// <summary>
    /// float.Equals treats two NaNs as equal, unlike ==, so a rectangle holding NaN can still be
    /// found as a hash key.
    /// </summary>
    public readonly bool Equals(Rect o) => X.Equals(o.X) && Y.Equals(o.Y) && Width.Equals(o.Width) && Height.Equals(o.Height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
