// The changed pixels of a frame as a few rectangles to draw again. Each rectangle costs a pass
// over the frame's primitives and a scissored draw, each pixel in one costs its fill: rectangles
// that overlap or lie close are joined while the join adds little area, and the fewest-waste
// pairs are joined until few enough are left. Pure.
namespace Corvane.Engine.Desktop;

public static class DamageRects
{
    /// <summary>Area a join may add beyond its two parts and still be worth one pass less.</summary>
    public const long JoinSlack = 64 * 64;

    /// <summary>Joins <paramref name="rects"/> (empty ones dropped) into at most
    /// <paramref name="max"/> rectangles that cover them all; the result goes into <paramref name="into"/>.</summary>
    public static void Merge(List<PixelRect> rects, int max, List<PixelRect> into)
    {
        into.Clear();
        foreach (var r in rects)
        {
            if (r.IsEmpty) continue;
            var cur = r;
            // Join with whatever is worth it; a join can make another one worth it.
            for (bool joined = true; joined;)
            {
                joined = false;
                for (int i = 0; i < into.Count; i++)
                {
                    if (!Worth(into[i], cur)) continue;
                    cur = Union(into[i], cur);
                    into.RemoveAt(i);
                    joined = true;
                    break;
                }
            }
            into.Add(cur);
        }
        while (into.Count > Math.Max(1, max))
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < into.Count; i++)
                for (int j = i + 1; j < into.Count; j++)
                {
                    long waste = Area(Union(into[i], into[j])) - Area(into[i]) - Area(into[j]);
                    if (waste < best) (best, bi, bj) = (waste, i, j);
                }
            into[bi] = Union(into[bi], into[bj]);
            into.RemoveAt(bj);
        }
    }

    /// <summary>Pixels the rectangles cover, counting overlaps once per rectangle.</summary>
    public static long Area(List<PixelRect> rects)
    {
        long sum = 0;
        foreach (var r in rects) sum += Area(r);
        return sum;
    }

    public static long Area(PixelRect r) => r.IsEmpty ? 0 : (long)r.Width * r.Height;

    static bool Worth(PixelRect a, PixelRect b)
    {
        long joined = Area(Union(a, b));
        return joined <= Area(a) + Area(b) + JoinSlack;
    }

    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.XMax, b.XMax), y1 = Math.Max(a.YMax, b.YMax);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
