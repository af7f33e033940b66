/*
 * Plays the small animations of SkeletalFixtures.Player through a SkeletalAnimationState and
 * checks the resulting pose and the order of its notifications. The constructor connects listeners
 * that write each start, interrupt, end, complete and event to a shared log, and Step advances
 * time, applies the animations to the skeleton and updates its world transforms. Tests queue or
 * replace animations, step by chosen amounts, then compare the log and the arm bone. xUnit makes a
 * new instance for each test, so state, skeleton and log start fresh.
 */
using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Tests.Skeletal;

public class AnimationStateTests : EngineTest
{
    readonly SkeletonData _data = SkeletalFixtures.Read(SkeletalFixtures.Player);
    readonly Skeleton _skeleton;
    readonly SkeletalAnimationState _state;
    readonly List<string> _log = new();

    public AnimationStateTests()
    {
        _skeleton = new Skeleton(_data);
        _state = new SkeletalAnimationState(_data);
        // These listeners are added before any test adds its own, so the log line for a
        // notification is written ahead of the effects of a test's state-level listener.
        _state.Start.AddListener(e => _log.Add("start " + e.Animation.Name));
        _state.Interrupt.AddListener(e => _log.Add("interrupt " + e.Animation.Name));
        _state.End.AddListener(e => _log.Add("end " + e.Animation.Name));
        _state.Complete.AddListener(e => _log.Add("complete " + e.Animation.Name));
        _state.Event.AddListener((e, ev) => _log.Add($"event {ev.Name} {ev.Int}"));
    }

    /// <summary>
    /// The order matters: Update moves the track times, Apply poses the bones from them, and the
    /// world transforms are then computed from that pose.
    /// </summary>
    void Step(float dt)
    {
        _state.Update(dt);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// Bone 1 is "arm" in the Player fixture, and this is its local rotation in degrees.
    /// </summary>
    float ArmRotation => _skeleton.Bones[1].Rotation;

    [Fact]
    public void Queued_animations_start_at_the_end_of_the_previous_one_or_after_their_delay()
    {
        _state.SetAnimation(0, "once", false);
        var next = _state.AddAnimation(0, "down", false, 0f);
        // A delay of 0 is replaced by the time left in the previous animation: "once" lasts 1 s,
        // so "down" is due after 1 s.
        Assert.Equal(1f, next.Delay);
        var third = _state.AddAnimation(0, "up", true, 0.5f);
        // Four steps of 0.25 add up to exactly 1 s, the moment when "once" completes and "down"
        // takes over in the same step.
        for (int i = 0; i < 4; i++) Step(0.25f);
        Assert.Same(next, _state.GetCurrent(0));
        Assert.Equal(new[] { "start once", "complete once", "interrupt once", "end once", "start down" }, _log);

        _log.Clear();
        Step(0.25f);
        Assert.Same(next, _state.GetCurrent(0));
        // The third entry's delay of 0.5 counts from the start of "down", so it takes over after
        // two steps although "down" lasts 1 s.
        Step(0.25f);
        Assert.Same(third, _state.GetCurrent(0));
        Assert.Equal(90f, ArmRotation, 3);
        Assert.Equal(new[] { "interrupt down", "end down", "start up" }, _log);

        // On an empty track a queued animation waits its delay first.
        _log.Clear();
        var late = _state.AddAnimation(1, "loop", true, 0.3f);
        Step(0.25f);
        Assert.Empty(_log);
        Step(0.25f);
        Assert.Equal("start loop", _log[0]);
        // After 0.5 s in total, 0.3 s went to the delay and the remaining 0.2 s is carried into
        // the track time.
        Assert.Equal(0.2f, late.TrackTime, 4);
    }

    [Fact]
    public void A_cross_fade_blends_shared_properties_and_fades_the_others_to_setup()
    {
        _state.SetMix("up", "down", 0.4f);
        _state.SetAnimation(0, "up", true);
        Step(0.1f);
        Assert.Equal((90f, 20f), (ArmRotation, _skeleton.Bones[1].X));

        _state.SetAnimation(0, "down", true);
        Step(0.1f);   // a quarter into the mix
        // "down" keys rotation 0, so the blend gives 90 × 0.75 = 67.5. It has no translate
        // timeline, so X fades towards the setup value 0 instead: 20 × 0.75 = 15.
        Assert.Equal(67.5f, ArmRotation, 3);
        Assert.Equal(15f, _skeleton.Bones[1].X, 3);
        Step(0.2f);   // three quarters
        Assert.Equal(22.5f, ArmRotation, 3);
        Assert.Equal(5f, _skeleton.Bones[1].X, 3);
        Assert.DoesNotContain("end up", _log);
        Step(0.1f);   // done: the old entry ends
        Assert.Equal((0f, 0f), (ArmRotation, _skeleton.Bones[1].X));
        Assert.Equal(new[] { "start up", "interrupt up", "start down", "end up" }, _log);
        Assert.Null(_state.GetCurrent(0)!.MixingFrom);

        // Time scales: the state's times the entry's.
        var e = _state.SetAnimation(0, "once", false);
        _state.TimeScale = 2f;
        e.TimeScale = 0.5f;
        Step(0.3f);
        // The entry advances 0.3 × 2 × 0.5 = 0.3 s, and "once" turns 10° in 1 s, hence 3° below.
        Assert.Equal(0.3f, e.TrackTime, 4);
        Assert.Equal(3f, ArmRotation, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void An_attachment_keyed_by_an_animation_goes_back_to_setup_once_that_animation_is_replaced(float mix)
    {
        _state.SetMix("blink", "down", mix);
        _state.SetAnimation(0, "blink", true);
        Step(0.1f);
        Assert.Equal("b", _skeleton.Slots[0].Attachment!.Name);
        _state.SetAnimation(0, "down", true);
        Step(0.1f);   // a quarter into the mix, if any: the fading animation still shows its attachment
        Assert.Equal(mix > 0 ? "b" : "a", _skeleton.Slots[0].Attachment!.Name);
        // Now 0.3 s into a 0.4 s mix. An attachment cannot be blended, and it is back at setup
        // before the mix ends.
        Step(0.2f);
        Assert.Equal("a", _skeleton.Slots[0].Attachment!.Name);
        Step(0.2f);
        Assert.Equal("a", _skeleton.Slots[0].Attachment!.Name);
    }

    [Fact]
    public void A_looping_animation_completes_at_the_end_of_each_loop_with_its_events_in_order()
    {
        _state.SetAnimation(0, "loop", true);
        Step(0.3f);
        Step(0.3f);   // 0.3 → 0.6 wraps: the late tick, complete, then the new loop's early tick
        // The "tick" event has 7 as its default value; the key at 0.45 overrides it with 9, which
        // tells the late tick from the early one.
        Assert.Equal(new[] { "start loop", "event tick 7", "event tick 9", "complete loop", "event tick 7" }, _log);

        _log.Clear();
        for (int i = 0; i < 7; i++) Step(0.2f);   // 0.6 → 2.0: completes at 1.0, 1.5 and 2.0
        Assert.Equal(3, _log.Count(l => l == "complete loop"));

        // One very long step passes several loops and reports one complete.
        _log.Clear();
        Step(10f);
        Assert.Equal(1, _log.Count(l => l == "complete loop"));
    }

    [Fact]
    public void luaOnComplete_runs_once_at_the_first_complete_before_the_other_complete_listeners()
    {
        var entry = _state.SetAnimation(0, "loop", true);
        entry.Complete.AddListener(_ => _log.Add("entry complete"));
        int calls = 0;
        // Unlike the listeners, this is a single slot that is emptied when it fires, so a callback
        // that wants every loop has to store itself again.
        _state.luaOnComplete = () =>
        {
            calls++;
            // Emptied before the call, so storing a new one here waits for the next complete.
            _log.Add("lua " + (_state.luaOnComplete == null ? "emptied" : "still set"));
        };
        Step(0.25f);
        Assert.Equal(0, calls);
        Step(0.25f);   // end of the first loop
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "start loop", "event tick 7", "event tick 9", "lua emptied", "entry complete", "complete loop" }, _log);
        Step(0.5f);
        Assert.Equal(1, calls);
        Assert.Null(_state.luaOnComplete);

        // A function stored later fires at the next complete only.
        int second = 0;
        _state.luaOnComplete = () => second++;
        // The track is at 1.0 s here, so completes fall at 1.5 and 2.0. Only the first of them may
        // call the function.
        Step(0.25f);
        Assert.Equal(0, second);
        Step(0.25f);
        Step(0.5f);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Listeners_may_change_the_state_and_a_failing_listener_does_not_stop_the_others()
    {
        _state.SetAnimation(0, "once", false);
        // The name check matters because "down" loops and completes too; without it each of those
        // completes would restart the animation.
        _state.Complete.AddListener(e => { if (e.Animation.Name == "once") _state.SetAnimation(0, "down", true); });
        // Added last, so it throws after the new animation has been set. The exception must end up
        // in the log and not escape from Step.
        _state.Complete.AddListener(_ => throw new InvalidOperationException("listener broke"));
        Step(0.5f);
        Step(0.5f);
        Assert.Equal("down", _state.GetCurrent(0)!.Animation.Name);
        Assert.Contains("start down", _log);
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("listener broke"));
        // What the listener started is already in this frame's pose ("once" ended at 10°).
        Assert.Equal(0f, ArmRotation, 3);

        Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "nope", true));
        // Track indexes run from 0 to MaxTracks - 1, so MaxTracks is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => _state.SetAnimation(SkeletalAnimationState.MaxTracks, "down", true));
        _state.ClearTrack(0);
        Assert.Null(_state.GetCurrent(0));
        Assert.EndsWith("end down", _log[^1]);
    }
}
