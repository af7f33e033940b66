// World sprites: a sprite drawn at its transform, sorted by sorting layer and order, tinted
// and flipped. The back-end draws every enabled renderer through the cameras that see its layer.
namespace Corvane.Engine;

/// <summary>Base of components that draw in the world.</summary>
public abstract class Renderer : Behaviour
{
    [NonSerialized] Material? _instance;

    /// <summary>The shared material (none: the back-end's default for the renderer kind).</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: a copy of the shared one made on first use, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = SharedMaterial != null ? new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" }
                                               : new Material(Shader.Find(Shader.SpritesDefault));
            SharedMaterial = _instance;
            return _instance;
        }
        set { _instance = value; SharedMaterial = value; }
    }

    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }
    /// <summary>Drawn only when set and the renderer is enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Drawing order of two renderers: negative when <paramref name="a"/> is drawn first.</summary>
    public static int CompareSorting(Renderer a, Renderer b)
    {
        int l = SortingLayers.OrderOf(a.SortingLayerName).CompareTo(SortingLayers.OrderOf(b.SortingLayerName));
        return l != 0 ? l : a.SortingOrder.CompareTo(b.SortingOrder);
    }

    protected internal override void OnEnable() => Presentation.Current.Renderers.Add(this);
    protected internal override void OnDisable() => Presentation.Current.Renderers.Remove(this);

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => Presentation.Current.Renderers;
}

public enum SpriteDrawMode { Simple, Sliced, Tiled }

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>Size in world units for the sliced and tiled modes.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The sprite's rectangle in local space (pivot at the origin), flips applied; empty without a sprite.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null || Sprite.IsDestroyed) return default;
            var size = DrawMode == SpriteDrawMode.Simple ? Sprite.WorldSize : Size;
            var pivot = Sprite.Pivot;
            float x = -pivot.X * size.X, y = -pivot.Y * size.Y;
            if (FlipX) x = -(x + size.X);
            if (FlipY) y = -(y + size.Y);
            return new Rect(x, y, size.X, size.Y);
        }
    }
}
