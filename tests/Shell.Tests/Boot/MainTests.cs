/*
 * Boots the real Main component over a BootWorld and watches what reaches the scripts. Most tests
 * store the agreement first, host Main with the Recorder script as main.lua, step a few frames so
 * that the resource check and script start finish, and then read the script's events list through
 * Events. Frames are stepped by hand, so the order inside one frame can be checked exactly: update
 * first, then connection states, then queued messages. Tests that use the network or a download
 * wait on the wall clock with a five second limit.
 */
using Corvane.Engine;
using Corvane.GameServer;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;
using Corvane.Shell.Net;
using Corvane.Shell.Pool;

namespace Corvane.Shell.Tests.Boot;

public sealed class MainTests : IDisposable
{
    /// <summary>
    /// Stands in for the game's main.lua: each global the host calls adds a line to events. The
    /// functions look events up on every call, so a test can empty the list with a new table while
    /// the bound callbacks go on working. Tests needing a further callback append it to this text.
    /// </summary>
    const string Recorder = """
        events = {}
        function note(s) events[#events + 1] = s end
        function start() note('start') end
        function update() note('update') end
        function socketState(s) note('state:' .. s) end
        function relogin() note('relogin') end
        function socketReceive(m) note('recv:' .. m) end
        function nativeCallBack(j) note('native:' .. j) end
        """;

    readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Joins with commas, so a test that splits the result or compares it whole must avoid commas
    /// in its messages. The script environment must exist already.
    /// </summary>
    static string Events(Main main) => main.luaMainEnv!.Evaluate("return table.concat(events, ',')").ToString();

    /// <summary>
    /// Has to run before Host, because Main reads the preference when it wakes; without it the
    /// dialog opens and the boot waits.
    /// </summary>
    void Agree() => Preferences.SetInt(Main.AgreementPreference, 1);

    [Fact]
    public void A_first_start_opens_the_agreement_and_agreeing_is_remembered()
    {
        var (main, check) = world.Host((_, c) => c.With("main", Recorder));
        var dialog = SceneObject.Find("Canvas/Agreement")!;
        Assert.NotNull(dialog);
        var agreement = dialog.GetComponent<Agreement>()!;
        Assert.Equal("start", agreement.mode);
        // The loading screen is hidden by a zero scale while the dialog is up, and five frames
        // later the resource check has still not begun.
        Assert.Equal(Vector3.Zero, world.Load.Transform.LocalScale);
        world.Frames(5);
        Assert.Equal(0, check.Runs);

        agreement.clickGuideAgree();
        world.Frames(3);
        Assert.Equal(Vector3.One, world.Load.Transform.LocalScale);
        Assert.True(main.btnBool);
        Assert.Equal(1, check.Runs);
        Assert.Same(main, Main.Instance);
        Assert.False(EngineObject.IsAlive(dialog));

        // Starts the engine again over the same data folder, so the answer can only come from what
        // was stored there.
        world.NewProcess();
        Assert.Equal(1, Preferences.GetInt(Main.AgreementPreference));
        world.Host((_, c) => c.With("main", Recorder));
        Assert.Null(SceneObject.Find("Canvas/Agreement"));
    }

    [Fact]
    public void Quitting_from_the_agreement_quits_and_stores_nothing()
    {
        world.Host((_, c) => c.With("main", Recorder));
        SceneObject.Find("Canvas/Agreement")!.GetComponent<Agreement>()!.clickGuideCancel();
        world.Frames(2);
        Assert.True(Application.IsQuitRequested);
        // Looks from a restarted engine, so a value stored on the way out would be found too.
        world.NewProcess();
        Assert.False(Preferences.HasKey(Main.AgreementPreference));
    }

    [Fact]
    public void Boot_binds_the_callbacks_calls_start_and_labels_the_version()
    {
        Agree();
        NativeActivity.currentActivity = new ChannelHost("1001");
        var label = new SceneObject("label").AddComponent<Text>();
        // main.lua requires ui.login in its first line, so the recorder's globals exist only if
        // the module was found in the served script table.
        var (main, _) = world.Host((m, c) =>
        {
            m.debug = true;
            m.text_Channel = label;
            c.With("main", "require 'ui.login'\n" + Recorder).With("ui.login", "loaded = true");
        });
        // The label is v, the version 1.2.0, a dot, the channel code 1001 from the native host,
        // and d because debug is on. It is written as the host wakes, before any frame.
        Assert.Equal("v1.2.0.1001d", label.Content);
        world.Frames(3);
        Assert.Same(main, Main.Instance);
        Assert.NotNull(main.startCB);
        Assert.NotNull(main.nativeCallBack);
        // The recorder defines no matching global, and a missing optional callback is left null
        // instead of failing the boot.
        Assert.Null(main.enterHallCB);
        Assert.StartsWith("start,", Events(main));
        Assert.Contains(",update", Events(main));
        Assert.True(main.luaMainEnv!.Evaluate("return loaded").AsBoolean());
        Assert.Equal(1f, world.Bar.Value);
        Assert.Contains("go on", world.Log.Infos);
        Assert.Contains(""" call android  function str  : {"cmd":"getDeviceIds"}""", world.Log.Infos);
        // The built-in JSON module must be loadable by name although no such script is served.
        Assert.Equal("1", main.luaMainEnv.Evaluate("return require('rapidjson').decode('{\"a\":1}').a").ToString());
        // The engine's bound types are there for the scripts.
        Assert.Equal("Canvas", main.luaMainEnv.Evaluate("return SceneObject.Find('Canvas').Name").ToString());
    }

    /// <summary>
    /// A native side that reports the given channel code and answers the device id command at once,
    /// by sending a message back from inside the call.
    /// </summary>
    sealed class ChannelHost : NativeActivity
    {
        public ChannelHost(string code)
        {
            Define("GetChannel", NativeKind.Text, _ => code);
            Define("getDeviceIds", NativeKind.Void, _ =>
            {
                HostMessages.Send("VornBridge", "NativeCallBack", "{\"deviceId\":\"x\"}");
                return null;
            });
        }
    }

    [Fact]
    public void The_native_answer_to_the_device_id_command_reaches_the_scripts()
    {
        Agree();
        NativeActivity.currentActivity = new ChannelHost("1");
        var (main, _) = world.Host((_, c) => c.With("main", Recorder));
        // One frame more than boot takes elsewhere, leaving room for the answer to travel back to
        // the script.
        world.Frames(4);
        Assert.Contains("native:{\"deviceId\":\"x\"}", Events(main));
    }

    [Fact]
    public void Module_names_keep_their_dots_and_letter_case()
    {
        Agree();
        // The table holds ui.login.lua and compares names ordinally, so UI.Login is not found. The
        // error ends main.lua before the recorder is defined, and nothing is bound.
        var (main, _) = world.Host((_, c) => c.With("main", "require 'UI.Login'\n" + Recorder).With("ui.login", ""));
        world.Frames(3);
        Assert.Null(Main.Instance);
        Assert.Null(main.startCB);
        Assert.Contains(world.Log.Errors, e => e.Contains("UI.Login"));
    }

    [Fact]
    public void A_failing_main_binds_nothing_and_timed_releases_still_count_down()
    {
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", "error('broken')"));
        world.Frames(2);
        Assert.Null(Main.Instance);
        Assert.Null(main.updateCB);
        Assert.Contains(world.Log.Errors, e => e.Contains("broken"));

        var coin = new SceneObject("coin");
        // Four frames of 0.02 s make 0.08 s, past the 0.05 s set here, so the host must keep
        // ticking the pool even with no update callback bound.
        PoolCache.Instance.timeObjs.Add(new TimeObj(coin, 0.05f));
        world.Frames(4);
        Assert.False(coin.ActiveSelf);
        Assert.Empty(PoolCache.Instance.timeObjs);
    }

    [Fact]
    public void A_package_update_leaves_the_script_side_uncreated()
    {
        Agree();
        // The check reports that the boot must stop, so the served main.lua is never run and no
        // script environment is made.
        var (main, _) = world.Host((_, c) => { c.BreakInitGame = true; c.With("main", Recorder); });
        world.Frames(3);
        Assert.Null(main.luaMainEnv);
        Assert.Null(Main.Instance);
        Assert.Null(main.updateCB);
    }

    [Fact]
    public void A_script_without_start_is_reported_and_stops_after_binding()
    {
        Agree();
        // Only start is missing: the host still binds update and becomes the instance, then logs
        // the error and ends before asking for the device id.
        var (main, _) = world.Host((_, c) => c.With("main", "function update() end"));
        world.Frames(2);
        Assert.Same(main, Main.Instance);
        Assert.NotNull(main.updateCB);
        Assert.Contains("script global \"start\" is not defined", world.Log.Errors);
        Assert.DoesNotContain(world.Log.Infos, l => l.Contains("getDeviceIds"));
    }

    [Theory]
    [InlineData(Main.LogOutput.None, false, false)]
    [InlineData(Main.LogOutput.OnlyError, false, true)]
    [InlineData(Main.LogOutput.All, true, true)]
    public void The_log_switch_filters_what_reaches_the_log(Main.LogOutput output, bool warningPasses, bool errorPasses)
    {
        Agree();
        world.Host((m, c) => { m.logOutput = output; c.With("main", Recorder); });
        // Drops the lines written during boot, so only the two probes count.
        world.Log.Clear();
        Log.Warning("w-probe");
        Log.Error("e-probe");
        Assert.Equal(warningPasses, world.Log.All.Contains("w-probe"));
        Assert.Equal(errorPasses, world.Log.All.Contains("e-probe"));
    }

    [Fact]
    public void Queued_messages_arrive_in_order_after_update_within_one_frame()
    {
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", Recorder));
        world.Frames(2);
        // Empties the list, so the start and update entries of the boot do not show in the
        // comparison.
        main.luaMainEnv!.Run("events = {}");
        NetworkService.Instance!.socketRecvQueue.Enqueue("{\"n\":1}");
        NetworkService.Instance.socketRecvQueue.Enqueue("{\"n\":2}");
        world.Frames(1);
        Assert.Equal("update,recv:{\"n\":1},recv:{\"n\":2}", Events(main));
    }

    [Fact]
    public void A_completed_key_exchange_delivers_relogin_before_connected()
    {
        // Port 0 lets the system pick a free port; the session gets the real one from
        // server.Address.
        using var server = new Corvane.GameServer.GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", Recorder));
        world.Frames(2);
        main.luaMainEnv!.Run("events = {}");
        var session = NetworkService.Instance!;
        session.SetServerAddress(server.Address);
        session.AsyncConnGameServer();
        // Waits without stepping frames, so the state change and the relogin request pile up and
        // are both delivered by the single frame that follows.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!session.HasSessionKey && watch.ElapsedMilliseconds < 5000) Thread.Sleep(5);
        Assert.True(session.HasSessionKey);
        world.Frames(1);
        Assert.StartsWith("update,relogin,state:connected", Events(main));
    }

    [Fact]
    public void Disconnected_then_connected_before_a_frame_delivers_connected_alone()
    {
        using var server = new Corvane.GameServer.GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        // Provides a port that refuses connections, held for the length of the test.
        using var refusing = new Corvane.Tests.Shared.ClosedPort();
        var deadPort = refusing.Port;
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", Recorder));
        world.Frames(2);
        main.luaMainEnv!.Run("events = {}");
        var session = NetworkService.Instance!;

        // A refused connect is reported by the session's watch in a frame, after the boot
        // host's step; the good connect then completes before the next frame step.
        session.watchInterval = 1;
        session.SetServerAddress("127.0.0.1:" + deadPort);
        session.AsyncConnGameServer();
        WaitFor(() => !session.Connecting);
        // The refusal is noticed by a watch that runs in frames, so frames are stepped until the
        // state changes, ten at most.
        for (var i = 0; i < 10 && session.State != "disconnected"; i++) world.Frames(1);
        Assert.Equal("disconnected", session.State);
        // Clears the update entries of those frames. The disconnected state is replaced by
        // connected before the host's next step, so the script should see only the latest state.
        main.luaMainEnv.Run("events = {}");
        session.SetServerAddress(server.Address);
        session.AsyncConnGameServer();
        WaitFor(() => session.HasSessionKey);

        world.Frames(1);
        Assert.Equal("update,relogin,state:connected", Events(main));
    }

    /// <summary>
    /// Polls without stepping the engine, so nothing is delivered to the scripts meanwhile. Gives
    /// up with an exception after five seconds instead of hanging the run.
    /// </summary>
    static void WaitFor(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 5000) throw new TimeoutException("session did not get there");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_failed_download_reaches_the_scripts_time_out_callback()
    {
        // An empty server root makes the requested bundle missing, which is what makes the
        // download fail.
        var empty = Directory.CreateTempSubdirectory("corvane-empty-").FullName;
        await using var server = new Corvane.UpdateServer.UpdateServerHost(new Corvane.UpdateServer.UpdateServerOptions { Root = empty });
        await server.StartAsync();
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", Recorder + "\nfunction DownLoadTimeOut() note('timeout') end"));
        world.Frames(2);
        Assert.NotNull(main.timeoutFun);
        CheckResource.currentPath = server.BaseUrl;
        CheckResource.assetFolder = Application.DataPath;
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ResourceManager.RegistryName); // ticks the loading subsystem
        var handle = LoadManager.LoadAsync("ui/missing.ab", null, null, LoadSource.Server, LoadPriority.Normal);
        Assert.NotNull(handle);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The download runs in real time and its failure is handled in frames, so the loop mixes
        // short sleeps with frames of 0.05 s.
        while (!Events(main).Contains("timeout") && watch.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(2);
            world.Frames(1, 0.05f);
        }
        // Passes only if exactly one entry equals timeout: a failure reported twice would break
        // it.
        Assert.Single(Events(main).Split(','), "timeout");
        Directory.Delete(empty, true);
    }

    [Fact]
    public void Without_update_the_scripts_get_no_states_or_messages()
    {
        Agree();
        // Setting update to nil after the recorder has defined it makes the global missing when
        // the host binds callbacks.
        var (main, _) = world.Host((_, c) => c.With("main", Recorder + "\nupdate = nil"));
        world.Frames(2);
        Assert.Null(main.updateCB);
        NetworkService.Instance?.socketRecvQueue.Enqueue("x");
        world.Frames(2);
        // No state and no message is recorded although frames ran and one message was queued:
        // delivery depends on the update callback.
        Assert.Equal("start", Events(main));
    }

    [Fact]
    public void The_gc_tick_runs_every_five_seconds_unless_stopped()
    {
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", Recorder));
        world.Frames(2, 0.02f);
        main.stopgc = true;
        var before = main.gccd;
        // Forty frames of 0.25 s are ten seconds, twice the period, so a countdown that ignored
        // stopgc would have moved.
        world.Frames(40, 0.25f);
        Assert.Equal(before, main.gccd);
        main.stopgc = false;
        world.Frames(1, 0.25f);
        Assert.Equal(before - 0.25f, main.gccd, 3);
        // With the frame before, 5.25 s have passed, more than a full period. The countdown can be
        // above zero again only if it was restarted on the way.
        world.Frames(20, 0.25f);
        Assert.True(main.gccd > 0f && main.gccd <= 5f);
    }

    [Fact]
    public void Exceptions_reach_ReportException_only_after_boot()
    {
        Agree();
        var (main, _) = world.Host((_, c) => c.With("main", Recorder + "\nfunction ReportException(e, s) note('ex:' .. e) end"));
        // Logged after the host woke but before the frames that finish the boot, so the scripts
        // must not hear of it.
        Log.Exception(new InvalidOperationException("too-early"));
        world.Frames(3);
        Log.Exception(new InvalidOperationException("after-boot"));
        var events = Events(main);
        Assert.DoesNotContain("too-early", events);
        Assert.Contains("ex:", events);
        Assert.Contains("after-boot", events);
    }

    [Fact]
    public void A_second_boot_host_destroys_itself_and_only_writes_its_label()
    {
        Agree();
        NativeActivity.currentActivity = new ChannelHost("9");
        var (first, _) = world.Host((_, c) => c.With("main", Recorder));
        world.Frames(3);
        var label = new SceneObject("label2").AddComponent<Text>();
        // The first host still holds Main.Instance, so this one writes its label, destroys itself
        // and never runs its resource check.
        var (second, check2) = world.Host((m, _) => m.text_Channel = label);
        world.Frames(2);
        Assert.Same(first, Main.Instance);
        Assert.False(EngineObject.IsAlive(second));
        Assert.Equal(0, check2.Runs);
        Assert.Equal("v1.2.0.9", label.Content);
    }

    [Fact]
    public void SetProgress_without_a_bar_logs_the_error()
    {
        Agree();
        // Removed before the host wakes, so Main finds no bar; progress must then be logged as an
        // error and not throw.
        EngineObject.DestroyImmediate(world.Bar.SceneObject);
        var (main, _) = world.Host((_, c) => c.With("main", Recorder));
        main.SetProgress(0.5f);
        Assert.Contains("bar is  null  ", world.Log.Errors);
    }
}
