/*
 * Runs loading the way a game does: a routine started on a component yields a request, and
 * StepUntil pumps frames until the routine has moved on. Other tests instantiate scene templates
 * from bundles, first through a recording builder and then through the registered one, and check
 * what outlives the bundle. The last test checks that failed loads return null and log an error.
 * The loopback server and the static template builder are shared between tests, so whatever
 * changes them must put them back.
 */
using System.Collections;

namespace Corvane.Engine.Tests.Resources;

/// <summary>Resources as the frame loop meets them: routine waits, template hand-over, logged failures.</summary>
public class ResourceRoutineTests(LoopbackServer server) : EngineTest, IClassFixture<LoopbackServer>
{
    /// <summary>
    /// Routines are started on a component, so this empty one exists only to carry them.
    /// </summary>
    sealed class Host : Behaviour { }

    /// <summary>
    /// The fixture's server serves all tests of this class, so a stall left behind would hold up a
    /// later download. Faults are cleared even when a test fails halfway.
    /// </summary>
    public override void Dispose()
    {
        server.Host.Faults.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Steps frames until the condition holds, testing it before the first frame. The short sleep
    /// gives background work time between frames, and after ten seconds the test fails with the
    /// given text instead of hanging.
    /// </summary>
    void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what);
            Frame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_routine_yielding_a_web_request_resumes_once_it_is_done()
    {
        // Holding the response after 10,000 bytes keeps the request unfinished for as long as the
        // test wants, so the wait can be observed without relying on timing.
        server.Host.Faults.StallPath("big.bin", afterBytes: 10_000);
        var request = WebRequest.Get(server.Url("big.bin"));
        // Three states: null means the routine has not resumed, otherwise it holds what IsDone
        // said at the moment it did.
        bool? doneWhenResumed = null;
        IEnumerator Body()
        {
            yield return request;
            doneWhenResumed = request.IsDone;
        }
        new SceneObject("loader").AddComponent<Host>().StartRoutine(Body());

        StepUntil(() => request.DownloadedBytes >= 10_000, "no bytes arrived");
        // Bytes have arrived but the request is not done. A routine that resumed on the next frame
        // regardless would be caught within these three frames.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Null(doneWhenResumed); // still stalled

        server.Host.Faults.ReleaseStalls();
        StepUntil(() => doneWhenResumed != null, "the routine never resumed");
        Assert.True(doneWhenResumed);
        Assert.Equal(LoopbackServer.Big, request.Bytes);
        request.Dispose();
    }

    [Fact]
    public void A_routine_can_wait_for_a_bundle_and_then_for_an_asset_request()
    {
        var bytes = new BundleWriter().AddText("hello", "from the bundle").ToArray();
        string? text = null;
        AssetBundle? bundle = null;
        // Each result is read only after its request has been yielded. The text is assigned last,
        // so once the outer wait sees it, the bundle is set too.
        IEnumerator Body()
        {
            var create = AssetBundle.LoadFromMemoryAsync(bytes, "b");
            yield return create;
            bundle = create.AssetBundle!;
            var asset = bundle.LoadAssetAsync<TextAsset>("hello");
            yield return asset;
            text = ((TextAsset)asset.Asset!).Text;
        }
        new SceneObject("loader").AddComponent<Host>().StartRoutine(Body());

        StepUntil(() => text != null, "the routine never finished");
        Assert.Equal("from the bundle", text);
        bundle!.Unload(true);
    }

    /// <summary>
    /// Stands in for the real template builder: it notes the arguments of each call and returns a
    /// bare object, parented as asked, so the hand-over can be checked without parsing any template
    /// JSON.
    /// </summary>
    sealed class RecordingBuilder : ISceneTemplateBuilder
    {
        public readonly List<(SceneTemplateAsset Template, Transform? Parent)> Calls = new();

        public EngineObject Build(SceneTemplateAsset template, Transform? parent, bool worldPositionStays)
        {
            Calls.Add((template, parent));
            var root = new SceneObject(template.Name);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
            return root;
        }
    }

    [Fact]
    public void Instantiating_a_template_asset_hands_its_json_and_bundle_to_the_registered_builder()
    {
        var bundle = AssetBundle.OpenFromMemory(new BundleWriter().AddSceneTemplate("Dialog", """{"name":"Dialog"}""").ToArray());
        var template = bundle.LoadAsset<SceneTemplateAsset>("Dialog")!;
        var registered = SceneTemplateAsset.Builder; // the template code's own, put back afterwards
        try
        {
            // With no builder registered, instantiating must throw rather than return an empty
            // object.
            SceneTemplateAsset.Builder = null;
            Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
            SceneTemplateAsset.Builder = new RecordingBuilder();
            CheckHandOver(bundle, template, (RecordingBuilder)SceneTemplateAsset.Builder);
        }
        finally
        {
            SceneTemplateAsset.Builder = registered;
        }
    }

    /// <summary>
    /// Runs while the recording builder is registered. The recorded template is examined before the
    /// bundle is unloaded, because Unload(true) destroys it.
    /// </summary>
    void CheckHandOver(AssetBundle bundle, SceneTemplateAsset template, RecordingBuilder builder)
    {
        var canvas = new SceneObject("Canvas");
        var made = EngineObject.Instantiate<EngineObject>(template, canvas.Transform);

        var root = Assert.IsType<SceneObject>(made);
        Assert.Same(canvas.Transform, root.Transform.Parent);
        var (seen, parent) = Assert.Single(builder.Calls);
        Assert.Same(template, seen);
        Assert.Same(bundle, seen.Bundle);
        Assert.Equal("""{"name":"Dialog"}""", seen.Json);
        Assert.Same(canvas.Transform, parent);

        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
        Assert.False(root.IsDestroyed); // instances belong to the scene, not to the bundle
    }

    /// <summary>
    /// The field names must match the keys under "fields" in the template JSON below, as the
    /// builder fills them from there.
    /// </summary>
    public sealed class BundledLook : Behaviour
    {
        public Sprite? icon;
        public TextAsset? caption;
        public AudioClip? click;
    }

    [Fact]
    public void A_bundled_template_builds_with_the_assets_of_its_own_bundle()
    {
        // The template names its component only by the string "BundledLook", so the type must be
        // registered before anything is instantiated.
        ComponentRegistry.Register<BundledLook>();
        // Everything is linked by asset name: the sprite names the texture "atlas", and the
        // template names the sprite, the text and the clip.
        var bytes = new BundleWriter("ui/panel.ab")
            .AddTexture("atlas", TestMedia.Png(4, 4))
            .AddSprite("atlas/icon", new BundleSpriteData { Texture = "atlas", Width = 2, Height = 2 })
            .AddText("caption", "开始")
            .AddAudioClip("click", TestMedia.Wav(1, 8000, 16, false, [0.5f]))
            .AddSceneTemplate("Panel", """
                { "template": 1, "root": { "name": "Panel", "components": [ { "type": "BundledLook", "fields": {
                  "icon": { "asset": "atlas/icon" }, "caption": { "asset": "caption" }, "click": { "asset": "click" } } } ] } }
                """)
            .ToArray();
        var bundle = AssetBundle.OpenFromMemory(bytes);
        var template = bundle.LoadAsset<SceneTemplateAsset>("Panel")!;

        // No builder is set here, so this relies on the one already registered, which the
        // hand-over test must have restored. Two instances are made to show that they share one
        // clip.
        var first = (SceneObject)EngineObject.Instantiate<EngineObject>(template);
        var second = (SceneObject)EngineObject.Instantiate<EngineObject>(template);

        var look = first.GetComponent<BundledLook>()!;
        Assert.Same(bundle.LoadAsset<Sprite>("atlas/icon"), look.icon);
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), look.icon!.Texture);
        Assert.Equal("开始", look.caption!.Text);
        Assert.Same(look.click, second.GetComponent<BundledLook>()!.click); // assets are shared, not copied

        // Unload(true) destroys the sprite although a live component still refers to it, while the
        // instance itself stays.
        bundle.Unload(true);
        Assert.True(look.icon.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Failed_loads_are_logged_as_errors()
    {
        // Only the start of this message is compared, since the reason after the colon depends on
        // how the bytes fail to parse.
        Assert.Null(AssetBundle.LoadFromMemory("junk"u8.ToArray(), "junk.ab"));
        Assert.Contains(LogLines.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("cannot open bundle \"junk.ab\": "));

        var bundle = AssetBundle.OpenFromMemory(new BundleWriter().AddSceneTemplate("p", "{}").ToArray());
        // Unloading with false still closes the bundle to further loads: asking for "p" yields
        // null and an error naming the asset.
        bundle.Unload(false);
        Assert.Null(bundle.LoadAsset("p"));
        Assert.Contains(LogLines.Lines, l => l.Type == LogType.Error && l.Message == "bundle \"\" is unloaded: cannot load p");
    }
}
