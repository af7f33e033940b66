// A small built-in scene that shows the engine running in the window: a top-down camera over
// the x-z field with a turning sprite, and a canvas with a light panel carrying Chinese text
// and an image. The end-to-end test checks its pixels, so its layout is fixed here.
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.App;

public static class TestScene
{
    /// <summary>Picture pixels (top-left origin) of what the scene shows.</summary>
    public static readonly Rect PanelRect = new(60, 120, 600, 260);
    public static readonly Rect LabelRect = new(80, 140, 560, 220);
    public static readonly Rect ImageRect = new(260, 920, 200, 200);
    /// <summary>The sprite's centre in picture pixels, and its size.</summary>
    public static readonly Vector2 SpriteCentre = new(160, 640);
    public const float SpriteSize = 100;

    public static readonly Color32 Background = new(30, 36, 51, 255);
    public static readonly Color32 SpriteColour = new(243, 156, 18, 255);
    public static readonly Color32 PanelColour = new(238, 236, 228, 255);
    public static readonly Color32 LabelColour = new(25, 25, 38, 255);
    public static readonly Color32 ImageColour = new(46, 204, 113, 255);

    public const string Label = "加载中\n更新数据: 12.5 / 30MB";

    public const string DefaultName = "default";

    /// <summary>The scenes <c>--test-scene NAME</c> shows: this one and one per gameplay group.</summary>
    public static readonly string[] Names = [DefaultName, "bullets", "walk", "shadow"];

    /// <summary>The builder of the scene named <paramref name="name"/>, or null for a name there is none of.</summary>
    public static Action<DesktopHost>? Builder(string name) => name switch
    {
        DefaultName => Build,
        "bullets" => GameplayScenes.Bullets,
        "walk" => GameplayScenes.Walk,
        "shadow" => GameplayScenes.Shadow,
        _ => null,
    };

    sealed class Turn : Behaviour
    {
        protected override void Update() => Transform.Rotate(0, 0, 45f * Time.DeltaTime, Space.Self);
    }

    public static void Build(DesktopHost host)
    {
        // Camera above the field looking down: x across the screen, z up the screen.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = Background;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);

        // 100 pixels per unit at an orthographic half-height of 6.4: one unit is 100 picture pixels.
        var sprite = new SceneObject("Sprite");
        sprite.Transform.Position = new Vector3((SpriteCentre.X - 360) / 100f, 0, (640 - SpriteCentre.Y) / 100f);
        sprite.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Solid((int)SpriteSize, SpriteColour, "sprite"));
        sprite.AddComponent<Turn>();

        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);

        var panel = Element("Panel", canvasObject, PanelRect);
        panel.AddComponent<Image>().Color = PanelColour;
        var label = Element("Label", canvasObject, LabelRect).AddComponent<Text>();
        label.Content = Label;
        label.FontSize = 44;
        label.Color = LabelColour;
        label.Alignment = TextAnchor.MiddleCenter;

        var image = Element("Image", canvasObject, ImageRect).AddComponent<Image>();
        image.Sprite = Sprite.Create(Solid(64, ImageColour, "image"));
        Log.Info("test scene up: " + host.Options.Window.Title);
    }

    static SceneObject Element(string name, SceneObject parent, Rect picture) => CanvasElement.At(name, parent, picture);

    static Texture2D Solid(int size, Color32 colour, string name)
    {
        var t = new Texture2D(size, size) { Name = name };
        t.Fill(colour);
        return t;
    }
}
