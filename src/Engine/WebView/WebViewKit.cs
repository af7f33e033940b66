// The in-game web view kit: a browser view shown over the game's picture, reporting the
// page's messages. The platform back-end installs its kit in WebViewKit.Current; without one
// (headless, or no browser engine on the machine) views report every page as failed.
// Events are raised on the frame thread. Depends on: nothing else of the engine.
namespace Corvane.Engine;

/// <summary>A platform's browser: makes views.</summary>
public interface IWebViewKit
{
    /// <summary>A short name for log lines ("WebKitGTK", "none").</summary>
    string Name { get; }

    /// <summary>A new, hidden view with no page.</summary>
    IWebView CreateView();
}

/// <summary>One browser view over the game's picture.</summary>
public interface IWebView : IDisposable
{
    /// <summary>Starts loading <paramref name="url"/> (an http or https URL; callers check).</summary>
    void Load(string url);

    /// <summary>Shows the view over the game's picture.</summary>
    void Show();

    /// <summary>Hides the view; the page stays loaded.</summary>
    void Hide();

    /// <summary>Drops the view's cached pages and resources.</summary>
    void ClearCache();

    bool IsShown { get; }

    /// <summary>The part of the game's picture the view covers, as fractions of it (top-left origin); all of it by default.</summary>
    Rect Frame { get; set; }

    /// <summary>Whether the back key (Escape on the desktop) inside the view hides it; on by default.</summary>
    bool BackButtonHidesView { get; set; }

    /// <summary>A page asked for a URL of the message scheme.</summary>
    event Action<WebViewMessage>? MessageReceived;

    /// <summary>A page finished loading (its URL).</summary>
    event Action<string>? PageFinished;

    /// <summary>A page could not be shown (its URL and why).</summary>
    event Action<string, string>? PageFailed;
}

public static class WebViewKit
{
    /// <summary>The kit views are made with; the null kit until a back-end installs one.</summary>
    public static IWebViewKit Current { get; set; } = NullWebViewKit.Instance;
}

/// <summary>No browser here: every page fails, with one warning per process saying why.</summary>
public sealed class NullWebViewKit : IWebViewKit
{
    public static readonly NullWebViewKit Instance = new("no web view kit on this platform (headless run)");

    readonly string _reason;
    int _warned;

    public NullWebViewKit(string reason) => _reason = reason;

    public string Name => "none";

    public IWebView CreateView() => new View(this);

    void Warn()
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0) Log.Warning("web view: " + _reason + "; pages cannot be shown, the game goes on without them");
    }

    sealed class View(NullWebViewKit kit) : IWebView
    {
        public bool IsShown { get; private set; }
        public bool BackButtonHidesView { get; set; } = true;
        public Rect Frame { get; set; } = new(0, 0, 1, 1);
        public event Action<WebViewMessage>? MessageReceived { add { } remove { } }
        public event Action<string>? PageFinished { add { } remove { } }
        public event Action<string, string>? PageFailed;

        public void Load(string url)
        {
            kit.Warn();
            PageFailed?.Invoke(url, kit._reason);
        }

        public void Show() => IsShown = false;
        public void Hide() => IsShown = false;
        public void ClearCache() { }
        public void Dispose() { }
    }
}
