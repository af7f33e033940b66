// The yardstick for the launcher's drawing cost: a plain raylib window of the same size and
// flags that draws one full-window texture per frame at 60 fps and nothing else.
// usage: corvane-bare-window [WIDTHxHEIGHT] [--exit-after SECONDS]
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
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < exitAfter)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexture(texture, 0, 0, Color.White);
    Raylib.EndDrawing();
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
