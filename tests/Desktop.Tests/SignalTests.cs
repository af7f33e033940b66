namespace Corvane.Desktop.Tests;

// A launcher told to stop by the system (a service manager, a terminal's Ctrl+C) runs the
// game's quit path and ends, embedded servers and all.
public sealed class SignalTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_signal_runs_the_quit_path_and_ends_the_process(int signal)
    {
        // A test run started as a background job ignores SIGINT, and so does every process it
        // starts: there is no Ctrl+C to catch then.
        if (signal == 2 && Ignored(2)) return;
        using var app = new LiveLauncher("--headless", "--data-dir", Path.Combine(_dir, "data"), "--log-output", "All", "--exit-after", "60");
        Assert.True(app.WaitFor(() => app.Output.Contains("serving content at"), 60), "the launcher did not start\n" + app.Output);
        // Frames are running once the boot asked for the agreement or the resource check.
        Thread.Sleep(1500);
        app.Signal(signal);
        Assert.Equal(0, app.WaitForExit(30));
        Assert.Contains(": Signal", app.Output);
        // The run's JIT profile is kept for the next start, a stop by signal included.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "startup.jitprofile")), "no start-up JIT profile in the data folder");
    }

    static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }
}
