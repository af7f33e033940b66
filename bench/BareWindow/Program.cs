// The start-up baseline: a bare Raylib-cs window of the launcher's size that shows one
// frame, says so on stdout (as the launcher does with --log-output All) and keeps drawing
// until closed or signalled. bench/startup.py times both from their start to that line.
using System.Diagnostics;
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "bare window");
Raylib.SetTargetFPS(60);
bool first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame shown {since.TotalSeconds:0.000} s after the process started");
    }
}
Raylib.CloseWindow();
