// WebView: a web page shown over the game, whose messages reach a script function as JSON
// text. Only http and https pages load; a page speaks to the game through the kit's message
// scheme (corvane://path?key=value...), which arrives as {"path": path, key: value, ...}.
// Depends on: Engine web view kit.
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Native;

[ScriptFacing]
public sealed class WebView : Behaviour
{
    /// <summary>Seconds of the show and hide transitions (no fade, from and to no edge).</summary>
    public const float TransitionSeconds = 0.4f;

    static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>The kit's view this component drives; made from the platform's kit when none was set.</summary>
    [NonSerialized] public IWebView? web;
    /// <summary>Receives each page message as JSON text.</summary>
    [NonSerialized] public Action<string>? callback;

    [NonSerialized] float _clearIn = -1f;

    public bool IsShown => web?.IsShown ?? false;

    protected override void Awake() => EnsureView();

    IWebView EnsureView()
    {
        if (web != null) return web;
        web = WebViewKit.Current.CreateView();
        // The back key belongs to the game's scripts, not to the kit.
        web.BackButtonHidesView = false;
        web.MessageReceived += OnMessage;
        web.PageFailed += OnPageFailed;
        return web;
    }

    /// <summary>Loads <paramref name="url"/> and shows the view; anything but an http or https URL is refused with a log line.</summary>
    public void SetUrl(string url)
    {
        if (!IsWebPage(url))
        {
            Log.Warning($"WebView: refused to load \"{url}\": only http and https pages load");
            return;
        }
        var view = EnsureView();
        _clearIn = -1f;
        view.Load(url);
        // Without fade or edge there is nothing to animate: the view is there at once.
        view.Show();
    }

    /// <summary>Hides the view; its cache is cleared once the hide transition is over.</summary>
    public void Close()
    {
        if (web == null) return;
        web.Hide();
        _clearIn = TransitionSeconds;
    }

    public void SetCallback(Action<string>? callback) => this.callback = callback;

    public static bool IsWebPage(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    /// <summary>
    /// The message as the scripts get it: "path" first, then every argument in the page's order.
    /// An argument named "path" cannot replace the message's path: it is dropped with a log line.
    /// </summary>
    public static string ToJson(WebViewMessage message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_json))
        {
            w.WriteStartObject();
            w.WriteString("path", message.Path);
            foreach (var (key, value) in message.Arguments)
            {
                if (key == "path")
                {
                    Log.Warning($"WebView: page message {message.Path}: argument \"path\" dropped, the message's path is kept");
                    continue;
                }
                w.WriteString(key, value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    void OnMessage(WebViewMessage message)
    {
        if (callback is not { } cb) return;
        cb(ToJson(message));
    }

    // The kit has said why (once); each page that could not be shown is a plain line.
    void OnPageFailed(string url, string error) => Log.Info($"WebView: page {url} could not be shown: {error}");

    protected override void Update()
    {
        if (web != null) web.Frame = FrameOnScreen();
        if (_clearIn < 0f) return;
        _clearIn -= Time.UnscaledDeltaTime;
        if (_clearIn > 0f) return;
        _clearIn = -1f;
        web?.ClearCache();
    }

    // On a UI element the view covers that element; elsewhere the whole picture.
    Rect FrameOnScreen()
    {
        if (GetComponent<RectTransform>() is not { } rt || rt.GetComponentInParent<Canvas>() is not { } canvas
            || Screen.Width <= 0 || Screen.Height <= 0)
            return new Rect(0, 0, 1, 1);
        var root = canvas.RootCanvas;
        var camera = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
        var r = RectTransformUtility.ScreenRect(rt, camera);
        float w = Screen.Width, h = Screen.Height;
        return new Rect(r.XMin / w, 1f - r.YMax / h, r.Width / w, r.Height / h);
    }

    protected override void OnDestroy()
    {
        callback = null;
        if (web == null) return;
        web.MessageReceived -= OnMessage;
        web.PageFailed -= OnPageFailed;
        web.Hide();
        web.Dispose();
        web = null;
    }
}
