/*
 * Feeds mouse positions and button states to the engine's input and checks which pointer events
 * reach Lua functions registered on a UI element. The functions write the event's name, its x
 * position and the pressed object into a log that is compared as text. One test goes through a
 * plain click, a drag and a click after all functions are removed, emptying the log in between.
 */
using Corvane.Engine;

namespace Corvane.Shell.Tests.Script;

public sealed class LuaUIEventListenerTests : IDisposable
{
    const string Main = """
        log = {}
        function note(s) log[#log + 1] = s end
        function start() end
        function update() end
        """;

    readonly ScriptedGame game = new(Main);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Steps one frame so that the new state is turned into events. With down left out, the button
    /// stays as it was.
    /// </summary>
    void Mouse(Vector2 p, bool? down = null)
    {
        Input.Feed.SetMousePosition(p);
        if (down is { } d) Input.Feed.SetMouseButton(0, d);
        game.Frames(1);
    }

    [Fact]
    public void Pointer_and_drag_events_reach_the_script_with_the_pointer_record()
    {
        game.Run("""
            local go = SceneObject('pad', RectTransform, Image)
            go.Transform:SetParent(SceneObject.Find('Canvas').Transform, false)
            go:GetComponent(RectTransform).SizeDelta = Vector2.New(300, 300)
            l = LuaUIEventListener.GetLuaUIEventListener(go)
            same = LuaUIEventListener.GetLuaUIEventListener(go) == l
            for _, key in ipairs({ 'OnPointerEnter', 'OnPointerExit', 'OnPointerDown', 'OnPointerUp',
                                   'OnPointerClick', 'OnBeginDrag', 'OnDrag', 'OnEndDrag' }) do
              l:AddLuaListener(key, function(e)
                note(key:sub(3) .. '@' .. math.floor(e.Position.X) .. (e.PointerPress and ':' .. e.PointerPress.Name or ''))
              end)
            end
            l:AddLuaListener('onpointerdown', function() note('lower') end)
            """);
        Assert.True(game.Eval("return same").AsBoolean());
        // The scripts log the x position rounded down, so the expected text matches only when half
        // the screen width is a whole number.
        var c = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        Mouse(c);
        Mouse(c, down: true);
        Mouse(c, down: false);
        // The pad reaches 150 up from the centre, so 400 up is outside it and brings the exit.
        Mouse(c + new Vector2(0, 400));
        var plainClick = game.Eval("return table.concat(log, ',')").ToString();
        // The pressed object is still unset while the down event runs, and is set for up and
        // click.
        Assert.Equal($"PointerEnter@{c.X},PointerDown@{c.X},PointerUp@{c.X}:pad,PointerClick@{c.X}:pad,PointerExit@{c.X}", plainClick);

        game.Run("log = {}; l:RemoveLuaListener('OnPointerEnter'); l:RemoveLuaListener('OnPointerExit')");
        Mouse(c, down: true);
        // Still over the pad, but 60 away from the press, which is enough to count as a drag.
        Mouse(c + new Vector2(60, 0));
        Mouse(c + new Vector2(60, 0), down: false);
        var drag = game.Eval("return table.concat(log, ',')").ToString();
        Assert.StartsWith($"PointerDown@{c.X},BeginDrag@", drag);
        Assert.Contains($"Drag@{c.X + 60}", drag);
        Assert.EndsWith($"PointerUp@{c.X + 60}:pad,EndDrag@{c.X + 60}:pad", drag);
        // Once a drag has begun, releasing over the same pad no longer makes a click.
        Assert.DoesNotContain("Click", drag);

        game.Run("log = {}; l:RemoveAllListener()");
        Mouse(c, down: true);
        Mouse(c, down: false);
        Assert.Equal(0, game.Eval("return #log").AsInteger());
        Assert.Empty(game.Errors);
    }
}
