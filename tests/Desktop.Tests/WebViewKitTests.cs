using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// The desktop web view kit against a stand-in helper process, no window: what the kit makes of
// a helper that ends.
public sealed class WebViewKitTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-webkit-").FullName;
    readonly MemoryLogSink _log = new();

    public WebViewKitTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_helper_whose_last_line_arrives_after_its_exit_still_makes_the_kit_unavailable_once()
    {
        // The helper ends at once; its "fatal" line comes a moment later through a child that
        // holds its output open, as happens on a busy machine when the exit is seen first.
        var helper = Path.Combine(_dir, "helper.sh");
        File.WriteAllText(helper, """
            #!/bin/sh
            ( sleep 0.3; echo '{"ev":"fatal","error":"no browser engine here"}' ) &
            exit 3
            """.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(helper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var kit = new HelperWebViewKit(helper, () => new ScreenRect(0, 0, 100, 100));
        var failed = new List<(string Url, string Reason)>();
        var view = kit.CreateView();
        view.PageFailed += (url, reason) => failed.Add((url, reason));
        view.Load("http://127.0.0.1:9/a.html");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (failed.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            kit.Update();
            Thread.Sleep(10);
        }
        view.Load("http://127.0.0.1:9/b.html");   // known now: fails at once, no helper started again

        Assert.Equal([("http://127.0.0.1:9/a.html", "no browser engine here"), ("http://127.0.0.1:9/b.html", "no browser engine here")], failed);
        Assert.Equal("no browser engine here", kit.Unavailable);
        var warning = Assert.Single(_log.Lines, l => l.Type == LogType.Warning);
        Assert.StartsWith("web view: WebKitGTK is not available (no browser engine here)", warning.Message);
    }
}
