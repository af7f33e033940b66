/*
 * Checks the scalar helpers in Mathf along with vector, colour and rectangle operations. Simple
 * functions of two or three floats share one table-driven test, while stateful or composite ones
 * have their own. Expected values are chosen to hit limits such as clamped factors, empty ranges,
 * zero-length vectors and touching edges. Exact equality is used where a result must match to the
 * bit, and MathAssert where rounding is allowed.
 */
namespace Corvane.Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// Operations with two arguments ignore the third, which is 0 in their rows. InverseLerp over
    /// the empty range 10 to 10 gives 0 instead of dividing by zero, and its reversed range 20 to
    /// 10 turns 5 into 1.5, clamped to 1. PingPong with length 3 repeats every 6, so 7 acts like 1.
    /// </summary>
    [Theory]
    [InlineData("Clamp", 5f, 0f, 3f, 3f)]
    [InlineData("Lerp", 0f, 10f, 1.5f, 10f)]
    [InlineData("LerpUnclamped", 0f, 10f, 1.5f, 15f)]
    [InlineData("InverseLerp", 10f, 20f, 15f, 0.5f)]
    [InlineData("InverseLerp", 10f, 10f, 15f, 0f)]
    [InlineData("InverseLerp", 20f, 10f, 5f, 1f)]
    [InlineData("MoveTowards", 0f, 10f, 3f, 3f)]
    [InlineData("MoveTowards", 9f, 10f, 3f, 10f)]
    [InlineData("MoveTowards", 0f, -10f, 3f, -3f)]
    [InlineData("Repeat", -1f, 3f, 0f, 2f)]
    [InlineData("Repeat", 7f, 3f, 0f, 1f)]
    [InlineData("PingPong", 4f, 3f, 0f, 2f)]
    [InlineData("PingPong", 7f, 3f, 0f, 1f)]
    [InlineData("DeltaAngle", 350f, 10f, 0f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, 0f, -20f)]
    [InlineData("LerpAngle", 350f, 10f, 0.5f, 360f)]
    [InlineData("MoveTowardsAngle", 350f, 10f, 5f, 355f)]
    public void Table(string op, float a, float b, float c, float expected)
    {
        float actual = op switch
        {
            "Clamp" => Mathf.Clamp(a, b, c),
            "Lerp" => Mathf.Lerp(a, b, c),
            "LerpUnclamped" => Mathf.LerpUnclamped(a, b, c),
            "InverseLerp" => Mathf.InverseLerp(a, b, c),
            "MoveTowards" => Mathf.MoveTowards(a, b, c),
            "Repeat" => Mathf.Repeat(a, b),
            "PingPong" => Mathf.PingPong(a, b),
            "DeltaAngle" => Mathf.DeltaAngle(a, b),
            "LerpAngle" => Mathf.LerpAngle(a, b, c),
            "MoveTowardsAngle" => Mathf.MoveTowardsAngle(a, b, c),
            _ => throw new ArgumentException(op),
        };
        // A plain comparison without wrapping, so LerpAngle from 350 halfway to 10 must return 360
        // and not 0.
        MathAssert.Near(expected, actual, 1e-5f);
    }

    [Fact]
    public void SmoothDampReachesTargetWithoutOvershoot()
    {
        float x = 0f, v = 0f;
        float previous = x;
        for (int i = 0; i < 200; i++)
        {
            // The velocity v is carried from call to call by ref, so it must not be reset inside
            // the loop. 200 steps of 0.02 cover 4 s, well beyond the smoothing time of 0.3.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x >= previous && x <= 10f, $"step {i}: {x}");
            previous = x;
        }
        MathAssert.Near(10f, x, 1e-3f);

        // The speed limit holds.
        x = 0f; v = 0f;
        // One step of 0.02 s at the top speed of 5 can cover at most 0.1. The assertion allows 1%
        // more for rounding.
        x = Mathf.SmoothDamp(x, 1000f, ref v, 0.1f, 5f, 0.02f);
        Assert.True(x <= 5f * 0.02f * 1.01f, x.ToString());

        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        for (int i = 0; i < 200; i++) p = Vector3.SmoothDamp(p, new Vector3(3, 0, 4), ref pv, 0.3f, 0.02f);
        MathAssert.Near(new Vector3(3, 0, 4), p, 1e-3f);
    }

    [Fact]
    public void ApproximatelyIsRelative()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // The gap of 0.5 is tiny beside a million, though far larger than the 0.001 rejected near
        // 1 below.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0f, 0f));
    }

    [Fact]
    public void VectorHelpers()
    {
        var v = new Vector3(3, 4, 0);
        Assert.Equal(5f, v.Magnitude);
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), v.Normalized);
        // A length of 1e-7 counts as zero, so the result is exactly the zero vector and not a unit
        // vector.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0, 0).Normalized);
        MathAssert.Near(new Vector3(3, 0, 0), Vector3.Project(v, new Vector3(2, 0, 0)));
        MathAssert.Near(new Vector3(0, 4, 0), Vector3.ProjectOnPlane(v, Vector3.Right));
        // v has length 5, so a step of 2.5 lands halfway. The step of 6 below would pass the
        // target and must return it exactly.
        MathAssert.Near(new Vector3(1.5f, 2, 0), Vector3.MoveTowards(Vector3.Zero, v, 2.5f));
        Assert.Equal(v, Vector3.MoveTowards(Vector3.Zero, v, 6f));
        MathAssert.Near(90f, Vector3.Angle(Vector3.Up, Vector3.Right));
        Assert.Equal(5f, Vector3.Distance(Vector3.Zero, v));
        // The input has length 5, so it is scaled by 2/5 and keeps its direction.
        MathAssert.Near(new Vector3(0, 1.6f, 1.2f), Vector3.ClampMagnitude(new Vector3(0, 4, 3), 2f));
        MathAssert.Near(Vector3.Right, Vector3.Slerp(Vector3.Forward, Vector3.Right, 1f));
        // Direction and length are blended separately: halfway between the axes is 45°, and
        // halfway between lengths 1 and 2 is 1.5.
        MathAssert.Near(new Vector3(0.70711f, 0, 0.70711f) * 1.5f, Vector3.Slerp(Vector3.Forward, Vector3.Right * 2f, 0.5f));
    }

    [Fact]
    public void ColorConversions()
    {
        // Channels are clamped and then rounded: 0.5 × 255 = 127.5 becomes 128, and the alpha of 2
        // becomes 255.
        Color32 c32 = new Color(1f, 0.5f, 0f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color back = new Color32(255, 51, 0, 128);
        MathAssert.Near(0.2f, back.G, 1e-6f);
        MathAssert.Near(128f / 255f, back.A, 1e-6f);
        // Goes through every byte value, since an error in rounding might affect just a few of
        // them.
        for (int i = 0; i < 256; i++)
            Assert.Equal((byte)i, ((Color32)(Color)new Color32((byte)i, 0, 0, 0)).R);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Clear, Color.White, 0.5f));
        Color.RGBToHSV(new Color(0.2f, 0.6f, 0.4f), out float h, out float s, out float val);
        var rgb = Color.HSVToRGB(h, s, val);
        MathAssert.Near(new Vector3(0.2f, 0.6f, 0.4f), new Vector3(rgb.R, rgb.G, rgb.B), 1e-5f);
        // Shows that packing and unpacking agree with each other. It does not fix which byte holds
        // which channel.
        Assert.Equal(0x11223344u, Color32.FromRgba(0x11223344u).ToRgba());
    }

    [Fact]
    public void RectEdges()
    {
        var r = new Rect(1, 2, 3, 4);
        // The rectangle covers x from 1 to 4 and y from 2 to 6. The minimum corner belongs to it
        // and the maximum corner does not.
        Assert.True(r.Contains(new Vector2(1, 2)));
        Assert.False(r.Contains(new Vector2(4, 6)));
        Assert.True(r.Overlaps(new Rect(3.5f, 5.5f, 1, 1)));
        Assert.False(r.Overlaps(new Rect(4, 2, 1, 1))); // touching edges do not overlap
        // Moving the left edge keeps the right edge at 4, so the width grows from 3 to 4.
        r.XMin = 0;
        Assert.Equal(new Rect(0, 2, 4, 4), r);
        Assert.Equal(new Vector2(2, 4), r.Center);
    }
}
