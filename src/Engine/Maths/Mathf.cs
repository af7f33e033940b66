namespace Corvane.Engine;

/// <summary>Float maths helpers. Angles in degrees unless a name says radians.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    /// <summary>Smallest positive float (denormal), as used by <see cref="Approximately"/>.</summary>
    public const float Epsilon = float.Epsilon;

    public static float Sin(float radians) => MathF.Sin(radians);
    public static float Cos(float radians) => MathF.Cos(radians);
    public static float Tan(float radians) => MathF.Tan(radians);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int i) => Math.Abs(i);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float p) => MathF.Exp(p);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log10(float f) => MathF.Log10(f);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    /// <summary>Rounds half to even, like <see cref="MathF.Round(float)"/>.</summary>
    public static float Round(float f) => MathF.Round(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Interpolates between angles along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Moves current towards target by at most maxDelta (a negative maxDelta moves away).</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Shortest signed difference from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Hermite ease between from and to, t clamped to [0, 1].</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Critically damped approach of current to target taking about smoothTime seconds;
    /// velocity carries the state between calls. Never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = 0f;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>True when a and b differ by less than a relative tolerance of 1e-6 (or a tiny absolute one near zero).</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Wraps t into [0, length), also for negative t.</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>Bounces t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }
}
