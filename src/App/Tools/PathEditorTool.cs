// The path editor tool: the game's 720 × 1280 field seen from above (x across, z up the screen,
// one unit per canvas pixel of the demo), the paths of the content's Paths.lua drawn as the
// tween's Catmull-Rom curves. Left click adds a way point, dragging one moves it, right click
// deletes it; arrows up/down set the time to the selected point, left/right pick the path,
// N starts a new one, P plays it back, Z undoes, S saves, F fits the view to the path or the
// whole field. The toolbar has the same commands but F. A path much smaller than the field
// (lanes in world units) is shown fitted when picked, and points snap to the view's scale.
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
        view.FitView();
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

    /// <summary>Field units in the view against the whole field's: 1 when the whole field shows.</summary>
    public float ViewScale => Camera is null ? 1f : Camera.OrthographicSize / (PathEditorTool.FieldHeight / 2);

    /// <summary>What a point snaps to: whole units over the whole field, finer as the view closes in.</summary>
    public float Snap => MathF.Pow(10f, MathF.Round(MathF.Log10(ViewScale)));

    /// <summary>A path whose larger side is under this share of the field's is shown fitted.</summary>
    public const float SmallPathShare = 0.25f;

    /// <summary>Shows the current path filling the view (<paramref name="toPath"/> true), the whole
    /// field (false), or by default the path when it is much smaller than the field, else the field.</summary>
    public void FitView(bool? toPath = null)
    {
        if (Camera is null) return;
        var (centre, half) = PathView.Fit(Session.Points.Select(p => p.Position).ToList(), PathEditorTool.FieldWidth, PathEditorTool.FieldHeight,
            Screen.Width / (float)Math.Max(1, Screen.Height), toPath);
        Camera.OrthographicSize = half;
        Camera.Transform.Position = new Vector3(centre.X, Camera.Transform.Position.Y, centre.Y);
        // New points get times at the same speed on screen.
        Session.Speed = 120f * ViewScale;
        if (Fish != null) Fish.Transform.LocalScale = Vector3.One * (100f * ViewScale);
    }

    bool Fitted => ViewScale < 0.999f;

    Vector3 MouseOnField()
    {
        var p = Camera!.ScreenToWorldPoint(Input.MousePosition);
        float snap = Snap;
        return new Vector3(MathF.Round(p.X / snap) * snap, 0f, MathF.Round(p.Z / snap) * snap);
    }

    bool OverToolbar => Screen.Height - Input.MousePosition.Y < ToolbarHeight * Screen.Height / 800f;

    protected override void Update()
    {
        if (Camera is null) return;
        if (Input.GetMouseButtonDown(0) && !OverToolbar)
        {
            var at = MouseOnField();
            int hit = Session.PointNear(at, PickRadius * ViewScale);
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
        if (Input.GetMouseButtonDown(1) && !OverToolbar && Session.PointNear(MouseOnField(), PickRadius * ViewScale) is var gone and >= 0)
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
        if (Input.GetKeyDown(KeyCode.F)) FitView(toPath: !Fitted);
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
        FitView();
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
            if (i == Selected) EditorDraw.Sphere(points[i], 10f * ViewScale);
            else EditorDraw.WireSphere(points[i], 10f * ViewScale);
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
        string zoom = Fitted ? string.Create(CultureInfo.InvariantCulture, $" · 视图 ×{1f / ViewScale:0}") : "";
        var line = string.Create(CultureInfo.InvariantCulture, $"路径 {Session.CurrentId} · {pts.Count} 点 · {total:0.0} 秒{selected}{zoom}{(Session.Dirty ? " · 未保存" : "")}");
        Overlay.Label(new Rect(2, 40 * k, Screen.Width - 4, 40 * k), line + (Status.Length > 0 ? "\n" + Status : ""), s_info);
    }
}

/// <summary>Where the path tool looks: the whole field, or a path much smaller than it filling the view. Pure.</summary>
public static class PathView
{
    /// <summary>Margin around a fitted path, as a share of its size.</summary>
    public const float Margin = 0.3f;

    /// <summary>The view's centre (x, z) and half height in field units for <paramref name="points"/>
    /// on a field of <paramref name="width"/> × <paramref name="height"/> seen at
    /// <paramref name="aspect"/> (width over height). <paramref name="toPath"/> true fits a path
    /// that has a size at all, false shows the whole field; by default a path is fitted when its
    /// sides are under <see cref="PathEditorView.SmallPathShare"/> of the field's.</summary>
    public static (Vector2 Centre, float HalfHeight) Fit(IReadOnlyList<Vector3> points, float width, float height, float aspect, bool? toPath = null)
    {
        var whole = (new Vector2(width / 2, height / 2), height / 2);
        if (points.Count == 0 || toPath == false) return whole;
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), z0 = points.Min(p => p.Z), z1 = points.Max(p => p.Z);
        float w = x1 - x0, h = z1 - z0;
        if (!(w > 0 || h > 0)) return whole;
        bool small = w < width * PathEditorView.SmallPathShare && h < height * PathEditorView.SmallPathShare;
        if (!small && toPath != true) return whole;
        // Tall enough for the path's height and, at this aspect, its width.
        float half = MathF.Max(h / 2, w / 2 / MathF.Max(aspect, 1e-3f)) * (1 + Margin);
        return (new Vector2((x0 + x1) / 2, (z0 + z1) / 2), MathF.Min(half, height / 2));
    }
}
