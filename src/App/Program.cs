namespace Corvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchFlags.Parse(args, AppContext.BaseDirectory, Console.Out, Console.Error);
        if (parsed.Settings is not { } settings) return parsed.ExitCode;
        // Until the boot host lands, the launcher shows the built-in test scene.
        return DesktopLaunch.Run(settings, TestScene.Build);
    }
}
