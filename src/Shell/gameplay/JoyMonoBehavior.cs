// JoyMonoBehavior: feedback around the touch-input kit's joystick on the same object. A
// direction arrow shown while the stick is deflected and turned the way it points; a hint
// area shown where the player may touch while the joystick is on and idle, moved out of sight
// while a finger is down or the joystick is off.
using Corvane.Engine;

namespace Corvane.Shell.Gameplay;

public class JoyMonoBehavior : Behaviour
{
    static readonly Vector3 ShownPosition = new(0, 340, 0), HiddenPosition = new(0, 9999, 0);

    /// <summary>The direction arrow (scene setting).</summary>
    public RectTransform? DirRect;

    /// <summary>The kit's joystick on this object; one per process, the last one started.</summary>
    public static VirtualJoystick? Joystick;

    /// <summary>The hint area: the object ShowArea under the joystick's canvas (found at start).</summary>
    public RectTransform? ShowArea;

    /// <summary>The joystick's activated flag as seen on the previous frame.</summary>
    public bool lastActivated;

    static JoyMonoBehavior() => World.ResetHooks += static () => Joystick = null;

    protected override void Start()
    {
        var joystick = GetComponent<VirtualJoystick>();
        if (joystick == null)
        {
            Log.Warning($"JoyMonoBehavior on '{SceneObject.Name}': no joystick on this object");
            return;
        }
        Joystick = joystick;
        joystick.Move += OnMove;
        joystick.MoveStart += OnMoveStart;
        joystick.MoveEnd += OnMoveEnd;
        joystick.TouchStart += OnTouchStart;
        joystick.TouchUp += OnTouchUp;
        ShowArea = FindShowArea(joystick);
        joystick.Activated = false;
        if (ShowArea?.GetComponent<Graphic>() is { } image) image.Color = new Color(1, 1, 1, 1);
    }

    protected override void Update()
    {
        if (Joystick is not { IsDestroyed: false } joystick) return;
        if (!joystick.Activated)
        {
            HideArrow();
            MoveShowArea(HiddenPosition);
            joystick.Visible = false;
        }
        if (joystick.Activated != lastActivated)
        {
            MoveShowArea(joystick.Activated ? ShownPosition : HiddenPosition);
            lastActivated = joystick.Activated;
        }
    }

    protected override void OnDestroy()
    {
        if (GetComponent<VirtualJoystick>() is not { } joystick) return;
        joystick.Move -= OnMove;
        joystick.MoveStart -= OnMoveStart;
        joystick.MoveEnd -= OnMoveEnd;
        joystick.TouchStart -= OnTouchStart;
        joystick.TouchUp -= OnTouchUp;
    }

    /// <summary>The number of touches on the screen now.</summary>
    public int GetTouchCount() => Input.TouchCount;

    /// <summary>Stick deflected by <paramref name="move"/>: the arrow shows and points that way; no deflection hides it.</summary>
    public void OnMove(Vector2 move)
    {
        if (move.Magnitude > 0)
        {
            ShowArrow();
            float fromUp = Vector2.Angle(move, Vector2.Up);
            float z = Vector2.Angle(move, Vector2.Right) < 90 ? -fromUp : fromUp;
            if (DirRect != null) DirRect.Transform.LocalEulerAngles = new Vector3(0, 0, z);
        }
        else HideArrow();
    }

    public void OnMoveStart()
    {
        HideArrow();
        MoveShowArea(HiddenPosition);
    }

    public void OnMoveEnd()
    {
        HideArrow();
        MoveShowArea(ShownPosition);
    }

    void OnTouchStart() => MoveShowArea(HiddenPosition);

    void OnTouchUp() => MoveShowArea(ShownPosition);

    void ShowArrow()
    {
        if (DirRect != null && !DirRect.SceneObject.ActiveSelf) DirRect.SceneObject.SetActive(true);
    }

    void HideArrow()
    {
        if (DirRect != null && DirRect.SceneObject.ActiveSelf) DirRect.SceneObject.SetActive(false);
    }

    void MoveShowArea(Vector3 anchored)
    {
        if (ShowArea != null) ShowArea.AnchoredPosition3D = anchored;
    }

    // The object named ShowArea under the joystick's canvas, searched depth first.
    static RectTransform? FindShowArea(VirtualJoystick joystick)
    {
        var root = joystick.GetComponentInParent<Canvas>()?.Transform ?? joystick.Transform;
        return Find(root);

        static RectTransform? Find(Transform t)
        {
            if (t.SceneObject.Name == "ShowArea" && t.GetComponent<RectTransform>() is { } r) return r;
            for (int i = 0; i < t.ChildCount; i++)
                if (Find(t.GetChild(i)) is { } found) return found;
            return null;
        }
    }
}
