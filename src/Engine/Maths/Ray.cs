/*
 * Answers geometric queries about rays, planes and axis-aligned boxes, such as where a ray first
 * meets a surface and which point of a shape lies nearest. The ray stores a normalised direction,
 * so the distances returned by the plane and box tests can be passed to GetPoint to obtain the hit
 * position. Boxes are stored as centre and half-size; their corners are derived on demand, and
 * edits to a corner go through SetMinMax, which rebuilds both fields.
 */
using System.Globalization;

namespace Corvane.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    /// <summary>
    /// A default-initialised Ray bypasses the constructor and setter, leaving this zero rather than
    /// unit length.
    /// </summary>
    private Vector3 _direction;

    public Vector3 Origin;

    /// <summary>Always unit length (normalised on assignment).</summary>
    public Vector3 Direction { readonly get => _direction; set => _direction = value.Normalized; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = direction.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {Origin}, Dir: {_direction}");
}

/// <summary>A plane: the points p with Dot(Normal, p) + Distance = 0.</summary>
public struct Plane
{
    /// <summary>
    /// Direct assignment is not normalised; GetDistanceToPoint and ClosestPointOnPlane give true
    /// distances and projections only while this has unit length.
    /// </summary>
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance) { Normal = normal.Normalized; Distance = distance; }
    /// <summary>
    /// Solves the plane equation with the normalised Normal, not the argument: normal (0, 2, 0)
    /// through (0, 3, 0) gives Normal (0, 1, 0) and Distance -3.
    /// </summary>
    public Plane(Vector3 normal, Vector3 point) { Normal = normal.Normalized; Distance = -Vector3.Dot(Normal, point); }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;
    /// <summary>
    /// A point exactly on the plane counts as not on the positive side.
    /// </summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel or points away
    /// (enter is then 0 for parallel, or the negative distance behind the origin).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        // Putting origin + t * direction into the plane equation gives t = num / denom. For Normal
        // (0, 1, 0), Distance -3 and a ray going straight down from y = 5, that is -2 / -1 = 2.
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        // An origin lying on the plane gives 0 and so reports no hit.
        return enter > 0f;
    }
}

/// <summary>An axis-aligned box: a centre and half-sizes (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    /// <summary>
    /// Passing the current Max keeps the opposite corner in place, so both centre and extents
    /// change.
    /// </summary>
    public Vector3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents must be set first because Center is built from it: 2 to 6 on an axis gives
        // extent 2, then centre 4.
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds b)
    {
        Vector3 amin = Min, amax = Max, bmin = b.Min, bmax = b.Max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, Min), Max);

    /// <summary>Distance along the ray to the box (0 when the origin is inside); false when missed.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vector3 o = ray.Origin, d = ray.Direction, min = Min, max = Max;
        // Starting at 0 discards the part of the line behind the origin, and makes an origin
        // inside the box return 0.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            // A ray parallel to this pair of faces never crosses them, so it misses if it starts
            // outside them; otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) { distance = 0f; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (min[i] - oi) * inv, t2 = (max[i] - oi) * inv;
            // A negative direction component reaches the max face first, so the swap keeps t1 as
            // entry and t2 as exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            // The intervals inside each face pair no longer overlap. A box wholly behind the
            // origin also ends here, since its negative exit falls below tmin.
            if (tmin > tmax) { distance = 0f; return false; }
        }
        distance = tmin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Center == b.Center && a.Extents == b.Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => Center.Equals(o.Center) && Extents.Equals(o.Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
