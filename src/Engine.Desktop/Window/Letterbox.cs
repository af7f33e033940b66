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

/// <summary>A rectangle of whole target pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// Where the game's picture lands on what a frame is drawn into (the window, or a texture of
/// the window's size): picture pixels (top-left origin) to target pixels through the letter-box.
/// The picture fills the box exactly, so the two axes may scale a hair apart.
/// </summary>
public readonly record struct PictureView(Letterbox Box, int PictureWidth, int PictureHeight, int TargetWidth, int TargetHeight)
{
    public static PictureView Fit(int targetWidth, int targetHeight, int pictureWidth, int pictureHeight) =>
        new(Letterbox.Fit(targetWidth, targetHeight, pictureWidth, pictureHeight), pictureWidth, pictureHeight, targetWidth, targetHeight);

    public float ScaleX => (float)Box.Width / PictureWidth;
    public float ScaleY => (float)Box.Height / PictureHeight;
    public bool IsEmpty => Box.IsEmpty;
    /// <summary>True when picture pixels are target pixels (no scaling, no bars).</summary>
    public bool IsIdentity => Box.X == 0 && Box.Y == 0 && Box.Width == PictureWidth && Box.Height == PictureHeight;

    public float X(float pictureX) => Box.X + pictureX * ScaleX;
    public float Y(float pictureY) => Box.Y + pictureY * ScaleY;

    /// <summary>A picture point (top-left origin) in target pixels.</summary>
    public System.Numerics.Vector2 Point(float pictureX, float pictureY) => new(X(pictureX), Y(pictureY));

    /// <summary>A picture rectangle (top-left origin, edges in any order) as whole target
    /// pixels, the ones a shape of those edges fills: each edge rounds on its own, so
    /// rectangles that touch on the picture touch in the window, without a gap or an overlap.</summary>
    public PixelRect Rect(float x0, float y0, float x1, float y1)
    {
        int l = EdgeX(X(Math.Min(x0, x1))), r = EdgeX(X(Math.Max(x0, x1)));
        int t = EdgeY(Y(Math.Min(y0, y1))), b = EdgeY(Y(Math.Max(y0, y1)));
        return new PixelRect(l, t, r - l, b - t);
    }

    /// <summary>A rectangle already in target pixels (top-left origin) with its edges rounded.</summary>
    public static PixelRect Round(float x0, float y0, float x1, float y1)
    {
        int l = EdgeX(Math.Min(x0, x1)), r = EdgeX(Math.Max(x0, x1));
        int t = EdgeY(Math.Min(y0, y1)), b = EdgeY(Math.Max(y0, y1));
        return new PixelRect(l, t, r - l, b - t);
    }

    /// <summary>A rectangle given from the picture's bottom left (a camera's pixel rectangle)
    /// as target pixels from the target's bottom left, the way GL's viewport and scissor count.</summary>
    public PixelRect ViewportFromBottom(float x, float y, float width, float height) =>
        ToBottomUp(Rect(x, PictureHeight - (y + height), x + width, PictureHeight - y));

    /// <summary>A target rectangle (top-left origin) counted from the target's bottom left.</summary>
    public PixelRect ToBottomUp(PixelRect r) => new(r.X, TargetHeight - r.YMax, r.Width, r.Height);

    /// <summary>The box itself, from the target's bottom left.</summary>
    public PixelRect BoxFromBottom => ToBottomUp(new PixelRect(Box.X, Box.Y, Box.Width, Box.Height));

    // The pixels the rasteriser fills for a shape with these edges, so a rectangle rounded
    // here covers what the shape itself would: a pixel is in when its centre is on the left
    // edge or the bottom one (y down), not on the right or the top.
    static int EdgeX(float v) => (int)MathF.Ceiling(v - 0.5f);
    static int EdgeY(float v) => (int)MathF.Floor(v + 0.5f);
}
