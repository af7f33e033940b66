// Letter-boxing: where the fixed-size game picture sits inside a window of any size.
// Pure maths, no raylib, so the mapping of clicks and pixels is testable headless.
namespace Corvane.Engine.Desktop;

/// <summary>The game picture scaled uniformly into a window and centred, with bars on the
/// two sides that do not fit. All values are window pixels, top-left origin.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, float Scale)
{
    /// <summary>Fits a picture of <paramref name="pictureWidth"/> × <paramref name="pictureHeight"/>
    /// into the window. A minimised window (zero size) yields an empty box with scale 0.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int pictureWidth, int pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(pictureWidth), "picture size must be positive");
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, 0, 0f);
        float scale = Math.Min((float)windowWidth / pictureWidth, (float)windowHeight / pictureHeight);
        // Round the box, not the scale: the picture then fills the window exactly along the
        // side that fits, without a one-pixel seam.
        int w = Math.Clamp((int)MathF.Round(pictureWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(pictureHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale);
    }

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Maps a window point to picture pixels (top-left origin). Returns false for a
    /// point on a bar; the mapped point is still given, clamped to the picture's edge.</summary>
    public bool WindowToPicture(float windowX, float windowY, int pictureWidth, int pictureHeight,
        out float pictureX, out float pictureY)
    {
        if (IsEmpty)
        {
            pictureX = pictureY = 0;
            return false;
        }
        float px = (windowX - X) * pictureWidth / Width;
        float py = (windowY - Y) * pictureHeight / Height;
        bool inside = px >= 0 && py >= 0 && px < pictureWidth && py < pictureHeight;
        pictureX = Math.Clamp(px, 0, pictureWidth);
        pictureY = Math.Clamp(py, 0, pictureHeight);
        return inside;
    }
}
