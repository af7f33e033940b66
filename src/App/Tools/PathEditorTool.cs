// The path editor tool: the game's 720 × 1280 field seen from above (x across, z up the screen,
// one unit per canvas pixel of the demo), the paths of the content's Paths.lua drawn as the
// tween's Catmull-Rom curves. Left click adds a way point, dragging one moves it, right click
// deletes it; arrows up/down set the time to the selected point, left/right pick the path,
// N starts a new one, P plays it back, Z undoes, S saves. The toolbar has the same commands.
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;

namespace Corvane.App.Tools;

public static class PathEditorTool
{
    public const float FieldWidth = 720, FieldHeight = 1280;

    public static void Build(DesktopHost host, LaunchSettings settings, string assets)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = FieldHeight / 2;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 2000f;
        cam.BackgroundColor = new Color32(18, 46, 78, 255);
        cam.Transform.Position = new Vector3(FieldWidth / 2, 1000, FieldHeight / 2);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);

        // The object a playback sends along the path.
        var fish = new SceneObject("PreviewFish");
        fish.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        fish.Transform.LocalScale = new Vector3(100, 100, 100);
        var texture = new Texture2D(24, 24) { Name = "preview" };
        texture.Fill(new Color32(255, 170, 40, 255));
        fish.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        fish.SetActive(false);

        // The path-editor boot host: PathMain's scripts preview what is played. Its resource
        // check registers the resource facade on the managers' object.
        var managers = new SceneObject("GameManager");
        SceneObject.DontDestroyOnLoad(managers);
        var boot = new SceneObject("PathMian");
        boot.SetActive(false);
        boot.AddComponent<CheckResource>();
        boot.AddComponent<PathMian>();
        boot.SetActive(true);

        var view = new SceneObject("PathEditor").AddComponent<PathEditorView>();
        view.Camera = cam;
        view.Fish = fish;
        view.Session.Load();
        Log.Info($"path tool: {view.Session.Ids.Count} paths from {PathFiles.PathModuleFile}");
    }
}

public sealed class PathEditorView : Behaviour, IOverlayGui, IEditorOverlay
{
    public readonly PathEditSession Session = new() { Speed = 120f };
    public Camera? Camera;
    public SceneObject? Fish;
    public int Selected = -1;
    public string Status = "";

    /// <summary>Screen pixels from the top kept for the toolbar: clicks there are not field clicks.</summary>
    public const float ToolbarHeight = 84;
    const float PickRadius = 18f;

    int _dragging = -1;
    bool _dragMoved;

    Vector3 MouseOnField()
    {
        var p = Camera!.ScreenToWorldPoint(Input.MousePosition);
        return new Vector3(MathF.Round(p.X), 0f, MathF.Round(p.Z));
    }

    bool OverToolbar => Screen.Height - Input.MousePosition.Y < ToolbarHeight * Screen.Height / 800f;

    protected override void Update()
    {
        if (Camera is null) return;
        if (Input.GetMouseButtonDown(0) && !OverToolbar)
        {
            var at = MouseOnField();
            int hit = Session.PointNear(at, PickRadius);
            if (hit >= 0)
            {
                Selected = _dragging = hit;
                _dragMoved = false;
            }
            else
            {
                Session.Add(at);
                Selected = Session.Points.Count - 1;
            }
        }
        // The release frame moves it too: a move and a let-go between two frames (a quick flick,
        // a slow frame) leave the point where the pointer was let go, not short of it.
        else if (_dragging >= 0 && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)))
        {
            var at = MouseOnField();
            if (at != Session.Points[_dragging].Position)
            {
                Session.Move(_dragging, at, newEdit: !_dragMoved);
                _dragMoved = true;
            }
        }
        if (Input.GetMouseButtonUp(0)) _dragging = -1;
        if (Input.GetMouseButtonDown(1) && !OverToolbar && Session.PointNear(MouseOnField(), PickRadius) is var gone and >= 0)
        {
            Session.Delete(gone);
            Selected = Math.Min(Selected, Session.Points.Count - 1);
        }

        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) DeleteSelected();
        if (Input.GetKeyDown(KeyCode.UpArrow)) NudgeTime(+0.5f);
        if (Input.GetKeyDown(KeyCode.DownArrow)) NudgeTime(-0.5f);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Step(+1);
        if (Input.GetKeyDown(KeyCode.N)) NewPath();
        if (Input.GetKeyDown(KeyCode.P)) Play();
        if (Input.GetKeyDown(KeyCode.Z)) Undo();
        if (Input.GetKeyDown(KeyCode.S)) Save();
    }

    void DeleteSelected()
    {
        if (Selected < 0) return;
        Session.Delete(Selected);
        Selected = Math.Min(Selected, Session.Points.Count - 1);
    }

    void NudgeTime(float by)
    {
        if (Selected <= 0) return;
        Session.SetTime(Selected, MathF.Max(0f, Session.Points[Selected].Arrivetime + by));
    }

    void Step(int by)
    {
        var ids = Session.Ids.ToList();
        if (ids.Count == 0) return;
        int at = ids.IndexOf(Session.CurrentId);
        Session.Select(ids[((at < 0 ? 0 : at + by) % ids.Count + ids.Count) % ids.Count]);
        Selected = -1;
    }

    void NewPath()
    {
        Session.Select(Session.NewId());
        Selected = -1;
        Status = $"新路径 {Session.CurrentId}";
    }

    void Undo()
    {
        Status = Session.Undo() ? "已撤销" : "没有可撤销的操作";
        Selected = Math.Min(Selected, Session.Points.Count - 1);
    }

    void Play()
    {
        if (Fish is null || Session.Points.Count < 2)
        {
            Status = "至少需要两个点";
            return;
        }
        Fish.SetActive(true);
        // Through the path-editor boot host's scripts when they run, as the preview does; else directly.
        if (PathMian.Instance is { } boot && boot.fishGoPath is not null) boot.fishGoPathF(Fish.Transform, Session.RecordJson());
        else Session.Play(Fish);
        Status = "播放中";
    }

    void Save() => Status = Session.Save() ? $"已保存 {Path.GetFileName(PathFiles.PathModuleFile)}" : "保存失败";

    public void OnDrawOverlay()
    {
        // The field's outline, then every path: the edited one bright, the others dim.
        EditorDraw.Color = new Color(1f, 0.9f, 0.2f, 1f);
        Vector3[] corners = [new(0, 0, 0), new(PathEditorTool.FieldWidth, 0, 0), new(PathEditorTool.FieldWidth, 0, PathEditorTool.FieldHeight), new(0, 0, PathEditorTool.FieldHeight)];
        for (int i = 0; i < 4; i++) EditorDraw.Line(corners[i], corners[(i + 1) % 4]);
        var points = Session.Points.Select(p => p.Position).ToArray();
        Curve(points, new Color(1f, 0.25f, 0.2f, 1f));
        for (int i = 0; i < points.Length; i++)
        {
            EditorDraw.Color = i == Selected ? new Color(1f, 1f, 1f, 1f) : new Color(0.3f, 0.6f, 1f, 1f);
            if (i == Selected) EditorDraw.Sphere(points[i], 10f);
            else EditorDraw.WireSphere(points[i], 10f);
        }
    }

    // The tween's own curve, 20 line pieces per way point.
    static void Curve(Vector3[] points, Color color)
    {
        if (points.Length < 2) return;
        EditorDraw.Color = color;
        var path = new TweenPath(points, PathType.CatmullRom);
        for (int s = 0; s < points.Length - 1; s++)
        {
            var prev = path.PointOnSegment(s, 0f);
            for (int k = 1; k <= 20; k++)
            {
                var next = path.PointOnSegment(s, k / 20f);
                EditorDraw.Line(prev, next);
                prev = next;
            }
        }
    }

    static readonly OverlayStyle s_info = new() { FontSize = 15, TextColor = Color.White, Background = new Color(0f, 0f, 0f, 0.55f), Padding = 6 };

    public void OnOverlay()
    {
        float k = Screen.Height / 800f;
        var labels = new[] { "新建", "上一条", "下一条", "播放", "撤销", "保存" };
        float w = Screen.Width / (float)labels.Length;
        for (int i = 0; i < labels.Length; i++)
        {
            if (!Overlay.Button(new Rect(i * w + 2, 2, w - 4, 36 * k), labels[i])) continue;
            switch (i)
            {
                case 0: NewPath(); break;
                case 1: Step(-1); break;
                case 2: Step(+1); break;
                case 3: Play(); break;
                case 4: Undo(); break;
                case 5: Save(); break;
            }
        }
        var pts = Session.Points;
        var total = pts.Sum(p => p.Arrivetime);
        string selected = Selected >= 0 && Selected < pts.Count
            ? string.Create(CultureInfo.InvariantCulture, $"  点 {Selected + 1}: {pts[Selected].Arrivetime:0.0} 秒")
            : "";
        var line = string.Create(CultureInfo.InvariantCulture, $"路径 {Session.CurrentId} · {pts.Count} 点 · {total:0.0} 秒{selected}{(Session.Dirty ? " · 未保存" : "")}");
        Overlay.Label(new Rect(2, 40 * k, Screen.Width - 4, 40 * k), line + (Status.Length > 0 ? "\n" + Status : ""), s_info);
    }
}
