// The bullet tool: the bullet groups, bullets and maps of the content's database
// (GameEditor/Resources) edited in a form of the engine's widgets, saved back into the database,
// and the chosen group previewed: its volley fired on the playing field with the game's own
// bulletcontrol.
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Authoring;
using Corvane.Shell.Gameplay;

namespace Corvane.App.Tools;

/// <summary>
/// Build sets up a camera looking down on the field and one BulletEditorView, which it loads and
/// then fires. The view holds the loaded groups, bullets and maps. Choose picks the record that
/// BuildForm lays out, and Fields gives its widgets callbacks that write straight into that record,
/// so the preview reads edited values before anything is saved. Fire turns the selected group into
/// timed shots in a queue, and Update releases each one when its time comes and starts the volley
/// again. Only Save hands the lists back to the database.
/// </summary>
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
        // Turned 90° about X, the camera looks straight down, with z running up the screen.
        // Centred on z = 5 with a half height of 6.4, it shows z from -1.4 to 11.4. The field's
        // lower edge, also z = 5, therefore falls at mid-screen and leaves the lower half to the
        // form.
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var view = new SceneObject("BulletEditor").AddComponent<BulletEditorView>();
        // Load has to come before Fire: with the lists still empty, Fire finds no group and queues
        // nothing.
        view.Load();
        view.Fire();   // the first group once, as the tool opens
    }
}

public sealed class BulletEditorView : Behaviour, IEditorOverlay
{
    List<EditorBulletGroup> _groups = new();
    List<EditorBullet> _bullets = new();
    /// <summary>
    /// Index of the previewed group. It moves only when a group is chosen, so the same group goes
    /// on firing while a bullet or a map is being edited.
    /// </summary>
    int _selected;
    string _status = "";
    Texture2D? _dot;
    /// <summary>
    /// Shots waiting to be fired. At is a time on _clock, and the angle is already settled when the
    /// shot is queued.
    /// </summary>
    readonly List<(float At, Vector3 From, float Angle, EditorBullet Bullet)> _queue = new();
    float _clock, _lastFire;
    /// <summary>
    /// Least time between the starts of two volleys; a volley that takes longer than this is
    /// finished first.
    /// </summary>
    const float RepeatSeconds = 3f;

    public static readonly Vector3 Muzzle = new(0, 0, 5.6f);

    /// <summary>
    /// A missing database file ends the loading at that point: lists already read are kept, later
    /// ones stay empty, and the message becomes the status. The form is built either way, so the
    /// status can be seen.
    /// </summary>
    public void Load()
    {
        try
        {
            _groups = EditorBulletGroupUtil.Load();
            _bullets = EditorBulletUtil.Load();
            _maps = EditorMapUtil.Load();
            _status = $"{_groups.Count} 组弹幕，{_bullets.Count} 种子弹，{_maps.Count} 张地图";
        }
        catch (FileNotFoundException e)
        {
            _status = e.Message;
            Log.Error("bullet tool: " + e.Message);
        }
        BuildForm();
    }

    EditorBulletGroup? Group => _selected < _groups.Count ? _groups[_selected] : null;
    /// <summary>
    /// The preview fires only the group's first bullet ID. An empty ID list, or an ID that no
    /// bullet has, gives null, and Fire then queues nothing.
    /// </summary>
    EditorBullet? Bullet => Group is { } g && g.mBulletIDList.Count > 0 ? _bullets.FirstOrDefault(b => b.ID == g.mBulletIDList[0]) : null;

    /// <summary>Queues the group's volleys: each pattern after its delay, its bullets spread over the angles.</summary>
    public void Fire()
    {
        // Set before the checks, so a group that cannot fire is tried again after RepeatSeconds
        // and not on every frame.
        _lastFire = _clock;
        if (Group is not { } g || Bullet is not { } bullet) return;
        float t = 0;
        foreach (var c in g.mChildAttributeList)
        {
            // Delays add up from pattern to pattern: delays of 1 and 0.5 start the patterns 1 and
            // 1.5 seconds after the call. The time a pattern spends on its own bullets is not
            // added, so patterns can overlap.
            t += c.delaytime;
            for (int i = 0; i < c.num; i++)
            {
                // AVERAGE includes both ends: -30 to 30 with 4 bullets gives -30, -10, 10 and 30.
                // A single bullet takes the middle, which also avoids dividing by num - 1 = 0.
                // RANDOM draws a new angle for each bullet, and any other type sends them all
                // along minAngle.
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
        // The preview goes on firing, so an edit shows in the next volley.
        if (_clock - _lastFire > RepeatSeconds && _queue.Count == 0) Fire();
        // Runs backwards so that RemoveAt shifts only entries already visited. All shots due by
        // now go out in the same frame.
        for (int i = _queue.Count - 1; i >= 0; i--)
        {
            // Goes on to the next entry instead of stopping, because overlapping patterns leave
            // the queue out of time order.
            if (_queue[i].At > _clock) continue;
            Shoot(_queue[i].From, _queue[i].Angle, _queue[i].Bullet);
            _queue.RemoveAt(i);
        }
    }

    void Shoot(Vector3 from, float angle, EditorBullet bullet)
    {
        // Made at the first shot and shared by all later bullets.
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
        // The tilt is on a child so that the picture lies flat under the overhead camera, while
        // the parent's rotation holds nothing but the firing angle.
        picture.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        picture.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(_dot);
        var control = go.AddComponent<bulletcontrol>();
        control.speed = bullet.speed;
        control.SetParmas(0, "", !bullet.rebound, null);
        // Caps the preview's bullets at 8 seconds: a lifetime of 3 stays 3, one of 20 becomes 8.
        // This limits how many pile up while volleys repeat.
        Destroy(go, MathF.Min(bullet.lifetime, 8f));
    }

    // The form: engine widgets on a canvas below the field. Kind and record are drop-downs; every
    // field of the record gets a widget by its type (text field, slider with a text field for the
    // ranged numbers, drop-down for enumerations and yes/no), lists of records a drop-down to pick
    // the item whose fields follow. It is rebuilt whenever what it shows changes.
    public static readonly string[] Kinds = ["弹幕组", "子弹", "地图"];
    List<EditorMap> _maps = new();
    /// <summary>
    /// _kind indexes Kinds, and _record indexes the list of that kind. Choose keeps both in range.
    /// </summary>
    int _kind, _record;
    /// <summary>
    /// The item picked in each nested list, keyed by field path such as "mChildAttributeList". A
    /// missing key means the first item.
    /// </summary>
    readonly Dictionary<string, int> _item = new();
    Canvas? _canvas;
    RectTransform? _form;
    Text? _statusText;
    float _y, _x;
    /// <summary>
    /// Canvas units, with y negative downwards from the top. A row takes 32 with its gap, so the
    /// first column holds 19 rows, from -660 to -1236.
    /// </summary>
    const float Row = 30, ColumnWidth = 360, FormTop = -660, FormBottom = -1270;

    // The ranges the sliders offer; the text field beside each takes any value.
    static readonly Dictionary<string, (float Min, float Max, bool Whole)> s_ranges = new()
    {
        ["num"] = (1, 40, true),
        ["minAngle"] = (-180, 180, false),
        ["maxAngle"] = (-180, 180, false),
        ["delaytime"] = (0, 5, false),
        ["singleDelayTime"] = (0, 2, false),
        ["speed"] = (0, 40, false),
        ["harm"] = (0, 100, false),
        ["rebounCount"] = (0, 10, true),
        ["gravity"] = (-20, 20, false),
        ["bombingRadius"] = (0, 10, false),
        ["minDistance"] = (0, 20, false),
        ["mapChapter"] = (0, 20, true),
        ["mapDifficulty"] = (0, 10, true),
        ["defaultWave"] = (0, 50, true),
        ["xPos"] = (0, 20, true),
        ["yPos"] = (0, 20, true),
    };

    /// <summary>The record the form edits.</summary>
    public object? Current => _kind switch
    {
        0 => _record < _groups.Count ? _groups[_record] : null,
        1 => _record < _bullets.Count ? _bullets[_record] : null,
        _ => _record < _maps.Count ? _maps[_record] : null,
    };

    int RecordCount => _kind switch { 0 => _groups.Count, 1 => _bullets.Count, _ => _maps.Count };

    /// <summary>
    /// In the same order as the lists, so an index in the drop-down is also the record's index.
    /// </summary>
    IEnumerable<string> RecordNames => _kind switch
    {
        0 => _groups.Select(g => $"{g.mID} {g.name}"),
        1 => _bullets.Select(b => $"{b.ID} {b.name}"),
        _ => _maps.Select(m => $"{m.mapID} {m.name}"),
    };

    /// <summary>Shows record <paramref name="index"/> of kind <paramref name="kind"/> (0 groups, 1 bullets, 2 maps).</summary>
    public void Choose(int kind, int index)
    {
        // The kind is set first because RecordCount depends on it. For an empty list the upper
        // bound is held at 0, since Clamp throws when its maximum is below its minimum; Current is
        // then null and the form shows no fields.
        _kind = Math.Clamp(kind, 0, Kinds.Length - 1);
        _record = Math.Clamp(index, 0, Math.Max(0, RecordCount - 1));
        if (_kind == 0) _selected = _record;
        // The picks belong to the previous record's lists, so the new record starts at its first
        // items.
        _item.Clear();
        BuildForm();
    }

    /// <summary>The form's widget for the field at <paramref name="path"/> ("speed", "mChildAttributeList.num").</summary>
    public SceneObject? FieldWidget(string path) => _form?.Transform.Find(path)?.SceneObject;

    public Button? ButtonNamed(string name) => _canvas?.Transform.Find(name)?.GetComponent<Button>();

    /// <summary>
    /// The canvas and its fixed widgets are made once and outlive every rebuild of the form; later
    /// calls return at once while the canvas exists.
    /// </summary>
    void BuildCanvas()
    {
        if (_canvas is { IsDestroyed: false }) return;
        var go = new SceneObject("BulletForm");
        go.AddComponent<RectTransform>();
        _canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        _canvas.UpdatePlacement();
        Place(Widget("kind", go.Transform, 10, -10, 170, 40), out _, Kinds, _kind, v => Choose(v, 0));
        var fire = Label(Widget("fire", go.Transform, 540, -10, 80, 40), "发射", true);
        Tinted(fire.AddComponent<Button>(), s_box).OnClick.AddListener(Fire);
        var save = Label(Widget("save", go.Transform, 630, -10, 80, 40), "保存", true);
        Tinted(save.AddComponent<Button>(), s_box).OnClick.AddListener(Save);
        _statusText = Label(Widget("status", go.Transform, 10, -56, 700, 30), _status, false).GetComponentInChildren<Text>();
    }

    void BuildForm()
    {
        BuildCanvas();
        // The old fields go immediately, before the new ones are made, so two sets never share the
        // canvas.
        if (_form is { IsDestroyed: false }) DestroyImmediate(_form.SceneObject);
        var go = new SceneObject("fields");
        _form = go.AddComponent<RectTransform>();
        go.Transform.SetParent(_canvas!.Transform, false);
        Stretch(_form);
        // Part of the rebuilt form, not of the fixed canvas, because its options change with the
        // kind and with edited names.
        Place(Widget("record", _form.Transform, 190, -10, 340, 40), out _, RecordNames.ToList(), _record, v => Choose(_kind, v));
        // Both go back to the first column's top, because Next only ever moves them on.
        _x = 0;
        _y = FormTop;
        if (Current is { } record) Fields(record, "");
        if (_statusText is { IsDestroyed: false }) _statusText.Content = _status;
    }

    static void Stretch(RectTransform rt)
    {
        // Anchors on the parent's opposite corners with no extra size make the rectangle fill its
        // parent and follow its size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    // A widget rectangle at (x, y) from the canvas's top-left corner, in canvas units.
    static RectTransform Widget(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        // Both anchors and the pivot sit at the parent's top-left, so SizeDelta is the actual size
        // and a negative y goes down.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    // The widgets tint their picture by state; these keep the form's own colours.
    static T Tinted<T>(T widget, Color normal) where T : Selectable
    {
        widget.NormalColor = normal;
        widget.HighlightedColor = Color.Lerp(normal, Color.White, 0.2f);
        widget.PressedColor = Color.Lerp(normal, Color.Black, 0.2f);
        if (widget.TargetGraphic is { } g) g.Color = normal;   // the tint was applied as it was added
        return widget;
    }

    static readonly Color s_box = new(0.25f, 0.3f, 0.4f, 1f), s_field = new(0.92f, 0.92f, 0.95f, 1f), s_bar = new(0.3f, 0.3f, 0.35f, 1f);

    /// <summary>
    /// The text goes on a child, leaving the object itself free for a background and a Button or
    /// Dropdown. That object is returned so callers can add to it.
    /// </summary>
    static SceneObject Label(RectTransform rt, string text, bool box)
    {
        if (box) rt.SceneObject.AddComponent<Image>().Color = s_box;
        var t = new SceneObject("text");
        var trt = t.AddComponent<RectTransform>();
        t.Transform.SetParent(rt.Transform, false);
        Stretch(trt);
        var label = t.AddComponent<Text>();
        label.Content = text;
        label.FontSize = 16;
        label.Alignment = box ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        return rt.SceneObject;
    }

    static void Place(RectTransform rt, out Dropdown dropdown, IReadOnlyList<string> options, int value, Action<int> changed)
    {
        Label(rt, "", true);
        dropdown = Tinted(rt.SceneObject.AddComponent<Dropdown>(), s_box);
        dropdown.ItemHeight = 30;
        dropdown.Options = options.ToList();
        // Set silently and before the listener is added, so building a drop-down does not run its
        // callback; for the record drop-down that would rebuild the form from within its own
        // building.
        dropdown.SetValueWithoutNotify(value);
        dropdown.OnValueChanged.AddListener(v => changed(v));
    }

    static InputField TextField(RectTransform rt, string value, InputContentType type, Action<string> done)
    {
        rt.SceneObject.AddComponent<Image>().Color = s_field;
        var t = new SceneObject("text");
        var trt = t.AddComponent<RectTransform>();
        t.Transform.SetParent(rt.Transform, false);
        Stretch(trt);
        var text = t.AddComponent<Text>();
        text.FontSize = 16;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;
        var field = Tinted(rt.SceneObject.AddComponent<InputField>(), s_field);
        field.TextComponent = text;
        field.ContentType = type;
        field.SetTextWithoutNotify(value);
        // Values are handed over when editing ends, not at each key, so a half-typed number is not
        // stored.
        field.OnEndEdit.AddListener(s => done(s));
        return field;
    }

    // The next row's place; a column that is full goes on in the next.
    (float X, float Y) Next()
    {
        // Only the first column can overflow. At y = -1268 a row would end at -1298, past
        // FormBottom, so it moves to x = 360 at the top; the second column runs on without a
        // limit.
        if (_y - Row < FormBottom && _x == 0)
        {
            _x = ColumnWidth;
            _y = FormTop;
        }
        var at = (_x + 8, _y);
        _y -= Row + 2;
        return at;
    }

    /// <summary>
    /// Adds a row for each field and calls itself for the picked item of a list, with the list's
    /// path as prefix, giving names like "mChildAttributeList.num". Callbacks write through
    /// reflection into the object passed in, so records must be classes: a boxed struct would take
    /// the edits in a copy.
    /// </summary>
    void Fields(object record, string prefix)
    {
        var f = CultureInfo.InvariantCulture;
        // Reflection promises no order, so the metadata token is used to keep the declared one.
        // Inherited fields are left out.
        foreach (var field in record.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly).OrderBy(x => x.MetadataToken))
        {
            var type = field.FieldType;
            var name = prefix + field.Name;
            var (x, y) = Next();
            Label(Widget(name + ":label", _form!.Transform, x, y, 140, Row), field.Name, false);
            var rt = Widget(name, _form.Transform, x + 142, y, 200, Row);
            object? value = field.GetValue(record);
            if (type == typeof(string))
                TextField(rt, (string?)value ?? "", InputContentType.Standard, s => field.SetValue(record, s));
            else if (type == typeof(int) || type == typeof(float))
            {
                bool whole = type == typeof(int);
                float current = Convert.ToSingle(value, f);
                // SetValue needs a boxed int for an int field and throws on a float. The cast to
                // object keeps the conditional from turning the rounded int back into a float.
                void Store(float v) => field.SetValue(record, whole ? (object)(int)MathF.Round(v) : v);
                InputField? box = null;
                Slider? slider = null;
                if (s_ranges.TryGetValue(field.Name, out var range))
                {
                    // The slider gives up width for the text field: it ends at x + 262, and the
                    // field runs from x + 266 to x + 342, inside the 360-wide column.
                    rt.SizeDelta = new Vector2(120, Row);
                    rt.SceneObject.AddComponent<Image>().Color = s_bar;
                    var fill = Widget("fill", rt.Transform, 0, 0, 0, 0);
                    fill.AnchorMin = Vector2.Zero;
                    fill.AnchorMax = Vector2.One;
                    fill.SizeDelta = Vector2.Zero;
                    fill.SceneObject.AddComponent<Image>().Color = new Color(0.4f, 0.6f, 1f, 1f);
                    slider = Tinted(rt.SceneObject.AddComponent<Slider>(), s_bar);
                    slider.FillRect = fill;
                    slider.MinValue = range.Min;
                    slider.MaxValue = range.Max;
                    slider.WholeNumbers = range.Whole || whole;
                    // Silent and ahead of the listener, so merely showing a record never writes to
                    // it.
                    slider.SetValueWithoutNotify(current);
                    slider.OnValueChanged.AddListener(v =>
                    {
                        Store(v);
                        box?.SetTextWithoutNotify(v.ToString(f));
                    });
                    // From here rt is the text field's rectangle. The slider keeps the plain field
                    // name, so FieldWidget("num") finds the slider and "num:value" the text field.
                    rt = Widget(name + ":value", _form.Transform, x + 266, y, 76, Row);
                }
                box = TextField(rt, current.ToString(f), whole ? InputContentType.IntegerNumber : InputContentType.DecimalNumber, s =>
                {
                    // Text that is not a number, an empty one included, leaves the record as it
                    // was.
                    if (!float.TryParse(s, NumberStyles.Float, f, out var v)) return;
                    Store(v);
                    // Silent, so the slider's listener cannot store its own value over the typed
                    // one: 60 typed for speed stays 60 although the slider ends at 40.
                    slider?.SetValueWithoutNotify(v);
                });
            }
            else if (type == typeof(bool))
                Place(rt, out _, ["否", "是"], (bool)value! ? 1 : 0, v => field.SetValue(record, v == 1));
            else if (type.IsEnum)
            {
                // The drop-down works with positions, so the list maps them back to values; an
                // enumeration with gaps in its numbers works too.
                var values = Enum.GetValues(type).Cast<object>().ToList();
                Place(rt, out _, values.Select(v => v.ToString()!).ToList(), values.IndexOf(value!), v => field.SetValue(record, values[v]));
            }
            else if (type == typeof(List<string>))
            {
                var list = (List<string>)value!;
                TextField(rt, string.Join(",", list), InputContentType.Standard, s =>
                {
                    // The record's own list is refilled, not replaced. Blank entries are dropped
                    // and spaces trimmed: "a, ,b" gives "a" and "b".
                    list.Clear();
                    list.AddRange(s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                });
            }
            else if (value is System.Collections.IList items && type.IsGenericType)
            {
                // A list of records: pick the item; its fields follow.
                int index = Math.Min(_item.GetValueOrDefault(name), Math.Max(0, items.Count - 1));
                Place(rt, out _, Enumerable.Range(1, items.Count).Select(i => $"{i} / {items.Count}").ToList(), index, v =>
                {
                    // Stored before the rebuild, because BuildForm reads it to decide which item's
                    // fields to lay out.
                    _item[name] = v;
                    BuildForm();
                });
                if (items.Count > 0) Fields(items[index]!, name + ".");
            }
            else
                Label(rt, value is Sprite sp ? sp.Name : "—", false);   // pictures are kept as they are
        }
    }

    /// <summary>
    /// Writes groups, bullets, then maps; a failure skips those after it and is shown as the
    /// status. Other kinds of exception pass through to the caller.
    /// </summary>
    void Save()
    {
        try
        {
            EditorBulletGroupUtil.SetDB(_groups);
            EditorBulletUtil.SetDB(_bullets);
            EditorMapUtil.SetDB(_maps);
            _status = "已保存";
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            _status = "保存失败：" + e.Message;
            Log.Error("bullet tool: " + e.Message);
        }
        // Only the status text changes, so the form does not need a rebuild.
        if (_statusText is { IsDestroyed: false }) _statusText.Content = _status;
    }

    public void OnDrawOverlay()
    {
        // The field the bullets rebound in.
        EditorDraw.Color = new Color(1f, 0.9f, 0.2f, 1f);
        // Three sides only: the bottom at z = 5 and two sides up to z = 17, with the top left
        // open.
        float x = bulletcontrol.EdgeX, z0 = 5f, z1 = 5f + 12f;
        EditorDraw.Line(new Vector3(-x, 0, z0), new Vector3(x, 0, z0));
        EditorDraw.Line(new Vector3(-x, 0, z0), new Vector3(-x, 0, z1));
        EditorDraw.Line(new Vector3(x, 0, z0), new Vector3(x, 0, z1));
    }
}
