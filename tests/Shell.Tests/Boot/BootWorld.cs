using System.Collections;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Native;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Boot;

/// <summary>
/// A resource check that is done at once and serves a given script file table: the boot host's
/// collaborator, standing in until content comes from an update server.
/// </summary>
public sealed class ScriptedCheck : Behaviour, IResourceCheck
{
    public Dictionary<string, byte[]> Scripts = new(StringComparer.Ordinal);
    public bool BreakInitGame;
    public int Runs;
    public bool breakInitGame => BreakInitGame;
    public IReadOnlyDictionary<string, byte[]> GetLuaFileData() => Scripts;

    public IEnumerator ResourceCheck(Text? text, Slider? bar, bool debug)
    {
        Runs++;
        yield return null;
    }

    public ScriptedCheck With(string module, string code)
    {
        Scripts[module + ".lua"] = System.Text.Encoding.UTF8.GetBytes(code);
        return this;
    }
}

/// <summary>A fresh engine, data folder and built-in resources, with the start scene's named objects.</summary>
public sealed class BootWorld : IDisposable
{
    public readonly string Data = Path.Combine(Path.GetTempPath(), "corvane-boot-" + Guid.NewGuid().ToString("N"));
    public readonly LogCapture Log;
    public SceneObject Canvas = null!, Load = null!;
    public Slider Bar = null!;

    public BootWorld()
    {
        Directory.CreateDirectory(Data);
        NewProcess();
        Log = new LogCapture();
    }

    /// <summary>As if the app started again: a fresh engine over the same data folder.</summary>
    public void NewProcess()
    {
        EngineWorld.Reset();
        Corvane.Engine.Log.Enabled = true;
        Corvane.Engine.Log.ErrorsOnly = false;
        Application.Configure(new ApplicationSettings { Version = "1.2.0", Identifier = "com.corvane.game", DataPath = Data });
        BuiltinResources.Folder = RepoPath("src/App/builtin");
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<RectTransform>();
        Canvas.AddComponent<Canvas>();
        Load = new SceneObject("Load");
        Load.Transform.SetParent(Canvas.Transform);
        var bg = new SceneObject("bg");
        bg.Transform.SetParent(Load.Transform);
        var bar = new SceneObject("bar");
        bar.Transform.SetParent(bg.Transform);
        bar.SetActive(false);
        Bar = bar.AddComponent<Slider>();
    }

    /// <summary>Creates the boot host with its resource check; it wakes (and boots) when activated.</summary>
    public (Main Main, ScriptedCheck Check) Host(Action<Main, ScriptedCheck>? setup = null)
    {
        var go = new SceneObject("Main");
        go.SetActive(false);
        var check = go.AddComponent<ScriptedCheck>();
        var main = go.AddComponent<Main>();
        main.logOutput = Main.LogOutput.All;
        setup?.Invoke(main, check);
        go.SetActive(true);
        return (main, check);
    }

    public void Frames(int count, float delta = 0.02f)
    {
        for (var i = 0; i < count; i++) EngineWorld.Current.Step(delta);
    }

    public static string RepoPath(string relative) => Corvane.Tests.Shared.Repo.Path(relative);

    public void Dispose()
    {
        Log.Dispose();
        NativeActivity.currentActivity = null;
        EngineWorld.Reset();
        Corvane.Engine.Log.Enabled = true;
        Corvane.Engine.Log.ErrorsOnly = false;
        BuiltinResources.Folder = null;
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
    }
}
