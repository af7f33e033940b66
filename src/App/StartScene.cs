// The start scene: one built-in template whose root is an inactive container; its children
// become the scene's root objects in order ("Canvas" first, the boot host last), so each
// wakes up with the objects before it already in place and findable by path.
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Shell.Boot;

namespace Corvane.App;

public static partial class StartScene
{
    public const string TemplatePath = "scenes/start";

    /// <summary>Reads the start scene and the agreement dialog, parsed, and the built-in pictures they
    /// show into the built-in cache. Touches no scene object, so it runs off the frame thread while
    /// the window opens; building the scene then finds them ready.</summary>
    public static void Preload()
    {
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        foreach (var path in new[] { TemplatePath, "agree/Agreement" })
        {
            if (BuiltinResources.Load<SceneTemplateAsset>(path) is not { } template) continue;
            // A template that does not parse is reported when the scene is built.
            try { template.Parsed ??= SceneTemplate.Parse(template.Json, template.Name); }
            catch (TemplateException) { }
            foreach (Match m in BuiltinReference().Matches(template.Json))
                BuiltinResources.Load<Sprite>(m.Groups[1].Value);
        }
    }

    [GeneratedRegex("\"builtin\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex BuiltinReference();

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
