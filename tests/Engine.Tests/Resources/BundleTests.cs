/*
 * Checks asset bundles from writing to unloading: BundleWriter builds the bytes in memory,
 * AssetBundle opens them, and the assets are compared with what went in. EveryType supplies one
 * bundle with all asset kinds for the tests of loading, async requests and unloading. Zip and
 * Index put together broken bundles by hand, which the writer itself would refuse to make. Open
 * bundles are held in a static list, so tests that open one unload it when they are done. Async
 * tests wait through WaitDone before they read a result.
 */
using System.IO.Compression;
using System.Text;

namespace Corvane.Engine.Tests.Resources;

public class BundleTests
{
    /// <summary>
    /// Compared as text after loading, so the template must come back character for character.
    /// </summary>
    const string TemplateJson = """{"name":"Panel","children":[{"name":"bg"}]}""";

    /// <summary>
    /// Covers the hard cases for dependencies: ui/common.ab is reached from ui/login.ab both
    /// directly and through audio/voice.ab, and the two loop bundles depend on each other.
    /// </summary>
    static readonly BundleManifestData Manifest = new()
    {
        Bundles =
        [
            new() { Name = "datas" },
            new() { Name = "ui/common.ab" },
            new() { Name = "ui/login.ab", Dependencies = ["ui/common.ab", "audio/voice.ab"] },
            new() { Name = "audio/voice.ab", Dependencies = ["ui/common.ab"] },
            new() { Name = "loop/a.ab", Dependencies = ["loop/b.ab"] },
            new() { Name = "loop/b.ab", Dependencies = ["loop/a.ab"] },
        ],
    };

    /// <summary>One bundle holding every asset type, the way the content builder writes it.</summary>
    static byte[] EveryType() => new BundleWriter("ui/login.ab")
        .AddText("config", "{\"speed\":3}")
        .AddText("companys", [0xEF, 0xBB, 0xBF, .. "公司"u8])
        .AddTexture("atlas", TestMedia.Png(8, 4), FilterMode.Point, TextureWrapMode.Repeat)
        .AddSprite("atlas/button", new BundleSpriteData { Texture = "atlas", X = 2, Y = 1, Width = 4, Height = 3, PivotX = 0, PivotY = 1, PixelsPerUnit = 50 })
        .AddAudioClip("click", TestMedia.Wav(1, 8000, 16, false, [0.5f, -0.5f]))
        .AddAudioClip("tone", TestMedia.ToneOgg)
        .AddSceneTemplate("Panel", TemplateJson)
        .AddManifest(Manifest)
        .ToArray();

    [Fact]
    public void Every_asset_type_written_is_read_back()
    {
        var bundle = AssetBundle.OpenFromMemory(EveryType());
        try
        {
            Assert.Equal("ui/login.ab", bundle.Name);
            // Names come back in the order of writing, with the manifest under its fixed name.
            Assert.Equal(["config", "companys", "atlas", "atlas/button", "click", "tone", "Panel", "AssetBundleManifest"], bundle.GetAllAssetNames());

            var config = bundle.LoadAsset<TextAsset>("config")!;
            Assert.Equal("{\"speed\":3}", config.Text);
            // The text must lose the byte order mark that the stored bytes keep.
            Assert.Equal("公司", bundle.LoadAsset<TextAsset>("companys")!.Text);
            Assert.Equal(3 + 6, bundle.LoadAsset<TextAsset>("companys")!.Bytes.Length); // bytes as stored, mark included

            var atlas = bundle.LoadAsset<Texture2D>("atlas")!;
            Assert.Equal(TestMedia.Pixels(8, 4), atlas.GetRawTextureData());
            Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (atlas.FilterMode, atlas.WrapMode));

            var button = bundle.LoadAsset<Sprite>("atlas/button")!;
            // The sprite must share the texture object already loaded from this bundle, not decode
            // a second one.
            Assert.Same(atlas, button.Texture);
            Assert.Equal(new Rect(2, 1, 4, 3), button.Rect);
            Assert.Equal(new Vector2(0, 1), button.Pivot);
            Assert.Equal(50f, button.PixelsPerUnit);

            var click = bundle.LoadAsset<AudioClip>("click")!;
            // Two 16-bit mono values give two samples.
            Assert.Equal((1, 8000, 2), (click.Channels, click.Frequency, click.Samples));
            Assert.Equal(0.5f, click.Data[0], 3);
            Assert.Equal((2, 5512), (bundle.LoadAsset<AudioClip>("tone")!.Channels, bundle.LoadAsset<AudioClip>("tone")!.Samples));

            var template = bundle.LoadAsset<SceneTemplateAsset>("panel")!; // names ignore case
            Assert.Equal(TemplateJson, template.Json);
            // The template must point back to the bundle it came from.
            Assert.Same(bundle, template.Bundle);

            var manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
            Assert.Equal(Manifest.Bundles.Select(b => b.Name), manifest.GetAllAssetBundles());
            Assert.Equal(["ui/common.ab", "audio/voice.ab"], manifest.GetDirectDependencies("ui/login.ab"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Manifest_answers_direct_and_all_dependencies_with_loose_names_and_cut_cycles()
    {
        var m = new AssetBundleManifest(Manifest);
        // Upper case and the back-slash are evened out before the lookup.
        Assert.Equal(["ui/common.ab", "audio/voice.ab"], m.GetDirectDependencies("UI\\Login.ab"));
        // ui/common.ab is needed twice but listed once, in the place where it was first met.
        Assert.Equal(["ui/common.ab", "audio/voice.ab"], m.GetAllDependencies("ui/login.ab"));
        Assert.Equal(["ui/common.ab"], m.GetAllDependencies("audio/voice.ab"));
        // The walk goes from a to b and back to a, where it must stop. The bundle asked about is
        // not its own dependency.
        Assert.Equal(["loop/b.ab"], m.GetAllDependencies("loop/a.ab"));
        Assert.Empty(m.GetDirectDependencies("datas"));
        // An unknown name gives an empty list, the same as a bundle without dependencies.
        Assert.Empty(m.GetDirectDependencies("unknown.ab"));
    }

    [Fact]
    public void Load_by_type_picks_the_asset_of_that_kind_and_returns_the_same_object_twice()
    {
        // A texture and a sprite may share a name, since the type tells them apart. Two texts may
        // not, as the duplicate row of RefusedInput shows.
        var bytes = new BundleWriter()
            .AddTexture("icon", TestMedia.Png(2, 2))
            .AddSprite("icon", new BundleSpriteData { Texture = "icon", Width = 2, Height = 2 })
            .ToArray();
        var bundle = AssetBundle.OpenFromMemory(bytes);

        // The shared name is listed once, although LoadAllAssets below returns two objects.
        Assert.Equal(["icon"], bundle.GetAllAssetNames());
        Assert.IsType<Texture2D>(bundle.LoadAsset("icon"));           // first of the name when no type is asked
        var sprite = bundle.LoadAsset<Sprite>("icon");
        Assert.NotNull(sprite);
        Assert.Same(sprite, bundle.LoadAsset("icon", typeof(Sprite)));
        // A name that exists only with other types counts as not found and gives null.
        Assert.Null(bundle.LoadAsset<AudioClip>("icon"));
        Assert.Null(bundle.LoadAsset("missing"));
        Assert.Equal(2, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<Texture2D>());
        bundle.Unload(true);
    }

    [Fact]
    public void Unload_true_destroys_every_loaded_object_and_unload_false_leaves_them()
    {
        var first = AssetBundle.OpenFromMemory(EveryType());
        var loaded = first.LoadAllAssets();
        Assert.Equal(8, loaded.Length);
        Assert.Contains(first, AssetBundle.GetAllLoadedAssetBundles());

        first.Unload(true);
        Assert.All(loaded, o => Assert.True(o.IsDestroyed, o.Name));
        Assert.DoesNotContain(first, AssetBundle.GetAllLoadedAssetBundles());
        // An unloaded bundle stays usable as an object: loading gives null, and an async request
        // is finished from the start with an error, so no caller waits forever.
        Assert.Null(first.LoadAsset("config"));
        Assert.True(first.LoadAssetAsync("config").IsDone);
        Assert.NotEqual("", first.LoadAssetAsync("config").Error);

        var second = AssetBundle.OpenFromMemory(EveryType());
        var kept = second.LoadAsset<Texture2D>("atlas")!;
        // Unload(false) gives up the loaded objects, which is why the later Unload(true) can no
        // longer destroy them.
        second.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(8, kept.Width);
        second.Unload(true); // a second unload does nothing
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void Async_create_and_asset_requests_finish_with_progress_and_their_results()
    {
        var create = AssetBundle.LoadFromMemoryAsync(EveryType(), "login");
        // The work may be at any stage by now, even finished, so only the range can be checked.
        Assert.InRange(create.Progress, 0f, 1f);
        WaitDone(create);
        Assert.Equal(1f, create.Progress);
        Assert.Equal("", create.Error);
        Assert.False(create.KeepWaiting);
        var bundle = create.AssetBundle!;
        // The name passed to the load wins over "ui/login.ab", the one given to the writer.
        Assert.Equal("login", bundle.Name);

        var request = bundle.LoadAssetAsync<Sprite>("atlas/button");
        WaitDone(request);
        var sprite = Assert.IsType<Sprite>(request.Asset);
        // Async and plain loads must share their results: the sprite and its texture are the same
        // objects either way.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("atlas/button"));
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture2D>("atlas"));

        var all = bundle.LoadAllAssetsAsync(typeof(AudioClip));
        WaitDone(all);
        Assert.Equal(["click", "tone"], all.AllAssets.Select(a => a.Name));

        var missing = bundle.LoadAssetAsync("nothing");
        // A missing asset is known at once, so this request is done without any waiting.
        Assert.True(missing.IsDone);
        Assert.Equal("asset nothing not exist!", missing.Error);
        bundle.Unload(true);

        // Bytes that cannot be opened must end up in Error, not as an exception in the caller.
        var bad = AssetBundle.LoadFromMemoryAsync("not a zip"u8.ToArray(), "bad");
        WaitDone(bad);
        Assert.Null(bad.AssetBundle);
        Assert.Contains("not a readable zip archive", bad.Error);
    }

    [Fact]
    public void Unloading_while_an_asset_request_runs_ends_it_with_an_error_and_no_object()
    {
        var bundle = AssetBundle.OpenFromMemory(EveryType());
        var request = bundle.LoadAssetAsync<AudioClip>("tone");
        bundle.Unload(true);
        // The request must still come to an end after the unload, or this wait fails.
        WaitDone(request);
        Assert.Null(request.Asset);
        Assert.Contains("unloaded", request.Error);
    }

    [Fact]
    public void The_writer_is_deterministic()
    {
        // EveryType makes a new writer on each call, so these are two separate builds that must
        // match byte for byte.
        Assert.Equal(EveryType(), EveryType());
    }

    /// <summary>
    /// Each row gets a fresh writer. Only the sprite row goes on to ToArray, so in the other rows
    /// the Add call itself has to throw.
    /// </summary>
    public static TheoryData<string, Action<BundleWriter>, string> RefusedInput => new()
    {
        { "parent segment", w => w.AddText("../escape", "x"), "\"..\"" },
        { "rooted", w => w.AddText("/etc/passwd", "x"), "absolute" },
        { "back-slash", w => w.AddText("ui\\a", "x"), "back-slash" },
        { "duplicate", w => w.AddText("a", "x").AddText("A", "y"), "already holds" },
        { "not an image", w => w.AddTexture("t", "GIF89a"u8.ToArray()), "neither PNG nor JPEG" },
        { "not a sound", w => w.AddAudioClip("s", [1, 2, 3, 4]), "neither WAV nor Ogg" },
        { "bad template", w => w.AddSceneTemplate("p", "{oops"), "not valid JSON" },
        { "sprite without its texture", w => w.AddSprite("s", new BundleSpriteData { Texture = "gone", Width = 1, Height = 1 }).ToArray(), "does not hold" },
        { "manifest with unknown dependency", w => w.AddManifest(new() { Bundles = [new() { Name = "a", Dependencies = ["b"] }] }), "unlisted bundle \"b\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedInput))]
    public void The_writer_refuses_input_a_reader_would_refuse(string what, Action<BundleWriter> write, string reason)
    {
        var error = Assert.Throws<BundleFormatException>(() => write(new BundleWriter()));
        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
    }

    static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        var output = new MemoryStream();
        // The archive writes its directory when it is disposed, so ToArray must wait until this
        // block has ended. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // Closes each entry before the next is created, because an archive in Create mode
                // allows only one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return output.ToArray();
    }

    /// <summary>
    /// The defaults form a valid header, so a row changes only what it wants to break. With two
    /// dollar signs, only doubled braces insert a value and single ones stay JSON.
    /// </summary>
    static byte[] Index(string assetsJson, string format = "corvane-bundle", int version = 1)
        => Encoding.UTF8.GetBytes($$"""{"format":"{{format}}","version":{{version}},"assets":{{assetsJson}}}""");

    /// <summary>
    /// Five bytes long: rows with size 5 are right about it, and the mismatch row says 4.
    /// </summary>
    static readonly byte[] Hello = "hello"u8.ToArray();

    /// <summary>
    /// Apart from the first two, the rows are readable archives, so the checks on index and entries
    /// must catch them. The "../../evil" entry is refused although the index never mentions it.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles => new()
    {
        { "empty", [], "empty" },
        { "not a zip", "PK but not really"u8.ToArray(), "not a readable zip archive" },
        { "no index", Zip(("a.bytes", Hello)), "no index.json" },
        { "index not json", Zip(("index.json", "{"u8.ToArray())), "not valid JSON" },
        { "other format", Zip(("index.json", Index("[]", format: "zip"))), "expected \"corvane-bundle\"" },
        { "newer version", Zip(("index.json", Index("[]", version: 9))), "version 9 is not supported" },
        { "escaping entry", Zip(("index.json", Index("[]")), ("../../evil", Hello)), "refused" },
        { "escaping asset name", Zip(("index.json", Index("""[{"name":"../x","type":"text","entry":"a","size":5}]""")), ("a", Hello)), "refused" },
        { "entry missing", Zip(("index.json", Index("""[{"name":"x","type":"text","entry":"b","size":5}]"""))), "does not hold" },
        { "unknown type", Zip(("index.json", Index("""[{"name":"x","type":"mesh","entry":"a","size":5}]""")), ("a", Hello)), "unknown type \"mesh\"" },
        { "size mismatch", Zip(("index.json", Index("""[{"name":"x","type":"text","entry":"a","size":4}]""")), ("a", Hello)), "the index says 4" },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void Broken_or_hostile_bundles_are_refused_when_opened(string what, byte[] bytes, string reason)
    {
        // The two ways to open differ on the same bytes: OpenFromMemory throws with the reason,
        // LoadFromMemory returns null.
        var error = Assert.Throws<BundleFormatException>(() => AssetBundle.OpenFromMemory(bytes));
        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void A_damaged_asset_entry_fails_its_load_and_not_the_others()
    {
        var bytes = new BundleWriter().AddText("good", "fine").AddText("bad", new string('x', 400)).ToArray();
        // Flip a byte inside the stored data of "bad" (deflated text): the checksum no longer matches.
        var zipText = Encoding.Latin1.GetString(bytes);
        // Latin-1 turns each byte into one character, so positions in the text are also positions
        // in the array.
        int at = zipText.LastIndexOf("bad.bytes", StringComparison.Ordinal); // central directory name
        // The first occurrence of the name is the entry's local header, and the entry's data comes
        // after it.
        int local = zipText.IndexOf("bad.bytes", StringComparison.Ordinal) + "bad.bytes".Length;
        Assert.True(local < at);
        // XOR with a non-zero value is certain to change the byte.
        bytes[local + 1] ^= 0x55;

        // Opening must still succeed, as the damage shows only when that entry is read.
        var bundle = AssetBundle.OpenFromMemory(bytes);
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("good")!.Text);
        Assert.Null(bundle.LoadAsset<TextAsset>("bad"));
        bundle.Unload(true);
    }

    /// <summary>
    /// Blocks the test's thread and steps no frame, so a request has to finish without one. After
    /// ten seconds the test fails instead of hanging.
    /// </summary>
    static void WaitDone(AsyncRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < until, "request did not finish");
            Thread.Sleep(2);
        }
    }
}
