// Frame time with many sprites from one texture: the engine's whole frame (sprite renderers
// under a top-down camera, drawn by the desktop renderer) against a bare raylib loop drawing
// the same quads into the same picture, in one window, in one run.
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Raylib_cs;

namespace Corvane.Desktop.Bench;

using EngineTexture2D = Corvane.Engine.Texture2D;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using RTexture2D = Raylib_cs.Texture2D;

public sealed class SpriteBench : IBench
{
    public string Name => "sprites";

    static readonly int[] Counts = [1_000, 5_000, 20_000];
    // The two sides alternate in rounds so a busy machine slows both alike; the median round counts.
    const int Warmup = 20, Rounds = 7, FramesPerRound = 20;
    const int PictureW = 720, PictureH = 1280, SpritePx = 32;

    public void Run(TextWriter output)
    {
        var window = new DesktopWindow(new DesktopWindowOptions { TargetFps = 0, VSync = false, Title = "sprite bench" });
        window.Open();
        window.SetTargetFps(0);
        var pixels = new EngineTexture2D(SpritePx, SpritePx);
        for (int y = 0; y < SpritePx; y++)
            for (int x = 0; x < SpritePx; x++)
                pixels.SetPixel32(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color32(243, 156, 18, 255) : new Color32(52, 152, 219, 255));
        var text = new TextRenderer(null);
        var renderer = new SceneRenderer(window, text);
        var bareTexture = renderer.Textures.Get(pixels);
        try
        {
            output.WriteLine("sprites | bare raylib ms/frame | engine ms/frame | ratio");
            foreach (int n in Counts)
            {
                var positions = Layout(n);
                var (bare, engine) = Compare(window, renderer, pixels, bareTexture, positions);
                output.WriteLine($"{n,7} | {bare,8:0.00} | {engine,8:0.00} | {engine / bare:0.00}x");
            }
        }
        finally
        {
            renderer.Dispose();
            text.Dispose();
            window.Dispose();
        }
    }

    // Sprites scattered over the picture (top-left pixel positions), deterministic.
    static NVector2[] Layout(int n)
    {
        var rng = new Random(n);
        var p = new NVector2[n];
        for (int i = 0; i < n; i++) p[i] = new NVector2(rng.Next(0, PictureW - SpritePx), rng.Next(0, PictureH - SpritePx));
        return p;
    }

    static void BareFrame(DesktopWindow window, RTexture2D texture, NVector2[] positions)
    {
        // Into the window through the same letter-box the engine's frames use.
        var box = window.Box;
        window.BeginFrame();
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode2D(new Camera2D(new NVector2(box.X, box.Y), NVector2.Zero, 0, box.Scale));
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        foreach (var p in positions)
            Raylib.DrawTexturePro(texture, src, new Rectangle(p.X, p.Y, SpritePx, SpritePx), NVector2.Zero, 0, RColor.White);
        Raylib.EndMode2D();
        window.Present();
    }

    // A fresh engine with n sprite renderers under a top-down camera, stepped whole frames,
    // against the bare loop; returns both sides' median ms per frame.
    static (double Bare, double Engine) Compare(DesktopWindow window, SceneRenderer renderer, EngineTexture2D pixels,
        RTexture2D bareTexture, NVector2[] positions)
    {
        var engine = Engine.World.Reset();
        Screen.SetSize(PictureW, PictureH);
        using var draw = engine.AddSystem(FramePhase.Draw, renderer.DrawFrame);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = PictureH / 200f;
        cam.BackgroundColor = Corvane.Engine.Color.Black;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var sprite = Sprite.Create(pixels, new Rect(0, 0, SpritePx, SpritePx), new Vector2(0, 1), 100f);
        foreach (var p in positions)
        {
            var so = new SceneObject("s");
            so.Transform.Position = new Vector3((p.X - PictureW / 2f) / 100f, 0, (PictureH / 2f - p.Y) / 100f);
            so.Transform.Rotation = Quaternion.Euler(90, 0, 0);
            so.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        void EngineFrame()
        {
            engine.Step(1f / 60f);
            window.Present();
        }
        void Bare() => BareFrame(window, bareTexture, positions);

        for (int i = 0; i < Warmup; i++) { Bare(); EngineFrame(); }
        if (renderer.SpritesDrawn != positions.Length)
            throw new InvalidOperationException($"drew {renderer.SpritesDrawn} sprites, not {positions.Length}");
        var bare = new double[Rounds];
        var eng = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            bare[r] = Time(Bare);
            eng[r] = Time(EngineFrame);
        }
        Engine.World.Reset();
        Array.Sort(bare);
        Array.Sort(eng);
        return (bare[Rounds / 2], eng[Rounds / 2]);
    }

    static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }
}
