// Sprite: a rectangle of a texture drawn as one image, with a pivot and a scale in
// pixels per world unit. The rectangle is in texture pixels with the origin at the
// bottom-left (y up, like the world); SourceRectTopDown gives it in the texture's
// top-row-first storage for back-ends. A sprite does not own its texture.
namespace Corvane.Engine;

public sealed class Sprite : EngineObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <param name="pivot">pivot as a fraction of the rectangle: (0.5, 0.5) is the centre, (0, 0) the bottom-left.</param>
    /// <exception cref="ArgumentException">the rectangle is empty or leaves the texture, or pixels per unit is not positive.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new ArgumentException("texture is destroyed", nameof(texture));
        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= texture.Width && rect.Y + rect.Height <= texture.Height))
            throw new ArgumentException($"sprite rectangle {rect} is empty or outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentException("pixels per unit must be positive", nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    /// <summary>A sprite covering the whole texture with the pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture)
        => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }

    /// <summary>Rectangle in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle with the origin at the texture's top-left (rows counted down), as back-ends sample it.</summary>
    public Rect SourceRectTopDown => new(Rect.X, Texture.Height - Rect.Y - Rect.Height, Rect.Width, Rect.Height);

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => new Sprite(Texture, Rect, Pivot, PixelsPerUnit) { Name = Name };
}
