/*
 * Exercises the loading, registry and dialog calls of LCC from scripts, with bundles that a real
 * update server hands out. Before each test a small site is built and the game booted from it,
 * which stores the ordinary bundles locally and leaves the one marked on-demand on the server.
 * Tests start calls with Run, step frames until a script global shows the callback came, then
 * compare script results with the engine's and loaders' own state. Main.PrefabsInstance, the
 * AssetManager cache and the CheckResource totals are static, so the checks read them directly.
 */
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Script;

// The loading and UI calls of LCC as the game's scripts make them, against content that the
// real resource check fetched from the real update server.
public sealed class LccLoadingTests : IAsyncLifetime
{
    readonly ServedGame game = new();

    public Task InitializeAsync()
    {
        // Random bytes hardly compress, so the bundle stays large enough for a throttled download
        // to span many frames. The fixed seed gives the same content on each run.
        var big = new byte[600_000];
        new Random(3).NextBytes(big);
        // The flag after a bundle's path marks it as on-demand, here true for fx/icons.ab alone.
        // ShopPanel's image names the sprite "icon" from that bundle, which makes the panel depend
        // on something not yet downloaded.
        game.Site.Script("main", "function start() end")
            .Bundle("ui/hall/HallPanel.ab", false, ServedGame.Template("HallPanel", """
                [{ "name": "Ok", "components": [
                    { "type": "RectTransform", "fields": { "SizeDelta": [200, 100], "AnchoredPosition": [0, 0] } },
                    { "type": "Image" }, { "type": "Button" } ] }]
                """))
            .Bundle("ui/shop/ShopPanel.ab", false, ServedGame.Template("ShopPanel", "[]", """{ "type": "Image", "fields": { "Sprite": { "asset": "icon" } } }"""))
            .Bundle("fx/icons.ab", true, ServedGame.Picture("icon", new Color32(255, 0, 0, 255)), ("filler.bytes", big))
            .Bundle("ui/pics.ab", false, ServedGame.Picture("a", new Color32(0, 255, 0, 255)), ServedGame.Picture("b", new Color32(0, 0, 255, 255)))
            .Bundle("cfg/levels.ab", false, ("levels.json", "{\"levels\":[1,2,3]}"u8.ToArray()))
            .Build();
        // The site has to be built first, because the boot fetches its content from it.
        game.Boot();
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => game.DisposeAsync();

    const string Hall = "ui/hall/HallPanel";

    [Fact]
    public void The_single_instance_registry_creates_once_and_forgets_only_on_the_one_argument_unload()
    {
        game.Run($"""
            first = LCC.FindPrefabInstance('{Hall}')
            second = LCC.FindPrefabInstance('{Hall}')
            """);
        var panel = Main.PrefabsInstance[Hall];
        Assert.Equal("HallPanel", panel.Name);
        Assert.False(panel.ActiveSelf);
        Assert.Same(game.World.Canvas.Transform, panel.Transform.Parent);
        // Sibling index 0 puts the new panel before the canvas's other children, so it is drawn
        // behind them.
        Assert.Equal(0, panel.Transform.GetSiblingIndex());
        Assert.True(game.Eval("return first == second and first.Name == 'HallPanel'").AsBoolean());
        Assert.Single(Main.PrefabsInstance);

        // Destroying it through the two-argument form leaves the entry: no second instance.
        game.Run($"LCC.UnLoadAsset(first, '{Hall}')");
        // The destruction is carried out by the time a frame has passed; only then does the lookup
        // give nil.
        game.Frames(1);
        Assert.True(game.Eval($"return LCC.FindPrefabInstance('{Hall}') == nil").AsBoolean());
        // The entry still holds the destroyed panel, which a script sees as nil. That is why the
        // lookup neither returns a usable object nor loads another.
        Assert.Same(panel, Main.PrefabsInstance[Hall]);
        Assert.Equal(0, CountUnderCanvas("HallPanel"));

        // The one-argument form empties it: the next lookup loads and makes a new one.
        game.Run($"LCC.UnLoadAsset('{Hall}')");
        Assert.Empty(Main.PrefabsInstance);
        game.Run($"third = LCC.FindPrefabInstance('{Hall}')");
        Assert.NotSame(panel, Main.PrefabsInstance[Hall]);
        Assert.Equal(1, CountUnderCanvas("HallPanel"));

        // A name no bundle serves: nothing is registered, no error.
        Assert.True(game.Eval("return LCC.FindPrefabInstance('ui/none/Nothing') == nil and LCC.CheckLocalFileData('ui/none/Nothing') == false").AsBoolean());
        // The count is still one, the third panel, so the failed lookup left no empty entry
        // behind.
        Assert.Single(Main.PrefabsInstance);
    }

    /// <summary>
    /// Counts live children only: a destroyed object that is still attached must not pass for a
    /// second instance.
    /// </summary>
    int CountUnderCanvas(string name)
    {
        var n = 0;
        for (var i = 0; i < game.World.Canvas.Transform.ChildCount; i++)
            if (game.World.Canvas.Transform.GetChild(i).SceneObject is { IsDestroyed: false } c && c.Name == name) n++;
        return n;
    }

    [Fact]
    public void Loads_instantiate_rename_and_read_sprites_and_texts()
    {
        // LoadSprite loads the bundle's main sprite whatever name it is given: one asset, not two.
        game.Run("""
            calls = 0
            LCC.LoadSprite('ui/pics', 'a', function() calls = calls + 1 end)
            LCC.LoadSprite('ui/pics', 'b', function() calls = calls + 1 end)
            """);
        // Both callbacks and an empty task count are awaited, so the cache is examined when no
        // load can still add to it.
        game.StepUntil(() => game.Eval("return calls").AsInteger() == 2 && AssetManager.taskCount == 0, "the sprite loads");
        var main = Assert.Single(AssetManager.cache, t => t.path == "ui/pics.ab");
        // The empty name is the cache key of a bundle's main asset. Had the given names been used,
        // there would be two entries, "a" and "b".
        Assert.Equal("", main.name);
        Assert.IsType<Sprite>(main.resource);

        game.Run($"""
            inst = LCC.LoadAsset('{Hall}')
            tpl = LCC.LoadAssetNoIns('{Hall}')
            a = LCC.LoadSpriteNoIns('ui/pics', 'a')
            b = LCC.LoadSpriteNoIns('ui/pics', 'b')
            json = LCC.LoadJsonNoIns('cfg/levels')
            missing = LCC.LoadJsonNoIns('cfg/none')
            ok, err = pcall(LCC.LoadAsset, 'ui/none/Nothing')
            """);
        // LoadAsset and LoadAssetNoIns name the object after the full path asked for, while the
        // registry's panel keeps the short template name.
        Assert.True(game.Eval($"return inst.Name == '{Hall}' and inst.Transform.ChildCount == 1 and tpl.Name == '{Hall}'").AsBoolean());
        Assert.True(game.Eval("return a.Name == 'a' and b ~= nil").AsBoolean());
        Assert.Equal("{\"levels\":[1,2,3]}", game.Eval("return json").AsString());
        // A missing text gives nil, but a missing prefab raises, so a script needs pcall for the
        // second.
        Assert.True(game.Eval("return missing == nil and ok == false").AsBoolean());
    }

    [Fact]
    public void An_on_demand_bundle_downloads_with_progress_and_completes_the_dependent_panel()
    {
        game.Site.Server.Faults.Throttle(2_000_000, "fx/icons.ab");
        const string Shop = "ui/shop/ShopPanel";
        // The panel's own bundle is not enough: the check stays false until its dependency is
        // stored too, and turns true after the download below.
        Assert.True(game.Eval($"return LCC.CheckLocalFileData('{Shop}')") is { } v && !v.AsBoolean());
        Assert.Equal(["fx/icons.ab"], BundleManager.GetDirectDependencies(Shop + ".ab")!);

        // A bundle stored locally: called inside the call, nothing is loaded.
        var requests = game.Site.Server.Requests.Count;
        // The callback runs before LoadServerCache returns and gets no arguments, which
        // select('#', ...) shows by counting zero. The local variable is copied to a global
        // because Eval can't see it.
        game.Run("""
            local called = false
            LCC.LoadServerCache('ui/pics', function(...) called = select('#', ...) == 0 end)
            immediate = called
            ok, err = pcall(LCC.LoadServerCache, 'ui/nowhere', function() end)
            """);
        Assert.True(game.Eval("return immediate").AsBoolean());
        Assert.Equal(0, AssetManager.taskCount);
        Assert.Equal(requests, game.Site.Server.Requests.Count);
        Assert.False(game.Eval("return ok").AsBoolean());
        Assert.Contains("ui/nowhere.ab", game.Eval("return err").AsString());

        // Texts from the boot's own download are dropped, so the progress read later belongs to
        // this bundle.
        game.Texts.Clear();
        game.Run("""
            done = 0
            LCC.LoadServerCache('fx/icons', function() done = done + 1 end, LoadPriority.High)
            """);
        // The task is looked up while it is still pending and kept, because its retry count is
        // needed once the download is over.
        var download = LoadManager.FindTask("fx/icons.ab", LoadSource.Server)!;
        // The bundle is the first entry in the manifest's list of on-demand sizes, and requesting
        // it registers that size as the total to fetch.
        Assert.Equal(game.Site.Manifest.SizeServer[0], CheckResource.needserverfilesize, 0);
        game.StepUntil(() => game.Eval("return done").AsInteger() == 1, "the on-demand download");
        var progress = game.Texts.Where(t => t.StartsWith("更新数据: ")).ToList();
        // The download's share of the registered total, rising.
        var percents = progress.Select(t => double.Parse(t["更新数据: ".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Count >= 2, "progress texts: " + string.Join(", ", game.Texts));
        // Sorting changes nothing only when no value is lower than the one before it; equal
        // neighbours are allowed.
        Assert.Equal(percents.Order(), percents);
        Assert.Contains(percents, p => p > 0 && p < 100);
        Assert.True(File.Exists(Path.Combine(game.World.Data, "fx/icons.ab")));
        Assert.True(game.Eval($"return LCC.CheckLocalFileData('{Shop}')").AsBoolean());

        // The frames run faster than real time, so the throttled download may have been restarted
        // as stalled; the server notes a request aborted before its body only when it sees the
        // abort, which can be after the restarted one completed. Every attempt is noted first.
        var attempts = 1 + LoadManager.maxRetryCount - download.retryCount;
        SpinWait.SpinUntil(() => game.Site.Server.CountRequests("fx/icons.ab") >= attempts, 2000);

        // Ends the on-demand phase: the bar is full, the status text goes back and the registered
        // total returns to zero, so a later download starts its share afresh.
        game.Run("LCC.LoadServerComp()");
        Assert.Equal("加载文件", CheckResource.statusText);
        Assert.Equal(1f, CheckResource.barValue);
        Assert.Equal(0f, CheckResource.needserverfilesize);

        // Local now: the next request calls at once and downloads nothing more.
        requests = game.Site.Server.Requests.Count;
        game.Run($"""
            LCC.LoadServerSprite('fx/icons', function() done = done + 1 end)
            shop = LCC.FindPrefabInstance('{Shop}')
            """);
        // The counter was 1 after the download. Reading 2 with no frame stepped in between shows
        // that this callback ran inside the call.
        Assert.Equal(2, game.Eval("return done").AsInteger());
        Assert.Equal(requests, game.Site.Server.Requests.Count);
        Assert.NotNull(Main.PrefabsInstance[Shop].GetComponent<Image>());
    }

    [Fact]
    public void Background_loads_call_back_and_LoadPrefabAnsy_hands_over_an_instance()
    {
        // The first callback also checks that LoadTaskR.current is the finished task while it
        // runs. The pictures bundle holds no template, so its callback must not deliver an object,
        // and "bad" has to stay nil.
        game.Run($"""
            ui, prefab, fromServer = nil, nil, false
            LCC.LoadUIAsync('{Hall}', function(...) fromServer = select('#', ...) == 0 and LoadTaskR.current.isDone end)
            LCC.LoadPrefabAnsy('ui/pics', function(go) bad = go end)
            LCC.LoadPrefabAnsy('{Hall}', function(go) prefab = go end)
            """);
        // Both conditions are awaited because the order in which background loads finish is not
        // fixed.
        game.StepUntil(() => game.Eval("return prefab ~= nil and fromServer").AsBoolean(), "the background loads");
        // A template from a bundle copied through the non-generic form, and the per-owner loader.
        game.Run($"""
            copy = SceneObject.Instantiate(LCC.LoadAssetNoIns('{Hall}'), SceneObject.Find('Canvas').Transform)
            loader = AssetLoader()
            loader:LoadPrefab('{Hall}', function() loaded = true end)
            """);
        game.StepUntil(() => game.Eval("return loaded == true").AsBoolean(), "the owner's load");
        Assert.True(game.Eval("return copy.Name == 'HallPanel' and copy.Transform.Parent.Name == 'Canvas' and loader.m_LoadTask ~= nil").AsBoolean());
        Assert.True(game.Eval($"return prefab.Name == '{Hall}' and prefab.Transform.ChildCount == 1 and bad == nil").AsBoolean());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_script_wires_a_button_of_a_downloaded_panel_and_a_real_click_reaches_it()
    {
        // The registry creates panels inactive, so the script must activate this one before its
        // button can take a click.
        game.Run($"""
            clicks = 0
            local panel = LCC.FindPrefabInstance('{Hall}')
            panel:SetActive(true)
            local ok = panel.Transform:GetChild(0).SceneObject:GetComponent(Button)
            ok.OnClick:AddListener(function() clicks = clicks + 1 end)
            """);
        // One frame runs before the corners are read, so the activated panel has been through an
        // engine step.
        game.Frames(1);
        var rect = Main.PrefabsInstance[Hall].Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite each other, so their average is the middle of the button.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);

        Input.Feed.SetMousePosition(centre);
        // Press and release go into separate steps, since a click needs the engine to see the
        // button down in one frame and up in a later one.
        Input.Feed.SetMouseButton(0, true);
        EngineWorld.Current.Step(0.02f);
        Input.Feed.SetMouseButton(0, false);
        EngineWorld.Current.Step(0.02f);
        Assert.Equal(1, game.Eval("return clicks").AsInteger());

        // A click beside it does not.
        Input.Feed.SetMousePosition(centre + new Vector2(150, 0));
        // The button is 200 wide, so its edge is 100 from the centre and a point 150 to the right
        // misses it.
        Input.Feed.SetMouseButton(0, true);
        EngineWorld.Current.Step(0.02f);
        Input.Feed.SetMouseButton(0, false);
        EngineWorld.Current.Step(0.02f);
        Assert.Equal(1, game.Eval("return clicks").AsInteger());
    }

    [Fact]
    public void The_agreement_dialog_reports_to_the_script_and_RefreshApk_logs_around_the_update()
    {
        game.Run("""
            events = {}
            LCC.ShowAgreement('guide', function(ev) events[#events + 1] = ev end)
            """);
        var agreement = SceneObject.FindObjectOfType<Agreement>()!;
        Assert.Same(game.World.Canvas.Transform, agreement.Transform.Parent);
        Assert.Equal("guide", agreement.mode);
        // Calls the dialog's callback directly, in place of a press on one of its buttons, to test
        // just the way back to the script.
        agreement.callback!("agree");
        Assert.Equal("agree", game.Eval("return events[1]").AsString());

        game.Run("LCC.RefreshApk()");
        var errors = game.Errors.ToList();
        var before = errors.IndexOf("正在下载APK000000:");
        // IndexOf gives -1 for a missing text. With the first index at zero or more, the second
        // being larger proves both that it exists and that it came later.
        Assert.True(before >= 0 && errors.IndexOf("正在下载APK11111:") > before);
    }
}
