// The boot host: brings the application from its first frame to running scripts, then
// carries the per-frame work between the shell and the scripts for the whole run.
using System.Collections;
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;
using Corvane.Shell.Net;
using Corvane.Shell.Pool;
using Corvane.Shell.Script;

namespace Corvane.Shell.Boot;

public sealed partial class Main : Behaviour
{
    /// <summary>
    /// Boot acts on this once: None sets Log.Enabled to false, OnlyError sets Log.ErrorsOnly, and
    /// All matches no case, so the logger stays as it was.
    /// </summary>
    public enum LogOutput
    {
        OnlyError = 0,
        None = 1,
        All = 2,
    }

    /// <summary>
    /// Preference key; the value 1 means accepted, and showAgreement opens the dialog on any other
    /// value.
    /// </summary>
    public const string AgreementPreference = "yinsixieyi";
    const float GcInterval = 5f;

    // Settings of the start scene.
    public LogOutput logOutput = LogOutput.None;
    public bool debug;
    public string localServerAddress = "";
    public bool useLocalServer;
    /// <summary>Run after the agreement and before the resource check: what the check still
    /// needs (a content server that starts while the first frames are shown).</summary>
    public IEnumerator? beforeResourceCheck;
    public Text? text_Debug;
    public Text? text_Channel;

    /// <summary>
    /// Stays null until Boot has run the entry module and bound the callbacks; it is set just
    /// before the start callback, so scripts can already reach the host from there.
    /// </summary>
    public static Main? Instance { get; private set; }
    public static Dictionary<string, SceneObject> PrefabsInstance { get; } = new(StringComparer.Ordinal);

    // The callback table, in binding order.
    public startDelegate? startCB;
    public updateDelegate? updateCB;
    public FishGoPath? fishGoPath;
    public socketStateDelegate? socketStateCB;
    public reloginDelegate? reloginCB;
    public DownLoadTimeOut? timeoutFun;
    public socketReciveDelegate? socketReciveCB;
    public enterHallDelegate? enterHallCB;
    public enterGameDelegate? enterGameCB;
    public startShootDelegate? startShootCB;
    public stopShootDelegate? stopShootCB;
    public bulletHitDelegate? bulletHitCB;
    public platformDelegate? platformCB;
    public onApplicationFocusDelegate? focusCB;
    public onApplicationPauseDelegate? pauseCB;
    public NativeCallBack? nativeCallBack;
    public reportExceptionDelegate? reportException;

    public ScriptEnvironment? luaMainEnv;
    public Slider? bar;
    public SceneObject? obj_go;
    public bool btnBool;
    /// <summary>
    /// While true, the collection countdown in Update stands still and gccd keeps its remaining
    /// seconds.
    /// </summary>
    public bool stopgc;
    public float gccd = GcInterval;

    bool _hooked;
    /// <summary>
    /// Raised by OnScriptError, because a failing script call reports through the hook; code that
    /// needs the outcome clears the flag before the call and reads it after.
    /// </summary>
    bool _scriptFailed;
    bool _reporting;

    static Main()
    {
        // The static constructor subscribes once for the type, so a reset world starts without the
        // old host or its prefab map.
        Corvane.Engine.World.ResetHooks += static () =>
        {
            Instance = null;
            PrefabsInstance.Clear();
        };
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            // A boot host created after boot never runs; only its label is written.
            Destroy(SceneObject);
        }
        else
        {
            Screen.AutorotateToLandscapeLeft = true;
            Screen.AutorotateToLandscapeRight = true;
            Screen.AutorotateToPortrait = false;
            Screen.AutorotateToPortraitUpsideDown = false;
            Screen.Orientation = ScreenOrientation.Portrait;
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            Application.RunInBackground = true;
            Application.TargetFrameRate = 60;
            DontDestroyOnLoad(SceneObject);
            InitBar();
            // Must precede StartRoutine, since Boot reads debugMode when it creates the script
            // environment.
            CheckResource.debugMode = debug;
            obj_go = SceneObject.Find("Canvas/Load");
            HostMessages.EnsureInstalled();
            StartRoutine(Boot());
        }
        // With version 1.2, a code of 7 and debug on, the label reads "v1.2.7d".
        if (text_Channel is not null)
            text_Channel.Content = "v" + Application.Version + "." + LCC.GetQDCode() + (debug ? "d" : "");
    }

    public void InitBar()
    {
        var go = SceneObject.Find("Canvas/Load/bg/bar");
        bar = go?.GetComponent<Slider>();
        if (bar is null) return;
        bar.Value = 0f;
        go!.SetActive(true);
    }

    public void SetProgress(float progress)
    {
        if (bar is null)
        {
            Log.Error("bar is  null  ");
            return;
        }
        bar.Value = progress;
    }

    /// <summary>Opens the agreement dialog unless the user accepted it before; true when it opened.</summary>
    public bool showAgreement()
    {
        if (Preferences.GetInt(AgreementPreference) == 1) return false;
        var template = BuiltinResources.Load<SceneTemplateAsset>("agree/Agreement")
            ?? throw new InvalidOperationException("built-in template agree/Agreement is missing");
        var canvas = SceneObject.Find("Canvas");
        var dialog = (SceneObject)Instantiate<EngineObject>(template, canvas?.Transform);
        dialog.Transform.LocalPosition = Vector3.Zero;
        dialog.Transform.LocalRotation = Quaternion.Identity;
        var agreement = dialog.GetComponent<Agreement>()
            ?? throw new InvalidOperationException("agree/Agreement has no Agreement component at its root");
        agreement.SetMode("start");
        agreement.SetCallback(OnAgreement);
        return true;
    }

    void OnAgreement(string ev)
    {
        // The "agree" case sets btnBool, which lets Btngo finish and Boot go on; after "quit" the
        // flag stays false and Boot keeps waiting. Other events do nothing.
        switch (ev)
        {
            case "agree":
                SetLoadPanelScale(Vector3.One);
                btnBool = true;
                Preferences.SetInt(AgreementPreference, 1);
                Preferences.Save();
                break;
            case "quit":
                Application.Quit();
                break;
        }
    }

    /// <summary>
    /// Scaling to zero hides the panel while its scene object stays active.
    /// </summary>
    void SetLoadPanelScale(Vector3 scale)
    {
        var load = SceneObject.Find("Canvas/Load");
        if (load is not null) load.Transform.LocalScale = scale;
    }

    public IEnumerator Btngo()
    {
        while (!btnBool) yield return null;
    }

    /// <summary>
    /// Runs as a routine in fixed order: agreement, preparation, resource check, script
    /// environment, entry module, callbacks, start. Each nested routine is waited for, and a yield
    /// break leaves all later steps undone.
    /// </summary>
    IEnumerator Boot()
    {
        switch (logOutput)
        {
            case LogOutput.None: Log.Enabled = false; break;
            case LogOutput.OnlyError: Log.ErrorsOnly = true; break;
        }

        if (showAgreement())
        {
            SetLoadPanelScale(Vector3.Zero);
            yield return Btngo();
        }
        SetLoadPanelScale(Vector3.One);
        btnBool = true;
        if (beforeResourceCheck is { } prepare) yield return prepare;

        var check = GetComponent<IResourceCheck>()
            ?? throw new InvalidOperationException("the boot host's object carries no resource check");
        yield return check.ResourceCheck(text_Debug, bar, debug);
        // On this exit no environment exists and the callbacks stay null, so Update only ticks the
        // pool.
        if (check.breakInitGame) yield break;

        Log.Info("go on");
        SetProgress(1f);
        var env = luaMainEnv = ShellScripting.CreateEnvironment(developmentRun: CheckResource.debugMode);
        // Set before Run, so that errors raised while the entry module loads are logged too.
        env.ErrorHook = OnScriptError;
        var files = check.GetLuaFileData();
        // A require of 'main' asks for "main", which is looked up as "main.lua"; null means this
        // loader has no such module.
        env.AddLoader(name => files.TryGetValue(name + ".lua", out var bytes) ? bytes : null);
        env.RegisterModule("rapidjson", ScriptModules.Json);
        if (!env.Run("require 'main'", "chunk")) yield break;
        BindCallbacks(env);
        Instance = this;
        LoadManager.DownloadTimedOut += OnDownloadTimedOut;
        if (startCB is null)
        {
            Log.Error("script global \"start\" is not defined");
            yield break;
        }
        _scriptFailed = false;
        startCB();
        if (_scriptFailed) yield break;
        LCC.CallNative("{\"cmd\":\"getDeviceIds\"}");
        // Attached last, so exceptions logged earlier, during the start callback for one, are not
        // passed to reportException.
        Log.MessageLogged += HandleLog;
        _hooked = true;
    }

    // A script error is logged by the runtime's hook; it ends the rest of this frame's script work.
    void OnScriptError(ScriptError error)
    {
        _scriptFailed = true;
        Log.Error(error.ToString());
    }

    protected override void Update()
    {
        // A failed script frame also skips the collection countdown and the timed pool releases;
        // without an update callback both still run.
        if (updateCB is not null && !ScriptFrame()) return;

        if (luaMainEnv is not null && !stopgc)
        {
            // Counts frame time: at 60 frames per second a collection step runs about every 300
            // frames. The reset drops any overshoot, so -0.01 starts again at 5.
            gccd -= Time.DeltaTime;
            if (gccd <= 0f)
            {
                luaMainEnv.CollectGarbageStep();
                gccd = GcInterval;
            }
        }

        PoolCache.Instance.TickTimedReleases(Time.DeltaTime);
    }

    // Returns false when a script call failed: the rest of the frame step is skipped.
    bool ScriptFrame()
    {
        _scriptFailed = false;
        updateCB!();
        if (_scriptFailed) return false;
        // Null only while the application quits and the session is gone.
        if (NetworkService.Instance is not { } session) return true;
        // Both values are taken in one call; the relogin callback runs before the state callback,
        // and an empty state is not passed on.
        var (relogin, state) = session.TakeReloginAndState();
        if (relogin) reloginCB?.Invoke();
        if (_scriptFailed) return false;
        if (!string.IsNullOrEmpty(state)) socketStateCB?.Invoke(state);
        if (_scriptFailed) return false;
        // Drains the queue within one frame. A message is removed before its callback runs, so if
        // the second of three fails, two are gone and the third waits for a later frame. Without a
        // callback the queue is left untouched.
        while (socketReciveCB is not null && session.socketRecvQueue.TryDequeue(out var msg))
        {
            socketReciveCB(msg);
            if (_scriptFailed) return false;
        }
        return true;
    }

    // A failed download reaches the scripts only while this host is the one that booted them.
    void OnDownloadTimedOut()
    {
        if (Instance == this && IsAlive(this)) timeoutFun?.Invoke();
    }

    public void fishGoPathF(Transform obj, string json) => fishGoPath?.Invoke(obj, json);

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        // An exception inside the report itself must not report itself again.
        if (type != LogType.Exception || reportException is null || _reporting) return;
        // The finally block clears the flag even when the report throws; left set, it would
        // silence all later exception reports.
        _reporting = true;
        try { reportException(logString, stackTrace); }
        finally { _reporting = false; }
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so this also suits a host whose
        // boot ended early. Left attached, the static event would keep the destroyed host
        // referenced.
        LoadManager.DownloadTimedOut -= OnDownloadTimedOut;
        if (_hooked) Log.MessageLogged -= HandleLog;
    }
}
