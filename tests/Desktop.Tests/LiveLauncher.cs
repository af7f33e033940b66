using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

/// <summary>
/// A `corvane` process in a window on the test display, watched while it runs: its output as it
/// comes, its window's pixels read back from the X server, and clicks sent as real pointer
/// events through xdotool.
/// </summary>
sealed unsafe partial class LiveLauncher : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly object _gate = new();
    nint _display;
    ulong _window;

    public LiveLauncher(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "corvane.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>xdotool on the PATH, or null.</summary>
    public static string? Xdotool { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    void Append(string? line)
    {
        if (line == null) return;
        lock (_gate) _output.AppendLine(line);
    }

    public string Output
    {
        get { lock (_gate) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Polls <paramref name="done"/> until it holds; false after <paramref name="seconds"/> or once the process is gone.</summary>
    public bool WaitFor(Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();   // the output's last lines are read before the last look
                return done();
            }
            Thread.Sleep(40);
        }
        return false;
    }

    /// <summary>The next capture for which <paramref name="match"/> holds, or null after <paramref name="seconds"/>.</summary>
    public Texture2D? WaitForPicture(Func<Texture2D, bool> match, double seconds)
    {
        Texture2D? found = null;
        WaitFor(() => Capture() is { } shot && match(shot) && (found = shot) != null, seconds);
        return found;
    }

    /// <summary>The window's pixels now (top row first), or null while it is not mapped.</summary>
    public Texture2D? Capture() => FindWindow() is { } window ? CaptureDrawable(window) : null;

    /// <summary>The whole screen now (top row first): every window on it, as a player sees them.</summary>
    public Texture2D? CaptureScreen()
    {
        FindWindow();
        return _display == 0 ? null : CaptureDrawable(XDefaultRootWindow(_display));
    }

    Texture2D? CaptureDrawable(ulong window)
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            if (XGetGeometry(_display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 || w == 0 || h == 0) return null;
            var image = XGetImage(_display, window, 0, 0, w, h, ulong.MaxValue, ZPixmap);
            XSync(_display, 0);
            if (image == 0) return null;
            try
            {
                return Convert(image);
            }
            finally
            {
                // XDestroyImage is a macro over the image's own destroy function.
                var destroy = (delegate* unmanaged<nint, int>)Marshal.ReadIntPtr(image, 96);
                destroy(image);
            }
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    static Texture2D Convert(nint image)
    {
        int w = Marshal.ReadInt32(image, 0), h = Marshal.ReadInt32(image, 4);
        var data = (byte*)Marshal.ReadIntPtr(image, 16);
        int stride = Marshal.ReadInt32(image, 44), bpp = Marshal.ReadInt32(image, 48);
        ulong rm = (ulong)Marshal.ReadInt64(image, 56), gm = (ulong)Marshal.ReadInt64(image, 64), bm = (ulong)Marshal.ReadInt64(image, 72);
        if (bpp != 32) throw new NotSupportedException($"window capture wants 32 bits per pixel (got {bpp}); run the display at depth 24");
        int rs = Shift(rm), gs = Shift(gm), bs = Shift(bm);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var row = (uint*)(data + y * stride);
            for (int x = 0; x < w; x++)
            {
                ulong p = row[x];
                int i = (y * w + x) * 4;
                rgba[i] = (byte)((p & rm) >> rs);
                rgba[i + 1] = (byte)((p & gm) >> gs);
                rgba[i + 2] = (byte)((p & bm) >> bs);
                rgba[i + 3] = 255;
            }
        }
        var tex = new Texture2D(w, h);
        tex.LoadRawTextureData(rgba);
        return tex;
    }

    static int Shift(ulong mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    ulong? FindWindow()
    {
        if (_window != 0) return _window;
        if (_display == 0)
        {
            _display = XOpenDisplay(null);
            if (_display == 0) throw new InvalidOperationException("cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        var ids = Xdo("search", "--onlyvisible", "--pid", _process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (ids.Length == 0 || !ulong.TryParse(ids[^1], out var id)) return null;
        return _window = id;
    }

    /// <summary>Presses and releases the left button at a window pixel, holding it 0.1 s.</summary>
    public void Click(int x, int y)
    {
        var window = FindWindow() ?? throw new InvalidOperationException("the launcher has no window");
        Xdo("mousemove", "--window", window.ToString(), x.ToString(), y.ToString(),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    /// <summary>Moves the pointer to a window pixel and holds the left button down there.</summary>
    public void Press(int x, int y)
    {
        var window = FindWindow() ?? throw new InvalidOperationException("the launcher has no window");
        Xdo("mousemove", "--window", window.ToString(), x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1");
    }

    /// <summary>Lets the left button go.</summary>
    public void Release() => Xdo("mouseup", "1");

    /// <summary>Presses and releases the left button in the same instant (a touchpad tap).</summary>
    public void Tap(int x, int y)
    {
        var window = FindWindow() ?? throw new InvalidOperationException("the launcher has no window");
        Xdo("mousemove", "--window", window.ToString(), x.ToString(), y.ToString(), "sleep", "0.1", "click", "1");
    }

    internal static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return text;
    }

    /// <summary>Gives the window the keyboard focus and taps a key (xdotool's key name, e.g. "F9").</summary>
    public void Key(string key)
    {
        var window = FindWindow() ?? throw new InvalidOperationException("the launcher has no window");
        Xdo("windowfocus", "--sync", window.ToString(), "key", key);
    }

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT) to the launcher.</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    /// <summary>Waits for the process to end by itself; kills it after <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"the launcher did not exit within {seconds} s:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        if (_display != 0) XCloseDisplay(_display);
    }

    const int ZPixmap = 2;

    [UnmanagedCallersOnly]
    static int IgnoreError(nint display, nint error) => 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, ulong drawable, out ulong root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
