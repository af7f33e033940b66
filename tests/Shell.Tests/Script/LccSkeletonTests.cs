/*
 * Plays small skeletons through LCC and checks what reaches the animation state: the current and
 * queued entries, the time scale and the stored script function. The first class builds one asset
 * in memory and puts it on a UI and a world skeleton, which its scripts reach through the globals
 * ui and world; Lua functions count their calls in the table calls. Its timing rests on a default
 * frame of 0.02 s. The second class boots built demo content from a server instead, and checks
 * that the scene and the scripts share one skeleton asset.
 */
using Corvane.Engine;
using Corvane.Engine.Skeletal;

namespace Corvane.Shell.Tests.Script;

// PlayBreltAnimation and AddBreltAnimation from the booted scripts, on a UI and a world skeleton.
public sealed class LccSkeletonTests : IDisposable
{
    /// <summary>
    /// An animation lasts until its last key, so "loop" takes 0.5 s and "idle" 1 s; the frame
    /// counts in the tests are worked out from these lengths.
    /// </summary>
    const string Json = """
        { "format": "corvane-skeleton", "version": 1, "name": "boss",
          "bones": [ { "name": "root" } ],
          "skins": [ { "name": "default" }, { "name": "gold" } ],
          "animations": [
            { "name": "loop", "timelines": [ { "type": "rotate", "bone": "root", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 90 } ] } ] },
            { "name": "idle", "timelines": [ { "type": "rotate", "bone": "root", "keys": [ { "time": 0, "value": 5 }, { "time": 1, "value": 5 } ] } ] } ] }
        """;

    readonly ScriptedGame game = new("function start() end\nfunction update() end");
    readonly SkeletonGraphic ui;
    readonly SkeletonRenderer world;

    public LccSkeletonTests()
    {
        var asset = new SkeletonDataAsset(SkeletonJson.Read(Json, "boss"), null);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var uiObject = new SceneObject("ui");
        uiObject.Transform.SetParent(canvas.Transform, false);
        ui = uiObject.AddComponent<SkeletonGraphic>();
        ui.SkeletonAsset = asset;
        world = new SceneObject("world").AddComponent<SkeletonRenderer>();
        world.SkeletonAsset = asset;
        // The transforms are looked up by path, so the names given above must match. The globals
        // outlive this chunk and serve the later ones.
        game.Run("ui = SceneObject.Find('Canvas/ui').Transform\nworld = SceneObject.Find('world').Transform\ncalls = {}");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A function that has not run has no entry in the table, which reads as 0.
    /// </summary>
    int Calls(string name) => (int)game.Eval($"return calls['{name}'] or 0").AsNumber();

    [Theory]
    [InlineData("ui")]
    [InlineData("world")]
    public void The_function_runs_once_at_the_end_of_the_first_loop_and_a_later_call_replaces_it_only_when_it_brings_one(string target)
    {
        // The function counter is global because later chunks use it again. It makes a new closure
        // per name, so calls to a replaced function can be told from calls to its successor.
        game.Run($$"""
            function counter(name) return function() calls[name] = (calls[name] or 0) + 1 end end
            LCC.PlayBreltAnimation({{target}}, 'loop', true, 2, counter('first'))
            """);
        var state = target == "ui" ? ui.AnimationState! : world.AnimationState!;
        Assert.Equal(2f, target == "ui" ? ui.TimeScale : world.TimeScale);
        Assert.Equal("loop", state.GetCurrent(0)!.Animation.Name);
        game.Frames(10);   // 0.2 s at double speed: not yet at the end of the 0.5 s loop
        Assert.Equal(0, Calls("first"));
        // 13 frames make 0.26 s, or 0.52 s of animation at double speed, just past the end of the
        // first loop.
        game.Frames(3);
        Assert.Equal(1, Calls("first"));
        // 40 frames add 1.6 s of animation, enough for three more loop ends, none of which may
        // call the function again.
        game.Frames(40);   // several more loops
        Assert.Equal(1, Calls("first"));

        // Without a function the stored one stays; with one it is replaced.
        game.Run("LCC.PlayBreltAnimation(" + target + ", 'loop', true, 1, counter('kept'))");
        // No frame runs between the two calls, so "loop" never gets to its end and the stored
        // function is still waiting when "idle" takes over.
        game.Run("LCC.PlayBreltAnimation(" + target + ", 'idle', false)");
        Assert.Equal(1f, target == "ui" ? ui.TimeScale : world.TimeScale);   // the default time scale
        // 1.1 s at normal speed passes the end of the 1 s "idle", which is where the kept function
        // runs.
        game.Frames(55);
        Assert.Equal(1, Calls("kept"));
        game.Run("LCC.PlayBreltAnimation(" + target + ", 'loop', true, 1, counter('replaced'))");
        game.Run("LCC.PlayBreltAnimation(" + target + ", 'loop', true, 1, counter('second'))");
        // 0.6 s covers one end of the 0.5 s "loop"; only the function stored last may run there.
        game.Frames(30);
        Assert.Equal((0, 1), (Calls("replaced"), Calls("second")));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void AddBreltAnimation_queues_on_a_UI_skeleton_and_leaves_a_world_skeleton_alone()
    {
        game.Run("""
            LCC.PlayBreltAnimation(ui, 'loop', false)
            LCC.PlayBreltAnimation(world, 'loop', false)
            LCC.AddBreltAnimation(ui, 'idle', true, 0)
            LCC.AddBreltAnimation(world, 'idle', true, 0)
            """);
        // The queued entry hangs on the current one as Next, so it can be checked before time
        // moves.
        Assert.Equal("idle", ui.AnimationState!.GetCurrent(0)!.Next!.Animation.Name);
        Assert.Null(world.AnimationState!.GetCurrent(0)!.Next);
        // After 0.6 s the 0.5 s "loop" is over: the UI skeleton has moved on to its queued entry,
        // while the world skeleton, with nothing queued, keeps the finished one as current.
        game.Frames(30);
        Assert.Equal("idle", ui.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal("loop", world.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void An_empty_transform_is_logged_and_an_unknown_animation_leaves_everything_as_it_was()
    {
        // The order matters: "loop" has to be playing on the UI skeleton before the unknown name
        // is asked for, so that there is something to leave untouched. The last call aims at an
        // object with no skeleton.
        game.Run("""
            LCC.PlayBreltAnimation(nil, 'loop', true)
            LCC.PlayBreltAnimation(ui, 'loop', true)
            LCC.PlayBreltAnimation(ui, 'nope', true, 3, function() calls.nope = 1 end)
            LCC.PlayBreltAnimation(SceneObject.New('plain').Transform, 'loop', true)
            """);
        Assert.Contains("PlayBreltAnimation, transform is null", game.World.Log.Errors);
        Assert.Contains(game.World.Log.Errors, e => e.Contains("has no animation \"nope\""));
        // The function passed along with the unknown animation must not be stored, or it would run
        // at the end of a loop it was not meant for.
        Assert.Null(ui.AnimationState!.luaOnComplete);
        Assert.Equal("loop", ui.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Scripts_reach_time_scale_skin_animation_names_and_listeners()
    {
        game.Run("""
            local sk = SceneObject.Find('Canvas/ui'):GetComponent(SkeletonGraphic)
            names = table.concat(sk.AnimationNames, ',')
            sk.Skin = 'gold'
            skin = sk.Skin
            sk.TimeScale = 0.5
            events = {}
            sk.AnimationState.Start:AddListener(function(e) events[#events + 1] = 'start ' .. e.Animation.Name end)
            sk.AnimationState.Complete:AddListener(function(e) events[#events + 1] = 'complete ' .. e.Animation.Name end)
            local entry = sk.AnimationState:SetAnimation(0, 'loop', true)
            entry.TimeScale = 2
            """);
        Assert.Equal(1, ui.AnimationState!.Start.Count);
        Assert.Equal(2f, ui.AnimationState.GetCurrent(0)!.TimeScale);
        // The component's and the entry's time scales multiply to 1. The next loop would end at 1
        // s, so one "complete" is expected.
        game.Frames(26);   // 0.52 s at 0.5 × 2: one loop
        Assert.Equal("loop,idle", game.Eval("return names").AsString());
        Assert.Equal("gold", game.Eval("return skin").AsString());
        // Checked before the events so that an error raised in a listener is shown with its text,
        // not just as a missing event.
        Assert.True(!game.Errors.Any(), string.Join("\n", game.Errors));
        Assert.Equal("start loop,complete loop", game.Eval("return table.concat(events, ',')").AsString());
        Assert.Empty(game.Errors);
    }
}

// The demo content served and booted: the scene's boss is a skeleton from game/boss.ab, loaded through
// the resource facade like any asset, and played through LCC.
public sealed class DemoBossTests : IAsyncLifetime
{
    readonly ServedGame game = new();

    public Task InitializeAsync()
    {
        game.Site.BuildDemo();
        // The demo content asks for the application version it was made for.
        game.Boot(_ => Application.Configure(new ApplicationSettings { Version = "1.0.0", Identifier = "com.corvane.game", DataPath = game.World.Data }));
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => game.DisposeAsync();

    [Fact]
    public void The_demo_scene_swims_its_boss_and_the_resource_facade_serves_its_skeleton_from_the_cache()
    {
        // The boss appears only after its bundle has been loaded, so the test steps the game until
        // it is found.
        game.StepUntil(() => SceneObject.FindObjectOfType<SkeletonGraphic>() != null, "the boss");
        var boss = SceneObject.FindObjectOfType<SkeletonGraphic>()!;
        Assert.Equal("swim", boss.AnimationState!.GetCurrent(0)!.Animation.Name);
        game.Frames(10);
        Assert.True(boss.DrawList!.AttachmentCount >= 7);

        game.Run("""
            local rm = ResourceManager.Instance
            first = rm:LoadAsset('game/boss', 'bossfish', SkeletonDataAsset)
            again = rm:LoadAsset('game/boss', 'bossfish', SkeletonDataAsset)
            """);
        Assert.True(game.Eval("return first ~= nil and first == again").AsBoolean());
        // Same compares references: the script must be handed the very object the boss already
        // uses, not a second one read from the same bundle.
        Assert.Same(boss.SkeletonAsset, game.Eval("return first").AsObject());
        Assert.Empty(game.World.Log.Errors);
    }
}
