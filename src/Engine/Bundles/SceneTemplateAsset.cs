// SceneTemplateAsset: a scene template as a bundle holds it, its JSON kept as written.
// Building the tree is the template code's job (docs/templates.md): it registers one
// builder here, and instantiating the asset hands the JSON and the bundle (for asset
// references) to that builder. Bundles only store and hand over the text.
namespace Corvane.Engine;

/// <summary>Builds the scene objects a template describes. The template code registers one.</summary>
public interface ISceneTemplateBuilder
{
    /// <summary>
    /// Builds the tree of <paramref name="template"/> under <paramref name="parent"/> and
    /// returns its root scene object. Asset references resolve in <see cref="SceneTemplateAsset.Bundle"/>.
    /// </summary>
    EngineObject Build(SceneTemplateAsset template, Transform? parent, bool worldPositionStays);
}

public sealed class SceneTemplateAsset : EngineObject
{
    public SceneTemplateAsset(string json, string name = "", AssetBundle? bundle = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        Json = json;
        Name = name;
        Bundle = bundle;
    }

    /// <summary>The builder <see cref="EngineObject.Instantiate{T}(T)"/> uses; set once by the template code.</summary>
    public static ISceneTemplateBuilder? Builder { get; set; }

    /// <summary>The template JSON as stored.</summary>
    public string Json { get; }

    /// <summary>The bundle this template came from, where its asset references resolve; null for a built-in template.</summary>
    public AssetBundle? Bundle { get; }

    /// <summary>Slot for the builder's parsed form, so the JSON is parsed once per asset, not per instance.</summary>
    public object? Parsed { get; set; }

    /// <summary>Instantiating a template builds its tree; the result is the root scene object, not a copy of this asset.</summary>
    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
    {
        var builder = Builder ?? throw new InvalidOperationException($"scene template {Name}: no template builder is registered");
        return builder.Build(this, parent, worldPositionStays);
    }

    protected override void OnObjectDestroyed() => Parsed = null;

    public override string ToString() => $"{Name} (SceneTemplateAsset, {Json.Length} chars)";
}
