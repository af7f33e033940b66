/*
 * Feeds made-up touch frames to a gesture recognizer and checks which gestures come out. Recording
 * plays the part of the input loop: it remembers where each finger is, builds the touches, passes
 * them to Process with a clock of its own and collects the recognized events. The tests cover the
 * time and distance limits for one finger, double taps, pinch and twist with two fingers, and a
 * filter that hides fingers taken by something else.
 */
namespace Corvane.Engine.Tests;

public class GestureTests
{
    // A recorded sequence: per frame the touches and the time; frames every 1/50 s.
    private sealed class Recording
    {
        public readonly GestureRecognizer Recognizer = new();
        public readonly List<GestureEvent> Seen = new();
        private readonly Dictionary<int, Vector2> _down = new();
        public float Time;

        public Recording() => Recognizer.Recognized += Seen.Add;

        /// <summary>
        /// The clock moves on after Process, so the first frame is at time 0. A call without
        /// arguments is a frame with no fingers down.
        /// </summary>
        public void Frame(params Touch[] touches)
        {
            Recognizer.Process(touches, Time);
            Time += 0.02f;
        }

        public Touch Began(int id, Vector2 p) { _down[id] = p; return new Touch(id, p, default, TouchPhase.Began); }
        /// <summary>
        /// The delta is measured from the last position stored for this finger, so Began must come
        /// first. No movement gives Stationary, as on a real screen with a resting finger.
        /// </summary>
        public Touch Moved(int id, Vector2 p) { var d = p - _down[id]; _down[id] = p; return new Touch(id, p, d, d == default ? TouchPhase.Stationary : TouchPhase.Moved); }
        /// <summary>
        /// Lifts the finger where it was last seen, with no movement in the final frame.
        /// </summary>
        public Touch Ended(int id) => new(id, _down[id], default, TouchPhase.Ended);

        // One finger from a to b in `seconds`, then lifted.
        public void Stroke(Vector2 a, Vector2 b, float seconds)
        {
            Frame(Began(0, a));
            // For 0.2 s this gives 10 moves, at 0.02 to 0.20, and the lift falls at 0.22. Rounding
            // keeps a quotient such as 9.999 from losing a step, and at least one move is made so
            // that b is reached.
            int steps = Math.Max(1, (int)MathF.Round(seconds / 0.02f));
            for (int i = 1; i <= steps; i++) Frame(Moved(0, Vector2.Lerp(a, b, i / (float)steps)));
            Frame(Ended(0));
        }

        public string Kinds => string.Join(",", Seen.Select(e => e.Kind));
    }

    /// <summary>
    /// Columns are seconds, pixels moved to the right, and the expected kinds joined by commas; an
    /// empty string means no gesture at all.
    /// </summary>
    public static TheoryData<float, float, string> Strokes => new()
    {
        { 0.1f, 0f, "Tap" },
        { 0.2f, 15f, "Tap" },          // a little wander is still a tap
        { 0.2f, 40f, "" },             // too far for a tap, too short for a swipe
        { 0.5f, 0f, "" },              // too long for a tap, too short for a long press
        { 0.8f, 10f, "LongPress" },    // fires while held; no tap on release
        { 0.2f, 200f, "Swipe" },
        { 1.0f, 200f, "" },            // too slow for a swipe
    };

    [Theory, MemberData(nameof(Strokes))]
    public void OneFingerThresholds(float seconds, float distance, string kinds)
    {
        var r = new Recording();
        r.Stroke(new Vector2(100, 100), new Vector2(100 + distance, 100), seconds);
        Assert.Equal(kinds, r.Kinds);
    }

    [Fact]
    public void SwipeReportsItsDirectionSpeedAndEnds()
    {
        var r = new Recording();
        r.Stroke(new Vector2(300, 500), new Vector2(300, 300), 0.2f);
        var s = Assert.Single(r.Seen);
        Assert.Equal(SwipeDirection.Down, s.Direction);
        Assert.Equal(new Vector2(300, 500), s.StartPosition);
        Assert.Equal(new Vector2(300, 300), s.Position);
        // The bounds leave a frame or so either way, since the time counted may or may not include
        // the frames of landing and lifting.
        Assert.InRange(s.Speed, 200 / 0.24f, 200 / 0.18f);   // 200 px in about 0.2 s
        Assert.Equal(-1f, s.Vector.Y, 4);
    }

    [Fact]
    public void TwoQuickTapsMakeADoubleTapAndAThirdStartsOver()
    {
        var r = new Recording();
        // Each round takes five frames, so the taps follow 0.1 s apart. The second tap reports
        // both Tap and DoubleTap and uses up the pair, which leaves the third as a plain Tap.
        for (int i = 0; i < 3; i++) { r.Stroke(new Vector2(50, 50), new Vector2(52, 50), 0.04f); r.Frame(); }
        Assert.Equal("Tap,Tap,DoubleTap,Tap", r.Kinds);
        var far = new Recording();
        far.Stroke(new Vector2(50, 50), new Vector2(50, 50), 0.04f);
        // Just as quick, but 350 pixels away, so the two taps do not pair up.
        far.Stroke(new Vector2(400, 50), new Vector2(400, 50), 0.04f);
        Assert.Equal("Tap,Tap", far.Kinds);
    }

    [Fact]
    public void PinchScaleAndTwistAngleFromTwoFingers()
    {
        var r = new Recording();
        r.Frame(r.Began(0, new Vector2(100, 100)), r.Began(1, new Vector2(200, 100)));
        // Spread to twice the distance while turning the pair a quarter turn counter-clockwise about its centre.
        var c = new Vector2(150, 100);
        for (int i = 1; i <= 10; i++)
        {
            // Half the finger distance grows from 50 to 100 while the angle goes from 0 to a
            // quarter turn; at i = 5 they are 75 and 45 degrees.
            float a = MathF.PI / 2 * i / 10, half = 50 * (1 + i / 10f);
            var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
            // The fingers stay opposite each other around c, so the midpoint does not move and the
            // pinch position can be checked against c.
            r.Frame(r.Moved(0, c - off), r.Moved(1, c + off));
        }
        // One finger lifts while the other stays where the last step left it, so scale and angle
        // should end at their final values.
        r.Frame(r.Ended(0), r.Moved(1, c + new Vector2(0, 100)));
        var pinches = r.Seen.Where(e => e.Kind == GestureKind.Pinch).ToList();
        var twists = r.Seen.Where(e => e.Kind == GestureKind.Twist).ToList();
        Assert.Equal(GesturePhase.Began, pinches[0].Phase);
        Assert.Equal(GesturePhase.Ended, pinches[^1].Phase);
        Assert.Equal(2f, pinches[^1].Scale, 3);
        Assert.Equal(GesturePhase.Ended, twists[^1].Phase);
        Assert.Equal(90f, twists[^1].Angle, 1);
        Assert.Equal(c, pinches[^1].Position);
        // Neither finger makes a one-finger gesture afterwards.
        r.Frame(r.Ended(1));
        Assert.DoesNotContain(r.Seen, e => e.Kind is GestureKind.Tap or GestureKind.Swipe or GestureKind.LongPress);
        // Changes add up to the total.
        float product = pinches.Where(p => p.Phase != GesturePhase.Ended).Aggregate(1f, (acc, p) => acc * p.DeltaScale);
        // Scales are ratios, so the steps are multiplied and not added: 1.5 followed by 4/3 makes
        // 2. The Began event is part of the product, the Ended one is not.
        Assert.Equal(2f, product, 2);
    }

    [Fact]
    public void FingersTakenElsewhereAreNeverLookedAt()
    {
        var g = new GestureRecognizer();
        var seen = new List<GestureEvent>();
        g.Recognized += seen.Add;
        // Finger 3 makes the same short tap as finger 4 below, so the filter is the only thing
        // that separates the two.
        g.Process([new Touch(3, new Vector2(10, 10), default, TouchPhase.Began)], 0f, id => id != 3);
        g.Process([new Touch(3, new Vector2(10, 10), default, TouchPhase.Ended)], 0.05f, id => id != 3);
        g.Process([new Touch(4, new Vector2(10, 10), default, TouchPhase.Began)], 1f, id => id != 3);
        g.Process([new Touch(4, new Vector2(10, 10), default, TouchPhase.Ended)], 1.05f, id => id != 3);
        var tap = Assert.Single(seen);
        Assert.Equal(4, tap.FingerId);
    }
}
