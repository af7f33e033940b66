// The yardstick for the launcher's drawing cost and start-up: a plain raylib window of the
// same size and flags that draws one full-window texture per frame at 60 fps and nothing else.
// After its first frame it says so on stdout, as the launcher does with --log-output All
// (bench/startup.py times both to that line).
// usage: corvane-bare-window [WIDTHxHEIGHT] [--exit-after SECONDS]
using System.Diagnostics;
using Raylib_cs;

int width = 450, height = 800;
double exitAfter = double.PositiveInfinity;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--exit-after" && i + 1 < args.Length) exitAfter = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i].Split('x') is [var w, var h] && int.TryParse(w, out int pw) && int.TryParse(h, out int ph)) (width, height) = (pw, ph);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare window");
Raylib.SetTargetFPS(60);
var image = Raylib.GenImageGradientLinear(width, height, 0, Color.DarkBlue, Color.SkyBlue);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
bool first = true;
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < exitAfter)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexture(texture, 0, 0, Color.White);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame shown {since.TotalSeconds:0.000} s after the process started");
    }
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
