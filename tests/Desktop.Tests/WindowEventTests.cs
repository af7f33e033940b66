using System.Diagnostics;
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// A press and release that reach the window together (a touchpad tap, xdotool's click) must
// still be seen by the game: a press frame, then a release frame.
[Collection(WindowCollection.Name)]
public sealed class WindowEventTests : IDisposable
{
    readonly WindowFixture _w;

    public WindowEventTests(WindowFixture w)
    {
        _w = w;
        Engine.World.Reset();
    }

    public void Dispose() => Engine.World.Reset();

    static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(LiveLauncher.Xdotool!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000), "xdotool did not finish");
    }

    static string WindowId()
    {
        var psi = new ProcessStartInfo(LiveLauncher.Xdotool!, ["search", "--name", "corvane tests"]) { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var ids = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit(5000);
        Assert.NotEmpty(ids);
        return ids[^1];
    }

    [WindowFact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_give_a_press_frame_then_a_release_frame()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed: apt-get install xdotool");
        var window = _w.Window!;
        var input = new DesktopInput(window);
        Assert.True(input.QueuedEvents, "the window's events are not queued");
        var world = Engine.World.Current;
        using var feeding = world.AddSystem(FramePhase.Input, input.Feed);
        var id = WindowId();

        void Frame()
        {
            window.Present();
            world.Step(1f / 60);
        }

        // The X server may pass the events on a few frames later on a busy machine: frames until
        // the first one that sees anything of the button, which must be the press.
        void FrameUntil(Func<bool> seen, string what)
        {
            var clock = Stopwatch.StartNew();
            do
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what + " never reached the game");
                Thread.Sleep(5);
                Frame();
            }
            while (!seen());
        }

        Frame();
        Xdo("mousemove", "--window", id, "100", "100", "click", "1");
        FrameUntil(() => Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0), "the click");
        Assert.True(Input.GetMouseButtonDown(0), "no press frame for a click");
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(1, Input.TouchCount);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0), "no release frame after the press");
        Assert.False(Input.GetMouseButton(0));

        // A click with the pointer gone elsewhere before the frame that replays it: the press
        // and its release are seen where the button changed, the move only after them.
        Assert.True(DesktopInput.ToScreen(window.Box, window.PictureWidth, window.PictureHeight, new System.Numerics.Vector2(100, 100), out var clicked));
        Xdo("mousemove", "--window", id, "100", "100", "click", "1", "mousemove", "--window", id, "160", "220");
        FrameUntil(() => Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0), "the second click");
        Assert.True(Input.GetMouseButtonDown(0), "no press frame for the second click");
        Assert.Equal(clicked.X, Input.MousePosition.X, 1f);
        Assert.Equal(clicked.Y, Input.MousePosition.Y, 1f);
        Assert.Equal(clicked.X, Input.GetTouch(0).Position.X, 1f);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0), "no release frame after the second press");
        Assert.Equal(clicked.X, Input.MousePosition.X, 1f);
        Frame();
        Assert.NotEqual(clicked.X, Input.MousePosition.X, 1f);

        Xdo("windowfocus", "--sync", id);
        Frame();
        Xdo("key", "a");
        FrameUntil(() => Input.GetKeyDown(KeyCode.A) || Input.GetKey(KeyCode.A) || Input.GetKeyUp(KeyCode.A), "the key tap");
        Assert.True(Input.GetKeyDown(KeyCode.A), "no down frame for a key tap");
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.A), "no up frame after the key's down frame");
        Assert.False(Input.GetKey(KeyCode.A));
    }
}
