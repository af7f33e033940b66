/*
 * Checks that widgets work when they come from a JSON template or are built by Lua code, rather
 * than by C# calls. ScriptedGame runs the Main script; the tests then run further chunks, in which
 * callbacks write to the Lua table heard through note. After some frames, Eval joins that table
 * into one string, so a single comparison covers which callbacks ran, their order and their
 * arguments.
 */
using Corvane.Engine;
using Corvane.Shell.Tests.Script;
using Corvane.Shell.Widgets;

namespace Corvane.Shell.Tests.Widgets;

// The widgets as the game's content uses them: built from a template and driven by scripts.
public sealed class WidgetScriptTests : IDisposable
{
    /// <summary>
    /// heard and note are globals, so chunks passed later to Run and Eval can reach them.
    /// </summary>
    const string Main = """
        heard = {}
        function note(s) heard[#heard + 1] = s end
        function start() end
        function update() end
        """;

    /// <summary>
    /// The onClick entry binds by name: path panel, component UIMove, method ChangeState. Renaming
    /// any of these in the template or the widget breaks the link between pad and panel. The panel
    /// starts shown, so one click must hide it.
    /// </summary>
    const string Template = """
        { "template": 1, "root": { "name": "shop", "components": [ { "type": "RectTransform", "fields": { "SizeDelta": [1000, 400] } } ],
          "children": [
            { "name": "panel", "components": [
                { "type": "RectTransform", "fields": { "SizeDelta": [400, 100] } },
                { "type": "Image" },
                { "type": "Gradient", "fields": { "topColor": "#FF0000", "center": 0.25 } },
                { "type": "UIMove", "fields": { "_isShow": true, "moveOffset": [0, -500], "time": 1 } } ] },
            { "name": "pad", "position": [0, 300, 0], "components": [
                { "type": "RectTransform", "fields": { "SizeDelta": [200, 200] } },
                { "type": "Image" },
                { "type": "ButtonTriggerListener", "fields": { "doubleClickIntervalTime": 0.3,
                    "onClick": { "calls": [ { "Target": { "path": "panel", "component": "UIMove" }, "Method": "ChangeState" } ] } } },
                { "type": "UITouch" } ] } ] } }
        """;

    readonly ScriptedGame _game = new(Main);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Leaving down out moves the pointer and keeps the button as it was. Each call runs one frame,
    /// so press and release are seen in separate frames.
    /// </summary>
    void Mouse(Vector2 p, bool? down = null)
    {
        Input.Feed.SetMousePosition(p);
        if (down is { } d) Input.Feed.SetMouseButton(0, d);
        _game.Frames(1);
    }

    [Fact]
    public void A_template_builds_the_widgets_with_their_fields_and_bound_calls_and_scripts_listen()
    {
        var canvas = SceneObject.Find("Canvas")!;
        var shop = SceneTemplate.Parse(Template, "shop").Instantiate(canvas.Transform);
        var panel = shop.Transform.Find("panel")!.SceneObject;
        Assert.Equal(new Color32(255, 0, 0, 255), panel.GetComponent<Gradient>()!.topColor);
        Assert.Equal(0.25f, panel.GetComponent<Gradient>()!.center);
        Assert.True(panel.GetComponent<UIMove>()!.IsShow);

        _game.Run("""
            local pad = SceneObject.Find('Canvas/shop/pad')
            pad:GetComponent(UITouch):AddListener(function(kind) note('touch ' .. kind) end)
            """);
        var pad = shop.Transform.Find("pad")!;
        var c = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var canvasScale = canvas.Transform.LocalScale.X;
        // The pad lies 300 canvas units above the centre, while the mouse works in screen pixels,
        // so the offset is multiplied by the canvas scale: at a scale of 0.5 it would be 150
        // pixels.
        var p = c + new Vector2(0, 300 * canvasScale);
        Mouse(p);
        Mouse(p, down: true);
        Mouse(p, down: false);
        // A single click is reported only after the double-click interval, 0.3 s in the template,
        // so frames must pass before the panel's state is checked.
        _game.Frames(20);
        Assert.Equal("touch 1", _game.Eval("return table.concat(heard, ',')").ToString());
        Assert.False(panel.GetComponent<UIMove>()!.IsShow);   // the bound click call ran ChangeState
        Assert.Empty(_game.Errors);
        Assert.NotNull(pad);
    }

    [Fact]
    public void Scripts_build_a_page_view_and_hear_its_pages_as_text()
    {
        // The content is 1500 wide in a view of 500, which makes three pages at 0, 0.5 and 1. pv
        // is left global because the later chunks use it.
        _game.Run("""
            local canvas = SceneObject.Find('Canvas')
            local view = SceneObject('pages', RectTransform, ScrollRect)
            view.Transform:SetParent(canvas.Transform, false)
            view:GetComponent(RectTransform).SizeDelta = Vector2.New(500, 300)
            local content = SceneObject('content', RectTransform)
            content.Transform:SetParent(view.Transform, false)
            local crt = content:GetComponent(RectTransform)
            crt.AnchorMin = Vector2.New(0, 0.5); crt.AnchorMax = Vector2.New(0, 0.5); crt.Pivot = Vector2.New(0, 0.5)
            crt.SizeDelta = Vector2.New(1500, 300); crt.AnchoredPosition = Vector2.New(0, 0)
            for i = 1, 3 do SceneObject('page' .. i, RectTransform).Transform:SetParent(content.Transform, false) end
            view:GetComponent(ScrollRect).Content = crt
            pv = view:AddComponent(PageView)
            pv.SetPageLua = function(s) note('set ' .. s .. ' ' .. type(s)) end
            pv.UpPageLua = function(s) note('up ' .. s) end
            """);
        _game.Frames(1);
        // Both calls run before any frame, while the index is still -1, so each asks for page 0:
        // up 0 is heard twice, but set 0 once.
        _game.Run("pv:upPage(); pv:upPage()");
        _game.Frames(30);
        _game.Run("pv:upPage()");
        _game.Frames(30);
        // The index changes when a turn ends, so a second press during the turn asks for the same page.
        Assert.Equal("up 0,up 0,set 0 string,up 1,set 1 string",
            _game.Eval("return table.concat(heard, ',')").ToString());
        // Page 1 of 0 to 2 lies halfway along the scroll range.
        Assert.Equal(0.5, _game.Eval("return pv.rect.HorizontalNormalizedPosition").AsNumber(), 3);
        Assert.Empty(_game.Errors);
    }
}
