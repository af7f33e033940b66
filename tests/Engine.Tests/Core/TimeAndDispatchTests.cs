/*
 * Checks the frame loop and two ways of calling into components: typed dispatch through an
 * interface and calls by method name. Tests pass explicit frame lengths to World.Step or
 * World.Run, so the number of fixed steps and the elapsed time can be worked out by hand. Small
 * behaviours and lists record what reached them, and the assertions read those records afterwards.
 */
namespace Corvane.Engine.Tests;

public class TimeAndDispatchTests : EngineTest
{
    public interface IHit { void OnHit(int damage); }

    public class Armour : Behaviour, IHit
    {
        public int Taken;
        public void OnHit(int damage) => Taken += damage;
    }

    /// <summary>
    /// Added between two Armour components, so the dispatch test shows that the handler after the
    /// failing one is still reached.
    /// </summary>
    public class Breaker : Behaviour, IHit
    {
        public void OnHit(int damage) => throw new InvalidOperationException("broken handler");
    }

    public class Ticker : Behaviour
    {
        public int Fixed;
        public readonly List<float> Deltas = new();
        /// <summary>
        /// Time.DeltaTime is read inside the fixed step, where it must give the step length of 0.02
        /// and not the 0.05 frame length.
        /// </summary>
        protected override void FixedUpdate() { Fixed++; Deltas.Add(Time.DeltaTime); }
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_in_0_02_s_steps()
    {
        var t = new SceneObject("t").AddComponent<Ticker>();
        World.Run(10, 0.05f);                 // 0.5 s: 25 steps
        Assert.Equal(25, t.Fixed);
        Assert.All(t.Deltas, d => Assert.Equal(0.02f, d));
        Time.TimeScale = 0f;                  // paused: no fixed steps, no game time
        float game = Time.GameTime;
        World.Run(10, 0.05f);
        Assert.Equal(25, t.Fixed);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime);
        // Paused frames still count: 10 running plus 10 paused. Real time advances as well, 20 ×
        // 0.05 = 1.0 s.
        Assert.Equal(20, Time.FrameCount);
        Assert.Equal(1.0f, Time.RealtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void A_long_frame_is_capped()
    {
        var t = new SceneObject("t").AddComponent<Ticker>();
        World.Step(5f);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime);
        // 0.3333 / 0.02 is about 16.7, so 16 or 17 steps are accepted. The cap applies to scaled
        // time, while the unscaled delta still reports the full 5 s.
        Assert.InRange(t.Fixed, 16, 17);      // one third of a second, not 250 steps
        Assert.Equal(5f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Dispatch_reaches_every_live_handler_and_survives_a_throwing_one()
    {
        var so = new SceneObject("ship");
        var a = so.AddComponent<Armour>();
        so.AddComponent<Breaker>();
        var b = so.AddComponent<Armour>();
        var off = so.AddComponent<Armour>();
        off.Enabled = false;
        int called = so.SendToHandlers<IHit, int>(3, static (h, d) => h.OnHit(d));
        // The count includes the handler that threw: a, the Breaker and b. The disabled component
        // is skipped and its Taken stays 0.
        Assert.Equal(3, called);
        Assert.Equal((3, 3, 0), (a.Taken, b.Taken, off.Taken));
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("broken handler"));
    }

    [Fact]
    public void Systems_run_in_their_phase_by_order_and_leave_when_disposed()
    {
        // Systems are added in an order that differs from the expected one, so the sequence can
        // come only from the phase and, within Draw, from the order number.
        var seen = new List<string>();
        World.AddSystem(FramePhase.LateUpdate, () => seen.Add("late"));
        World.AddSystem(FramePhase.Draw, () => seen.Add("draw2"), order: 2);
        var gone = World.AddSystem(FramePhase.Draw, () => seen.Add("draw1"), order: 1);
        World.AddSystem(FramePhase.Input, () => seen.Add("input"));
        World.AddSystem(FramePhase.EndOfFrame, () => seen.Add("end"));
        World.AddSystem(FramePhase.Routines, () => seen.Add("routines"));
        World.Step(0.01f);
        Assert.Equal(new[] { "input", "routines", "late", "draw1", "draw2", "end" }, seen);
        seen.Clear();
        // The value returned by AddSystem is the registration handle, and disposing it takes the
        // system out of later frames.
        gone.Dispose();
        World.Step(0.01f);
        Assert.DoesNotContain("draw1", seen);
    }
}

/// <summary>
/// SendMessage returns how many methods it called, so 0 stands for an unknown name, an unsuitable
/// argument, an engine method or a disabled receiver. None of these cases throws.
/// </summary>
public class SendMessageTests : EngineTest
{
    public class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnHostMessage(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Calls_public_methods_by_name_and_never_engine_ones()
    {
        var so = new SceneObject("Main");
        var r = so.AddComponent<Receiver>();
        Assert.Equal(1, so.SendMessage("OnHostMessage", "{\"cmd\":1}"));
        Assert.Equal(1, so.SendMessage("Ping"));
        Assert.Equal(0, so.SendMessage("StopAllRoutines"));
        Assert.Equal(0, so.SendMessage("OnHostMessage", 5)); // wrong argument type: no call
        Assert.Equal(0, so.SendMessage("Nope"));
        r.Enabled = false;
        Assert.Equal(0, so.SendMessage("Ping"));
        Assert.Equal(new[] { "{\"cmd\":1}", "ping" }, r.Got);
    }
}
