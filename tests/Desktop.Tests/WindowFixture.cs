using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvane.Engine.Desktop;
using Raylib_cs;

namespace Corvane.Desktop.Tests;

/// <summary>One real window for the in-process drawing tests: on the machine's display, or
/// on a private Xvfb server started for this test run. <see cref="SkipReason"/> says why
/// there is none.</summary>
public sealed partial class WindowFixture : IDisposable
{
    Process? _xvfb;

    public WindowFixture()
    {
        if (!TryDisplay(out var reason))
        {
            SkipReason = reason;
            return;
        }
        Window = new DesktopWindow(new DesktopWindowOptions { Title = "corvane tests", TargetFps = 0, VSync = false });
        Window.Open();
        Window.SetTargetFps(0);
        Text = new TextRenderer(FontFile.Locate(null));
    }

    public DesktopWindow? Window { get; }
    public TextRenderer? Text { get; }
    public string? SkipReason { get; }

    /// <summary>Fails the test when the window could not be opened although a display
    /// looked available (the test was not skipped).</summary>
    public void Require()
    {
        if (Window == null) Assert.Fail(SkipReason ?? "no window");
    }

    bool TryDisplay(out string reason)
    {
        reason = "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            reason = "no display (DISPLAY unset) and no Xvfb on this machine: install xvfb to run the window tests";
            return false;
        }
        // Xvfb picks the display itself and writes its number once it listens: choosing a free
        // number here races with other test runs on the machine, and a lost race meant using
        // (and losing) another run's display.
        var p = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out var n) || p.HasExited)
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            reason = "could not start Xvfb";
            return false;
        }
        _xvfb = p;
        // The window library reads the process environment, not .NET's copy of it.
        setenv("DISPLAY", $":{n}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        return true;
    }

    /// <summary>The colour at picture pixel (<paramref name="x"/>, <paramref name="y"/>) of a
    /// frame read by <see cref="ReadPicture"/>: the window pixel that picture pixel's centre
    /// lands on through the letter-box (RGBA).</summary>
    public Corvane.Engine.Color32 Pixel(Image image, int x, int y)
    {
        var view = PictureView.Fit(image.Width, image.Height, Window!.PictureWidth, Window.PictureHeight);
        int wx = Math.Clamp((int)MathF.Floor(view.X(x + 0.5f)), 0, image.Width - 1);
        int wy = Math.Clamp((int)MathF.Floor(view.Y(y + 0.5f)), 0, image.Height - 1);
        unsafe
        {
            var p = (byte*)image.Data + (wy * image.Width + wx) * 4;
            return new Corvane.Engine.Color32(p[0], p[1], p[2], p[3]);
        }
    }

    /// <summary>Reads the frame drawn so far back from the window (window-sized, top row
    /// first); read its picture pixels with <see cref="Pixel"/>, unload it after use.</summary>
    public Image ReadPicture()
    {
        var image = Window!.ReadBackBuffer();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    public void Dispose()
    {
        Text?.Dispose();
        Window?.Dispose();
        if (_xvfb != null)
        {
            // A terminated server removes its socket and lock; a killed one would leave them.
            try
            {
                kill(_xvfb.Id, 15);
                if (!_xvfb.WaitForExit(3000)) _xvfb.Kill();
            }
            catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
    }

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>A test that needs a window: on the display, or on a virtual one (Xvfb or
/// xvfb-run). Skipped, saying why, only when the machine has none of them.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoWindow;

    /// <summary>Why no window can open here, or null when one can.</summary>
    internal static string? NoWindow
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")) && File.Exists(Path.Combine(d, "xvfb-run")));
            return found ? null : "no display (DISPLAY unset) and no Xvfb/xvfb-run on this machine: install xvfb to run the window tests";
        }
    }
}

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.NoWindow;
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
