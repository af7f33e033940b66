/*
 * Compares floats, vectors, rotations and angles within a tolerance for the maths tests, and fails
 * with both values in the message when the difference is too large.
 */
namespace Corvane.Engine.Tests.Maths;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            Assert.Fail($"expected {expected:R}, got {actual:R} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The tolerance limits the length of the difference vector, not each component separately.
        if ((expected - actual).Magnitude > tolerance)
            Assert.Fail($"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).Magnitude > tolerance)
            Assert.Fail($"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        // The difference is a single angle in degrees, so two quaternions with opposite signs
        // still compare as equal.
        float angle = Quaternion.Angle(expected, actual);
        if (angle > degrees) Assert.Fail($"rotations differ by {angle}°: expected {expected}, got {actual}");
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        // DeltaAngle wraps the difference first: 315 and -45 are 360 apart as numbers but give 0
        // here.
        float d = MathF.Abs(Mathf.DeltaAngle(expected, actual));
        if (d > tolerance) Assert.Fail($"expected {expected}°, got {actual}°");
    }
}
