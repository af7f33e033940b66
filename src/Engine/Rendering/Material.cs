// Materials: a shader named by a string plus named properties (colours, floats, ints, vectors,
// textures) that the back-end reads when it draws. Headless, they are plain data.
namespace Corvane.Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>A shader known by name; the back-end maps names to its own programs.</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    Shader(string name) => Name = name;
    public string Name { get; }

    /// <summary>The built-in shader for plain coloured lines and triangles.</summary>
    public const string InternalColored = "Hidden/Internal-Colored";
    /// <summary>The default shader of sprites and UI.</summary>
    public const string SpritesDefault = "Sprites/Default";

    /// <summary>The shader with this name (every name is accepted; the back-end falls back to its default for names it lacks).</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var s)) s_byName[name] = s = new Shader(name);
            return s;
        }
    }

    public override string ToString() => Name;
}

public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    int _version;

    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        HideFlags = source.HideFlags;
    }

    public Shader Shader { get; set; }
    public HideFlags HideFlags { get; set; }
    /// <summary>Changes with every property write, so the back-end can cache uploads.</summary>
    public int Version => _version;
    /// <summary>Drawing queue of the back-end (lower first); -1 uses the shader's.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The "_Color" property (white when unset).</summary>
    public Color Color { get => GetColor(MainColorProperty); set => SetColor(MainColorProperty, value); }
    /// <summary>The "_MainTex" property.</summary>
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) { _colors[name] = value; _version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetFloat(string name, float value) { _floats[name] = value; _version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetInt(string name, int value) { _ints[name] = value; _version++; }
    public int GetInt(string name) => _ints.TryGetValue(name, out var i) ? i : 0;
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; _version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture? value) { _textures[name] = value; _version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays) => new Material(this);
}
