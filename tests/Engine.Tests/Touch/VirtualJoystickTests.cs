/*
 * Drives an on-screen joystick with simulated touches and checks its deflection, events, published
 * axes and placement. Joystick() builds the area, base and knob under an overlay canvas and logs
 * each event as text in _events, so a test can compare the whole order at once. Touch and Lift
 * change the input and then run one frame, because the joystick reacts during a frame. Other tests
 * cover switching it off, UI elements lying over it, gestures that must skip its touches, and
 * setting it up from a template.
 */
namespace Corvane.Engine.Tests;

public class VirtualJoystickTests : UiTest
{
    // 720 × 1280 screen, canvas at scale 1: the joystick's area is 400 × 400 centred on screen (200, 200).
    public VirtualJoystickTests() : base(720, 1280) { }

    private static readonly Vector2 Centre = new(200, 200);
    private readonly List<string> _events = new();

    private VirtualJoystick Joystick(JoystickPlacement placement = JoystickPlacement.Fixed)
    {
        var canvas = OverlayCanvas();
        // The offset counts from the middle of the screen: (360, 640) plus (-160, -440) is (200,
        // 200), the value of Centre.
        var area = Element("Joystick", canvas, new Vector2(400, 400), new Vector2(-160, -440));
        var stickBase = Element("Base", area, new Vector2(200, 200));
        With<Image>(stickBase);
        var knob = Element("Knob", stickBase, new Vector2(80, 80));
        With<Image>(knob);
        var j = area.SceneObject.AddComponent<VirtualJoystick>();
        j.Base = stickBase;
        j.Knob = knob;
        j.Radius = 100;
        j.DeadZone = 0.1f;
        j.Placement = placement;
        j.TouchStart += () => _events.Add("TouchStart");
        j.MoveStart += () => _events.Add("MoveStart");
        j.Move += d => _events.Add($"Move {d.X:0.###},{d.Y:0.###}");
        j.MoveEnd += () => _events.Add("MoveEnd");
        j.TouchUp += () => _events.Add("TouchUp");
        return j;
    }

    /// <summary>
    /// Used again while the finger is down, this moves it; with the same point it simply holds the
    /// finger for one more frame.
    /// </summary>
    private void Touch(Vector2 p) { Input.Feed.TouchDown(0, p); Frame(0.02f); }
    private void Lift() { Input.Feed.TouchUp(0); Frame(0.02f); }

    [Fact]
    public void DeadZoneRadiusClampAndTheFiveEventsInOrder()
    {
        var j = Joystick();
        Frame(0.02f);
        Touch(Centre);
        Touch(Centre + new Vector2(5, 0));          // inside the dead zone: no move yet
        Assert.Equal(Vector2.Zero, j.Deflection);
        Touch(Centre + new Vector2(50, 0));         // half the radius → (0.5 - 0.1) / 0.9
        Assert.Equal(0.4f / 0.9f, j.Deflection.X, 4);
        Touch(Centre + new Vector2(0, 300));        // far past the radius: clamped to 1
        Assert.Equal(new Vector2(0, 1), j.Deflection);
        // The knob stops at the radius of 100 although the finger is 300 away.
        Assert.Equal(new Vector3(0, 100, 0), j.Knob!.Transform.LocalPosition);
        Touch(Centre + new Vector2(2, 2));          // back in the dead zone: still moving, deflection 0
        Lift();
        // MoveStart comes once, at the first step out of the dead zone. Returning to the dead zone
        // sends a Move with zero, and MoveEnd waits for the lift.
        Assert.Equal(["TouchStart", "MoveStart", "Move 0.444,0", "Move 0,1", "Move 0,0", "MoveEnd", "TouchUp"], _events);
        Assert.Equal(Vector3.Zero, j.Knob.Transform.LocalPosition);
        Assert.False(j.IsHeld);

        // A touch that never leaves the dead zone only starts and ends.
        _events.Clear();
        Touch(Centre);
        Lift();
        Assert.Equal(["TouchStart", "TouchUp"], _events);
    }

    [Fact]
    public void AxesArePublishedAndAddUpWithTheKeyboardClamped()
    {
        Joystick();
        Frame(0.02f);
        Touch(Centre);
        Touch(Centre + new Vector2(-50, 0));
        Assert.Equal(-0.4f / 0.9f, Input.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        // The key counts as -1 and the stick as -0.444, so their sum would leave the axis range.
        Input.Feed.SetKey(KeyCode.LeftArrow, true);
        Touch(Centre + new Vector2(-50, 0));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));          // -1.44 clamped
        Input.Feed.SetKey(KeyCode.LeftArrow, false);
        Input.Feed.SetKey(KeyCode.D, true);
        Touch(Centre + new Vector2(-50, 0));
        // Opposite directions cancel in part: 1 - 0.444 leaves about 0.556.
        Assert.Equal(1f - 0.4f / 0.9f, Input.GetAxisRaw("Horizontal"), 4);
        Input.Feed.SetKey(KeyCode.D, false);
        Lift();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void AxisSmoothingRampsThePublishedValue()
    {
        var j = Joystick();
        j.AxisSmoothing = 0.1f;   // 0 to full in 0.1 s
        Frame(0.02f);
        Touch(Centre);
        Touch(Centre + new Vector2(200, 0));
        Assert.Equal(1f, j.Deflection.X);
        // One frame of 0.02 s covers a fifth of the 0.1 s ramp. Only the published axis lags; the
        // deflection is already full.
        Assert.Equal(0.2f, Input.GetAxisRaw("Horizontal"), 4);
        // Five more frames would add up to 1.2, so this also checks that the ramp stops at 1.
        for (int i = 0; i < 5; i++) Touch(Centre + new Vector2(200, 0));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void SwitchedOffItIgnoresTouchesLetsGoAndHidesWhenAsked()
    {
        var j = Joystick();
        Frame(0.02f);
        Touch(Centre);
        Touch(Centre + new Vector2(100, 0));
        JoystickInput.SwitchOff();
        Assert.False(j.Activated);
        // Switching off ends the move and the touch at once, with no frame in between, so
        // listeners are not left waiting for a lift.
        Assert.Equal(["TouchStart", "MoveStart", "Move 1,0", "MoveEnd", "TouchUp"], _events);
        // The finger is still down here, and a new touch follows after the lift; neither may be
        // picked up while the joystick is off.
        Touch(Centre + new Vector2(100, 0));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Lift();
        Touch(Centre);
        Assert.False(j.IsHeld);
        Lift();

        JoystickInput.Hide();
        Assert.False(j.Base!.GetComponent<Image>()!.Enabled);
        Assert.False(j.Knob!.GetComponent<Image>()!.Enabled);
        JoystickInput.SwitchOn();
        // Switching on also undoes Hide, bringing the images back.
        Assert.True(j.Activated && j.Visible && j.Base.GetComponent<Image>()!.Enabled);
        // With fixed placement the deflection is measured from the base, so a touch landing a full
        // radius below it deflects fully without first moving.
        Touch(Centre + new Vector2(0, -100));
        Assert.Equal(new Vector2(0, -1), JoystickInput.GetDeflection());
    }

    [Fact]
    public void DynamicPlacementPutsTheBaseUnderTheFingerAndBack()
    {
        var j = Joystick(JoystickPlacement.Dynamic);
        Frame(0.02f);
        // Read after a frame has run, as the place the base must return to on release.
        var rest = j.Base!.Transform.Position;
        var landing = Centre + new Vector2(120, -90);
        Touch(landing);
        // Only X and Y follow the finger; the base keeps its depth.
        Assert.Equal(new Vector3(landing.X, landing.Y, rest.Z), j.Base.Transform.Position);
        // The base is now centred on the finger, so landing away from the old centre gives no
        // deflection.
        Assert.Equal(Vector2.Zero, j.Deflection);
        Touch(landing + new Vector2(0, 100));
        Assert.Equal(new Vector2(0, 1), j.Deflection);
        Lift();
        Assert.Equal(rest, j.Base.Transform.Position);
    }

    [Fact]
    public void TouchesOnUiElementsOrOffTheAreaAreNotTaken()
    {
        var j = Joystick();
        var canvas = j.GetComponentInParent<Canvas>()!;
        // Centred on screen (350, 350) and 80 wide, the button lies wholly inside the area, which
        // ends at 400.
        var button = Element("Button", canvas, new Vector2(80, 80), new Vector2(-160 + 150, -440 + 150));  // over the area's top right
        With<Image>(button);
        Frame(0.02f);
        var onButton = new Vector2(350, 350);
        Touch(onButton);
        Assert.False(j.IsHeld);
        // Asks only where the touch is, so it is true even though the button kept the joystick
        // from taking it. The local point counts from the middle of the area: 350 - 200 = 150.
        Assert.True(j.IsTouchOverArea(out var local, out var screen));
        Assert.Equal(onButton, screen);
        Assert.Equal(new Vector2(150, 150), local);
        Assert.Same(button.SceneObject, j.FirstUiElementUnder(screen));
        // The joystick's own images are not UI elements for this question.
        Assert.Null(j.FirstUiElementUnder(Centre));
        Lift();

        Touch(new Vector2(600, 600));
        Assert.False(j.IsHeld);
        Assert.False(j.IsTouchOverArea(out local, out screen));
        // When no touch is over the area, the out value is zero and not the position of the finger
        // elsewhere.
        Assert.Equal(Vector2.Zero, screen);
        Lift();
        Assert.Empty(_events);
    }

    [Fact]
    public void GesturesSkipTouchesTheJoystickOrTheUiTook()
    {
        Joystick();
        var taps = new List<GestureEvent>();
        Gestures.Tap += taps.Add;
        Frame(0.02f);
        Touch(Centre);
        Lift();
        Assert.Empty(taps);
        // The same short tap away from the joystick must be reported, which shows that the first
        // one was skipped for being taken and not for its timing.
        Touch(new Vector2(600, 900));
        Lift();
        var tap = Assert.Single(taps);
        Assert.Equal(new Vector2(600, 900), tap.Position);
    }

    [Fact]
    public void A_template_sets_up_the_joystick()
    {
        // Base and Knob name child objects by path and add which component on them is meant. Size
        // and offset match those in Joystick(), so Centre falls in the middle of this pad too.
        const string json = """
            { "template": 1, "root": { "name": "Pad", "components": [ { "type": "RectTransform", "fields": { "SizeDelta": [400, 400], "AnchoredPosition": [-160, -440] } },
                { "type": "VirtualJoystick", "fields": { "Radius": 80, "DeadZone": 0.2, "Placement": "Dynamic", "AxisSmoothing": 0.05,
                  "Base": { "path": "Base", "component": "RectTransform" }, "Knob": { "path": "Base/Knob", "component": "RectTransform" } } } ],
              "children": [ { "name": "Base", "components": [ { "type": "RectTransform" }, { "type": "Image" } ],
                "children": [ { "name": "Knob", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] } ] } }
            """;
        var canvas = OverlayCanvas();
        var pad = SceneTemplate.Parse(json, "pad").Instantiate(canvas.Transform);
        var j = pad.GetComponent<VirtualJoystick>()!;
        Assert.Equal((80f, 0.2f, JoystickPlacement.Dynamic, 0.05f), (j.Radius, j.DeadZone, j.Placement, j.AxisSmoothing));
        Assert.Same(pad.Transform.Find("Base")!.GetComponent<RectTransform>(), j.Base);
        Assert.Same(pad.Transform.Find("Base/Knob")!.GetComponent<RectTransform>(), j.Knob);
        Frame(0.02f);
        Touch(Centre);
        // Beyond the field values, a real touch shows that the built joystick works.
        Assert.True(j.IsHeld);
    }
}
