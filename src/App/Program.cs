namespace Corvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchFlags.Parse(args, AppContext.BaseDirectory, Console.Out, Console.Error);
        if (parsed.Settings is not { } settings) return parsed.ExitCode;
        if (settings.TestScene) return DesktopLaunch.Run(settings, TestScene.Build);
        // Until the boot host lands, the game is the built-in test scene too.
        return DesktopLaunch.Run(settings, TestScene.Build);
    }
}
