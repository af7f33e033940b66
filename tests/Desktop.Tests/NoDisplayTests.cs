/*
 * Starts the built corvane.dll as a child process with DISPLAY naming an X display that has
 * neither a socket nor a lock file, then checks the exit code and the combined output. It passes
 * without checking anything outside Linux.
 */
using System.Diagnostics;

namespace Corvane.Desktop.Tests;

// A launcher started where no display answers (an ssh session, a display that went away) says
// so and exits 1, instead of dying inside the window library.
public sealed class NoDisplayTests
{
    [Fact]
    public async Task A_display_that_cannot_be_reached_is_an_error_with_its_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
        int unused = Enumerable.Range(900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var data = Directory.CreateTempSubdirectory("corvane-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "--test-scene", "--data-dir", data, "--exit-after", "5" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + unused;
            // With this variable inherited, a Wayland session could still give the launcher a
            // window.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Stderr is drained while stdout is read; reading them in turn could block the child
            // on a full pipe.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = await p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(limit.Token);
            var output = stdout + await stderr;
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("could not open a window (is a display available? try --headless)", output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
