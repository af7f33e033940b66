namespace Corvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchFlags.Parse(args, AppContext.BaseDirectory, Console.Out, Console.Error);
        if (parsed.Settings == null) return parsed.ExitCode;
        Console.WriteLine("settings ok " + parsed.Settings.Window);
        return 0;
    }
}
