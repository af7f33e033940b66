// Frame time with many sprites from one texture: the engine's drawing path against a bare
// raylib loop drawing the same quads into the same picture, in one window, in one run.
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop.Bench;

public sealed class SpriteBench : IBench
{
    public string Name => "sprites";

    static readonly int[] Counts = [1_000, 5_000, 20_000];
    const int Warmup = 15, Measured = 90;
    const int PictureW = 720, PictureH = 1280;

    public void Run(TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(450, 800, "sprite bench");
        Raylib.SetTargetFPS(0);
        var picture = Raylib.LoadRenderTexture(PictureW, PictureH);
        var image = Raylib.GenImageChecked(32, 32, 8, 8, Color.Orange, Color.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        try
        {
            output.WriteLine("sprites | bare raylib ms/frame | engine ms/frame | ratio");
            foreach (int n in Counts)
            {
                var positions = Layout(n);
                double bare = Measure(() => BareFrame(picture, texture, positions));
                double engine = Measure(() => QuadFrame(picture, texture, positions));
                output.WriteLine($"{n,7} | {bare,8:0.00} | {engine,8:0.00} | {engine / bare:0.00}x");
            }
        }
        finally
        {
            Raylib.UnloadTexture(texture);
            Raylib.UnloadRenderTexture(picture);
            Raylib.CloseWindow();
        }
    }

    // Sprites scattered over the picture, deterministic.
    internal static Vector2[] Layout(int n)
    {
        var rng = new Random(n);
        var p = new Vector2[n];
        for (int i = 0; i < n; i++) p[i] = new Vector2(rng.Next(0, PictureW - 32), rng.Next(0, PictureH - 32));
        return p;
    }

    static void BareFrame(RenderTexture2D picture, Texture2D texture, Vector2[] positions)
    {
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        foreach (var p in positions)
            Raylib.DrawTexturePro(texture, src, new Rectangle(p.X, p.Y, 32, 32), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
        Present(picture);
    }

    // The renderer's own quad primitive, which every sprite goes through.
    static void QuadFrame(RenderTexture2D picture, Texture2D texture, Vector2[] positions)
    {
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Color.Black);
        foreach (var p in positions)
            Corvane.Engine.Desktop.Quads.Draw(texture.Id, p, new(p.X, p.Y + 32), new(p.X + 32, p.Y + 32), new(p.X + 32, p.Y), 0, 0, 1, 1, Color.White);
        Raylib.EndTextureMode();
        Present(picture);
    }

    internal static void Present(RenderTexture2D picture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, PictureW, -PictureH),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Mean wall time per frame in milliseconds over the measured frames.</summary>
    internal static double Measure(Action frame)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }
}
