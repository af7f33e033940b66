// The boot host of the path-editing tool: the same script runtime as the game's, with a reduced
// start (no agreement, no game-server session, no log hook, three callbacks), always on the debug
// content, and "PathMain" as its entry module. The path preview hands records to its scripts.
using System.Collections;
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Script;

namespace Corvane.Shell.Boot;

public sealed class PathMian : Behaviour
{
    public const string EntryModule = "PathMain";

    public Text? text_Debug;
    public Slider? bar;

    public static PathMian? Instance { get; private set; }

    public startDelegate? startCB;
    public updateDelegate? updateCB;
    public FishGoPath? fishGoPath;
    public ScriptEnvironment? luaMainEnv;

    /// <summary>The last script error, for tools that show it.</summary>
    public string? LastError { get; private set; }

    static PathMian() => World.ResetHooks += static () => Instance = null;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.Portrait;
        Input.MultiTouchEnabled = false;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        DontDestroyOnLoad(SceneObject);
        StartRoutine(Boot());
    }

    IEnumerator Boot()
    {
        // A check placed on the object (the launcher's, a test's) serves; otherwise one of its own.
        var check = GetComponent<IResourceCheck>() ?? SceneObject.AddComponent<CheckResource>();
        yield return check.ResourceCheck(text_Debug, bar, true);
        if (check.breakInitGame)
        {
            // The debug content needs another application version: its scripts were not unpacked.
            Log.Error("path editor: the debug content needs another application version; scripts not started");
            yield break;
        }

        var env = luaMainEnv = new ScriptEnvironment();
        env.ErrorHook = e =>
        {
            LastError = e.Message;
            Log.Error(e.ToString());
        };
        ShellScripting.Configure(env);
        var files = check.GetLuaFileData();
        env.AddLoader(name => files.TryGetValue(name + ".lua", out var bytes) ? bytes : null);
        env.RegisterModule("rapidjson", ScriptModules.Json);
        if (!env.Run("require '" + EntryModule + "'", "chunk")) yield break;
        startCB = env.GetAction("start") is { } s ? new startDelegate(s) : null;
        updateCB = env.GetAction("update") is { } u ? new updateDelegate(u) : null;
        fishGoPath = env.GetAction<Transform, string>("fishGoPathEditor") is { } f ? new FishGoPath(f) : null;
        Log.Info(updateCB is null ? "True" : "False");
        Instance = this;
        startCB?.Invoke();
    }

    protected override void Update() => updateCB?.Invoke();

    public void fishGoPathF(Transform obj, string json) => fishGoPath?.Invoke(obj, json);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
