// The desktop's web view kit: each view is a corvane-webview process (WebKitGTK in a window
// of its own), driven over JSON lines on its standard streams. The frame thread writes
// commands and, once per frame, hands the helper's events to the view's listeners and keeps
// the helper's window over the game's picture (following moves, resizes and letter-boxing).
// A machine without WebKitGTK gets one warning and failed pages; the game goes on.
// Depends on: Engine (web view surface, log), raylib (window position).
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

/// <summary>A rectangle in screen pixels (top-left origin).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

public sealed class HelperWebViewKit : IWebViewKit, IDisposable
{
    public const string HelperName = "corvane-webview";

    readonly string _helper;
    readonly string? _webKitLibrary;
    readonly Func<ScreenRect?> _viewRect;
    readonly List<HelperView> _views = new();
    string? _unavailable;
    bool _warned;

    /// <param name="helper">The helper's .dll (run by this process's dotnet host) or executable.</param>
    /// <param name="viewRect">Where the game's picture is on the screen now; null while it cannot be seen.</param>
    /// <param name="webKitLibrary">Another WebKitGTK library to load (the default is the system's).</param>
    public HelperWebViewKit(string helper, Func<ScreenRect?> viewRect, string? webKitLibrary = null)
    {
        _helper = helper;
        _viewRect = viewRect;
        _webKitLibrary = webKitLibrary;
    }

    /// <summary>The helper beside the launcher.</summary>
    public static string DefaultHelper => Path.Combine(AppContext.BaseDirectory, HelperName + ".dll");

    /// <summary>The picture of <paramref name="window"/> on the screen: the window's position plus its letter-box.</summary>
    public static Func<ScreenRect?> PictureOf(DesktopWindow window) => () =>
    {
        if (!window.IsOpen || window.IsMinimised) return null;
        var box = window.Box;
        if (box.IsEmpty) return null;
        var pos = Raylib.GetWindowPosition();
        return new ScreenRect((int)pos.X + box.X, (int)pos.Y + box.Y, box.Width, box.Height);
    };

    public string Name => "WebKitGTK";

    /// <summary>Why no page can be shown, once that is known; null while the kit may work.</summary>
    public string? Unavailable => _unavailable;

    public IWebView CreateView()
    {
        var view = new HelperView(this);
        _views.Add(view);
        return view;
    }

    /// <summary>Delivers the helpers' events and places their windows. Frame thread, once per frame.</summary>
    public void Update()
    {
        var rect = _viewRect();
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            if (_views[i].Disposed) _views.RemoveAt(i);
            else _views[i].Update(rect);
        }
    }

    void MarkUnavailable(string reason)
    {
        _unavailable ??= reason;
        if (_warned) return;
        _warned = true;
        Log.Warning($"web view: {Name} is not available ({reason}); pages cannot be shown, the game goes on without them");
    }

    public void Dispose()
    {
        foreach (var v in _views) v.Dispose();
        _views.Clear();
    }

    static readonly TimeSpan ExitOutputWait = TimeSpan.FromSeconds(5);

    sealed class HelperView(HelperWebViewKit kit) : IWebView
    {
        readonly ConcurrentQueue<string> _events = new();
        readonly ConcurrentQueue<string> _errors = new();
        Process? _process;
        Task _outputEnded = Task.CompletedTask;
        Stopwatch? _exitSeen;
        string? _loading;
        bool _fatal, _mapped;
        ScreenRect? _placed;

        public bool Disposed { get; private set; }
        public bool IsShown { get; private set; }
        public bool BackButtonHidesView { get; set; } = true;
        public Rect Frame { get; set; } = new(0, 0, 1, 1);
        public event Action<WebViewMessage>? MessageReceived;
        public event Action<string>? PageFinished;
        public event Action<string, string>? PageFailed;

        public void Load(string url)
        {
            string? reason = kit._unavailable;
            if (reason != null || !EnsureStarted(out reason))
            {
                reason ??= "the web view helper did not start";
                kit.MarkUnavailable(reason);
                PageFailed?.Invoke(url, reason);
                return;
            }
            _loading = url;
            Send(new JsonObject { ["op"] = "load", ["url"] = url });
        }

        public void Show() => IsShown = true;

        public void Hide()
        {
            IsShown = false;
            if (_mapped) Send(new JsonObject { ["op"] = "hide" });
            _mapped = false;
        }

        public void ClearCache()
        {
            if (_process != null) Send(new JsonObject { ["op"] = "clear" });
        }

        bool EnsureStarted(out string? reason)
        {
            reason = null;
            if (_process is { HasExited: false }) return true;
            if (!File.Exists(kit._helper))
            {
                reason = "the helper " + kit._helper + " is missing";
                return false;
            }
            var dll = kit._helper.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var psi = new ProcessStartInfo(dll ? DotnetHost() : kit._helper)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardInputEncoding = new System.Text.UTF8Encoding(false),
                StandardOutputEncoding = System.Text.Encoding.UTF8,
            };
            if (dll) psi.ArgumentList.Add(kit._helper);
            if (kit._webKitLibrary != null) psi.Environment["CORVANE_WEBKIT_LIB"] = kit._webKitLibrary;
            try
            {
                var p = Process.Start(psi)!;
                var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data != null) _events.Enqueue(e.Data);
                    else ended.TrySetResult();
                };
                p.ErrorDataReceived += (sender, e) =>
                {
                    if (e.Data == null) return;
                    _errors.Enqueue(e.Data);
                    while (_errors.Count > 20) _errors.TryDequeue(out _);
                };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                _process = p;
                _outputEnded = ended.Task;
                _exitSeen = null;
                _mapped = false;
                _placed = null;
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                reason = "cannot start " + kit._helper + ": " + e.Message;
                return false;
            }
        }

        static string DotnetHost()
        {
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        }

        void Send(JsonObject command)
        {
            if (_process is not { HasExited: false } p) return;
            try
            {
                p.StandardInput.WriteLine(command.ToJsonString());
                p.StandardInput.Flush();
            }
            catch (IOException) { }   // it stopped; Update reports it
        }

        public void Update(ScreenRect? picture)
        {
            while (_events.TryDequeue(out var line)) Handle(line);
            if (_process is { HasExited: true } gone)
            {
                // The exit can be seen before the helper's last lines (its "fatal" among them) are
                // read: wait for the end of its output, a short while at most, since a child of the
                // helper may still hold the pipe open.
                _exitSeen ??= Stopwatch.StartNew();
                if (!_outputEnded.IsCompleted && _exitSeen.Elapsed < ExitOutputWait) return;
                while (_events.TryDequeue(out var line)) Handle(line);
                if (!_fatal) Log.Warning($"web view: the helper stopped (exit code {gone.ExitCode}): {string.Join(" | ", _errors)}");
                gone.Dispose();
                _process = null;
                _mapped = false;
                if (_loading is { } url)
                {
                    _loading = null;
                    PageFailed?.Invoke(url, kit._unavailable ?? "the web view helper stopped");
                }
                return;
            }
            if (_process == null) return;
            var area = picture is { IsEmpty: false } p ? Within(p, Frame) : (ScreenRect?)null;
            bool visible = IsShown && area is { IsEmpty: false };
            if (visible && area != _placed)
            {
                var r = area!.Value;
                Send(new JsonObject { ["op"] = "place", ["x"] = r.X, ["y"] = r.Y, ["w"] = r.Width, ["h"] = r.Height });
                _placed = r;
            }
            if (visible != _mapped)
            {
                Send(new JsonObject { ["op"] = visible ? "show" : "hide" });
                _mapped = visible;
            }
        }

        // The frame's part of the picture, whole pixels, at least one pixel wide and high.
        static ScreenRect Within(ScreenRect p, Rect f)
        {
            int x0 = p.X + (int)MathF.Round(Math.Clamp(f.XMin, 0f, 1f) * p.Width), y0 = p.Y + (int)MathF.Round(Math.Clamp(f.YMin, 0f, 1f) * p.Height);
            int x1 = p.X + (int)MathF.Round(Math.Clamp(f.XMax, 0f, 1f) * p.Width), y1 = p.Y + (int)MathF.Round(Math.Clamp(f.YMax, 0f, 1f) * p.Height);
            return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
        }

        void Handle(string line)
        {
            JsonObject? ev;
            try { ev = JsonNode.Parse(line) as JsonObject; }
            catch (JsonException) { return; }   // not one of ours (a library's own output)
            if (ev == null) return;
            string Text(string key) => ev[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            switch (Text("ev"))
            {
                case "fatal":
                    _fatal = true;
                    kit.MarkUnavailable(Text("error"));
                    break;
                case "loaded":
                    _loading = null;
                    Log.Info("web view: loaded " + Text("url"));
                    PageFinished?.Invoke(Text("url"));
                    break;
                case "failed":
                    _loading = null;
                    Log.Warning($"web view: page {Text("url")} failed: {Text("error")}");
                    PageFailed?.Invoke(Text("url"), Text("error"));
                    break;
                case "refused":
                    Log.Warning($"web view: refused to open {Text("url")}: only http and https pages and {WebViewMessage.Prefix} messages are allowed");
                    break;
                case "message":
                    var msg = WebViewMessage.TryParse(Text("url"), out var problem);
                    if (msg == null) Log.Warning("web view: page message dropped: " + problem);
                    else MessageReceived?.Invoke(msg);
                    break;
                case "back":
                    if (BackButtonHidesView) Hide();
                    break;
                case "error":
                    Log.Warning("web view: " + Text("error"));
                    break;
            }
        }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            if (_process is { } p)
            {
                try
                {
                    if (!p.HasExited)
                    {
                        p.StandardInput.WriteLine("""{"op":"quit"}""");
                        p.StandardInput.Close();
                        if (!p.WaitForExit(2000)) p.Kill();
                    }
                }
                catch (Exception e) when (e is IOException or InvalidOperationException) { }
                p.Dispose();
                _process = null;
            }
        }
    }
}
