// The collider editor tool: a monster picture in front of a camera, a collider under it for the
// rays, and a canvas with the picture folder field, the load button and the size text. The
// resource check of the debug content runs first, so the picture loads from the built bundles.
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;

namespace Corvane.App.Tools;

public static class ColliderEditorTool
{
    /// <summary>The folder typed in at start: the demo's fish pictures.</summary>
    public const string DefaultFolder = "bundles/ui/title";

    public static void Build(DesktopHost host, LaunchSettings settings, string assets)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.2f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color32(40, 44, 52, 255);
        cam.Transform.Position = new Vector3(0, 0, -10);

        var picture = new SceneObject("Picture");
        var sprite = picture.AddComponent<SpriteRenderer>();
        // Rays hit this plane over the picture's area (and around it, to measure past its edges).
        var box = picture.AddComponent<BoxCollider>();
        box.Size = new Vector3(6.4f, 6.4f, 0.01f);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        var field = Element("Folder", canvasObject, new Rect(20, 20, 480, 70));
        field.AddComponent<Image>().Color = new Color(1, 1, 1, 0.92f);
        var fieldText = Element("Text", field, new Rect(10, 0, 460, 70)).AddComponent<Text>();
        fieldText.FontSize = 30;
        fieldText.Color = new Color(0.1f, 0.1f, 0.15f, 1);
        fieldText.Alignment = TextAnchor.MiddleLeft;
        var input = field.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Content = DefaultFolder;
        var button = Element("Load", canvasObject, new Rect(520, 20, 180, 70));
        button.AddComponent<Image>().Color = new Color(0.95f, 0.7f, 0.2f, 1);
        var label = Element("Label", button, new Rect(0, 0, 180, 70)).AddComponent<Text>();
        label.Content = "加载图片";
        label.FontSize = 30;
        label.Color = new Color(0.15f, 0.1f, 0, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        var size = Element("Size", canvasObject, new Rect(20, 1180, 680, 80)).AddComponent<Text>();
        size.FontSize = 40;
        size.Color = Color.White;
        size.Alignment = TextAnchor.MiddleCenter;
        size.Content = "按住鼠标拖出矩形";

        var editorObject = new SceneObject("ColliderEditor");
        editorObject.SetActive(false);
        var editor = editorObject.AddComponent<ColliderEditor>();
        editor.ShowText = size;
        editor.inputField = input;
        editor.spRender = sprite;
        button.AddComponent<Button>().OnClick.AddListener(() => editor.LoadSprite());

        // The debug content first: the editor's resource facade reads its bundle manifest.
        var managers = new SceneObject("GameManager");
        SceneObject.DontDestroyOnLoad(managers);
        var boot = new SceneObject("ResourceCheck");
        boot.SetActive(false);
        boot.AddComponent<CheckResource>();
        boot.AddComponent<Starter>().Editor = editorObject;
        boot.SetActive(true);
    }

    sealed class Starter : Behaviour
    {
        public SceneObject? Editor;

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            var check = GetComponent<IResourceCheck>()!;
            yield return check.ResourceCheck(null, null, true);
            Editor!.SetActive(true);
            yield return null;
            Editor.GetComponent<ColliderEditor>()!.LoadSprite();
        }
    }

    static SceneObject Element(string name, SceneObject parent, Rect picture) => CanvasElement.At(name, parent, picture);
}
