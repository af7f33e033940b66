using Corvane.Engine.Desktop;
using Corvane.Tests.Shared;
using Raylib_cs;

namespace Corvane.Desktop.Tests;

/// <summary>One real window for the in-process drawing tests: on the machine's display, or
/// on a private Xvfb server started for this test run. <see cref="SkipReason"/> says why
/// there is none.</summary>
public sealed class WindowFixture : IDisposable
{
    VirtualDisplay? _display;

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
        _display = VirtualDisplay.Ensure();
        reason = _display.Problem is { } problem ? problem + " to run the window tests" : "";
        return _display.Problem == null;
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
        _display?.Dispose();
    }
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
