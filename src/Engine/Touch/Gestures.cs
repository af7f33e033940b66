// The gestures of the running engine: events for components, and this frame's list for
// scripts that poll. Recognised once per frame from the touches no UI element or joystick took.
namespace Corvane.Engine;

public static class Gestures
{
    private static readonly List<GestureEvent> s_frame = new();

    static Gestures() => World.ResetHooks += static () =>
    {
        s_frame.Clear();
        Tap = DoubleTap = LongPress = Swipe = Pinch = Twist = null;
    };

    public static event Action<GestureEvent>? Tap, DoubleTap, LongPress, Swipe, Pinch, Twist;

    /// <summary>The recogniser of the running engine (its thresholds can be tuned).</summary>
    public static GestureRecognizer Recognizer => TouchRouter.Current.Gestures;

    /// <summary>The gestures recognised this frame, in order.</summary>
    public static IReadOnlyList<GestureEvent> ThisFrame => s_frame;

    /// <summary>How many gestures were recognised this frame (for scripts: <see cref="Get"/> 0 to Count - 1).</summary>
    public static int Count => s_frame.Count;

    public static GestureEvent Get(int index) => s_frame[index];

    internal static void Publish(GestureRecognizer recognizer)
    {
        s_frame.Clear();
        foreach (var e in recognizer.Events)
        {
            s_frame.Add(e);
            var handler = e.Kind switch
            {
                GestureKind.Tap => Tap,
                GestureKind.DoubleTap => DoubleTap,
                GestureKind.LongPress => LongPress,
                GestureKind.Swipe => Swipe,
                GestureKind.Pinch => Pinch,
                _ => Twist,
            };
            try { handler?.Invoke(e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

static class TouchBootstrap
{
    // Every engine routes its touches from its first frame, like the presentation layer.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        World.ResetHooks += static () => _ = TouchRouter.Current;
        _ = TouchRouter.Current;
    }
}
