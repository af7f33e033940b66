// The start scene: one built-in template whose root is an inactive container; its children
// become the scene's root objects in order ("Canvas" first, the boot host last), so each
// wakes up with the objects before it already in place and findable by path.
using Corvane.Engine;
using Corvane.Shell.Boot;

namespace Corvane.App;

public static class StartScene
{
    public const string TemplatePath = "scenes/start";

    /// <summary>Builds the start scene; <paramref name="configure"/> sees the boot host before it wakes.</summary>
    public static Main Load(Action<Main>? configure = null)
    {
        var template = BuiltinResources.Load<SceneTemplateAsset>(TemplatePath)
            ?? throw new InvalidOperationException("built-in start scene " + TemplatePath + " is missing from " + Application.BuiltinResourcesPath);
        var container = (SceneObject)EngineObject.Instantiate<EngineObject>(template);
        if (container.ActiveSelf)
            throw new InvalidOperationException(TemplatePath + ": the root must be inactive so its children wake up in order");
        var main = container.GetComponentInChildren<Main>(includeInactive: true)
            ?? throw new InvalidOperationException(TemplatePath + " has no boot host (Main)");
        configure?.Invoke(main);
        var roots = new List<Transform>();
        for (var i = 0; i < container.Transform.ChildCount; i++) roots.Add(container.Transform.GetChild(i));
        foreach (var root in roots) root.SetParent(null, worldPositionStays: true);
        EngineObject.DestroyImmediate(container);
        return main;
    }
}
