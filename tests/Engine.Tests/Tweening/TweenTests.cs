/*
 * Drives tweens one frame at a time and checks the values, callbacks and counts that come out. A
 * test starts a tween on a scene object or on a captured local, then calls Frame with a chosen
 * step, so the expected numbers follow from elapsed time divided by duration. Where a midway value
 * is compared, Ease.Linear keeps the fraction of the change equal to the fraction of the time.
 * Time.TimeScale, Tweens.Count and LogLines are static, so some tests set or read state that lives
 * outside them.
 */
namespace Corvane.Engine.Tests;

public class TweenTests : EngineTest
{
    /// <summary>
    /// The start value is read when the tween first advances, not when TweenMove is called. A
    /// quarter of the way from (0, 5, 0) to (10, 0, 0) gives x = 2.5 and y = 5 - 1.25 = 3.75.
    /// </summary>
    [Fact]
    public void Tweens_advance_after_the_late_updates_of_the_same_frame()
    {
        var go = new SceneObject("mover");
        var pusher = go.AddComponent<LatePusher>();
        go.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Frame(0.25f);
        // The late update moved it to y = 5 first, so the tween took its start there: had it run
        // before the late update, y would read 5 now.
        Assert.Equal(2.5f, go.Transform.Position.X, 4);
        Assert.Equal(3.75f, go.Transform.Position.Y, 4);
        Assert.True(pusher.Ran);
    }

    /// <summary>
    /// Forces Y to 5 and keeps X. The tween writes Y as well, so the order of the two within the
    /// frame decides what the test reads.
    /// </summary>
    sealed class LatePusher : Behaviour
    {
        public bool Ran;
        protected override void LateUpdate() { Ran = true; Transform.Position = new Vector3(Transform.Position.X, 5, 0); }
    }

    /// <summary>
    /// A frame of 0.0625 s is a quarter of the 0.25 s loop, and both are exact in binary, so loop
    /// ends fall on a frame without rounding drift. The change is 0.9, so each quarter adds 0.225.
    /// </summary>
    [Fact]
    public void A_tween_with_three_loops_restarts_from_its_start_each_time_and_completes_once()
    {
        var go = new SceneObject("s");
        go.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        int completes = 0, steps = 0;
        var seen = new List<float>();
        go.Transform.TweenScale(1f, 0.25f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnUpdate(() => seen.Add(go.Transform.LocalScale.X))
            .OnComplete(() => completes++);

        for (int i = 0; i < 12; i++) Frame(0.0625f);

        Assert.Equal(1, completes);
        Assert.Equal(3, steps);
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
        // Each loop begins again near 0.1: after the first and second loop the value drops back.
        float[] expected = { 0.325f, 0.55f, 0.775f, 0.1f, 0.325f, 0.55f, 0.775f, 0.1f, 0.325f, 0.55f, 0.775f, 1f };
        // OnUpdate runs once per frame, after the new value is written, so 12 frames give 12
        // samples. The fourth and eighth read 0.1 rather than 1 because a frame that lands exactly
        // on an inner loop end already shows the start of the next loop; the last loop rests on
        // its end value.
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
    }

    /// <summary>
    /// A frame covers half a loop. Yoyo runs the second loop backwards and finishes at 0, while
    /// Incremental adds the same change again and finishes at 2, beyond the end value passed to To.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })] // the second loop begins at the start again
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Loop_types(LoopType type, float[] expected)
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, type);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { Frame(0.25f); seen.Add(v); }
        Assert.Equal(expected, seen.ToArray());
    }

    // One generic tween serves every value kind; each reads its start, moves by the change and,
    // with incremental loops, carries on from where the last loop ended.
    [Theory]
    [InlineData("float")]
    [InlineData("Vector2")]
    [InlineData("Vector3")]
    [InlineData("TweenMove")]
    [InlineData("TweenLocalMove")]
    [InlineData("TweenScale")]
    public void Every_value_kind_moves_by_its_change_and_continues_incrementally(string kind)
    {
        // Start (1, 2, 3), end (3, 6, 11): the change differs per component.
        var start = new Vector3(1, 2, 3);
        var end = new Vector3(3, 6, 11);
        var parent = new SceneObject("parent");
        // This offset keeps world and local x 100 apart, so a TweenMove that worked on the local
        // position, or a TweenLocalMove that worked on the world one, would miss the expected
        // value.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new SceneObject("t");
        go.Transform.SetParent(parent.Transform, false);
        float f = start.X;
        var v2 = new Vector2(start.X, start.Y);
        var v3 = start;
        Tween tween;
        Func<Vector3> read;
        switch (kind)
        {
            case "float":
                tween = Tweens.To(() => f, x => f = x, end.X, 0.5f);
                read = () => new Vector3(f, 0, 0);
                // Components the value kind lacks are zeroed in start and end, so the one vector
                // comparison at the bottom serves float and Vector2 too.
                start = new Vector3(start.X, 0, 0);
                end = new Vector3(end.X, 0, 0);
                break;
            case "Vector2":
                tween = Tweens.To(() => v2, x => v2 = x, new Vector2(end.X, end.Y), 0.5f);
                read = () => v2;
                start = new Vector3(start.X, start.Y, 0);
                end = new Vector3(end.X, end.Y, 0);
                break;
            case "Vector3":
                tween = Tweens.To(() => v3, x => v3 = x, end, 0.5f);
                read = () => v3;
                break;
            case "TweenMove":
                go.Transform.Position = start;
                tween = go.Transform.TweenMove(end, 0.5f);
                read = () => go.Transform.Position;
                break;
            case "TweenLocalMove":
                go.Transform.LocalPosition = start;
                tween = go.Transform.TweenLocalMove(end, 0.5f);
                read = () => go.Transform.LocalPosition;
                break;
            // TweenScale lands here, and so would an unknown name, so a new kind needs its own
            // case above.
            default:
                go.Transform.LocalScale = start;
                tween = go.Transform.TweenScale(end, 0.5f);
                read = () => go.Transform.LocalScale;
                break;
        }
        tween.SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        // For the full vectors the change is (2, 4, 8). k counts loops, halves included, so at k =
        // 2 the value must be start + 2 × change = (5, 10, 19).
        var change = end - start;
        foreach (float k in new[] { 0.5f, 1f, 1.5f, 2f })
        {
            Frame(0.25f);
            var expected = start + change * k;
            var got = read();
            Assert.True((got - expected).Magnitude < 1e-4f, $"{kind} at {k}: {got}, expected {expected}");
        }
    }

    /// <summary>
    /// Two frames of 0.25 s bring the 1 s tween to its middle. LocalAxisAdd agrees with
    /// FastBeyond360 here because the object starts unrotated, so adding 270 and turning to 270 are
    /// the same.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, -45f)]          // 0 → 270 the short way round is -90
    [InlineData(RotateMode.FastBeyond360, 135f)] // the numbers themselves
    [InlineData(RotateMode.LocalAxisAdd, 135f)]
    public void Rotation_modes_halfway(RotateMode mode, float expectedYaw)
    {
        var go = new SceneObject("r");
        go.Transform.TweenLocalRotate(new Vector3(0, 270, 0), 1f, mode).SetEase(Ease.Linear);
        Frame(0.25f);
        Frame(0.25f);
        var expected = Quaternion.Euler(0, expectedYaw, 0);
        // Compares orientations by the angle between them, since one rotation can be written with
        // different Euler numbers, such as -45 and 315.
        Assert.True(Quaternion.Angle(expected, go.Transform.LocalRotation) < 0.1f, $"{go.Transform.LocalEulerAngles}");
    }

    /// <summary>
    /// Killing goes by target and returns how many tweens it stopped, here the move and the scale.
    /// The other object's tween lasts 0.5 s and so completes in the first frame; it adds 10 instead
    /// of 1, which lets one counter tell the two objects apart.
    /// </summary>
    [Fact]
    public void Killing_a_targets_tweens_stops_them_without_completion()
    {
        var go = new SceneObject("k");
        int completes = 0, kills = 0;
        go.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        go.Transform.TweenScale(2f, 1f).OnComplete(() => completes++);
        var other = new SceneObject("other");
        other.Transform.TweenMove(Vector3.One, 0.5f).OnComplete(() => completes += 10);
        Frame(0.5f);

        Assert.Equal(2, go.Transform.KillTweens());
        var stoppedAt = go.Transform.Position;
        // This frame would carry the 1 s move to its end if it were still running.
        Frame(1f);
        Assert.Equal(stoppedAt, go.Transform.Position);
        Assert.Equal(10, completes); // only the other object's tween completed
        Assert.Equal(1, kills);

        // Killing with completion jumps to the end and runs the completion.
        go.Transform.TweenMove(new Vector3(-3, 0, 0), 1f).OnComplete(() => completes++);
        Frame(0.1f);
        // Only 0.1 s of the 1 s has passed, so the end position can come only from the kill.
        Tweens.Kill(go.Transform, complete: true);
        Assert.Equal(new Vector3(-3, 0, 0), go.Transform.Position);
        Assert.Equal(11, completes);
    }

    /// <summary>
    /// SetUpdate(true) puts a tween on unscaled time, so it moves although TimeScale is 0. The
    /// first frame uses up the 0.25 s delay, and the next two cover half of the 0.5 s duration
    /// each.
    /// </summary>
    [Fact]
    public void Delay_unscaled_time_and_a_tween_started_from_a_completion()
    {
        float a = 0f, b = 0f;
        Time.TimeScale = 0f;
        Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true).SetDelay(0.25f)
            .OnComplete(() => Tweens.To(() => b, v => b = v, 1f, 0.1f).SetUpdate(true));
        Frame(0.25f);
        Assert.Equal(0f, a);
        Frame(0.25f);
        Assert.Equal(0.5f, a, 4);
        Frame(0.25f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b); // starts on the next pass
        Frame(0.1f);
        Assert.Equal(1f, b);

        // Scaled tweens wait while the time scale is 0.
        float c = 0f;
        Tweens.To(() => c, v => c = v, 1f, 0.1f);
        // Five times the tween's length, so it would have finished if it ran on unscaled time.
        Frame(0.5f);
        Assert.Equal(0f, c);
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void A_path_tween_passes_through_every_point(PathType type)
    {
        var go = new SceneObject("p");
        var points = new[] { new Vector3(0, 0, 10), new Vector3(10, 5, 10), new Vector3(10, 0, 0) };
        // The path begins at the object's own position, which is point 0, so the three given
        // points are numbers 1 to 3 and FractionAtPoint(3) below asks for the last one.
        var tween = go.Transform.TweenPath(points, 3f, type, PathMode.Full3D, 10).SetEase(Ease.Linear);
        var path = default(TweenPath);
        var visits = new List<Vector3>();
        // The path is picked up once the tween starts; until then the captured local stays null.
        tween.OnStart(() => path = ((PathTween)tween).Path);
        // Step in small frames and keep the closest approach to each point.
        var best = new float[points.Length];
        Array.Fill(best, float.MaxValue);
        // 320 frames of 0.01 s make 3.2 s, enough to pass the 3 s duration. The straight path is
        // about 32.4 units long, so a frame moves about 0.11 units, and the 0.2 tolerance below
        // leaves room for a point that falls between two samples.
        for (int i = 0; i < 320; i++)
        {
            Frame(0.01f);
            for (int k = 0; k < points.Length; k++)
                best[k] = MathF.Min(best[k], Vector3.Distance(go.Transform.Position, points[k]));
        }
        Assert.NotNull(path);
        Assert.All(best, d => Assert.True(d < 0.2f, $"closest approach {d}"));
        Assert.Equal(points[^1], go.Transform.Position);
        // The length table makes fractions of time fractions of distance.
        Assert.Equal(1f, path!.FractionAtPoint(3), 4);
        _ = visits;
    }

    /// <summary>
    /// Walks the enum itself, so an ease added later is checked at both ends without a change here.
    /// InQuart at a half is 0.5 to the fourth power, 0.0625; OutQuad is 1 - 0.5 × 0.5 = 0.75.
    /// </summary>
    [Fact]
    public void Ease_table_end_points_and_overshoots()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(e, 0f), 4);
            Assert.Equal(1f, EaseCurves.Evaluate(e, 1f), 4);
        }
        Assert.True(EaseCurves.Evaluate(Ease.InBack, 0.2f) < 0f);  // pulls back before it goes
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.8f) > 1f); // overshoots before it settles
        Assert.Equal(0.0625f, EaseCurves.Evaluate(Ease.InQuart, 0.5f), 5);
        Assert.Equal(0.75f, EaseCurves.Evaluate(Ease.OutQuad, 0.5f), 5);
    }

    /// <summary>
    /// One loop lasts 0.2 + 0.1 + 0.2 = 0.5 s, so ten frames of 0.1 s cover both. The callback logs
    /// the position, so "mid 1" shows that the move has reached its end before the callback runs.
    /// </summary>
    [Fact]
    public void Sequence_runs_members_and_callbacks_in_time_order_and_restarts()
    {
        var go = new SceneObject("q");
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(go.Transform.TweenMove(new Vector3(1, 0, 0), 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"mid {go.Transform.Position.X:0.##}"))
            .AppendInterval(0.1f)
            .Append(go.Transform.TweenScale(2f, 0.2f).SetEase(Ease.Linear));
        seq.SetLoops(2).OnStepComplete(() => log.Add("loop")).OnComplete(() => log.Add("done"));

        for (int i = 0; i < 10; i++) Frame(0.1f);

        // The last loop's step callback comes before the completion.
        Assert.Equal(new[] { "mid 1", "loop", "mid 1", "loop", "done" }, log);
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
        Assert.Equal(1f, go.Transform.Position.X, 4);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The 2 s frame would take the 1 s tween past its end if it outlived its target. No completion
    /// and a count of 0 show that it was removed, not finished.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        var go = new SceneObject("d");
        int completes = 0;
        go.Transform.TweenMove(Vector3.One, 1f).OnComplete(() => completes++);
        Frame(0.1f);
        EngineObject.Destroy(go);
        Frame(0.1f);
        Frame(2f);
        Assert.Equal(0, completes);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The second tween needs both frames to reach 1, so the update pass has to survive the
    /// exception thrown in the first. The exception's message ends up in the log instead of
    /// reaching Frame's caller.
    /// </summary>
    [Fact]
    public void A_throwing_callback_ends_only_its_own_tween()
    {
        float a = 0f, b = 0f;
        Tweens.To(() => a, v => a = v, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("bad update"));
        Tweens.To(() => b, v => b = v, 1f, 0.2f);
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(1f, b);
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("bad update"));
    }
}
