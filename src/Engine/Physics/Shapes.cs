// World-space collider shapes and the exact tests between them: ray casts, sphere sweeps
// and overlaps with a contact point and normal. Pure maths, no scene objects.
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Holds colliders as plain world-space values and answers geometric questions about them. The
/// WorldShape factories fill in the centre, axes, sizes and bounds, and ShapeTests reads those
/// fields. Box tests move the ray or point into the box's own frame, where the box is simply
/// [-Half, Half], and turn the result back to world space. Contact picks a test by the kinds of the
/// two shapes, while SphereCast reduces its work to rays against spheres, grown boxes and capsules.
/// No state is kept between calls, so a shape must be built again when its transform moves.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Circle, Box2D }

/// <summary>
/// One collider placed in the world: a sphere (centre, radius), an oriented box (centre, unit axes,
/// half sizes), or their 2D forms in the x-y plane (z ignored). Min/Max is the world box around it.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Centre;
    /// <summary>
    /// Unit and perpendicular to each other, so dot products with them undo the rotation and
    /// lengths survive the change of frame.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Stays zero for round shapes, just as Radius stays zero for boxes, so a test has to look at
    /// Kind before using either.
    /// </summary>
    public Vector3 Half;
    public float Radius;
    public Vector3 Min, Max;

    /// <summary>
    /// Relies on the order of ShapeKind: a new 3D kind has to be placed before Circle, a new 2D
    /// kind after it.
    /// </summary>
    public readonly bool Is2D => Kind >= ShapeKind.Circle;

    public static WorldShape Sphere(Vector3 centre, float radius)
    {
        // A negative radius would swap Min and Max and break the bounds; -2 becomes 2 here.
        radius = MathF.Abs(radius);
        var r = new Vector3(radius, radius, radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Centre = centre, Radius = radius, Min = centre - r, Max = centre + r, AxisX = Vector3.Right, AxisY = Vector3.Up, AxisZ = Vector3.Forward };
    }

    public static WorldShape Box(Vector3 centre, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Centre = centre,
            AxisX = rotation * Vector3.Right,
            AxisY = rotation * Vector3.Up,
            AxisZ = rotation * Vector3.Forward,
            Half = new Vector3(MathF.Abs(half.X), MathF.Abs(half.Y), MathF.Abs(half.Z)),
        };
        // Half extents of the world box: each box axis adds the absolute share it has in each
        // world direction. With half sizes (2, 1, 1) turned 90 degrees about z, AxisX is (0, 1, 0)
        // and AxisY is (-1, 0, 0), which gives (1, 2, 1).
        var e = new Vector3(
            MathF.Abs(s.AxisX.X) * s.Half.X + MathF.Abs(s.AxisY.X) * s.Half.Y + MathF.Abs(s.AxisZ.X) * s.Half.Z,
            MathF.Abs(s.AxisX.Y) * s.Half.X + MathF.Abs(s.AxisY.Y) * s.Half.Y + MathF.Abs(s.AxisZ.Y) * s.Half.Z,
            MathF.Abs(s.AxisX.Z) * s.Half.X + MathF.Abs(s.AxisY.Z) * s.Half.Y + MathF.Abs(s.AxisZ.Z) * s.Half.Z);
        s.Min = centre - e;
        s.Max = centre + e;
        return s;
    }

    public static WorldShape Circle(Vector2 centre, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Circle,
            Centre = new Vector3(centre.X, centre.Y, 0f),
            Radius = radius,
            AxisX = Vector3.Right,
            AxisY = Vector3.Up,
            AxisZ = Vector3.Forward,
            Min = new Vector3(centre.X - radius, centre.Y - radius, 0f),
            Max = new Vector3(centre.X + radius, centre.Y + radius, 0f),
        };
    }

    /// <param name="angle">Turn about z in degrees (counter-clockwise seen with x right and y up).</param>
    public static WorldShape Box2D(Vector2 centre, float angle, Vector2 half)
    {
        // At 90 degrees c is 0 and s is 1, so AxisX becomes (0, 1) and AxisY (-1, 0); half sizes
        // (2, 1) then give bounds of 1 in x and 2 in y.
        float c = MathF.Cos(angle * Mathf.Deg2Rad), s = MathF.Sin(angle * Mathf.Deg2Rad);
        var w = new WorldShape
        {
            Kind = ShapeKind.Box2D,
            Centre = new Vector3(centre.X, centre.Y, 0f),
            AxisX = new Vector3(c, s, 0f),
            AxisY = new Vector3(-s, c, 0f),
            AxisZ = Vector3.Forward,
            Half = new Vector3(MathF.Abs(half.X), MathF.Abs(half.Y), 0f),
        };
        float ex = MathF.Abs(c) * w.Half.X + MathF.Abs(s) * w.Half.Y;
        float ey = MathF.Abs(s) * w.Half.X + MathF.Abs(c) * w.Half.Y;
        w.Min = new Vector3(centre.X - ex, centre.Y - ey, 0f);
        w.Max = new Vector3(centre.X + ex, centre.Y + ey, 0f);
        return w;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 p)
    {
        // Measures the offset from the centre along each axis. With the centre at (5, 0, 0) and
        // AxisX (0, 1, 0), the point (5, 3, 0) gets local x 3.
        var d = p - Centre;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Leaves out the centre because a direction has no position. Its length is kept, so a distance
    /// t found along the local ray is also the world distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 LocalDirection(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorldDirection(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    public readonly Vector3 ToWorld(Vector3 l) => Centre + ToWorldDirection(l);

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside). 2D shapes work in x-y.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Circle:
            {
                if (Kind == ShapeKind.Circle) p.Z = 0f;
                var d = p - Centre;
                float m = d.Magnitude;
                // Also guards the division: at the centre m is 0, which is never above the radius,
                // so p is returned. From 8 away with radius 2 the offset is scaled by 0.25 and
                // ends on the surface.
                return m <= Radius ? p : Centre + d * (Radius / m);
            }
            default:
            {
                if (Kind == ShapeKind.Box2D) p.Z = 0f;
                var l = ToLocal(p);
                // Clamping each local coordinate gives the nearest point, and leaves a point
                // inside the box as it is. For Box2D, Half.Z is 0, so the result stays in the
                // plane.
                l = Vector3.Min(Vector3.Max(l, -Half), Half);
                return ToWorld(l);
            }
        }
    }
}

/// <summary>Exact tests between shapes; every direction given here is unit length.</summary>
internal static class ShapeTests
{
    /// <summary>
    /// Limit below which a ray counts as parallel. RayLocalBox compares it with one direction
    /// component, RayCapsule with a squared length.
    /// </summary>
    private const float Parallel = 1e-9f;

    // ---- rays (3D: a ray that starts inside a shape does not hit it) ----

    /// <summary>Ray against a 3D shape: distance along the ray, world normal at the hit.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Sphere)
        {
            // RaySphere reports an origin inside as a hit at 0, so the inside flag has to be
            // rejected here. A rejected hit falls through to the end, which resets t and the
            // normal, as do the 2D kinds.
            if (RaySphere(o, d, s.Centre, s.Radius, out t, out bool inside) && !inside && t <= maxDistance)
            {
                normal = (o + d * t - s.Centre).Normalized;
                return true;
            }
        }
        else if (s.Kind == ShapeKind.Box)
        {
            if (RayLocalBox(s.ToLocal(o), s.LocalDirection(d), s.Half, out t, out int axis, out float sign, out bool inside) && !inside && t <= maxDistance)
            {
                normal = AxisOf(s, axis) * sign;
                return true;
            }
        }
        t = 0f;
        normal = default;
        return false;
    }

    /// <summary>Ray in the x-y plane against a 2D shape; an origin inside hits at distance 0 with the normal facing the ray.</summary>
    public static bool Ray2D(in WorldShape s, Vector2 o, Vector2 d, float maxDistance, out float t, out Vector2 normal)
    {
        var o3 = new Vector3(o.X, o.Y, 0f);
        var d3 = new Vector3(d.X, d.Y, 0f);
        bool hit;
        bool inside;
        Vector3 n;
        if (s.Kind == ShapeKind.Circle)
        {
            hit = RaySphere(o3, d3, s.Centre, s.Radius, out t, out inside);
            n = hit ? (o3 + d3 * t - s.Centre).Normalized : default;
        }
        else if (s.Kind == ShapeKind.Box2D)
        {
            var lo = s.ToLocal(o3);
            var ld = s.LocalDirection(d3);
            lo.Z = 0f;
            ld.Z = 0f;
            // Box2D has no depth, so z gets a slab that cannot decide anything: ld.Z is 0, which
            // takes the parallel branch, and lo.Z is 0, which lies within 1. The entry axis is
            // therefore x or y.
            var half = new Vector3(s.Half.X, s.Half.Y, 1f);
            hit = RayLocalBox(lo, ld, half, out t, out int axis, out float sign, out inside);
            n = hit ? AxisOf(s, axis) * sign : default;
        }
        else
        {
            t = 0f;
            normal = default;
            return false;
        }
        // A hit beyond maxDistance leaves the distance found in t, so t has meaning only when the
        // method returns true.
        if (!hit || t > maxDistance)
        {
            normal = default;
            return false;
        }
        // The normal worked out above is of no use for an origin inside: for a box it belongs to a
        // face behind the origin. It is replaced by the reversed ray.
        if (inside)
        {
            t = 0f;
            normal = -d;
            return true;
        }
        normal = new Vector2(n.X, n.Y);
        return true;
    }

    /// <summary>Ray against a sphere; <paramref name="inside"/> when the origin is inside (t is then 0).</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out bool inside)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        // An origin exactly on the surface counts as inside.
        inside = cc <= 0f;
        if (inside)
        {
            t = 0f;
            return true;
        }
        t = 0f;
        // The origin is outside and the ray points away from the centre, so both crossings would
        // lie behind it.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // Smaller root of t*t + 2bt + cc = 0, which holds only for a unit d. From (-5, 0, 0) along
        // +x at a sphere of radius 2 about zero: b is -5, cc 21, disc 4, so t is 3.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Slab test against the box [-half, half] in its own frame; reports the entry face.</summary>
    public static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 half, out float t, out int axis, out float sign, out bool inside)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        axis = 0;
        sign = -1f;
        t = 0f;
        inside = false;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < Parallel)
            {
                // Such a ray never crosses this pair of faces: it misses if it starts outside
                // them, otherwise this axis sets no limit. It also avoids dividing by almost zero.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // Moving towards negative, the ray enters by the positive face. With oi 5, di -1 and
            // hi 1 the times are 6 and 4; after the swap entry is at 4 with sign +1.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The ray is inside the box only once it has entered the last slab, so the latest
            // entry gives the hit face. On a tie, as at an exact edge, the lower axis is kept.
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tmax) tmax = t2;
            // It leaves one slab before entering another, so there is no stretch within all three.
            if (tmin > tmax) return false;
        }
        if (tmax < 0f) return false;
        // Entry lies behind the origin and exit does not, so the origin is inside; t stays 0. An
        // origin on a face and heading inwards has tmin 0 and is reported as an ordinary hit.
        if (tmin < 0f || float.IsNegativeInfinity(tmin))
        {
            inside = true;
            return true;
        }
        t = tmin;
        return true;
    }

    /// <summary>Ray from outside against a capsule (segment a-b grown by r).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ab = b - a;
        float len = ab.Magnitude;
        if (len > 1e-9f)
        {
            var u = ab / len;
            var m = o - a;
            // Removing the part along the segment turns the capsule's side into a circle seen end
            // on. The direction is then no longer unit length, so the quadratic needs its own qa.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - r * r;
            // A ray along the segment cannot enter through the side; the end spheres below decide.
            // They also decide alone when the segment has no length.
            if (qa > Parallel)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        float along = Vector3.Dot(m + d * tc, u);
                        // The quadratic describes an endless cylinder, so a hit counts only
                        // between the two ends.
                        if (along >= 0f && along <= len) t = tc;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ta, out _) && ta < t) t = ta;
        if (RaySphere(o, d, b, r, out float tb, out _) && tb < t) t = tb;
        return !float.IsPositiveInfinity(t);
    }

    // ---- sphere sweeps (3D) ----

    /// <summary>
    /// A sphere of radius <paramref name="r"/> swept from <paramref name="o"/> along <paramref name="d"/>.
    /// A shape it overlaps at the start is hit at distance 0 (point: the shape's point nearest the origin, normal: -d).
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 d, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        t = 0f;
        if (s.Kind == ShapeKind.Sphere)
        {
            // Sweeping a sphere against a sphere equals a ray against one whose radius is the sum
            // of both. The contact point is then put back on the shape's own radius.
            if (!RaySphere(o, d, s.Centre, s.Radius + r, out t, out bool inside) || t > maxDistance) return false;
            if (inside)
            {
                point = s.ClosestPoint(o);
                normal = -d;
                t = 0f;
                return true;
            }
            var c = o + d * t;
            normal = (c - s.Centre).Normalized;
            point = s.Centre + normal * s.Radius;
            return true;
        }
        if (s.Kind != ShapeKind.Box) return false;

        var lo = s.ToLocal(o);
        var ld = s.LocalDirection(d);
        var h = s.Half;
        var near = Vector3.Min(Vector3.Max(lo, -h), h);
        // Must come before the sweep: the tests below look for an entry from outside. t is still 0
        // from the top, and maxDistance plays no part.
        if ((lo - near).SqrMagnitude <= r * r)
        {
            point = s.ToWorld(near);
            normal = -d;
            return true;
        }
        // The swept volume of a box and a sphere: three face slabs and twelve edge capsules.
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // Grows one axis at a time. Growing all three would leave square edges: with half size
            // 1 and r 0.5, the corner (1.5, 1.5) is about 0.71 from the box edge, too far to
            // touch.
            var grown = h;
            grown[i] += r;
            if (RayLocalBox(lo, ld, grown, out float tf, out _, out _, out bool inside) && !inside && tf < best) best = tf;
        }
        for (int i = 0; i < 3; i++)
        {
            // j and k are the two axes across the edge, and their four sign pairs give the four
            // edges parallel to axis i. The capsule ends also cover the box's rounded corners.
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int sj = -1; sj <= 1; sj += 2)
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    var a = new Vector3();
                    a[i] = -h[i];
                    a[j] = sj * h[j];
                    a[k] = sk * h[k];
                    var b = a;
                    b[i] = h[i];
                    if (RayCapsule(lo, ld, a, b, r, out float te) && te < best) best = te;
                }
        }
        if (best > maxDistance) return false;
        t = best;
        var centre = lo + ld * t;
        var contact = Vector3.Min(Vector3.Max(centre, -h), h);
        var n = centre - contact;
        float nm = n.Magnitude;
        // The normal runs from the box's nearest point to the sphere's centre, so it slants at
        // edges. With a radius near zero the two coincide and the reversed sweep direction is used
        // instead.
        n = nm > 1e-9f ? n / nm : -ld;
        point = s.ToWorld(contact);
        normal = s.ToWorldDirection(n);
        return true;
    }

    // ---- overlaps ----

    /// <summary>Whether two 3D shapes (or two 2D shapes) touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b) => Contact(a, b, false, out _, out _);

    /// <summary>
    /// Overlap with a contact: <paramref name="normal"/> points from b towards a (the way a would be pushed out),
    /// <paramref name="point"/> lies between the two surfaces. Computed only when <paramref name="wantContact"/>.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, bool wantContact, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        bool roundA = a.Kind is ShapeKind.Sphere or ShapeKind.Circle;
        bool roundB = b.Kind is ShapeKind.Sphere or ShapeKind.Circle;
        if (roundA && roundB)
        {
            var d = a.Centre - b.Centre;
            float rr = a.Radius + b.Radius;
            float sq = d.SqrMagnitude;
            // Compares squares so that a miss needs no root. Shapes that just touch count as
            // overlapping.
            if (sq > rr * rr) return false;
            if (wantContact)
            {
                float m = MathF.Sqrt(sq);
                // Shared centres give no direction, so a fixed one keeps the normal at unit
                // length.
                normal = m > 1e-9f ? d / m : Vector3.Up;
                // Halfway through the overlap. With b's radius 2, a's radius 1 and centres 2.5
                // apart, the surfaces lie 2 and 1.5 from b's centre and the point 1.75.
                point = b.Centre + normal * (b.Radius - (rr - m) * 0.5f);
            }
            return true;
        }
        if (roundA || roundB)
        {
            // Naming the two roles lets one piece of code serve both argument orders; only the
            // sign of the normal at the end depends on which was a.
            ref readonly var round = ref roundA ? ref a : ref b;
            ref readonly var box = ref roundA ? ref b : ref a;
            var c = round.Centre;
            var l = box.ToLocal(c);
            if (box.Kind == ShapeKind.Box2D) l.Z = 0f;
            var q = Vector3.Min(Vector3.Max(l, -box.Half), box.Half);
            var diff = l - q;
            if (diff.SqrMagnitude > round.Radius * round.Radius) return false;
            if (wantContact)
            {
                Vector3 nLocal;
                float m = diff.Magnitude;
                if (m > 1e-9f) nLocal = diff / m;
                else nLocal = FaceOut(l, box.Half, box.Kind == ShapeKind.Box2D ? 2 : 3);
                var nWorld = box.ToWorldDirection(nLocal);   // from box towards the round shape
                point = box.ToWorld(q);
                normal = roundA ? nWorld : -nWorld;
            }
            return true;
        }
        return BoxBox(a, b, wantContact, out point, out normal);
    }

    // Unit normal of the face nearest to a point inside the box [-h, h].
    private static Vector3 FaceOut(Vector3 l, Vector3 h, int dims)
    {
        int best = 0;
        float bestGap = float.PositiveInfinity;
        for (int i = 0; i < dims; i++)
        {
            // For half sizes (2, 1, 1) and the point (1.5, 0, 0) the gaps are 0.5, 1 and 1, so the
            // +x face is chosen.
            float gap = h[i] - MathF.Abs(l[i]);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        var n = new Vector3();
        n[best] = l[best] >= 0f ? 1f : -1f;
        return n;
    }

    // Separating axes: the face axes of both boxes, plus the edge cross products in 3D.
    private static bool BoxBox(in WorldShape a, in WorldShape b, bool wantContact, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        var t = a.Centre - b.Centre;
        // Taken from a alone, so both boxes have to be 2D or both 3D.
        int dims = a.Kind == ShapeKind.Box2D ? 2 : 3;
        float minOverlap = float.PositiveInfinity;
        Vector3 minAxis = default;
        for (int i = 0; i < dims; i++)
        {
            if (!TestAxis(a, b, AxisOf(a, i), t, dims, ref minOverlap, ref minAxis)) return false;
            if (!TestAxis(a, b, AxisOf(b, i), t, dims, ref minOverlap, ref minAxis)) return false;
        }
        if (dims == 3)
        {
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    var axis = Vector3.Cross(AxisOf(a, i), AxisOf(b, j));
                    float len = axis.Magnitude;
                    if (len < 1e-5f) continue;   // parallel edges: the face axes decide
                    // Dividing by the length keeps overlaps in world units; otherwise they could
                    // not be compared with those of the face axes.
                    if (!TestAxis(a, b, axis / len, t, dims, ref minOverlap, ref minAxis)) return false;
                }
        }
        if (wantContact)
        {
            // The axis may point either way, so it is flipped to agree with t, which runs from b
            // to a.
            normal = Vector3.Dot(minAxis, t) < 0f ? -minAxis : minAxis;
            var pa = a.ClosestPoint(b.Centre);
            var pb = b.ClosestPoint(a.Centre);
            point = (pa + pb) * 0.5f;
        }
        return true;
    }

    private static bool TestAxis(in WorldShape a, in WorldShape b, Vector3 n, Vector3 t, int dims, ref float minOverlap, ref Vector3 minAxis)
    {
        float ra = Project(a, n, dims), rb = Project(b, n, dims);
        // Half widths of 1 and 1 with centres 1.5 apart overlap by 0.5; at 3 apart the result is
        // -1, which proves a gap and ends the whole test. Exactly 0 still counts as touching.
        float overlap = ra + rb - MathF.Abs(Vector3.Dot(t, n));
        if (overlap < 0f) return false;
        // Keeps the axis of least overlap, the shortest way to push the boxes apart. Ties keep the
        // earlier axis, so a face axis wins over an edge one.
        if (overlap < minOverlap)
        {
            minOverlap = overlap;
            minAxis = n;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Project(in WorldShape s, Vector3 n, int dims)
    {
        // Half the length of the box's shadow on n, which has to be a unit vector. Absolute values
        // pick the farthest corner without visiting all of them.
        float r = s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, n)) + s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, n));
        if (dims == 3) r += s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, n));
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 AxisOf(in WorldShape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
}
