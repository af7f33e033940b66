/*
 * Checks when routines resume, how they nest and how they end. StartRoutine runs a body at once up
 * to its first yield; later World.Step or World.Run resumes it when the yielded wait allows, and
 * the bodies note their progress in a list or a captured frame number. Expected values therefore
 * depend on frame length, time scale and the 0.02 s fixed step. RoutineStepTests covers several
 * fixed steps falling within one frame.
 */
using System.Collections;

namespace Corvane.Engine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour { }

    private sealed class Gate : IRoutineWait
    {
        public bool Open;
        public bool KeepWaiting => !Open;
    }

    private readonly List<string> _log = new();
    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs "name&gt;" when started and "name&lt;" plus the frame number when resumed, so an entry
    /// such as "eof&lt;1" shows both order and frame. A null wait resumes in the next frame.
    /// </summary>
    private IEnumerator Mark(string name, object? wait)
    {
        _log.Add(name + ">");
        yield return wait;
        _log.Add(name + "<" + Time.FrameCount);
    }

    [Theory]
    // time scale 0.5, frames of 0.1 s real: 1 s of game time takes 20 frames, 1 s of real time 10
    [InlineData("scaled", 20)]
    [InlineData("real", 10)]
    public void Seconds_waits_follow_their_clock_under_a_changed_time_scale(string clock, int expectedFrame)
    {
        var host = NewHost();
        Time.TimeScale = 0.5f;
        object wait = clock == "scaled" ? new WaitForSeconds(1f) : new WaitForRealSeconds(1f);
        int resumedAt = -1;
        host.StartRoutine(Body());
        IEnumerator Body() { yield return wait; resumedAt = Time.FrameCount; }
        World.Run(30, 0.1f);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Time_scale_change_mid_wait_is_honoured()
    {
        var host = NewHost();
        int resumedAt = -1;
        host.StartRoutine(Body());
        IEnumerator Body() { yield return new WaitForSeconds(1f); resumedAt = Time.FrameCount; }
        World.Run(5, 0.1f);          // 0.5 s of game time
        Time.TimeScale = 0.25f;      // the remaining 0.5 s take 20 frames
        World.Run(30, 0.1f);
        // 5 frames before the change, then 0.5 s at 0.1 × 0.25 = 0.025 s per frame gives 20 more.
        Assert.Equal(25, resumedAt);
    }

    [Fact]
    public void Each_wait_kind_resumes_at_its_point_in_the_frame()
    {
        var host = NewHost();
        var gate = new Gate();
        host.StartRoutine(Mark("frame", null));
        host.StartRoutine(Mark("eof", WaitForEndOfFrame.Instance));
        host.StartRoutine(Mark("fixed", WaitForFixedStep.Instance));
        host.StartRoutine(Mark("custom", gate));
        Assert.Equal(new[] { "frame>", "eof>", "fixed>", "custom>" }, _log);
        _log.Clear();
        World.Step(0.01f); // no fixed step yet (0.01 < 0.02)
        Assert.Equal(new[] { "frame<1", "eof<1" }, _log);
        _log.Clear();
        gate.Open = true;
        World.Step(0.01f);
        // Time now totals 0.02 s, so the first fixed step releases "fixed"; "custom" follows later
        // in the frame because its gate was opened before the step.
        Assert.Equal(new[] { "fixed<2", "custom<2" }, _log);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var host = NewHost();
        IEnumerator Inner() { _log.Add("inner1"); yield return null; _log.Add("inner2"); }
        // Yielding an enumerator runs it as part of this routine, so "outer" waits for "inner2";
        // yielding the handle, as Waiter does, waits for a routine that was started on its own.
        IEnumerator Outer() { yield return Inner(); _log.Add("outer"); }
        var outer = host.StartRoutine(Outer());
        IEnumerator Waiter() { yield return outer; _log.Add("waiter"); }
        host.StartRoutine(Waiter());
        World.Run(3, 0.01f);
        Assert.Equal(new[] { "inner1", "inner2", "outer", "waiter" }, _log);
        Assert.True(outer.IsDone);
        Assert.False(outer.WasStopped);
    }

    [Fact]
    public void Routines_end_with_a_stop_a_deactivation_or_the_host()
    {
        var a = NewHost(); var b = NewHost(); var c = NewHost();
        IEnumerator Forever(string n) { while (true) { _log.Add(n); yield return null; } }
        var ra = a.StartRoutine(Forever("a"));
        var rb = b.StartRoutine(Forever("b"));
        var rc = c.StartRoutine(Forever("c"));
        // Drops the entry each body wrote when started, leaving what runs after the three endings
        // are requested.
        _log.Clear();
        a.StopRoutine(ra);
        b.SceneObject.SetActive(false);
        EngineObject.Destroy(c.SceneObject);
        World.Run(2, 0.01f);
        Assert.Equal(new[] { "c" }, _log); // c ran in the frame its destroy was deferred to
        Assert.True(ra.IsDone && rb.IsDone && rc.IsDone);
        Assert.True(ra.WasStopped && rb.WasStopped && rc.WasStopped);
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        var host = NewHost();
        // The yield puts the throw inside World.Run rather than inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = host.StartRoutine(Bad());
        World.Run(2, 0.01f);
        Assert.True(r.IsDone);
        Assert.Contains(LogLines.Lines, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
    }
}

public class RoutineStepTests : EngineTest
{
    private sealed class Stepper : Behaviour
    {
        public readonly List<long> Steps = new();
        public int FixedCalls;
        protected override void FixedUpdate()
        {
            if (++FixedCalls == 1) StartRoutine(Body());
        }

        private System.Collections.IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return WaitForFixedStep.Instance;
                Steps.Add(FixedCalls);
            }
        }
    }

    [Fact]
    public void Fixed_step_waits_resume_once_per_following_step()
    {
        var s = new SceneObject("s").AddComponent<Stepper>();
        World.Step(0.1f); // five fixed steps in one frame
        // Step 1 starts the routine, and its wait must not end in that same step. Each resume
        // comes after FixedUpdate has raised the count, so steps 2, 3 and 4 record 2, 3, 4;
        // resuming before FixedUpdate would give 1, 2, 3. By the fifth step the loop is over.
        Assert.Equal(new long[] { 2, 3, 4 }, s.Steps);
    }
}
