namespace Corvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchFlags.Parse(args, AppContext.BaseDirectory, Console.Out, Console.Error);
        if (parsed.Settings is not { } settings) return parsed.ExitCode;
        if (DataFolderProblem(settings.ResolvedDataDir) is { } problem)
        {
            Console.Error.WriteLine($"corvane: cannot create or write the data folder {settings.ResolvedDataDir}: {problem} (choose another with --data-dir)");
            return 2;
        }
        if (settings.TestScene.Length > 0) return DesktopLaunch.Run(settings, TestScene.Builder(settings.TestScene)!);
        if (settings.Tool is { } tool) return Tools.ToolScenes.Run(tool, settings, Console.Out, Console.Error);
        // Methods the JIT compiled during the last start of the game are compiled again on a
        // spare core from the beginning of this one, before the frame thread asks for them
        // (the profile is kept in the data folder and rewritten at each exit).
        System.Runtime.ProfileOptimization.SetProfileRoot(settings.ResolvedDataDir);
        System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        // The content check and the update server start beside the window's opening; the boot
        // host waits for them before its resource check.
        using var services = EmbeddedServices.Begin(settings, Console.Out);
        // So does reading the start scene and its pictures (nothing of the scene is built yet).
        var preload = Task.Run(StartScene.Preload);
        int code;
        using (var live = LiveEditWatcher.For(settings, services, Console.Error))
            code = DesktopLaunch.Run(settings, host =>
            {
                // A preload that failed leaves the real load to report the problem.
                try { preload.Wait(); }
                catch (AggregateException) { }
                GameBoot.Bootstrap(host, settings, services, () => live?.Attach());
            });
        if (services.WaitReady() is { } e)
        {
            if (e is not (Content.ContentException or IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException))
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            Console.Error.WriteLine("corvane: cannot prepare the game content: " + e.Message);
            return 1;
        }
        return code;
    }

    /// <summary>Why the data folder cannot be made or written to, in words a player can act on; null when it can.</summary>
    public static string? DataFolderProblem(string dir)
    {
        // The system's messages for these cases name the wrong thing ("Could not find file"):
        // find the nearest existing ancestor and say what stands in the way.
        var full = Path.GetFullPath(dir);
        var ancestor = full;
        while (!Directory.Exists(ancestor))
        {
            if (File.Exists(ancestor)) return $"{ancestor} is a file, not a folder";
            var parent = Path.GetDirectoryName(ancestor);
            if (parent == null) break;
            ancestor = parent;
        }
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"no permission to write in {(Directory.Exists(full) ? full : ancestor)}";
        }
        catch (IOException e)
        {
            return $"the system refused it in {ancestor} ({e.Message})";
        }
    }
}
