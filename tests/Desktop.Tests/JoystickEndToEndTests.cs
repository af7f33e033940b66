/*
 * Drives the on-screen joystick and the pinch gesture with real pointer events. The constructor
 * hooks DesktopInput into the engine's input phase; a test builds its scene, finds its own
 * window's id and starts one xdotool process that plays a whole timed script. While that process
 * runs, the test keeps calling Step, which reads input, draws and presents, and it notes what it
 * sees on the way. Assertions come after the script has ended and a few more frames have run, so
 * the release has been handled too.
 */
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Gameplay;

namespace Corvane.Desktop.Tests;

using EColor = Corvane.Engine.Color;
using Texture2D = Corvane.Engine.Texture2D;

// The joystick as a player meets it: a real window on the test display, the desktop input
// feeding the engine, and a real pointer drag sent through xdotool. The drag on the stick
// moves a character through the published axes and turns the direction arrow with it.
// Captures go to bin/.../screenshots/.
[Collection(WindowCollection.Name)]
public sealed class JoystickEndToEndTests : RendererTest
{
    readonly DesktopInput? _input;

    public JoystickEndToEndTests(WindowFixture w) : base(w, debugDrawing: true)
    {
        // Without a display there is no window to read from; the tests then stop at Require, so
        // _input is set wherever it is used.
        if (w.Window == null) return;
        _input = new DesktopInput(w.Window);
        _engine.AddSystem(FramePhase.Input, _input.Feed);
    }

    static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Walks on the field by the two named axes.</summary>
    sealed class AxisWalker : Behaviour
    {
        /// <summary>
        /// Full deflection walks 3 units a second. Scaling by DeltaTime ties the distance to how
        /// long the stick is held, which the drag script's sleeps decide.
        /// </summary>
        protected override void Update()
            => Transform.Position += new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical")) * 3f * Time.DeltaTime;
    }

    /// <summary>
    /// The texture size doubles as pixels per unit, so the sprite is one unit square whatever the
    /// size.
    /// </summary>
    static Sprite Solid(Color32 c, int size = 16)
    {
        var t = new Texture2D(size, size);
        t.Fill(c);
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }

    /// <summary>
    /// Positions count from the parent's centre with y up: (-160, -440) on the 720 × 1280 canvas is
    /// picture pixel (200, 1080). Without a colour the element gets no image and only groups its
    /// children.
    /// </summary>
    static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position, Color32? colour = null)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.Transform.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        if (colour is { } c) rt.SceneObject.AddComponent<Image>().Sprite = Solid(c);
        return rt;
    }

    [WindowFact]
    public void A_real_drag_on_the_joystick_walks_the_character_and_turns_the_arrow()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to drag in the window: install it (apt-get install xdotool)");
        var window = _w.Window!;

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = new Color32(20, 24, 32, 255);
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var hero = new SceneObject("hero");
        hero.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        hero.AddComponent<SpriteRenderer>().Sprite = Solid(new Color32(230, 60, 50, 255));
        hero.AddComponent<AxisWalker>();

        // The control canvas: the joystick's area at the bottom left (centre at picture pixel (200, 1080)),
        // base and knob, the arrow above the stick, the hint area beside it.
        var canvasObj = new SceneObject("JoyCanvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.UpdatePlacement();
        var area = Element("Joystick", canvas.Transform, new Vector2(400, 400), new Vector2(-160, -440));
        var stickBase = Element("Base", area.Transform, new Vector2(200, 200), default, new Color32(90, 90, 110, 255));
        var knob = Element("Knob", stickBase.Transform, new Vector2(80, 80), default, new Color32(235, 235, 235, 255));
        var arrow = Element("Dir", area.Transform, new Vector2(24, 150), default, new Color32(60, 220, 90, 255));
        // The pivot at the middle of the lower edge sits on the stick's centre, so the arrow
        // swings round it like a clock hand.
        arrow.Pivot = new Vector2(0.5f, 0f);
        arrow.AnchoredPosition = Vector2.Zero;
        var hint = Element("ShowArea", canvas.Transform, new Vector2(400, 120), new Vector2(0, 340), new Color32(255, 255, 255, 255));
        hint.GetComponent<Image>()!.RaycastTarget = false;
        var stick = area.SceneObject.AddComponent<VirtualJoystick>();
        stick.Base = stickBase;
        stick.Knob = knob;
        // The drag targets lie 130 picture pixels from the centre, beyond this radius, so the
        // stick reaches full deflection.
        stick.Radius = 100;
        var joy = area.SceneObject.AddComponent<JoyMonoBehavior>();
        joy.DirRect = arrow;
        Step(3);
        JoystickInput.SwitchOn();
        Step(3);

        // Picture pixel → window pixel through the letter-box.
        var box = window.Box;
        (int X, int Y) ToWindow(float px, float py) => ((int)(box.X + px * box.Width / window.PictureWidth), (int)(box.Y + py * box.Height / window.PictureHeight));
        var from = ToWindow(200, 1080);
        var right = ToWindow(330, 1080);
        var up = ToWindow(200, 950);
        string id = FindOwnWindow();
        // One process plays the script on its own clock while the loop below steps frames. Holding
        // right for 0.6 s at 3 units a second walks about 1.8 units, and up for 1 s about 3, both
        // well over the 1 unit asked for.
        using var drag = Xdotool("mousemove", "--window", id, $"{from.X}", $"{from.Y}", "sleep", "0.3",
            "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", id, $"{(from.X + right.X) / 2}", $"{from.Y}", "sleep", "0.05",
            "mousemove", "--window", id, $"{right.X}", $"{right.Y}", "sleep", "0.6",
            "mousemove", "--window", id, $"{up.X}", $"{up.Y}", "sleep", "1.0",
            "mouseup", "1");

        float startX = hero.Transform.Position.X, maxX = startX;
        Vector3 atRightTurn = default, atUp = default;
        // NaN marks an angle not yet read; if the moment never comes, the comparison at the end
        // fails on it.
        float arrowRight = float.NaN, arrowUp = float.NaN;
        bool sawRight = false, sawUp = false, savedRight = false;
        var clock = Stopwatch.StartNew();
        // The time limit keeps a hung xdotool from blocking the test run.
        while (!drag.HasExited && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Step(1);
            var d = stick.Deflection;
            maxX = MathF.Max(maxX, hero.Transform.Position.X);
            // Remembers where the hero stood when the stick first read full right; the next check
            // measures from there, so this one must come first.
            if (d.X > 0.9f && !sawRight)
            {
                sawRight = true;
                atRightTurn = hero.Transform.Position;
            }
            // Waits for a full unit walked before reading the arrow, so the angle belongs to a
            // stick held right, not to one still on its way.
            if (d.X > 0.9f && hero.Transform.Position.X - atRightTurn.X > 1f && !savedRight)
            {
                savedRight = true;
                arrowRight = Z(arrow);
                Directory.CreateDirectory(Shots);
                window.SaveScreenshot(Path.Combine(Shots, "joystick-1-drag-right.png"));
            }
            if (d.Y > 0.9f && !sawUp) { sawUp = true; atUp = hero.Transform.Position; }
            if (sawUp && float.IsNaN(arrowUp) && hero.Transform.Position.Z - atUp.Z > 1f)
            {
                arrowUp = Z(arrow);
                window.SaveScreenshot(Path.Combine(Shots, "joystick-2-drag-up.png"));
            }
        }
        // Gives the release time to reach the stick, the axes and the arrow before they are
        // checked.
        Step(10);
        window.SaveScreenshot(Path.Combine(Shots, "joystick-3-released.png"));

        Assert.True(sawRight, "the stick never read full right");
        Assert.True(maxX - startX > 1f, $"the character did not walk right ({startX} → {maxX})");
        // Rotation counts anticlockwise, so an arrow that points up at 0 points right at -90.
        Assert.Equal(-90f, arrowRight, 1);
        Assert.True(sawUp && hero.Transform.Position.Z - atUp.Z > 1f, "the character did not walk up");
        Assert.Equal(0f, arrowUp, 1);
        // Released: the stick, the axes and the arrow rest; the hint is back.
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 340, 0), hint.AnchoredPosition3D);
    }

    [WindowFact]
    public void Ctrl_click_pins_a_second_finger_and_a_real_drag_away_from_it_pinches()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to drag in the window: install it (apt-get install xdotool)");
        var window = _w.Window!;
        var pinches = new List<GestureEvent>();
        Gestures.Pinch += pinches.Add;
        var box = window.Box;
        (int X, int Y) ToWindow(float px, float py) => ((int)(box.X + px * box.Width / window.PictureWidth), (int)(box.Y + py * box.Height / window.PictureHeight));
        // The pin is the picture's centre; the drag starts 100 picture pixels to its right and
        // ends 300 away, a scale of 3.
        var pin = ToWindow(360, 640);
        var a = ToWindow(460, 640);
        var b = ToWindow(660, 640);
        string id = FindOwnWindow();
        // Ctrl is down only for the first click, which sets the pin; the drag that follows is an
        // ordinary one and supplies the second touch.
        using var drag = Xdotool("mousemove", "--window", id, $"{pin.X}", $"{pin.Y}", "sleep", "0.2",
            "keydown", "ctrl", "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.1", "keyup", "ctrl", "sleep", "0.2",
            "mousemove", "--window", id, $"{a.X}", $"{a.Y}", "sleep", "0.2", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", id, $"{(a.X + b.X) / 2}", $"{a.Y}", "sleep", "0.1",
            "mousemove", "--window", id, $"{b.X}", $"{b.Y}", "sleep", "0.3", "mouseup", "1", "sleep", "0.2");
        int most = 0;
        var clock = Stopwatch.StartNew();
        while (!drag.HasExited && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Step(1);
            // Keeps the peak, because the touches are gone again by the time the script ends.
            most = Math.Max(most, Input.TouchCount);
            if (most == 2 && pinches.Count == 1) window.SaveScreenshot(Path.Combine(Directory.CreateDirectory(Shots).FullName, "joystick-4-pinned-touch-pinch.png"));
        }
        Step(5);
        Assert.Equal(2, most);
        Assert.NotEmpty(pinches);
        Assert.Equal(GesturePhase.Ended, pinches[^1].Phase);
        // From 100 to 300 picture pixels apart.
        Assert.InRange(pinches[^1].Scale, 2.5f, 3.5f);
        // The pin is still there after Ctrl and the button are released, within 3 pixels to allow
        // for rounding to whole window pixels.
        var pinned = _input!.Touches.Pinned;
        Assert.True(pinned is { } p && Vector2.Distance(p, new Vector2(360, 640)) < 3, $"pinned at {pinned}");
    }

    /// <summary>
    /// Turns an angle from 0 to 360 into a signed one, so 270 reads as -90 and can be compared
    /// directly.
    /// </summary>
    static float Z(RectTransform arrow)
    {
        float z = arrow.Transform.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    // Frames at the pace of real time, as the host runs them, so the drag's timing shows in the walk.
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _last;

    /// <summary>
    /// The delta is the real time since the last call, held between 1/240 s and 0.1 s. A stall,
    /// such as building the scene or saving a screenshot, therefore moves the hero by 0.3 units at
    /// most instead of making it jump.
    /// </summary>
    void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            double now = _clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - _last, 1.0 / 240, 0.1);
            _last = now;
            _engine.Step(dt);
            _w.Window!.Present();
            Thread.Sleep(4);
        }
    }

    static string FindOwnWindow()
    {
        using var p = Xdotool("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString());
        // Read to the end before waiting: a process blocked on a full pipe would never exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        var ids = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(ids.Length > 0, "the test window is not visible to xdotool");
        // The search can print several ids, one to a line; the last one is used.
        return ids[^1];
    }

    /// <summary>
    /// Needs xdotool to be found, which both tests assert before they get here. Arguments go in as
    /// a list, so none needs quoting, and the caller disposes the process.
    /// </summary>
    static Process Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(LiveLauncher.Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
