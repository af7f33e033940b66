// A display for the window tests and benches: the one the session has, or a private Xvfb
// started for the run when DISPLAY is unset (so they run the same on a desktop, over ssh and in CI).
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Tests.Shared;

public sealed partial class VirtualDisplay : IDisposable
{
    Process? _xvfb;

    VirtualDisplay() { }

    /// <summary>The display's name (":0", ":93").</summary>
    public string Name { get; private set; } = "";

    /// <summary>True when this run started its own Xvfb.</summary>
    public bool Started => _xvfb != null;

    /// <summary>Why there is no display, or null.</summary>
    public string? Problem { get; private set; }

    public static VirtualDisplay Ensure()
    {
        var d = new VirtualDisplay();
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            d.Name = current;
            return d;
        }
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(p => p.Length > 0).Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            d.Problem = "no display (DISPLAY unset) and no Xvfb on this machine: install xvfb";
            return d;
        }
        // Xvfb picks a free display itself and writes its number once it listens: choosing a
        // number here races with other runs on the machine.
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
            d.Problem = "could not start Xvfb";
            return d;
        }
        d._xvfb = p;
        d.Name = $":{n}";
        // The window library reads the process environment, not .NET's copy of it.
        setenv("DISPLAY", d.Name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", d.Name);
        return d;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        // A terminated server removes its socket and lock; a killed one would leave them.
        try
        {
            kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(3000)) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
