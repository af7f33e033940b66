// Layers: 32 numbered layers with a name table (project settings, shared by the whole
// process) and masks built from names. Physics and cameras filter with the masks.
namespace Corvane.Engine;

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] s_names = new string[32];

    static LayerMask() => ResetNames();

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>What ray casts hit when no mask is given: every layer but "Ignore Raycast".</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << IgnoreRaycast));

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_names)
            for (int i = 0; i < 32; i++)
                if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (s_names) return s_names[layer];
    }

    /// <summary>Names a layer (empty to clear). Layers 0 to 31.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0 to 31");
        lock (s_names) s_names[layer] = name ?? "";
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return new LayerMask(mask);
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames()
    {
        lock (s_names)
        {
            Array.Fill(s_names, "");
            s_names[Default] = "Default";
            s_names[TransparentFX] = "TransparentFX";
            s_names[IgnoreRaycast] = "Ignore Raycast";
            s_names[Water] = "Water";
            s_names[UI] = "UI";
        }
    }
}
