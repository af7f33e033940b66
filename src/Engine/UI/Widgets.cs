// The drawn widgets: image (a sprite, or a plain tinted rectangle) and text (laid out by the
// text-measure seam, so wrapping and alignment follow the fonts the back-end really draws with).
namespace Corvane.Engine;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain rectangle) in a UI rectangle.</summary>
public sealed class Image : Graphic
{
    Sprite? _sprite;
    float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 when the fill starts at the left (bottom), 1 at the right (top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Part of a filled image that is shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { float v = Math.Clamp(value, 0f, 1f); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } }
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Makes the rectangle the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        RectTransform.SetSize(new Vector2(_sprite.Rect.Width, _sprite.Rect.Height));
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (_sprite != null && !_sprite.IsDestroyed)
        {
            var tex = _sprite.Texture;
            var sr = _sprite.Rect;
            uv = new Rect(sr.X / tex.Width, sr.Y / tex.Height, sr.Width / tex.Width, sr.Height / tex.Height);
            if (PreserveAspect && sr.Height > 0f && r.Height > 0f)
            {
                float aspect = sr.Width / sr.Height;
                if (r.Width / r.Height > aspect)
                {
                    float w = r.Height * aspect;
                    r = new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
                }
                else
                {
                    float h = r.Width / aspect;
                    r = new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
                }
            }
        }
        if (Type == ImageType.Filled && _fillAmount < 1f)
        {
            if (_fillAmount <= 0f) return;
            float f = _fillAmount;
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * f, uw = uv.Width * f;
                r = FillOrigin == 0 ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
                uv = FillOrigin == 0 ? new Rect(uv.X, uv.Y, uw, uv.Height) : new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
            }
            else
            {
                float h = r.Height * f, uh = uv.Height * f;
                r = FillOrigin == 0 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
                uv = FillOrigin == 0 ? new Rect(uv.X, uv.Y, uv.Width, uh) : new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
            }
        }
        mesh.AddQuad(r, (Color32)Color, uv);
    }
}

/// <summary>A texture (for example a camera's render texture) in a UI rectangle.</summary>
public sealed class RawImage : Graphic
{
    Texture? _texture;
    public Texture? Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected override void PopulateMesh(UiMesh mesh) => mesh.AddQuad(RectTransform.Rect, (Color32)Color, UvRect);
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Text in a UI rectangle. Layout (line breaks, alignment) comes from <see cref="TextLayout"/>.</summary>
public sealed class Text : Graphic
{
    string _text = "";
    int _fontSize = 14;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    float _lineSpacing = 1f;
    [NonSerialized] readonly List<TextLine> _lines = new();
    [NonSerialized] float _layoutHeight;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Content
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); } }
    }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set { int v = Math.Max(1, value); if (v != _fontSize) { _fontSize = v; SetVerticesDirty(); } }
    }

    /// <summary>Font name for the back-end; empty uses its default font (which covers Chinese).</summary>
    public string Font { get; set; } = "";
    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set { if (_horizontal != value) { _horizontal = value; SetVerticesDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether text may appear in pointer hits; plain labels usually leave clicks to what is below.</summary>
    public Text() { RaycastTarget = false; }

    /// <summary>The laid-out lines (rebuilt with the mesh).</summary>
    public IReadOnlyList<TextLine> Lines { get { GetMesh(); return _lines; } }

    /// <summary>Height of all lines at the current width.</summary>
    public float PreferredHeight { get { GetMesh(); return _layoutHeight; } }

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Measure(_text, _fontSize).Width;

    protected override void PopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        bool wrap = _horizontal == HorizontalWrapMode.Wrap;
        _layoutHeight = TextLayout.Layout(_text, _fontSize, r.Width, r.Height, wrap, _alignment, _lineSpacing, _lines);
        var m = TextMetrics.Measurer;
        float lineHeight = m.LineHeight(_fontSize) * (_lineSpacing <= 0f ? 1f : _lineSpacing);
        var color = (Color32)Color;
        var uv = new Rect(0f, 0f, 1f, 1f);
        foreach (var line in _lines)
        {
            float top = r.YMax - line.Y;
            if (VerticalOverflow == VerticalWrapMode.Truncate && top - lineHeight < r.YMin - 0.01f && line.Y > 0f) break;
            float x = r.XMin + line.X;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char c = _text[i];
                float a = m.Advance(c, _fontSize);
                if (c != ' ' && c != '\t' && c != '\r')
                {
                    mesh.AddQuad(new Rect(x, top - lineHeight, a, lineHeight), color, uv);
                    mesh.Characters.Add(c);
                }
                x += a;
            }
        }
    }
}
