// Live editing in development runs: files the content builder rebuilt while the game runs are
// taken in without a restart. A changed script module is required again; a table module keeps
// working for whoever holds the old table (it forwards to the new one), and a module that defines
// onReload(old) gets the old table first to carry its state over. A module that fails to load
// leaves the old one running and its error on screen. A changed bundle goes into the local file
// table and the unheld caches are dropped, so the next request for a template, picture or sound
// opens the new one. Only ever on with debug content (never against a release update server).
using System.Collections.Concurrent;
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Authoring;

public sealed class LiveEditing : Behaviour, IOverlayGui
{
    public static LiveEditing? Instance { get; private set; }

    readonly ConcurrentQueue<(IReadOnlyList<(string Name, byte[] Bytes)>? Files, string? Error)> _pending = new();

    /// <summary>The last reload or build error, shown on screen until a reload succeeds.</summary>
    public string? LastError { get; private set; }

    /// <summary>Modules required again by the last batch.</summary>
    public IReadOnlyList<string> LastReloaded { get; private set; } = [];

    static LiveEditing() => World.ResetHooks += static () => Instance = null;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Hands over rebuilt published files (any thread); they are taken in at the next frame.</summary>
    public void Post(IReadOnlyList<(string Name, byte[] Bytes)> files) => _pending.Enqueue((files, null));

    /// <summary>Reports a build that refused the content (any thread); shown on screen.</summary>
    public void PostError(string message) => _pending.Enqueue((null, message));

    protected override void Update()
    {
        while (_pending.TryDequeue(out var item))
        {
            if (item.Error is { } e)
            {
                LastError = e;
                Log.Error("live edit: " + e);
            }
            else Apply(item.Files!);
        }
    }

    /// <summary>Takes in rebuilt files now. False (and nothing changed) when not on debug content.</summary>
    public bool Apply(IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        if (!CheckResource.debugMode)
        {
            Log.Error("live edit: refused, the game runs on release content");
            return false;
        }
        var modules = new List<string>();
        var changed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, bytes) in files)
        {
            if (name is "lua.ab" or "luadata.ab") modules.AddRange(TakeScripts(bytes));
            else if (name != "version.json")
            {
                CheckResource.LocalFileData[name.ToLowerInvariant()] = bytes;
                changed.Add(name);
            }
        }
        bool bundles = changed.Count > 0;
        if (bundles) Forget(changed);
        var reloaded = new List<string>();
        string? error = null;
        if (Main.Instance?.luaMainEnv is { IsDisposed: false } env)
        {
            foreach (var module in modules)
            {
                switch (Reload(env, module))
                {
                    case null: break;
                    case "": reloaded.Add(module); break;
                    case var e: error = e; break;
                }
            }
        }
        LastReloaded = reloaded;
        if (error is not null)
        {
            LastError = error;
            Log.Error("live edit: " + error);
        }
        else if (reloaded.Count > 0 || bundles)
        {
            LastError = null;
            Log.Info("live edit: " + string.Join(", ", reloaded.Concat(files.Where(f => f.Name is not ("lua.ab" or "luadata.ab" or "version.json")).Select(f => f.Name))));
        }
        return true;
    }

    // The caches stop answering for the changed bundles: the next request opens the new bytes.
    // Holders keep what they were given (their handles keep the old tasks alive until let go).
    static void Forget(HashSet<string> bundles)
    {
        bool Changed(string path) => bundles.Contains(path) || bundles.Contains(LoadManager.WithBundleExtension(path));
        for (int i = AssetManager.m_Cache.Count - 1; i >= 0; i--)
        {
            var task = AssetManager.m_Cache[i];
            if (!Changed(task.path)) continue;
            AssetManager.m_Cache.RemoveAt(i);
            task.Release();
        }
        for (int i = BundleManager.m_Cache.Count - 1; i >= 0; i--)
        {
            var task = BundleManager.m_Cache[i];
            if (!Changed(task.path)) continue;
            BundleManager.m_Cache.RemoveAt(i);
            task.Release();
        }
    }

    // The script bundle's modules whose text changed go into the script file table.
    static List<string> TakeScripts(byte[] bytes)
    {
        var changed = new List<string>();
        var bundle = AssetBundle.OpenFromMemory(CheckResource.Decompress((byte[])bytes.Clone()));
        if (bundle is null)
        {
            Log.Error("live edit: a rebuilt script bundle does not open");
            return changed;
        }
        foreach (var name in bundle.GetAllAssetNames())
        {
            if (bundle.LoadAsset<TextAsset>(name) is not { } text || !name.EndsWith(".lua", StringComparison.Ordinal)) continue;
            var code = text.Bytes;
            if (CheckResource.LuaFileData.TryGetValue(name, out var old) && old.AsSpan().SequenceEqual(code)) continue;
            CheckResource.LuaFileData[name] = code;
            changed.Add(name[..^4]);
        }
        bundle.Unload(true);
        return changed;
    }

    // Our own reload step, run in the game's environment: "" when reloaded, null when the module
    // was never required (it loads fresh when it is), else the error.
    const string ReloadChunk = """
        return function(name)
          local old = package.loaded[name]
          if old == nil then return nil end
          package.loaded[name] = nil
          local ok, new = pcall(require, name)
          if not ok then
            package.loaded[name] = old
            return tostring(new)
          end
          if type(old) == "table" and type(new) == "table" and old ~= new then
            if type(new.onReload) == "function" then
              local hooked, err = pcall(new.onReload, old)
              if not hooked then package.loaded[name] = old return tostring(err) end
            end
            -- Whoever holds the old table reaches the new module through it.
            for k in pairs(old) do old[k] = nil end
            setmetatable(old, { __index = new, __newindex = new })
          end
          return ""
        end
        """;

    static string? Reload(ScriptEnvironment env, string module)
    {
        var fn = env.Evaluate(ReloadChunk, "=live-edit").AsFunction();
        var results = fn.Call(ScriptValue.FromString(module));
        var r = results.Length > 0 ? results[0] : ScriptValue.Nil;
        return r.Kind == ScriptValueKind.String ? r.AsString() : null;
    }

    static readonly OverlayStyle s_error = new() { FontSize = 14, TextColor = Color.White, Background = new Color(0.6f, 0.05f, 0.05f, 0.85f), Padding = 6, WordWrap = true };

    public void OnOverlay()
    {
        if (LastError is null) return;
        Overlay.Label(new Rect(4, Screen.Height - 124, Screen.Width - 8, 120), "脚本错误（仍在运行旧版本）\n" + LastError, s_error);
    }
}
