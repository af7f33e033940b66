/*
 * Represents scene templates as TextAsset objects, built from JSON text.
 */
namespace Corvane.Engine;

public sealed partial class AssetBundle
{
    static Type SceneTemplateType => typeof(TextAsset);

    EngineObject CreateSceneTemplate(string json, string name) => new TextAsset(json, name);
}
