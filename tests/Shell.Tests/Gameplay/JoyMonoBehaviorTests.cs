/*
 * Checks how the joystick object's arrow, hint area and on/off switch act together. The
 * constructor builds the canvas, the stick and the JoyMonoBehavior and steps one frame, so each
 * test begins with the components started and the stick switched off. A test then changes the
 * switch or feeds a touch and steps a frame before it looks, because the hint is brought up to
 * date during a step. Only OnMove, called directly, shows its effect on the arrow at once.
 */
using Corvane.Engine;

using Corvane.Shell.Gameplay;
using Corvane.Shell.Script;
using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Gameplay;

// The joystick object as a scene has it: a control canvas with the kit's joystick, the arrow
// under it, the hint area ShowArea beside it; 720 × 1280 screen, canvas at scale 1.
public sealed class JoyMonoBehaviorTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly World _world;
    readonly JoyMonoBehavior _joy;
    readonly VirtualJoystick _stick;
    readonly RectTransform _showArea;
    /// <summary>
    /// Middle of the 400 × 400 joystick area on the screen: the canvas centre (360, 640) plus the
    /// area's offset (-160, -440).
    /// </summary>
    static readonly Vector2 Centre = new(200, 200);

    public JoyMonoBehaviorTests()
    {
        _world = World.Reset();
        // Set before the canvas is placed, because the touch points in the tests are pixels of
        // this screen.
        Screen.SetSize(720, 1280);
        var canvasObj = new SceneObject("JoyCanvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.UpdatePlacement();
        var area = Element("Joystick", canvas.Transform, new Vector2(400, 400), new Vector2(-160, -440));
        var stickBase = Element("Base", area.Transform, new Vector2(200, 200), default);
        var knob = Element("Knob", stickBase.Transform, new Vector2(80, 80), default);
        var arrow = Element("Dir", area.Transform, new Vector2(40, 120), default);
        _showArea = Element("ShowArea", canvas.Transform, new Vector2(400, 200), new Vector2(0, 340));
        var hint = _showArea.SceneObject.AddComponent<Image>();
        hint.RaycastTarget = false;
        // Starts faint so that the first test can see the component raise it to full white.
        hint.Color = new Color(1, 1, 1, 0.3f);
        _stick = area.SceneObject.AddComponent<VirtualJoystick>();
        _stick.Base = stickBase;
        _stick.Knob = knob;
        _stick.Radius = 100;
        _joy = area.SceneObject.AddComponent<JoyMonoBehavior>();
        _joy.DirRect = arrow;
        // This first frame lets the components start; by then the stick's parts and DirRect must
        // be assigned.
        _world.Step(0.02f);
    }

    public void Dispose()
    {
        _log.Dispose();
        World.Reset();
    }

    static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        // Parented before it is sized and placed, as the anchored position is measured from the
        // parent.
        rt.Transform.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Reads (0, 340, 0) when the hint is in its place and (0, 9999, 0) when it is moved far off
    /// the screen; the object is not asked whether it is active.
    /// </summary>
    Vector3 Hint => _showArea.AnchoredPosition3D;
    bool ArrowShown => _joy.DirRect!.SceneObject.ActiveSelf;

    /// <summary>
    /// Both helpers use finger 0, so a second Touch without a Lift drags the same finger to the new
    /// point.
    /// </summary>
    void Touch(Vector2 p) { Input.Feed.TouchDown(0, p); _world.Step(0.02f); }
    void Lift() { Input.Feed.TouchUp(0); _world.Step(0.02f); }

    /// <summary>
    /// Each row is a stick direction and the arrow's turn about z, counted anticlockwise from up:
    /// right is -90, left is 90, and up-right is half of the way to right, -45.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.7071f, 0.7071f, -45f)]
    public void The_arrow_turns_the_way_the_stick_points(float x, float y, float z)
    {
        _joy.OnMove(new Vector2(x, y));
        Assert.True(ArrowShown);
        // Compares the angle between the rotations, not the Euler numbers, since -90 may read back
        // as 270.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, z), _joy.DirRect!.Transform.LocalRotation) < 0.05f,
            $"arrow at {_joy.DirRect.Transform.LocalEulerAngles}, expected z = {z}");
        _joy.OnMove(Vector2.Zero);
        Assert.False(ArrowShown);
    }

    [Fact]
    public void Starts_switched_off_and_the_hint_follows_the_switch_on_the_frame_of_the_change()
    {
        Assert.Same(_stick, JoyMonoBehavior.Joystick);
        Assert.False(_stick.Activated);
        Assert.False(_stick.Visible);
        Assert.Equal(new Vector3(0, 9999, 0), Hint);
        Assert.Equal(new Color(1, 1, 1, 1), _showArea.GetComponent<Image>()!.Color);

        JoystickInput.SwitchOn();
        _world.Step(0.02f);
        Assert.Equal(new Vector3(0, 340, 0), Hint);
        Assert.True(_joy.lastActivated);
        // Shown once: moved away by someone else, it stays away while nothing changes.
        _showArea.AnchoredPosition3D = new Vector3(0, 100, 0);
        _world.Step(0.02f);
        Assert.Equal(new Vector3(0, 100, 0), Hint);

        // Raises the arrow first, so that switching off has one to hide.
        _joy.OnMove(new Vector2(1, 0));
        JoystickInput.SwitchOff();
        _world.Step(0.02f);
        Assert.False(ArrowShown);
        Assert.Equal(new Vector3(0, 9999, 0), Hint);
        Assert.False(_stick.Visible);
    }

    [Fact]
    public void A_finger_on_the_stick_hides_the_hint_and_lifting_it_shows_the_hint_again()
    {
        JoystickInput.SwitchOn();
        _world.Step(0.02f);
        Touch(Centre);
        Assert.Equal(new Vector3(0, 9999, 0), Hint);
        Assert.Equal(1, _joy.GetTouchCount());
        // The radius is 100, so 100 pixels straight down is full deflection: the arrow turns by
        // 180 and the vertical axis reads -1.
        Touch(Centre + new Vector2(0, -100));
        Assert.True(ArrowShown);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 180), _joy.DirRect!.Transform.LocalRotation) < 0.05f);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));
        Lift();
        Assert.False(ArrowShown);
        Assert.Equal(new Vector3(0, 340, 0), Hint);
    }

    [Fact]
    public void TouchUI_is_true_on_the_joystick_area_only_where_no_UI_element_lies_under_the_touch()
    {
        JoystickInput.SwitchOn();
        _world.Step(0.02f);
        Assert.False(LCC.touchUI());                       // no touch at all
        Touch(new Vector2(600, 900));
        Assert.False(LCC.touchUI());                       // off the area
        Lift();
        Touch(Centre);
        Assert.True(LCC.touchUI());
        Lift();
        // A button over the area's corner.
        var button = Element("Btn", _stick.Transform.Parent!, new Vector2(80, 80), new Vector2(-160 + 150, -440 + 150));
        button.SceneObject.AddComponent<Image>();
        // The button is 80 × 80 about (350, 350), inside the area, which reaches to (400, 400).
        // The same finger would count as on the joystick without it, so the button alone makes the
        // answer false.
        Touch(new Vector2(350, 350));
        Assert.False(LCC.touchUI());
        Assert.Contains("touchUI:Btn", _log.Infos);
        Lift();
    }
}
