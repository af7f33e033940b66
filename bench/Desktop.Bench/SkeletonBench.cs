// Skeletons against plain sprites, in one window and one run: 100 world skeletons of 20 bones
// and 15 attachments (12 regions, 3 weighted meshes) playing a looping animation, updated and
// drawn by whole engine frames, against 1,500 sprite renderers (one per attachment) drawn by the
// same frames. Reports the cost per attachment drawn of each side, their ratio, and the managed
// bytes a frame allocates (the skeletons' update alone, and whole frames of each side).
using System.Diagnostics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Engine.Skeletal;

namespace Corvane.Desktop.Bench;

using EngineTexture2D = Corvane.Engine.Texture2D;

/// <summary>
/// Builds one world holding both scenes under two root objects and shows only one of them at a
/// time, so both sides share the window, camera, texture and frame loop. Run first warms up each
/// side and checks the renderer's own draw count, then measures allocations, and last times
/// alternating rounds whose medians it prints. Time and Allocated both run a frame delegate
/// FramesPerRound times, but Time returns a mean and Allocated a total. SkeletonFile generates the
/// skeleton's JSON from the same constants that the checks and the report use, so a changed
/// constant reaches all three.
/// </summary>
public sealed class SkeletonBench : IBench
{
    public string Name => "skeletons";

    /// <summary>
    /// Slot i hangs on bone i + 1, so Bones must stay above Attachments: 15 slots need b1 to b15.
    /// The atlas built in Run has 16 regions, which also limits Attachments to 16.
    /// </summary>
    const int Skeletons = 100, Bones = 20, Regions = 12, Meshes = 3, Attachments = Regions + Meshes;
    /// <summary>
    /// Keep Rounds odd, so that index Rounds / 2 is a true median: the fourth of seven sorted
    /// values.
    /// </summary>
    const int Warmup = 30, Rounds = 7, FramesPerRound = 30;
    const int PictureW = 720, PictureH = 1280;

    public void Run(TextWriter output)
    {
        // VSync is off so that presenting does not wait for the display's refresh and hide the
        // cost of a frame.
        var window = new DesktopWindow(new DesktopWindowOptions { TargetFps = 0, VSync = false, Title = "skeleton bench" });
        window.Open();
        window.SetTargetFps(0);
        var text = new TextRenderer(null);
        var renderer = new SceneRenderer(window, text);
        try
        {
            var page = new EngineTexture2D(128, 128);
            // A checkerboard of 8-pixel squares: pixel (8, 0) gives an odd sum and the second
            // colour, (8, 8) an even sum and the first.
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                    page.SetPixel32(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color32(243, 156, 18, 255) : new Color32(52, 152, 219, 255));
            // Cuts the page into a 4 by 4 grid of 32-pixel cells named r0 to r15; r5, for example,
            // starts at (32, 32). SkeletonFile refers to the regions by these names.
            var regions = Enumerable.Range(0, 16).Select(i => new AtlasRegionData { Name = "r" + i, X = i % 4 * 32, Y = i / 4 * 32, Width = 32, Height = 32 });
            var asset = new SkeletonDataAsset(SkeletonJson.Read(SkeletonFile(), "bench"), new TextureAtlas([page], regions, "bench"));
            // The sprites use the same page as the skeletons, so neither side gains from a
            // different texture.
            var sprite = Sprite.Create(page, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f);

            var rounds = new double[2][];
            long spriteAlloc = 0, skeletonAlloc = 0, updateAlloc;
            {
                // Both scenes live in one world; each round enables one side at a time.
                var engine = World.Reset();
                Screen.SetSize(PictureW, PictureH);
                using var draw = engine.AddSystem(FramePhase.Draw, renderer.DrawFrame);
                var cam = new SceneObject("cam").AddComponent<Camera>();
                cam.Orthographic = true;
                // Half the picture's height in world units at 100 pixels a unit: 1280 / 200 = 6.4.
                // Half the width is then 3.6.
                cam.OrthographicSize = PictureH / 200f;
                cam.BackgroundColor = Corvane.Engine.Color.Black;
                cam.Transform.Position = new Vector3(0, 0, -10);
                // The fixed seed gives the same layout on each run. The order of the Next calls is
                // part of that layout.
                var rng = new Random(7);
                var skeletonRoot = new SceneObject("skeletons");
                var spriteRoot = new SceneObject("sprites");
                var skeletons = new List<SkeletonRenderer>();
                for (int i = 0; i < Skeletons; i++)
                {
                    var so = new SceneObject("sk" + i);
                    so.Transform.SetParent(skeletonRoot.Transform, false);
                    so.Transform.Position = new Vector3(rng.Next(-300, 300) / 100f, rng.Next(-580, 580) / 100f, 0);
                    var sk = so.AddComponent<SkeletonRenderer>();
                    // The name is set before the asset because the track time is written right
                    // after, which needs an entry already current on track 0.
                    sk.StartingAnimation = "idle";
                    sk.SkeletonAsset = asset;
                    // Spreads the skeletons over the one-second loop so that they do not all share
                    // one pose: number 50 starts 0.65 s in.
                    sk.AnimationState!.GetCurrent(0)!.TrackTime = i * 0.013f;
                    skeletons.Add(sk);
                }
                for (int i = 0; i < Skeletons * Attachments; i++)
                {
                    var so = new SceneObject("s");
                    so.Transform.SetParent(spriteRoot.Transform, false);
                    // Keeps each sprite wholly inside the picture: a centre at most 3.4 units out
                    // plus half a sprite, 0.16, makes 3.56 of the 3.6 available. The count check
                    // below relies on all of them being drawn.
                    so.Transform.Position = new Vector3(rng.Next(-340, 340) / 100f, rng.Next(-620, 620) / 100f, 0);
                    so.AddComponent<SpriteRenderer>().Sprite = sprite;
                }

                void Frame()
                {
                    engine.Step(1f / 60f);
                    window.Present();
                }
                void Show(bool skeletonsOn)
                {
                    skeletonRoot.SetActive(skeletonsOn);
                    spriteRoot.SetActive(!skeletonsOn);
                }

                Show(true);
                for (int i = 0; i < Warmup; i++) Frame();
                // Stops the bench if anything was left out, since the cost per attachment is
                // divided by this fixed count of 1,500.
                if (renderer.SkeletonAttachmentsDrawn != Skeletons * Attachments)
                    throw new InvalidOperationException($"drew {renderer.SkeletonAttachmentsDrawn} skeleton attachments, not {Skeletons * Attachments}");
                skeletonAlloc = Allocated(Frame);
                Show(false);
                for (int i = 0; i < Warmup; i++) Frame();
                if (renderer.SpritesDrawn != Skeletons * Attachments)
                    throw new InvalidOperationException($"drew {renderer.SpritesDrawn} sprites, not {Skeletons * Attachments}");
                spriteAlloc = Allocated(Frame);

                // The kit's own per-frame work without drawing: update, pose, draw list.
                var players = skeletons.Select(s => new SkeletonPlayer(asset)).ToList();
                foreach (var p in players) p.Begin("", "idle", true, "bench");
                // One call advances all the players, so the figure is for 100 skeletons, not one.
                // These players belong to no scene object, and looping over the List adds no
                // allocation of its own.
                updateAlloc = Allocated(() => { foreach (var p in players) p.Advance(1f / 60f, 0.01f, Corvane.Engine.Color.White); });

                rounds[0] = new double[Rounds];
                rounds[1] = new double[Rounds];
                for (int r = 0; r < Rounds; r++)
                {
                    // One untimed frame follows each switch, so the cost of turning a scene on or
                    // off stays out of the round. Alternating the sides lets a slow spell on the
                    // machine touch both.
                    Show(false);
                    Frame();
                    rounds[0][r] = Time(Frame);
                    Show(true);
                    Frame();
                    rounds[1][r] = Time(Frame);
                }
                World.Reset();
            }
            // Sorting puts the median in the middle, so a single disturbed round does not move the
            // result.
            Array.Sort(rounds[0]);
            Array.Sort(rounds[1]);
            double spriteMs = rounds[0][Rounds / 2], skeletonMs = rounds[1][Rounds / 2];
            int drawn = Skeletons * Attachments;
            output.WriteLine($"{drawn} attachments: {Skeletons} skeletons × ({Bones} bones, {Regions} regions + {Meshes} meshes) against {drawn} sprites");
            output.WriteLine("side      | ms/frame | µs per attachment | managed bytes/frame");
            output.WriteLine($"sprites   | {spriteMs,8:0.00} | {spriteMs * 1000 / drawn,17:0.000} | {spriteAlloc / FramesPerRound,10}");
            output.WriteLine($"skeletons | {skeletonMs,8:0.00} | {skeletonMs * 1000 / drawn,17:0.000} | {skeletonAlloc / FramesPerRound,10}");
            // Both sides draw the same number of attachments, so the ratio of frame times is also
            // the ratio per attachment.
            output.WriteLine($"ratio per attachment: {skeletonMs / spriteMs:0.00}x (goal ≤ 2x)");
            output.WriteLine($"skeleton update, pose and draw list alone: {updateAlloc / FramesPerRound} managed bytes/frame for {Skeletons} skeletons");
        }
        finally
        {
            // Disposed in reverse order of creation, as the renderer was built on the text
            // renderer and the window.
            renderer.Dispose();
            text.Dispose();
            window.Dispose();
        }
    }

    static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    /// <summary>
    /// Returns the bytes for all FramesPerRound calls together, so callers divide. The first call
    /// is left out to keep one-time allocations from counting, and only the calling thread's
    /// allocations are seen.
    /// </summary>
    static long Allocated(Action frame)
    {
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FramesPerRound; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // 20 bones in a binary tree, 15 slots: 12 regions and 3 meshes of 15 vertices weighted to two bones;
    // one looping animation turning every bone on Bézier curves and moving a few.
    static string SkeletonFile()
    {
        var sb = new StringBuilder("""{"format":"corvane-skeleton","version":1,"name":"bench","bones":[{"name":"b0"}""");
        // The parent index (i - 1) / 2 is always below i, so a parent is written before its
        // children: b1 and b2 hang on b0, b19 on b9.
        for (int i = 1; i < Bones; i++) sb.Append($$""",{"name":"b{{i}}","parent":"b{{(i - 1) / 2}}","x":{{12 + i % 3 * 4}},"rotation":{{i * 17 % 90 - 45}}}""");
        sb.Append("],\"slots\":[");
        for (int i = 0; i < Attachments; i++) sb.Append(i > 0 ? "," : "").Append($$"""{"name":"s{{i}}","bone":"b{{i + 1}}","attachment":"a{{i}}"}""");
        sb.Append("],\"skins\":[{\"name\":\"default\",\"attachments\":[");
        for (int i = 0; i < Regions; i++) sb.Append(i > 0 ? "," : "").Append($$"""{"slot":"s{{i}}","name":"a{{i}}","region":"r{{i}}","width":24,"height":24}""");
        for (int m = 0; m < Meshes; m++)
        {
            int slot = Regions + m;
            var uvs = new List<string>();
            var weights = new List<string>();
            var tris = new List<int>();
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 5; x++)
                {
                    uvs.Add($"{x / 4f},{y / 2f}");
                    // The weight moves from the slot's own bone at the left column to that bone's
                    // parent at the right, and each pair sums to 1. Slot 12 blends b13 with b6;
                    // its middle column is half and half.
                    float px = x * 8 - 16, py = y * 8 - 8, w = x / 4f;
                    weights.Add($"[[\"b{slot + 1}\",{px},{py},{1 - w}],[\"b{(slot + 1 - 1) / 2}\",{px},{py},{w}]]");
                }
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++)
                {
                    // Index of the cell's first corner in rows of 5 vertices, so a + 5 is the
                    // vertex one row on. Cell (1, 1) gives 6 and the triangles 6, 7, 12 and 12,
                    // 11, 6; the highest index reached is 14.
                    int a = y * 5 + x;
                    tris.AddRange([a, a + 1, a + 6, a + 6, a + 5, a]);
                }
            sb.Append($$""",{"slot":"s{{slot}}","name":"a{{slot}}","type":"mesh","region":"r{{slot}}","uvs":[{{string.Join(",", uvs)}}],"triangles":[{{string.Join(",", tris)}}],"weights":[{{string.Join(",", weights)}}]}""");
        }
        sb.Append("]}],\"animations\":[{\"name\":\"idle\",\"timelines\":[");
        for (int i = 0; i < Bones; i++)
        {
            // The first and last keys hold the same value, so the loop restarts without a jump.
            sb.Append(i > 0 ? "," : "").Append($$"""{"type":"rotate","bone":"b{{i}}","keys":[{"time":0,"value":-10,"curve":[0.42,0,0.58,1]},{"time":0.5,"value":10,"curve":[0.42,0,0.58,1]},{"time":1,"value":-10}]}""");
            // Applies to b0, b4, b8, b12 and b16. The leading comma is unconditional because the
            // bone's rotate timeline has just been written.
            if (i % 4 == 0) sb.Append($$""",{"type":"translate","bone":"b{{i}}","keys":[{"time":0,"x":0,"y":0},{"time":0.5,"x":3,"y":2},{"time":1,"x":0,"y":0}]}""");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }
}
