/*
 * Checks the WebView component against a fake kit installed in the static WebViewKit.Current.
 * Adding the component asks the current kit for a view, so a test must choose its kit before that.
 * Calls made on the component then show up in the view's Calls list, while Post plays the page and
 * sends messages back through MessageReceived. Time-dependent behaviour advances only when a test
 * steps the engine world.
 */
using Corvane.Engine;
using Corvane.Shell.Native;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Native;

using WebView = Corvane.Shell.Native.WebView;

public sealed class WebViewTests : IDisposable
{
    /// <summary>A kit whose one view records what it was asked and lets the test post page messages.</summary>
    sealed class RecordingKit : IWebViewKit
    {
        public readonly List<View> Views = new();
        public string Name => "test";
        public IWebView CreateView()
        {
            var v = new View();
            Views.Add(v);
            return v;
        }

        public sealed class View : IWebView
        {
            public readonly List<string> Calls = new();
            public bool IsShown { get; private set; }
            /// <summary>
            /// Starts as true so that the test can see the component switch it off.
            /// </summary>
            public bool BackButtonHidesView { get; set; } = true;
            public Rect Frame { get; set; } = new(0, 0, 1, 1);
            public event Action<WebViewMessage>? MessageReceived;
            /// <summary>
            /// The empty accessors discard subscribers: this event and the next never fire here.
            /// </summary>
            public event Action<string>? PageFinished { add { } remove { } }
            public event Action<string, string>? PageFailed { add { } remove { } }
            public void Load(string url) => Calls.Add("load " + url);
            public void Show() { IsShown = true; Calls.Add("show"); }
            public void Hide() { IsShown = false; Calls.Add("hide"); }
            public void ClearCache() => Calls.Add("clear");
            public void Dispose() => Calls.Add("dispose");
            /// <summary>
            /// A URL that does not parse as a message throws, with the parser's text as the
            /// exception message, so a mistyped test URL cannot pass as a dropped message.
            /// </summary>
            public void Post(string url) => MessageReceived?.Invoke(WebViewMessage.TryParse(url, out var p) ?? throw new ArgumentException(p));
        }
    }

    readonly RecordingKit _kit = new();
    readonly LogCapture _log;

    public WebViewTests()
    {
        EngineWorld.Reset();
        // Registered after the reset, so lines logged by the reset do not count in assertions such
        // as the single expected warning.
        _log = new LogCapture();
        WebViewKit.Current = _kit;
    }

    public void Dispose()
    {
        // The kit is static and would otherwise carry over into later tests.
        WebViewKit.Current = NullWebViewKit.Instance;
        _log.Dispose();
        EngineWorld.Reset();
    }

    [Fact]
    public void Page_messages_reach_the_callback_as_JSON_with_the_path_first_and_the_arguments_in_order()
    {
        var web = new SceneObject("web").AddComponent<WebView>();
        var view = Assert.Single(_kit.Views);
        Assert.False(view.BackButtonHidesView);
        var heard = new List<string>();

        view.Post("corvane://service/ticket?x=1");   // no callback yet: dropped
        web.SetCallback(heard.Add);
        // The escapes decode to two Chinese characters for type, and to a quote, a backslash and a
        // less-than sign for q, which JSON must escape again.
        view.Post("corvane://service/ticket?type=%E5%85%85%E5%80%BC&from=kefu&q=%22%5C%3C");
        view.Post("corvane://close");
        // An argument named path would clash with the key that holds the address, so it is dropped
        // with a warning while a=1 is kept.
        view.Post("corvane://evil?path=elsewhere&a=1");
        Assert.Equal(3, heard.Count);
        // The comparison stops before the value of q, because JSON allows several escaped
        // spellings; the next assertion parses the text and compares the decoded value.
        Assert.StartsWith("""{"path":"service/ticket","type":"充值","from":"kefu","q":""", heard[0]);
        Assert.Equal("\"\\<", System.Text.Json.JsonDocument.Parse(heard[0]).RootElement.GetProperty("q").GetString());
        Assert.Equal("""{"path":"close"}""", heard[1]);
        Assert.Equal("""{"path":"evil","a":"1"}""", heard[2]);
        Assert.Contains(_log.Warnings, w => w.Contains("argument \"path\" dropped"));

        var replaced = new List<string>();
        // Setting a callback replaces the earlier one, so heard stays at three.
        web.SetCallback(replaced.Add);
        view.Post("corvane://again");
        Assert.Equal(new[] { """{"path":"again"}""" }, replaced);
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("corvane://close")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://example.com/")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_pages_load_anything_else_is_refused_with_a_log_line(string url)
    {
        var web = new SceneObject("web").AddComponent<WebView>();
        web.SetUrl(url);
        // The view exists from the moment the component is added, but it receives neither a load
        // nor a show.
        Assert.Empty(_kit.Views[0].Calls);
        Assert.False(web.IsShown);
        Assert.Contains(_log.Warnings, w => w.StartsWith("WebView: refused to load \"" + url + "\""));
    }

    [Fact]
    public void SetUrl_shows_the_page_and_Close_hides_it_then_clears_the_cache_after_the_transition()
    {
        var web = new SceneObject("web").AddComponent<WebView>();
        var view = _kit.Views[0];
        web.SetUrl("https://kefu.example.com/page?id=1");
        Assert.Equal(new[] { "load https://kefu.example.com/page?id=1", "show" }, view.Calls);
        Assert.True(web.IsShown);

        web.Close();
        Assert.False(web.IsShown);
        // 19 steps of 0.02 s make 0.38 s, still too early for the clear; two more reach 0.42 s, by
        // which time it must have happened.
        for (int i = 0; i < 19; i++) EngineWorld.Current.Step(0.02f);
        Assert.DoesNotContain("clear", view.Calls);
        for (int i = 0; i < 2; i++) EngineWorld.Current.Step(0.02f);
        Assert.Equal("clear", view.Calls[^1]);

        web.SetUrl("http://127.0.0.1:8080/again.html");   // shown again with another page
        Assert.True(web.IsShown);
        // Destroying the object disposes the view at once, without a further step.
        SceneObject.DestroyImmediate(web.SceneObject);
        Assert.Equal("dispose", view.Calls[^1]);
    }

    [Fact]
    public void On_a_UI_element_the_view_covers_that_element()
    {
        Screen.SetSize(1000, 2000);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().UpdatePlacement();
        var go = new SceneObject("web");
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        // With zero size delta and position, the element is exactly its anchor area: x from 0.1 to
        // 0.9 and y from 0.2 to 0.6, measured from the bottom. The frame uses fractions of the
        // screen, giving width 0.8 and height 0.4.
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.9f, 0.6f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        go.AddComponent<WebView>();
        EngineWorld.Current.Step(0.02f);
        var f = _kit.Views[0].Frame;
        Assert.Equal(0.1f, f.X, 3);
        Assert.Equal(0.4f, f.Y, 3);          // from the top: 1 - 0.6
        Assert.Equal(0.8f, f.Width, 3);
        Assert.Equal(0.4f, f.Height, 3);
    }

    [Fact]
    public void Without_a_kit_a_page_fails_with_one_warning_and_the_game_goes_on()
    {
        // Replaces the recording kit before the component is added, as the view comes from
        // whichever kit is current then.
        WebViewKit.Current = new NullWebViewKit("no browser here");
        var web = new SceneObject("web").AddComponent<WebView>();
        web.SetUrl("https://example.com/");
        web.SetUrl("https://example.com/2");
        // Two pages are requested but the warning appears once; each page leaves only an info
        // line.
        Assert.Equal("web view: no browser here; pages cannot be shown, the game goes on without them", Assert.Single(_log.Warnings));
        Assert.Equal(2, _log.Infos.Count(w => w.StartsWith("WebView: page https://example.com/")));
        web.Close();
        // Half a second is longer than the delay before the cache is cleared, so that step also
        // runs without a real view.
        EngineWorld.Current.Step(0.5f);
        Assert.Empty(_log.Errors);
    }
}
