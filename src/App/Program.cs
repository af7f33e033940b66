namespace Corvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchFlags.Parse(args, AppContext.BaseDirectory, Console.Out, Console.Error);
        if (parsed.Settings is not { } settings) return parsed.ExitCode;
        if (settings.TestScene) return DesktopLaunch.Run(settings, TestScene.Build);
        EmbeddedServices services;
        try
        {
            services = EmbeddedServices.Start(settings, Console.Out);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine("corvane: cannot prepare the game content: " + e.Message);
            return 1;
        }
        using (services)
            return DesktopLaunch.Run(settings, host => GameBoot.Bootstrap(host, settings, services.UpdateBaseUrl));
    }
}
