// The bullet tool: the bullet groups of the content's database (GameEditor/Resources), the
// selected group's first firing pattern and its bullet edited with steppers and choice buttons,
// saved back into the database, and previewed: the volley fired on the playing field with the
// game's own bulletcontrol.
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Authoring;
using Corvane.Shell.Gameplay;

namespace Corvane.App.Tools;

public static class BulletEditorTool
{
    public static void Build(DesktopHost host, LaunchSettings settings, string assets)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color32(20, 30, 48, 255);
        cam.Transform.Position = new Vector3(0, 20, 5);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var view = new SceneObject("BulletEditor").AddComponent<BulletEditorView>();
        view.Load();
        view.Fire();   // the first group once, as the tool opens
    }
}

public sealed class BulletEditorView : Behaviour, IOverlayGui, IEditorOverlay
{
    List<EditorBulletGroup> _groups = new();
    List<EditorBullet> _bullets = new();
    int _selected;
    string _status = "";
    Texture2D? _dot;
    readonly List<(float At, Vector3 From, float Angle, EditorBullet Bullet)> _queue = new();
    float _clock;

    public static readonly Vector3 Muzzle = new(0, 0, 5.6f);

    public void Load()
    {
        try
        {
            _groups = EditorBulletGroupUtil.Load();
            _bullets = EditorBulletUtil.Load();
            _status = $"{_groups.Count} 组弹幕，{_bullets.Count} 种子弹";
        }
        catch (FileNotFoundException e)
        {
            _status = e.Message;
            Log.Error("bullet tool: " + e.Message);
        }
    }

    EditorBulletGroup? Group => _selected < _groups.Count ? _groups[_selected] : null;
    BulletGropChild? Child => Group is { } g ? (g.mChildAttributeList.Count > 0 ? g.mChildAttributeList[0] : null) : null;
    EditorBullet? Bullet => Group is { } g && g.mBulletIDList.Count > 0 ? _bullets.FirstOrDefault(b => b.ID == g.mBulletIDList[0]) : null;

    /// <summary>Queues the group's volleys: each pattern after its delay, its bullets spread over the angles.</summary>
    public void Fire()
    {
        if (Group is not { } g || Bullet is not { } bullet) return;
        float t = 0;
        foreach (var c in g.mChildAttributeList)
        {
            t += c.delaytime;
            for (int i = 0; i < c.num; i++)
            {
                float angle = c.bulletAngleType switch
                {
                    BulletAngleType.RANDOM => c.minAngle + Random.Shared.NextSingle() * (c.maxAngle - c.minAngle),
                    BulletAngleType.AVERAGE => c.num == 1 ? (c.minAngle + c.maxAngle) / 2 : c.minAngle + (c.maxAngle - c.minAngle) * i / (c.num - 1),
                    _ => c.minAngle,
                };
                _queue.Add((_clock + t + i * c.singleDelayTime, Muzzle, angle, bullet));
            }
        }
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        for (int i = _queue.Count - 1; i >= 0; i--)
        {
            if (_queue[i].At > _clock) continue;
            Shoot(_queue[i].From, _queue[i].Angle, _queue[i].Bullet);
            _queue.RemoveAt(i);
        }
    }

    void Shoot(Vector3 from, float angle, EditorBullet bullet)
    {
        if (_dot is null)
        {
            _dot = new Texture2D(16, 16) { Name = "bullet" };
            _dot.Fill(new Color32(255, 220, 90, 255));
        }
        var go = new SceneObject("bullet");
        go.Transform.Position = from;
        go.Transform.Rotation = Quaternion.Euler(0, angle, 0);
        var picture = new SceneObject("picture");
        picture.Transform.SetParent(go.Transform, false);
        picture.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        picture.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(_dot);
        var control = go.AddComponent<bulletcontrol>();
        control.speed = bullet.speed;
        control.SetParmas(0, "", !bullet.rebound, null);
        Destroy(go, MathF.Min(bullet.lifetime, 8f));
    }

    static readonly OverlayStyle s_text = new() { FontSize = 15, TextColor = Color.White, Background = new Color(0, 0, 0, 0.55f), Padding = 5 };

    // One form row: a label with the value and − / + buttons (or a choice button that steps through the values).
    bool Row(ref float y, string label, string value, out int step)
    {
        float k = Screen.Height / 800f, h = 30 * k, w = Screen.Width;
        Overlay.Label(new Rect(4, y, w * 0.6f, h), label + "：" + value, s_text);
        step = Overlay.Button(new Rect(w * 0.62f, y, w * 0.17f, h), "−") ? -1 : Overlay.Button(new Rect(w * 0.81f, y, w * 0.17f, h), "+") ? 1 : 0;
        y += h + 4;
        return step != 0;
    }

    public void OnOverlay()
    {
        float k = Screen.Height / 800f, y = 4;
        float w = Screen.Width / 4f;
        if (Overlay.Button(new Rect(2, y, w - 4, 34 * k), "上一组")) _selected = Math.Max(0, _selected - 1);
        if (Overlay.Button(new Rect(w + 2, y, w - 4, 34 * k), "下一组")) _selected = Math.Min(Math.Max(0, _groups.Count - 1), _selected + 1);
        if (Overlay.Button(new Rect(2 * w + 2, y, w - 4, 34 * k), "发射")) Fire();
        if (Overlay.Button(new Rect(3 * w + 2, y, w - 4, 34 * k), "保存")) Save();
        y += 38 * k;
        Overlay.Label(new Rect(4, y, Screen.Width - 8, 28 * k), Group is { } g ? $"{g.mID} {g.name} · {_status}" : _status, s_text);
        // The form sits below the field's lower edge (the screen's middle), clear of the volley.
        y = Screen.Height * 0.52f;
        if (Child is not { } c || Bullet is not { } b) return;
        var f = CultureInfo.InvariantCulture;
        if (Row(ref y, "数量", c.num.ToString(f), out var s)) c.num = Math.Clamp(c.num + s, 1, 40);
        if (Row(ref y, "最小角度", c.minAngle.ToString(f), out s)) c.minAngle = Math.Clamp(c.minAngle + 5 * s, -180, c.maxAngle);
        if (Row(ref y, "最大角度", c.maxAngle.ToString(f), out s)) c.maxAngle = Math.Clamp(c.maxAngle + 5 * s, c.minAngle, 180);
        if (Row(ref y, "角度类型", c.bulletAngleType.ToString(), out s)) c.bulletAngleType = (BulletAngleType)(((int)c.bulletAngleType + s + 3) % 3);
        if (Row(ref y, "连发间隔", c.singleDelayTime.ToString("0.00", f), out s)) c.singleDelayTime = MathF.Max(0, c.singleDelayTime + 0.05f * s);
        if (Row(ref y, "子弹速度", b.speed.ToString(f), out s)) b.speed = Math.Clamp(b.speed + s, 1, 40);
        if (Row(ref y, "反弹", b.rebound ? "是" : "否", out s)) b.rebound = !b.rebound;
    }

    void Save()
    {
        try
        {
            EditorBulletGroupUtil.SetDB(_groups);
            EditorBulletUtil.SetDB(_bullets);
            _status = "已保存";
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            _status = "保存失败：" + e.Message;
            Log.Error("bullet tool: " + e.Message);
        }
    }

    public void OnDrawOverlay()
    {
        // The field the bullets rebound in.
        EditorDraw.Color = new Color(1f, 0.9f, 0.2f, 1f);
        float x = bulletcontrol.EdgeX, z0 = 5f, z1 = 5f + 12f;
        EditorDraw.Line(new Vector3(-x, 0, z0), new Vector3(x, 0, z0));
        EditorDraw.Line(new Vector3(-x, 0, z0), new Vector3(-x, 0, z1));
        EditorDraw.Line(new Vector3(x, 0, z0), new Vector3(x, 0, z1));
    }
}
