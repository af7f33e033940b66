// The designers' tool scenes of the launcher (corvane --tool NAME; --tool alone lists them).
// Each runs in the same window and drawing system as the game, on the content source folder,
// so what it saves is what the content builder publishes next.
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Authoring;

namespace Corvane.App.Tools;

public static class ToolScenes
{
    public sealed record Tool(string Name, string Description, Action<DesktopHost, LaunchSettings, string> Build);

    public static readonly IReadOnlyList<Tool> All =
    [
        new("path-editor", "draw fish and monster paths; saves the path module Paths.lua", PathEditorTool.Build),
        new("colliders", "measure a rectangle over a monster picture for its collider", ColliderEditorTool.Build),
        new("bullets", "edit bullet groups of GameEditor/Resources and fire them with bulletcontrol", BulletEditorTool.Build),
    ];

    public static Tool? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    public static void List(TextWriter output)
    {
        output.WriteLine("corvane --tool NAME opens one of the authoring tools:");
        foreach (var t in All) output.WriteLine($"  {t.Name,-12} {t.Description}");
    }

    /// <summary>The content source folder the tools edit: the setting, or content/ in the current folder.</summary>
    public static string AssetFolder(LaunchSettings s) => Path.GetFullPath(s.ContentSource.Length > 0 ? s.ContentSource : "content");

    /// <summary>Runs tool <paramref name="name"/>: 0 after the window closed, 2 for an unknown name.</summary>
    public static int Run(string name, LaunchSettings settings, TextWriter output, TextWriter error)
    {
        if (name.Length == 0)
        {
            List(output);
            return 0;
        }
        if (Find(name) is not { } tool)
        {
            error.WriteLine($"corvane: no tool \"{name}\"");
            List(error);
            return 2;
        }
        var assets = AssetFolder(settings);
        if (!File.Exists(Path.Combine(assets, "content.json")))
        {
            error.WriteLine($"corvane: {assets} is not a content source folder (no content.json); choose one with --content DIR");
            return 2;
        }
        settings.ContentSource = assets;
        // Tools are development runs: debug content, editor overlays.
        settings.Debug = true;
        PathFiles.AssetFolder = assets;
        EmbeddedServices services;
        try
        {
            services = EmbeddedServices.Start(settings, output);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine("corvane: cannot prepare the content: " + e.Message);
            return 1;
        }
        using (services)
            return DesktopLaunch.Run(settings, host =>
            {
                GameBoot.Configure(settings, services.UpdateBaseUrl);
                EditorDraw.Enabled = true;
                tool.Build(host, settings, assets);
            });
    }
}
