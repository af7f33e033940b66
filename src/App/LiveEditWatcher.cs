// Live editing's watcher: edits of the content source are rebuilt by the content builder into
// the folder the built-in server publishes, and the rebuilt files go to the running game's
// LiveEditing component. Only with the development setting and the built-in server: a run
// against a configured update server (release content) never edits live.
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.Authoring;

namespace Corvane.App;

public sealed class LiveEditWatcher : IDisposable
{
    readonly string _source, _output;
    readonly FileSystemWatcher _watcher;
    readonly Timer _debounce;
    readonly object _gate = new();
    LiveEditing? _target;

    /// <summary>Watches <paramref name="source"/> and rebuilds it into <paramref name="output"/>; <see cref="For"/> decides whether a launch may.</summary>
    public LiveEditWatcher(string source, string output)
    {
        _source = source;
        _output = output;
        _debounce = new Timer(_ => Rebuild());
        _watcher = new FileSystemWatcher(source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.DirectoryName };
        FileSystemEventHandler changed = (_, e) =>
        {
            // The builder's own files and editors' hidden swap files are not content.
            if (Path.GetFileName(e.FullPath).StartsWith('.')) return;
            _debounce.Change(300, Timeout.Infinite);
        };
        _watcher.Changed += changed;
        _watcher.Created += changed;
        _watcher.Deleted += changed;
        _watcher.Renamed += (s, e) => changed(s, e);
    }

    /// <summary>A watcher when the settings ask for live editing and allow it; null otherwise (with the reason on <paramref name="error"/>).</summary>
    public static LiveEditWatcher? For(LaunchSettings s, EmbeddedServices services, TextWriter error)
    {
        if (!s.LiveEdit) return null;
        if (!s.Debug || s.UpdateUrl.Length > 0 || services.Source.Length == 0)
        {
            error.WriteLine("corvane: live editing is off: it needs --debug and the built-in content server (no update URL)");
            return null;
        }
        return new LiveEditWatcher(services.Source, services.Output);
    }

    /// <summary>On the frame thread, once the start scene is up: the component that takes the rebuilt files in.</summary>
    public LiveEditing Attach()
    {
        var go = new SceneObject("LiveEditing");
        SceneObject.DontDestroyOnLoad(go);
        var target = go.AddComponent<LiveEditing>();
        lock (_gate) _target = target;
        _watcher.EnableRaisingEvents = true;
        Log.Info("live edit: watching " + _source);
        return target;
    }

    void Rebuild()
    {
        lock (_gate)
        {
            if (_target is null) return;
            try
            {
                var result = ContentBuilder.Build(new ContentBuildOptions { Source = _source, Output = _output });
                var files = result.Files.Where(f => f.Rebuilt).Select(f => (f.Name, File.ReadAllBytes(Path.Combine(_output, f.Name)))).ToList();
                if (files.Count > 0) _target.Post(files);
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                _target.PostError(e.Message);
            }
        }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _debounce.Dispose();
    }
}
