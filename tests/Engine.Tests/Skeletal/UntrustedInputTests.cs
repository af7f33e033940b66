/*
 * Damages a known-good skeleton file and drives an animation state with random calls, to show that
 * the skeletal code answers both without stray exceptions or broken poses. The first test reads
 * each damaged copy and, when reading succeeds, plays its animations through update, apply, world
 * transform and draw list. The second mixes track calls, listeners that call back into the state,
 * and odd time steps, while two sets record which track entries have started and ended. Both use
 * fixed seeds, so the random choices repeat from run to run.
 */
using System.Text;
using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Tests.Skeletal;

// Skeleton files come from downloaded bundles and scripts drive the state at will: neither may
// make the kit fail in any way but its own error.
public class UntrustedInputTests : EngineTest
{
    [Fact]
    public void Damaged_skeleton_files_fail_only_with_the_format_error_and_whatever_reads_also_plays()
    {
        var original = Encoding.UTF8.GetBytes(SkeletalFixtures.Player);
        var rng = new Random(1234);
        int read = 0, refused = 0;
        for (int n = 0; n < 1500; n++)
        {
            var bytes = (byte[])original.Clone();
            // A few bytes changed, duplicated or cut: the kinds of damage a broken download or an attacker makes.
            for (int k = 0, edits = rng.Next(1, 4); k < edits; k++)
            {
                // The length is read anew for each edit, because an earlier edit may have grown or
                // shrunk the array.
                int at = rng.Next(bytes.Length);
                switch (rng.Next(3))
                {
                    case 0: bytes[at] = (byte)"0123456789-.,:[]{}\"e \u00ff"[rng.Next(22)]; break;
                    // Repeats 1 to 39 bytes in place, fewer near the end: with at = 2 and a length
                    // of 3, abcdef becomes abcdecdef.
                    case 1: bytes = bytes[..at].Concat(bytes[at..Math.Min(bytes.Length, at + rng.Next(1, 40))]).Concat(bytes[at..]).ToArray(); break;
                    default: bytes = bytes[..at].Concat(bytes[Math.Min(bytes.Length, at + rng.Next(1, 20))..]).ToArray(); break;
                }
            }
            SkeletonData data;
            try
            {
                // Only the format error is caught below, so an exception of another type escapes
                // the loop and fails the test.
                data = SkeletonJson.Read(bytes, "fuzz");
            }
            catch (SkeletonFormatException e)
            {
                Assert.StartsWith("skeleton \"", e.Message);
                refused++;
                continue;
            }
            read++;
            var skeleton = new Skeleton(data);
            var state = new SkeletalAnimationState(data);
            var list = new SkeletonDrawList();
            foreach (var a in data.Animations)
            {
                state.SetAnimation(0, a, loop: n % 2 == 0);
                for (int i = 0; i < 4; i++)
                {
                    state.Update(0.3f);
                    state.Apply(skeleton);
                    skeleton.UpdateWorldTransform();
                    list.Build(skeleton, 1f, Color.White);
                }
            }
        }
        // Without this the test could pass while proving nothing, with every copy refused and none
        // played, or the reverse.
        Assert.True(read > 50 && refused > 50, $"read {read}, refused {refused}");
    }

    [Fact]
    public void Any_sequence_of_calls_keeps_the_state_consistent()
    {
        var data = SkeletalFixtures.Read(SkeletalFixtures.Player);
        var skeleton = new Skeleton(data);
        var state = new SkeletalAnimationState(data) { DefaultMix = 0.2f };
        var names = data.AnimationNames;
        var rng = new Random(99);
        var started = new HashSet<TrackEntry>();
        var ended = new HashSet<TrackEntry>();
        // Listener failures are logged, not thrown: collect them.
        var problems = new List<string>();
        state.Start.AddListener(e => { if (!started.Add(e)) problems.Add("started twice: " + e); });
        state.End.AddListener(e =>
        {
            // The entry goes into the ended set on the next line whether or not it had started, so
            // one entry can report both problems.
            if (!started.Contains(e)) problems.Add("ended without starting: " + e);
            if (!ended.Add(e)) problems.Add("ended twice: " + e);
        });
        // Listeners that change the state while it dispatches.
        state.Complete.AddListener(_ => { if (rng.Next(4) == 0) state.SetAnimation(rng.Next(2), names[rng.Next(names.Length)], rng.Next(2) == 0); });
        state.Event.AddListener((_, _) => { if (rng.Next(3) == 0) state.AddAnimation(0, names[rng.Next(names.Length)], false, rng.Next(-1, 2)); });
        int lua = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Values 4 and 5 match no case, so about a third of the rounds only advance time. A
            // track is cleared in about one round in 60.
            switch (rng.Next(6))
            {
                case 0: state.SetAnimation(rng.Next(3), names[rng.Next(names.Length)], rng.Next(2) == 0); break;
                case 1: state.AddAnimation(rng.Next(3), names[rng.Next(names.Length)], rng.Next(2) == 0, (float)rng.NextDouble() * 2 - 1); break;
                case 2: if (rng.Next(10) == 0) state.ClearTrack(rng.Next(3)); break;
                // Sets the callback only while none is set, so rounds that find one in place leave
                // it alone.
                case 3: state.luaOnComplete ??= () => lua++; break;
            }
            // One step in twenty is zero and one in twenty is 5 s long; the others stay within 0.1
            // s.
            float dt = rng.Next(20) switch { 0 => 0f, 1 => 5f, _ => (float)rng.NextDouble() * 0.1f };
            state.Update(dt);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            foreach (var b in skeleton.Bones) Assert.True(float.IsFinite(b.WorldX) && float.IsFinite(b.A), "pose is finite");
        }
        Assert.Empty(problems);
        Assert.DoesNotContain(LogLines.Lines, l => l.Type == LogType.Error || l.Type == LogType.Exception);
        // Whatever still plays has not ended.
        for (int t = 0; t < state.TrackCount; t++)
            for (var e = state.GetCurrent(t); e != null; e = e.MixingFrom)
                if (e.Delay <= 0f) Assert.DoesNotContain(e, ended);
        Assert.True(lua > 0 && started.Count > 100 && ended.Count > 100, $"lua {lua}, started {started.Count}, ended {ended.Count}");
        // Bad time steps are ignored.
        var before = state.GetCurrent(0)?.TrackTime;
        state.Update(float.NaN);
        state.Update(-1f);
        state.Update(float.PositiveInfinity);
        Assert.Equal(before, state.GetCurrent(0)?.TrackTime);
    }
}
