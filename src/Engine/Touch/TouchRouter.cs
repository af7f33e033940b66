// Who owns each touch: a touch that begins over a UI element belongs to the UI, one that
// begins on an active joystick's area to that joystick, any other one is free for gestures.
// Once per frame, after the UI events, it hands the touches to the joysticks and the gesture
// recogniser. Every engine gets its own router.
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

internal sealed class TouchRouter
{
    private static readonly ConditionalWeakTable<World, TouchRouter> s_byWorld = new();
    private static readonly object UiOwner = new();

    private readonly Dictionary<int, object> _owners = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();
    internal readonly List<VirtualJoystick> Joysticks = new();
    internal readonly GestureRecognizer Gestures = new();
    internal readonly List<RaycastResult> Hits = new();

    /// <summary>After the UI events (order 0) and the path deliveries, before the frame updates.</summary>
    public const int Order = 100;

    private TouchRouter(World world) => world.AddSystem(FramePhase.BeforeUpdate, Run, Order);

    public static TouchRouter Current => s_byWorld.GetValue(World.Current, static w => new TouchRouter(w));

    /// <summary>The owner of a touch this frame (a joystick, the UI marker) or null when free.</summary>
    public object? OwnerOf(int fingerId) => _owners.GetValueOrDefault(fingerId);

    public bool IsUiTouch(int fingerId) => ReferenceEquals(OwnerOf(fingerId), UiOwner);

    /// <summary>The top-most UI element under a point that is not part of a joystick.</summary>
    public SceneObject? UiElementUnder(Vector2 screenPoint)
    {
        var events = Presentation.Current.Events;
        events.RaycastAll(screenPoint, Hits);
        foreach (var hit in Hits)
        {
            if (!hit.IsValid || PartOfJoystick(hit.SceneObject.Transform)) continue;
            return hit.SceneObject;
        }
        return null;
    }

    private bool PartOfJoystick(Transform t)
    {
        foreach (var j in Joysticks)
            if (t.IsChildOf(j.Transform)) return true;
        return false;
    }

    private void Run()
    {
        var touches = Input.Touches;
        float dt = Time.UnscaledDeltaTime;
        _seen.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            _seen.Add(t.FingerId);
            if (t.Phase == TouchPhase.Began) _owners[t.FingerId] = Claim(t.Position) ?? (object)this;
        }
        // Fingers that went without an end (focus lost) lose their owner.
        _gone.Clear();
        foreach (var id in _owners.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) _owners.Remove(id);

        for (int i = Joysticks.Count - 1; i >= 0; i--)
        {
            if (i >= Joysticks.Count) continue;
            var j = Joysticks[i];
            try { j.Process(touches, this, dt); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { Gestures.Process(touches, Time.UnscaledTime, IsFree); }
        catch (Exception e) { Log.Exception(e); }
        Engine.Gestures.Publish(Gestures);

        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) _owners.Remove(touches[i].FingerId);
    }

    private bool IsFree(int fingerId) => ReferenceEquals(_owners.GetValueOrDefault(fingerId), this);

    private object? Claim(Vector2 position)
    {
        if (UiElementUnder(position) is not null) return UiOwner;
        // The joystick enabled last is on top.
        for (int i = Joysticks.Count - 1; i >= 0; i--)
            if (Joysticks[i].WantsTouch(position)) return Joysticks[i];
        return null;
    }
}
