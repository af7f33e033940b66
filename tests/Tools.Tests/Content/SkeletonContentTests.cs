/*
 * Builds skeleton folders with ContentBuilder, opens the resulting bundle and checks the atlas,
 * the skeleton asset and what a renderer draws from them. The constructor writes a two-bone fish,
 * its pictures and a template, and BuildAndOpen turns that tree into a loaded bundle. One test
 * follows the fish from pixels to draw list, one breaks the folder and expects a message, and one
 * animates the repository's demo boss. The engine's World is static and shared, so it is reset
 * before and after each test.
 */
using System.Text;
using Corvane.Content;
using Corvane.Engine;
using Corvane.Engine.Skeletal;
using Corvane.Tests.Shared;

namespace Corvane.Tools.Tests.Content;

// Skeleton folders through the real content builder, loaded back through the engine's bundle reader.
[Collection("engine")]
public sealed class SkeletonContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-skeleton-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// The body is a four-corner mesh that names its region "parts/body"; the tail gives no region
    /// and so uses its own name, "tail". Those names must match picture paths below the skeleton's
    /// folder, without .png. The width and height values match the pictures made in the
    /// constructor.
    /// </summary>
    private const string Fish = """
        { "format": "corvane-skeleton", "version": 1, "name": "fish",
          "bones": [ { "name": "root" }, { "name": "tail", "parent": "root", "x": -20 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "tail", "bone": "tail", "attachment": "tail" } ],
          "skins": [ { "name": "default", "attachments": [
            { "slot": "body", "name": "body", "type": "mesh", "region": "parts/body", "uvs": [0,0, 1,0, 1,1, 0,1], "triangles": [0,1,2, 2,3,0],
              "vertices": [-16,-8, 16,-8, 16,8, -16,8] },
            { "slot": "tail", "name": "tail", "width": 8, "height": 6 } ] } ],
          "animations": [ { "name": "swim", "timelines": [ { "type": "rotate", "bone": "tail", "keys": [ { "time": 0, "value": -20 }, { "time": 0.5, "value": 20 } ] } ] } ] }
        """;

    public SkeletonContentTests()
    {
        Write("content.json", """{ "engine": "1", "bundles": [ { "name": "game/fish.ab", "folder": "fish" } ] }""");
        Write("lua/main.lua", "function start() end\n");
        // The asset name is the path below the bundle's folder: fish/sea/fish gives "sea/fish",
        // the name used by the template and by LoadAsset.
        Write("fish/sea/fish/skeleton.json", Encoding.UTF8.GetBytes(Fish));
        // The tags 10 and 20 differ so that pixels can be told apart once both pictures share one
        // page.
        Write("fish/sea/fish/parts/body.png", Png(32, 16, 10));
        Write("fish/sea/fish/tail.png", Png(8, 6, 20));
        Write("fish/Fish.template.json", Encoding.UTF8.GetBytes("""
            { "template": 1, "root": { "name": "Fish", "components": [
              { "type": "SkeletonRenderer", "fields": { "SkeletonAsset": { "asset": "sea/fish" }, "StartingAnimation": "swim", "SortingOrder": 3 } } ] } }
            """));
        World.Reset();
    }

    public void Dispose()
    {
        // Objects a test has instantiated live in the shared world and would otherwise still be
        // there for the next test.
        World.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    private void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // A picture whose red channel is `tag` everywhere, so a sampled atlas pixel says which picture it came from.
    private static byte[] Png(int w, int h, byte tag)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel, red first; alpha is 255 so the picture is opaque throughout.
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (tag, 0, 0, 255);
        return ImageCodec.EncodePng(px, w, h);
    }

    private AssetBundle BuildAndOpen()
    {
        ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out });
        return AssetBundle.OpenFromMemory(File.ReadAllBytes(Path.Combine(Out, "game/fish.ab")));
    }

    [Fact]
    public void A_skeleton_folder_becomes_an_atlas_and_a_skeleton_that_load_and_draw_from_the_bundle()
    {
        var bundle = BuildAndOpen();
        // The pictures are packed, not published as loose textures.
        Assert.DoesNotContain("sea/fish/tail", bundle.GetAllAssetNames());
        var asset = bundle.LoadAsset<SkeletonDataAsset>("sea/fish")!;
        Assert.Equal(0, asset.MissingRegions);
        Assert.Equal(["swim"], asset.Data.AnimationNames);
        var atlas = asset.Atlas!;
        // Atlas and skeleton share one asset name and are told apart by the requested type. Same
        // shows that both ways lead to one object, not to two copies.
        Assert.Same(atlas, bundle.LoadAsset<TextureAtlas>("sea/fish"));
        Assert.Single(atlas.Pages);
        foreach (var (region, tag, w, h) in new[] { ("parts/body", 10, 32, 16), ("tail", 20, 8, 6) })
        {
            var r = atlas.FindRegion(region)!;
            Assert.Equal((w, h), ((int)r.Pixels.Width, (int)r.Pixels.Height));
            // Every pixel of the region, and the repeated border around it, is the picture's.
            var page = r.Texture;
            // Starting one below the minimum and including the maximum adds one pixel on each
            // side, so the 8 by 6 tail is checked over 10 by 8 pixels. Without that border,
            // filtering at the edge could mix in a neighbouring picture.
            for (int y = (int)r.Pixels.YMin - 1; y <= r.Pixels.YMax; y++)   // rows from the bottom
                for (int x = (int)r.Pixels.XMin - 1; x <= r.Pixels.XMax; x++)
                    Assert.Equal(tag, page.GetPixel32(x, page.Height - 1 - y).R);   // rows from the top
        }

        // A template in the bundle makes a world skeleton over that asset, posed and ready to draw.
        var fish = (SceneObject)EngineObject.Instantiate<EngineObject>(bundle.LoadAsset<SceneTemplateAsset>("Fish")!);
        var renderer = fish.GetComponent<SkeletonRenderer>()!;
        Assert.Same(asset, renderer.SkeletonAsset);
        // Checked before the first step: the template's StartingAnimation is already on track 0
        // when Instantiate returns.
        Assert.Equal("swim", renderer.AnimationState!.GetCurrent(0)!.Animation.Name);
        // A quarter second is half of the 0.5 second swim, where the tail's rotation passes
        // through zero.
        World.Current.Step(0.25f);
        var list = renderer.DrawList!;
        // Two attachments, each with four corners and two triangles, give 8 vertices and 12
        // indices.
        Assert.Equal((2, 8, 12), (list.AttachmentCount, list.VertexCount, list.IndexCount));
        Assert.Same(atlas.Pages[0], list.Batches[0].Texture);
        // Mesh corner (16, 8) in pixels is (0.16, 0.08) world units at 100 pixels per unit.
        Assert.Equal(0.16f, list.Positions[4], 4);
        Assert.Equal(0.08f, list.Positions[5], 4);
        Assert.Equal(0f, renderer.Skeleton!.FindBone("tail")!.Rotation, 3);   // halfway from -20 to 20

        // Unloading the bundle destroys the skeleton asset with its atlas and page.
        bundle.Unload(true);
        Assert.True(asset.IsDestroyed);
        Assert.True(atlas.Pages[0].IsDestroyed);
    }

    /// <summary>
    /// Each row breaks the valid fish in one way: a picture is removed, the bone list is emptied, a
    /// stray text file is added, or skeleton.json lies directly in the bundle's folder, where it
    /// has no folder to take a name from.
    /// </summary>
    [Theory]
    [InlineData("fish/sea/fish/tail.png", null, "draws regions with no picture in its folder: tail.png")]
    [InlineData("fish/sea/fish/skeleton.json", """{"format":"corvane-skeleton","version":1,"bones":[]}""", "skeleton \"sea/fish\": bones: a skeleton needs at least one bone")]
    [InlineData("fish/sea/fish/notes.txt", "hello", "holds its skeleton.json and .png pictures only")]
    [InlineData("fish/skeleton.json", "{}", "belongs in a folder named after the skeleton")]
    public void A_broken_skeleton_folder_stops_the_build_with_a_message(string file, string? content, string message)
    {
        var path = Path.Combine(Src, file);
        // Null content stands for deleting the file; any text replaces or adds it.
        if (content == null) File.Delete(path);
        else Write(file, content);
        var e = Assert.Throws<ContentException>(() => ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out }));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_demo_boss_bends_its_body_as_it_swims_and_fires_its_death_event_on_the_death_frame()
    {
        ContentBuilder.Build(new ContentBuildOptions { Source = Repo.Path("content"), Output = Out });
        var bundle = AssetBundle.OpenFromMemory(File.ReadAllBytes(Path.Combine(Out, "game/boss.ab")));
        var boss = (SceneObject)EngineObject.Instantiate<EngineObject>(bundle.LoadAsset<SceneTemplateAsset>("Boss")!);
        var renderer = boss.GetComponent<SkeletonRenderer>()!;
        Assert.Equal(0, renderer.SkeletonAsset!.MissingRegions);
        // The names are compared in order, so reordering the boss's animations fails this test as
        // well as renaming one.
        Assert.Equal(["swim", "turn", "hit", "death"], renderer.AnimationNames);

        // The body is a weighted mesh: during the swim its tail end sways more than its snout.
        var skeleton = renderer.Skeleton!;
        var body = skeleton.FindSlot("body")!;
        var mesh = Assert.IsType<MeshAttachment>(body.Attachment);
        Assert.True(mesh.IsWeighted);
        // Two floats a vertex, x then y. The two buffers hold the same mesh at 0.05 and 0.30
        // seconds of the swim.
        var a = new float[mesh.VertexCount * 2];
        var b = new float[a.Length];
        World.Current.Step(0.05f);
        skeleton.ComputeWorldVertices(body, mesh, a, 0);
        World.Current.Step(0.25f);
        skeleton.ComputeWorldVertices(body, mesh, b, 0);
        // Takes the vertical movement of one vertex between the two samples, since index v * 2 + 1
        // is its y.
        float Moved(int v) => MathF.Abs(b[v * 2 + 1] - a[v * 2 + 1]);
        int columns = 11;   // the generator's grid: 11 vertices a row, tail end first
        // Compares both ends of the third row: vertex 22 at the tail and vertex 32 at the snout.
        // Changing the generator's column count without changing columns would pick the wrong
        // vertices.
        Assert.True(Moved(columns * 2) > 2 * Moved(columns * 2 + columns - 1), $"tail moved {Moved(columns * 2)}, snout {Moved(columns * 2 + columns - 1)}");

        var fired = new List<string>();
        var state = renderer.AnimationState!;
        state.Event.AddListener((e, ev) => fired.Add($"{ev.Name}@{e.TrackTime:0.0}"));
        // Without looping, the event can fire once at most, so the list also shows that it is not
        // repeated.
        state.SetAnimation(0, "death", false);
        // Twelve steps of 0.1 reach 1.2 seconds, which passes the event at 1.0 with some room for
        // rounding.
        for (int i = 0; i < 12; i++) World.Current.Step(0.1f);
        Assert.Equal(["dead@1.0"], fired);
        Assert.Equal("eye_dead", skeleton.FindSlot("eye")!.Attachment!.Name);
    }
}
