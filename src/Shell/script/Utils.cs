// Utils: screen scale and ratio, direction angles and distances, and text clean-up
// (surrogates, UTF-8 round trip, escaped and quoted texts). Stateless.
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;

using Corvane.Shell.Loading;

namespace Corvane.Shell.Script;

public static class Utils
{
    /// <summary>Reference resolution the UI was laid out for.</summary>
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>true: the screen never dims or sleeps; false: the device's own setting applies again.</summary>
    public static void SetScreenOftenBright(bool isBright) =>
        Screen.SleepTimeout = isBright ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;

    /// <summary>(width / 1280, height / 720) of the screen in pixels.</summary>
    public static Vector2 CalculateScale() => new(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    public static float CalculateScreenRatio() => (float)Screen.Width / Screen.Height;

    /// <summary>Removes every UTF-16 surrogate code unit: characters beyond the BMP (most emoji) disappear.</summary>
    public static string ReplaceEmoji(string str) => Regex.Replace(str, @"\p{Cs}", "");

    /// <summary>
    /// Clockwise angle from the positive y axis to the direction from point 1 to point 2,
    /// from −π to π (up 0, right π/2, left −π/2, down −π); radians when <paramref name="isHu"/>,
    /// else degrees. Two equal points give NaN.
    /// </summary>
    public static float ComputingAngle(float x1, float y1, float x2, float y2, bool isHu = true)
    {
        float d = MathF.Sqrt((x1 - x2) * (x1 - x2) + (y1 - y2) * (y1 - y2));
        float a = MathF.Asin((x2 - x1) / d);
        if (y1 > y2) a = x2 > x1 ? MathF.PI - a : -MathF.PI - a;
        return isHu ? a : a * 57.29578f;
    }

    public static float ComputingAngle(Vector2 p1, Vector2 p2, bool isHu = true) => ComputingAngle(p1.X, p1.Y, p2.X, p2.Y, isHu);

    /// <summary>As the 2D form; z is ignored.</summary>
    public static float ComputingAngle(Vector3 p1, Vector3 p2, bool isHu = true) => ComputingAngle(p1.X, p1.Y, p2.X, p2.Y, isHu);

    public static float ComputingDistance(Vector2 v1, Vector2 v2) => MathF.Sqrt(GetDistance(v1, v2));

    /// <summary>Distance in the x-y plane; z is ignored.</summary>
    public static float ComputingDistanceToV2(Vector3 v1, Vector3 v2) => ComputingDistance(new Vector2(v1.X, v1.Y), new Vector2(v2.X, v2.Y));

    public static Vector3 Vector3Multiply(Vector3 v1, Vector3 v2) => new(v1.X * v2.X, v1.Y * v2.Y, v1.Z * v2.Z);

    /// <summary>The squared distance (no square root).</summary>
    public static float GetDistance(Vector2 p1, Vector2 p2)
    {
        float dx = p1.X - p2.X, dy = p1.Y - p2.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>Through UTF-8 and back: unpaired surrogates become U+FFFD, the rest is unchanged.</summary>
    public static string UTF8String(string input) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(input));

    /// <summary>
    /// Decodes regular-expression backslash escapes (\n, \t, \x41, \u4E2D, octal, \cX, \\ and
    /// \" …), then drops one leading and one trailing double quote when present. A malformed
    /// escape throws <see cref="RegexParseException"/>.
    /// </summary>
    public static string FormatUnicodeString(string str)
    {
        var s = Regex.Unescape(str);
        if (s.StartsWith('"')) s = s[1..];
        if (s.EndsWith('"')) s = s[..^1];
        return s;
    }
}
