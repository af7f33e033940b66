/*
 * Drives the UI widgets by mouse, keys and typed text and checks the state they end up in.
 * WidgetTests builds small trees in code with the UiTest helpers, while UiTemplateTests gets its
 * trees from JSON templates. Input goes through Input.Feed, and a frame must be stepped before the
 * widgets react to it. Positions rest on the fixture's layout: 1080 × 2340 pixels at scale 1.5
 * make a canvas of 720 × 1560 units, so a centred element lies around (360, 780). ClickTarget is
 * the receiver that both classes use to record bound calls.
 */
namespace Corvane.Engine.Tests;

public class WidgetTests : UiTest
{
    [Theory]
    [InlineData(0f, 10f, false, -5f, 0f)]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, 2.5f, 2.5f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(10f, 0f, false, 12f, 10f)] // a reversed range still clamps
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_value_is_clamped_to_its_range(float min, float max, bool whole, float set, float expected)
    {
        var canvas = OverlayCanvas();
        var slider = With<Slider>(Element("s", canvas, new Vector2(400, 40)));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // The range and the rounding are set first, so this value meets the final limits. With
        // whole numbers 3.6 becomes 4, and NaN, which compares false with both ends, still has to
        // land on the minimum, 0.
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_fill_follows_the_value_and_a_press_sets_it()
    {
        var canvas = OverlayCanvas();
        var area = Element("s", canvas, new Vector2(400, 40));
        With<Image>(area);
        var slider = With<Slider>(area);
        var fill = Element("fill", area, Vector2.Zero);
        With<Image>(fill);
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;
        // With the default range the value is also the filled share of the bar, so 0.25 puts the
        // right anchor at a quarter of the width.
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        slider.SetValueWithoutNotify(0.5f);
        // The list still holds just the first change: SetValueWithoutNotify moved the value to 0.5
        // without calling the listener.
        Assert.Equal(new[] { 0.25f }, changes);

        // A press three quarters along the bar (the bar spans canvas x 160..560).
        Click(Px(160 + 300, 780));
        // 300 of the bar's 400 units give 0.75, so a press sets the value without any drag.
        Assert.Equal(0.75f, slider.Value, 3);
    }

    /// <summary>
    /// Builds a clamped scroll view, horizontal only, around the canvas centre. The content hangs
    /// from the view's left edge by anchor and pivot, so AnchoredPosition.X is the offset of its
    /// own left edge: 0 at the start and viewWidth - contentWidth at the far end.
    /// </summary>
    ScrollRect MakeScrollView(float contentWidth, float viewWidth, out RectTransform content)
    {
        var canvas = OverlayCanvas();
        var view = Element("view", canvas, new Vector2(viewWidth, 400));
        With<Image>(view);
        With<RectMask>(view);
        var scroll = With<ScrollRect>(view);
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        content = Element("content", view, new Vector2(contentWidth, 400));
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        // Anchors and pivot decide what this position is measured from, so it is set to zero after
        // them.
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return scroll;
    }

    [Theory]
    [InlineData(0f, 0f)]      // content's left edge at the view's left edge
    [InlineData(1f, -500f)]   // content's right edge at the view's right edge
    [InlineData(0.5f, -250f)]
    public void Scroll_view_normalized_position_shows_the_contents_edges(float normalized, float contentX)
    {
        var scroll = MakeScrollView(1000, 500, out var content);
        // 1000 - 500 leaves 500 units out of view, and the content moves left by that share of
        // them: 0.5 gives -250.
        scroll.HorizontalNormalizedPosition = normalized;
        Assert.Equal(contentX, content.AnchoredPosition.X, 2);
        Assert.Equal(normalized, scroll.HorizontalNormalizedPosition, 4);
        // The edges are compared directly below, so both rectangles have to be reported in the
        // same space.
        Assert.True(scroll.GetBounds(out var c, out var v));
        if (normalized == 0f) Assert.Equal(v.XMin, c.XMin, 2);
        if (normalized == 1f) Assert.Equal(v.XMax, c.XMax, 2);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_stops_at_the_edge()
    {
        var scroll = MakeScrollView(1000, 500, out var content);
        var start = Px(360, 780);
        MouseDown(start);
        // A small first move begins the drag. The content must still end up the full distance from
        // the press, so these 30 pixels may not be lost: after the next move it stands at -150 /
        // 1.5 = -100.
        MouseTo(start + new Vector2(-30, 0));
        MouseTo(start + new Vector2(-150, 0)); // 100 canvas units to the left
        Assert.Equal(-100f, content.AnchoredPosition.X, 2);
        Assert.Equal(0.2f, scroll.HorizontalNormalizedPosition, 3);
        MouseTo(start + new Vector2(-1200, 0)); // past the right edge: clamped
        MouseUp(start + new Vector2(-1200, 0));
        // The pull of 1200 / 1.5 = 800 units is more than the 500 out of view, so the content
        // stops at -500 and stays there on release.
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_mesh_effect_rewrites_vertex_colours_after_the_mesh_is_built()
    {
        var canvas = OverlayCanvas();
        var rt = Element("img", canvas, new Vector2(100, 200));
        var image = With<Image>(rt);
        var grad = With<TopWhiteBottomBlack>(rt);

        // GetMesh builds the quad and then hands it to the modifier on the same object, so the
        // colours read here are the modifier's and not the image's own white.
        var mesh = image.GetMesh();
        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Equal(new Color32(0, 0, 0, 255), mesh.Vertices[0].Color);       // bottom-left
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.Vertices[1].Color); // top-left

        grad.Enabled = false;
        // Switching the modifier off does not change a mesh that is already built; marking the
        // vertices dirty asks for a new one, now without the gradient.
        image.SetVerticesDirty();
        Assert.Equal(new Color32(255, 255, 255, 255), image.GetMesh().Vertices[0].Color);
    }

    /// <summary>
    /// Colours vertices by height. A first pass finds the lowest and highest Y, and a second blends
    /// from black to white by (y - lo) / (hi - lo): in the 200-high image the bottom gives 0 / 200
    /// = 0, black, and the top 200 / 200 = 1, white. The mesh must have vertices at two different
    /// heights, because their distance is the divisor.
    /// </summary>
    sealed class TopWhiteBottomBlack : Behaviour, IMeshModifier
    {
        public void ModifyMesh(UiMesh mesh)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var v in mesh.Vertices) { lo = MathF.Min(lo, v.Position.Y); hi = MathF.Max(hi, v.Position.Y); }
            for (int i = 0; i < mesh.Vertices.Count; i++)
            {
                var v = mesh.Vertices[i];
                v.Color = Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255), (v.Position.Y - lo) / (hi - lo));
                mesh.Vertices[i] = v;
            }
        }
    }

    [Fact]
    public void Text_wraps_chinese_between_characters_and_latin_at_spaces()
    {
        var canvas = OverlayCanvas();
        var text = With<Text>(Element("t", canvas, new Vector2(100, 200)));
        text.FontSize = 20; // headless measure: CJK 20 wide, Latin 10 wide
        text.Content = "加载中请稍候片刻";
        // A width of 100 holds five characters of 20, so eight break into 5 + 3 with no space
        // needed between them.
        Assert.Equal(new[] { "加载中请稍", "候片刻" }, text.Lines.Select(l => text.Content.Substring(l.Start, l.Length)));

        text.Content = "hello big world";
        // Ten Latin characters fit. "hello big" takes nine and the next word would make it 15, so
        // the line breaks at the space, which belongs to neither line.
        Assert.Equal(new[] { "hello big", "world" }, text.Lines.Select(l => text.Content.Substring(l.Start, l.Length)));
        Assert.Equal(13, text.GetMesh().QuadCount); // spaces draw nothing

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Overflow lifts the width limit, so the text stays on one line although it is 150 wide.
        Assert.Single(text.Lines);
    }

    // Five CJK characters per 100-pixel line at size 20: a paragraph never ends on a line of
    // one or two of them; the line before gives them company, and Latin text is left alone.
    [Theory]
    [InlineData("并充分理解相关条款。", "并充分理解|相关条款。")]
    [InlineData("细阅读并充分理解相关条款。", "细阅读并充|分理解相关|条款。")]
    [InlineData("细阅读并充分理解相关款。", "细阅读并充|分理解相|关款。")]
    [InlineData("加载中请稍候", "加载中|请稍候")]
    [InlineData("请稍候片刻\n条款。", "请稍候片刻|条款。")]
    [InlineData("abcd efgh ij", "abcd efgh|ij")]
    public void Wrapped_chinese_text_ends_on_a_line_of_at_least_three_characters(string content, string expected)
    {
        var canvas = OverlayCanvas();
        var text = With<Text>(Element("t", canvas, new Vector2(100, 200)));
        text.FontSize = 20;
        text.Content = content.Replace("\\n", "\n");
        // Twelve characters would break as 5 + 5 + 2, so the middle line gives one up and the
        // result is 5 + 4 + 3; six would break as 5 + 1 and become 3 + 3. Thirteen already end on
        // three and stay as they fall. In the row with a newline the text before it keeps its full
        // line of five.
        Assert.Equal(expected.Split('|'), text.Lines.Select(l => text.Content.Substring(l.Start, l.Length)));
    }

    [Fact]
    public void Input_field_takes_typed_text_when_focused_and_submits_on_enter()
    {
        var canvas = OverlayCanvas();
        var rt = Element("field", canvas, new Vector2(300, 60));
        With<Image>(rt);
        var field = With<InputField>(rt);
        field.CharacterLimit = 6;
        var label = With<Text>(Element("label", rt, new Vector2(300, 60)));
        field.TextComponent = label;
        string? submitted = null;
        field.OnSubmit.AddListener(s => submitted = s);

        // Text fed while nothing has focus is used up by the frame and not saved for later: it
        // must not turn up in the field after the click below.
        Input.Feed.AddText("ignored");
        Frame(); // not focused yet
        Assert.Equal("", field.Content);

        Click(Px(360, 780));
        Assert.True(field.IsFocused);
        Input.Feed.AddText("abc\bd玩家名字过长");
        Frame();
        // The backspace takes away the c, which leaves "ab"; d and three more characters fill the
        // limit of six, and the remaining ones are dropped.
        Assert.Equal("abd玩家名", field.Content);
        Assert.Equal("abd玩家名", label.Content);

        // Enter is not stored as a character: it passes the content to OnSubmit and gives up the
        // focus.
        Input.Feed.AddText("\n");
        Frame();
        Assert.Equal("abd玩家名", submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Button_click_bound_in_a_template_survives_a_copy_and_calls_the_copy()
    {
        var canvas = OverlayCanvas();
        var root = Element("dialog", canvas, new Vector2(400, 400));
        var target = With<ClickTarget>(root);
        var btnRt = Element("ok", root, new Vector2(100, 50));
        With<Image>(btnRt);
        var button = With<Button>(btnRt);
        // The target lies inside the copied tree, so the copy's call must lead to the copy's own
        // ClickTarget. The listener below adds 100 to the original, so it would show in the count
        // if the copy had taken it along.
        button.OnClick.AddPersistentCall(target, nameof(ClickTarget.Clicked));
        button.OnClick.AddListener(() => target.Clicks += 100); // run-time listeners stay with the original

        var copy = EngineObject.Instantiate(root.SceneObject, canvas.Transform, false);
        // Both dialogs lie at the canvas centre, so the original is switched off to leave the
        // click to the copy.
        root.SceneObject.SetActive(false);
        Click(Px(360, 780));

        Assert.Equal(0, target.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickTarget>()!.Clicks);
    }

    [Fact]
    public void Bound_calls_reach_only_public_methods_of_the_components_own_class()
    {
        var go = new SceneObject("t");
        var target = go.AddComponent<ClickTarget>();
        var e = new UiEvent();
        // Hidden is not public and StopAllRoutines comes from the base class, so both are refused
        // with a log line. The third call must still run after them.
        e.AddPersistentCall(target, "Hidden");
        e.AddPersistentCall(target, nameof(Behaviour.StopAllRoutines));
        e.AddPersistentCall(target, nameof(ClickTarget.Clicked));
        e.Invoke();
        // Had Hidden been reached, the count would have grown by 1000.
        Assert.Equal(1, target.Clicks);
        Assert.Equal(2, LogLines.Lines.Count(l => l.Message.Contains("no public method")));
    }

    /// <summary>
    /// Receiver for bound calls, public so that UiTemplateTests can use it too. The amounts differ,
    /// 1 for Clicked and 1000 for Hidden, so the total tells which method ran.
    /// </summary>
    public sealed class ClickTarget : Behaviour
    {
        public int Clicks;
        public void Clicked() => Clicks++;
        internal void Hidden() => Clicks += 1000; // not public: templates cannot bind it
        public List<int> Chosen = new();
        /// <summary>
        /// Keeps the indexes in order of arrival, so a test sees both what was chosen and whether a
        /// choice was reported twice.
        /// </summary>
        public void Choose(int index) => Chosen.Add(index);
    }
}

/// <summary>
/// Builds the same kinds of widget from JSON and checks that references between components, field
/// values and bound calls work once the tree is instantiated.
/// </summary>
public class UiTemplateTests : UiTest
{
    [Fact]
    public void A_template_binds_button_clicks_text_and_animation_clips()
    {
        // The template names this type as plain "ClickTarget", so it is registered before the JSON
        // is parsed.
        ComponentRegistry.Register<WidgetTests.ClickTarget>();
        // The button finds its receiver by number: "ref": 2 points to the component with "id": 2
        // on the root.
        const string json = """
        {
          "template": 1,
          "root": {
            "name": "Agreement", "id": 1,
            "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [720, 1280] } },
              { "type": "Canvas", "fields": { "SortingLayerName": "UI" } },
              { "type": "CanvasScaler" },
              { "type": "ClickTarget", "id": 2 }
            ],
            "children": [
              { "name": "ok", "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [200, 80] } },
                  { "type": "Image", "fields": { "Color": "#FF8800" } },
                  { "type": "Button", "fields": { "onClick": { "calls": [ { "Target": { "ref": 2 }, "Method": "Clicked" } ] } } },
                  { "type": "Animation", "fields": { "PlayAutomatically": false, "clips": [ { "Name": "blink", "FrameRate": 4 } ] } }
                ],
                "children": [
                  { "name": "label", "components": [
                      { "type": "RectTransform", "fields": { "SizeDelta": [200, 80] } },
                      { "type": "Text", "fields": { "Content": "同意", "FontSize": 30, "Alignment": "MiddleCenter" } }
                  ] }
                ] }
            ]
          }
        }
        """;
        var root = SceneTemplate.Parse(json, "agree").Instantiate(null);
        var target = root.GetComponent<WidgetTests.ClickTarget>()!;
        Assert.Equal("UI", root.GetComponent<Canvas>()!.SortingLayerName);
        Assert.Equal("同意", root.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(new[] { "blink" }, root.GetComponentInChildren<Animation>()!.States.Select(s => s.Name));

        // The button has no position of its own and so lies at the centre. Its label covers the
        // same 200 × 80 area, and the click must reach the button all the same.
        Click(Px(360, 780));
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void A_template_drop_down_opens_over_the_rows_below_and_chooses_by_pointer_and_keys()
    {
        ComponentRegistry.Register<WidgetTests.ClickTarget>();
        // On the canvas the drop-down spans y 750..810 and the next row 650..750. The three
        // options, 40 high each, hang below the drop-down at 710..750, 670..710 and 630..670, so
        // the open list covers that row.
        const string json = """
        {
          "template": 1,
          "root": {
            "name": "Form", "id": 1,
            "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [720, 1280] } },
              { "type": "Canvas" },
              { "type": "CanvasScaler" },
              { "type": "ClickTarget", "id": 2 }
            ],
            "children": [
              { "name": "kind", "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [300, 60] } },
                  { "type": "Image" },
                  { "type": "Dropdown", "fields": { "Options": ["NONE", "RANDOM", "AVERAGE"], "ItemHeight": 40,
                      "onValueChanged": { "calls": [ { "Target": { "ref": 2 }, "Method": "Choose" } ] } } }
                ],
                "children": [
                  { "name": "caption", "components": [
                      { "type": "RectTransform", "fields": { "SizeDelta": [300, 60] } },
                      { "type": "Text", "fields": { "FontSize": 24 } } ] }
                ] },
              { "name": "next row", "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [300, 100], "AnchoredPosition": [0, -80] } },
                  { "type": "Image" },
                  { "type": "Button", "fields": { "onClick": { "calls": [ { "Target": { "ref": 2 }, "Method": "Clicked" } ] } } }
                ] }
            ]
          }
        }
        """;
        var root = SceneTemplate.Parse(json, "form").Instantiate(null);
        var target = root.GetComponent<WidgetTests.ClickTarget>()!;
        var dropdown = root.GetComponentInChildren<Dropdown>()!;
        var caption = root.Transform.Find("kind/caption")!.GetComponent<Text>()!;
        Frame(0.02f);
        Assert.Equal("NONE", caption.Content);

        Click(Px(360, 780));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        // The third option (canvas y 630..670) lies over the next row: the list takes the click.
        Click(Px(360, 652));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("AVERAGE", caption.Content);
        Assert.Equal(new[] { 2 }, target.Chosen);
        // The point at y 652 is inside both the third option and the row below it, so a count of
        // zero shows that the click did not pass through the list.
        Assert.Equal(0, target.Clicks);

        // Selected by that click: the arrow keys step the choice, clamped to the options.
        Input.Feed.SetKey(KeyCode.UpArrow, true);
        // The key is down for one frame and up in the next, so the choice moves by a single step,
        // from 2 to 1.
        Frame(0.02f);
        Input.Feed.SetKey(KeyCode.UpArrow, false);
        Frame(0.02f);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("RANDOM", caption.Content);
        // Return opens the list again from the keyboard, as the drop-down is still selected.
        Input.Feed.SetKey(KeyCode.Return, true);
        Frame(0.02f);
        Input.Feed.SetKey(KeyCode.Return, false);
        Assert.True(dropdown.IsExpanded);
        Click(Px(360, 730));   // the first option
        Assert.Equal(0, dropdown.Value);
        // One entry for each change: 2 by pointer, 1 by arrow key, 0 by pointer. Opening the list
        // reports nothing.
        Assert.Equal(new[] { 2, 1, 0 }, target.Chosen);

        // With the list closed the row below gets its own clicks again.
        Click(Px(360, 652));
        Assert.Equal(1, target.Clicks);
    }
}
