/*
 * Edits scripts and pictures of a running debug game and checks that the changes show while the
 * game's state survives. One test builds the content itself and hands the rebuilt files to
 * LiveEditing, another leaves that to LiveEditWatcher, and the last checks that a release boot
 * refuses such edits. In the first two, main ticks a small Lua module once a frame: its step value
 * tells which version runs, and its count tells whether state was carried over. The source must be
 * published before the boot, and frames must run after an edit before its result is read.
 */
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.Tests.Script;

namespace Corvane.Shell.Tests.Authoring;

// Live editing over the real builder and a served debug content folder: the game keeps running
// while its source changes.
public sealed class LiveEditingTests : IAsyncLifetime
{
    readonly ServedGame game = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => game.DisposeAsync();

    /// <summary>
    /// STEP is a placeholder that each test replaces with a number. With "2" put in, step() returns
    /// 2 once the new version is live, so a single call tells the versions apart.
    /// </summary>
    const string Logic = """
        local M = { count = 0 }
        function M.tick() M.count = M.count + 1 end
        function M.step() return STEP end
        -- Carries the frame count over a reload.
        function M.onReload(old) M.count = old.count end
        return M
        """;

    // Builds the source and publishes it as the debug content too; the files the build rebuilt.
    List<(string, byte[])> Publish()
    {
        var result = game.Site.Build();
        var debug = Path.Combine(game.Site.Root, "debug", "android");
        Directory.CreateDirectory(debug);
        // Copies the whole output, not just the rebuilt files, so the debug folder is complete for
        // the first boot. Later calls overwrite what is there.
        foreach (var f in Directory.EnumerateFiles(game.Site.Output, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(debug, Path.GetRelativePath(game.Site.Output, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, true);
        }
        // Hands back name and bytes of the rebuilt files, the form Post takes. version.json is
        // appended on every call, whether or not another file was rebuilt.
        return result.Files.Where(f => f.Rebuilt).Select(f => (f.Name, game.Site.Published(f.Name))).Append(("version.json", game.Site.Published("version.json"))).ToList();
    }

    /// <summary>
    /// Reads the first pixel of the fish sprite through the game's own loader. A sprite that does
    /// not load gives the default colour, which equals neither the red nor the green expected
    /// below.
    /// </summary>
    Color32 FishPixel() => game.Eval("return LCC.LoadSpriteNoIns('art/pics', 'fish')").AsObject() is Sprite s ? s.Texture.GetPixels32()[0] : default;

    [Fact]
    public void Changed_script_and_picture_show_without_a_restart_and_a_broken_script_leaves_the_old_one_running()
    {
        game.Site.Script("main", "local logic = require 'game.logic'\nfunction start() end\nfunction update() logic.tick() end\n")
            .Script("game.logic", Logic.Replace("STEP", "1"))
            .Bundle("art/pics.ab", false, ServedGame.Picture("fish", new Color32(255, 0, 0, 255)));
        Publish();
        game.Boot(go =>
        {
            // Points the debug download at the local server and turns debug on before the boot
            // goes on, because live edits are refused in a release boot.
            Corvane.Shell.HotUpdate.HotUpdateSettings.DebugBaseUrl = game.Site.Server.BaseUrl;
            go.GetComponent<Main>()!.debug = true;
        });
        var live = new SceneObject("LiveEditing").AddComponent<LiveEditing>();
        game.Frames(5);
        Assert.Equal(1L, game.Eval("return require('game.logic').step()").AsInteger());
        Assert.Equal(new Color32(255, 0, 0, 255), FishPixel());
        // The baseline for the reload: the new module must carry on from this count.
        long before = game.Eval("return require('game.logic').count").AsInteger();

        File.WriteAllText(Path.Combine(game.Site.Source, "lua/game/logic.lua"), Logic.Replace("STEP", "2"));
        // The picture keeps its name and changes colour from red to green, so a sprite still held
        // from the old bundle would show as red.
        var (name, bytes) = ServedGame.Picture("fish", new Color32(0, 255, 0, 255));
        File.WriteAllBytes(Path.Combine(game.Site.Source, "bundles/b0", name), bytes);
        live.Post(Publish());
        game.Frames(3);
        // Just the changed module is reloaded; main is not run again and still uses the logic
        // local it took at its start.
        Assert.Equal(new[] { "game.logic" }, live.LastReloaded);
        Assert.Null(live.LastError);
        Assert.Equal(2L, game.Eval("return require('game.logic').step()").AsInteger());
        // Three frames must add at least three ticks. If main were left ticking an old table while
        // require returned a new one, the count would stop at the carried-over value and this
        // would fail.
        Assert.True(game.Eval("return require('game.logic').count").AsInteger() >= before + 3, "the count started again");
        Assert.Equal(new Color32(0, 255, 0, 255), FishPixel());

        // A module that fails when it loads: the old one keeps running, the error is kept for the screen.
        File.WriteAllText(Path.Combine(game.Site.Source, "lua/game/logic.lua"), "error('boom')\n" + Logic.Replace("STEP", "3"));
        // The file compiles, so the build accepts it. The error is raised later, when the game
        // runs the module's first line.
        live.Post(Publish());
        game.Frames(3);
        Assert.Contains("boom", live.LastError);
        Assert.Equal(2L, game.Eval("return require('game.logic').step()").AsInteger());
        long counting = game.Eval("return require('game.logic').count").AsInteger();
        game.Frames(2);
        // Exactly two more ticks in two frames: the old module is still called once a frame after
        // the failed reload.
        Assert.Equal(counting + 2, game.Eval("return require('game.logic').count").AsInteger());

        // A syntax error never leaves the builder; what it says is shown.
        File.WriteAllText(Path.Combine(game.Site.Source, "lua/game/logic.lua"), "local x = \n");
        // The build throws before there is anything to post, so the message goes to the game by
        // PostError.
        var refused = Assert.Throws<ContentException>(() => game.Site.Build());
        live.PostError(refused.Message);
        game.Frames(1);
        Assert.Contains("logic.lua:2: script does not compile", live.LastError);
        Assert.Equal(2L, game.Eval("return require('game.logic').step()").AsInteger());
    }

    // Steps frames (with real time for the watcher's debounce and build) until done.
    void FramesUntil(Func<bool> done, string what) => game.StepUntil(done, what, timeoutMs: 30000);

    [Fact]
    public void The_watcher_picks_a_changed_source_file_up_in_the_running_game_and_a_broken_one_keeps_the_old_module()
    {
        // Same main and module as in the first test, but here nothing is posted by hand: the
        // watcher must notice the file, build it and pass the result on.
        game.Site.Script("main", "local logic = require 'game.logic'\nfunction start() end\nfunction update() logic.tick() end\n")
            .Script("game.logic", Logic.Replace("STEP", "1"));
        Publish();
        game.Boot(go =>
        {
            Corvane.Shell.HotUpdate.HotUpdateSettings.DebugBaseUrl = game.Site.Server.BaseUrl;
            go.GetComponent<Main>()!.debug = true;
        });
        using var watcher = new Corvane.App.LiveEditWatcher(game.Site.Source, game.Site.Output);
        // Attach returns the LiveEditing component the watcher reports to, so the test reads
        // LastReloaded and LastError from it.
        var live = watcher.Attach();
        game.Frames(3);
        Assert.Equal(1L, game.Eval("return require('game.logic').step()").AsInteger());

        var file = Path.Combine(game.Site.Source, "lua/game/logic.lua");
        File.WriteAllText(file, Logic.Replace("STEP", "2"));
        // The watcher works in real time, so the test steps frames until the new value shows
        // instead of counting a fixed number of them.
        FramesUntil(() => game.Eval("return require('game.logic').step()").AsInteger() == 2, "the changed module");
        Assert.Equal(new[] { "game.logic" }, live.LastReloaded);
        Assert.Null(live.LastError);
        long counting = game.Eval("return require('game.logic').count").AsInteger();
        Assert.True(counting > 3, "the count started again");

        // Fails when it loads: the error is reported, the old module keeps counting.
        File.WriteAllText(file, "error('boom')\n" + Logic.Replace("STEP", "3"));
        // LastError is null until something fails; comparing with true makes null count as "not
        // yet".
        FramesUntil(() => live.LastError?.Contains("boom") == true, "the reported load error");
        Assert.Equal(2L, game.Eval("return require('game.logic').step()").AsInteger());
        counting = game.Eval("return require('game.logic').count").AsInteger();
        game.Frames(2);
        Assert.Equal(counting + 2, game.Eval("return require('game.logic').count").AsInteger());

        // Does not compile: the builder refuses it and the watcher reports that.
        File.WriteAllText(file, "local x = \n");
        // Waits for the compile message itself, since LastError may still hold the "boom" of the
        // step before.
        FramesUntil(() => live.LastError?.Contains("logic.lua:2: script does not compile") == true, "the refused build");
        Assert.Equal(2L, game.Eval("return require('game.logic').step()").AsInteger());
    }

    [Fact]
    public void Release_content_is_never_edited_live()
    {
        game.Site.Script("main", "function start() end\nfunction update() end\n");
        Publish();
        // Boots without the debug flag, which is the one difference that matters here.
        game.Boot();
        var live = new SceneObject("LiveEditing").AddComponent<LiveEditing>();
        // Apply reports the refusal by returning false, and the next check shows that the file was
        // not taken into the local file table either.
        Assert.False(live.Apply([("art/x.ab", [1, 2, 3])]));
        Assert.False(Corvane.Shell.HotUpdate.CheckResource.LocalFileData.ContainsKey("art/x.ab"));
    }
}
