using Corvane.Engine;
using Corvane.Shell.Widgets;

namespace Corvane.Shell.Tests.Widgets;

public sealed class PageViewTests : WidgetWorld
{
    readonly ScrollRect _scroll;
    readonly PageView _pages;
    readonly List<string> _heard = new();

    public PageViewTests() => (_scroll, _pages) = Build(3);

    // A 1000-wide view over content of one 1000-wide image per page, left edges together.
    (ScrollRect, PageView) Build(int pages, string name = "pages")
    {
        var view = Element(name, Canvas, new Vector2(1000, 400));
        var content = Element("content", view, new Vector2(1000 * pages, 400));
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < pages; i++)
        {
            var page = Element("page" + i, content, new Vector2(1000, 400));
            page.AnchorMin = page.AnchorMax = new Vector2(0, 0.5f);
            page.Pivot = new Vector2(0, 0.5f);
            page.AnchoredPosition = new Vector2(1000 * i, 0);
            page.SceneObject.AddComponent<Image>();
        }
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var pv = view.SceneObject.AddComponent<PageView>();
        pv.OnPageChanged = s => _heard.Add("changed " + s);
        pv.SetPageLua = s => _heard.Add("set " + s);
        pv.UpPageLua = s => _heard.Add("up " + s);
        pv.DownPageLua = s => _heard.Add("down " + s);
        Frame();
        return (scroll, pv);
    }

    // A real drag: press, cross the drag threshold, move to dx, release there.
    void Drag(float dx)
    {
        var start = At(300, 0);
        MouseDown(start);
        MouseTo(start + new Vector2(-12, 0));
        MouseTo(start + new Vector2(dx, 0));
        MouseUp(start + new Vector2(dx, 0));
    }

    [Theory]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(1, new[] { 0f, 1f })]
    public void Page_positions_follow_the_content_and_view_widths(int pages, float[] expected)
    {
        var (_, pv) = pages == 3 ? (_scroll, _pages) : Build(pages, "other");
        Assert.Equal(expected, pv.posList.ToArray());
    }

    [Theory]
    [InlineData(-600f, 0f, 1)]   // released at 0.3: nearest is page 1 (0.5)
    [InlineData(-500f, 0f, 0)]   // released at exactly 0.25: the tie goes to the lower page
    [InlineData(-400f, 0f, 0)]   // released at 0.2
    [InlineData(-400f, 1f, 1)]   // the fling bias carries 0.2 on to 0.4: page 1
    [InlineData(-1600f, 0f, 2)]  // released at 0.8
    public void A_drag_snaps_to_the_nearest_page_with_the_fling_bias(float dx, float sensitivity, int page)
    {
        _pages.sensitivity = sensitivity;
        Drag(dx);
        Assert.Equal(0f, _pages.startDragHorizontal, 3);
        Assert.Equal(page, _pages.currentPageIndex);
        Assert.False(_pages.stopMove);
        Assert.Equal(new[] { "changed " + page, "set " + page }, _heard);   // from no page (-1) to this one

        // The snap eases in and ends after 1/smooting = 0.25 s, exactly on the page.
        Frames(5);
        float mid = _scroll.HorizontalNormalizedPosition;
        Assert.NotEqual(_pages.posList[page], mid, 3);
        Frames(8);
        Assert.True(_pages.stopMove);
        Assert.Equal(_pages.posList[page], _scroll.HorizontalNormalizedPosition, 4);
        Frames(10);
        Assert.Equal(_pages.posList[page], _scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Page_turns_tween_and_tell_the_scripts_at_start_and_at_the_end()
    {
        _pages.upPage();                      // from -1 to page 0
        For(0.5f);
        Assert.Equal(new[] { "up 0", "changed 0", "set 0" }, _heard);
        _heard.Clear();

        _pages.upPage();
        Assert.Equal(new[] { "up 1" }, _heard);          // told at once; the index changes when the turn ends
        Assert.Equal(0, _pages.currentPageIndex);
        For(0.25f);
        Assert.InRange(_scroll.HorizontalNormalizedPosition, 0.05f, 0.49f);
        For(0.26f);
        Assert.Equal(1, _pages.currentPageIndex);
        Assert.Equal(0.5f, _scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(new[] { "up 1", "changed 1", "set 1" }, _heard);

        _pages.pageTo(2, 0.2f);
        For(0.22f);
        Assert.Equal(2, _pages.currentPageIndex);
        Assert.Equal(1f, _scroll.HorizontalNormalizedPosition, 4);
        _heard.Clear();

        _pages.upPage();                       // on the last page: nothing, no callback
        _pages.SetPageIndex(2);                // the same page: no callback
        For(0.6f);
        Assert.Empty(_heard);

        _pages.downPage();
        For(0.52f);
        Assert.Equal(new[] { "down 1", "changed 1", "set 1" }, _heard);
        Assert.Empty(Logged.Warnings);
    }

    [Fact]
    public void A_page_outside_the_list_warns_and_nothing_moves()
    {
        _pages.pageTo(-1, 0);
        _pages.pageTo(3, 0);
        For(0.6f);
        Assert.Equal(new[] { "页码不存在  -1", "页码不存在  3" }, Logged.Warnings);
        Assert.Equal(0f, _scroll.HorizontalNormalizedPosition);
        Assert.Equal(-1, _pages.currentPageIndex);
        Assert.Empty(_heard);
    }
}
