/*
 * Checks the loading screen's title choice, its animated label and the progress bar, on small
 * object trees built by hand. Panel assembles the bg/container/errhint tree that MainLoading
 * searches, with one title node per given name, and activates it last so that the component wakes
 * with everything in place. The choice depends on the application identifier that BootWorld
 * configures, so a test that wants another package reconfigures it before calling Panel.
 */
using Corvane.Engine;

using Corvane.Shell.Boot;

namespace Corvane.Shell.Tests.Boot;

public sealed class LoadingPanelTests : IDisposable
{
    readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    (MainLoading Loading, SceneObject[] Titles, SceneObject Hint) Panel(params string[] titles)
    {
        var panel = new SceneObject("Panel");
        // Kept inactive until the children and the label exist; otherwise the component would wake
        // on a half-built tree.
        panel.SetActive(false);
        var bg = new SceneObject("bg");
        bg.Transform.SetParent(panel.Transform);
        var container = new SceneObject("container");
        container.Transform.SetParent(bg.Transform);
        var nodes = titles.Select(t => { var o = new SceneObject(t); o.Transform.SetParent(container.Transform); return o; }).ToArray();
        var hint = new SceneObject("errhint");
        hint.Transform.SetParent(bg.Transform);
        hint.SetActive(false);
        var loading = panel.AddComponent<MainLoading>();
        loading.text = new SceneObject("label").AddComponent<Text>();
        panel.SetActive(true);
        return (loading, nodes, hint);
    }

    [Fact]
    public void The_company_login_title_picks_exactly_one_title_node()
    {
        // A node named after the package is present too, yet title_default wins: the company entry
        // goes before the identifier.
        var (_, titles, hint) = Panel("title_blue", "title_default", "com.corvane.game");
        Assert.Equal([false, true, false], titles.Select(t => t.ActiveSelf));
        Assert.False(hint.ActiveSelf);
        Assert.Contains("loading 标题title_default", world.Log.Infos);
    }

    [Fact]
    public void Without_an_entry_the_package_identifier_names_the_title()
    {
        // This identifier has no company entry, so the lookup fails, is logged, and the identifier
        // itself becomes the title name.
        Application.Configure(new ApplicationSettings { Identifier = "com.other", DataPath = world.Data });
        var (_, titles, hint) = Panel("title_default", "com.other");
        Assert.Equal([false, true], titles.Select(t => t.ActiveSelf));
        Assert.False(hint.ActiveSelf);
        Assert.Contains(world.Log.All, l => l.StartsWith("JSON 解析失败："));
    }

    [Fact]
    public void No_matching_title_shows_the_hint()
    {
        var (_, _, hint) = Panel("title_blue");
        Assert.True(hint.ActiveSelf);
        Assert.Contains("找不到加载界面的背景标题,请在main场景的Canvas/Load/bg/container中添加对应包名的背景节点", world.Log.All);
    }

    [Fact]
    public void The_label_cycles_every_fifth_of_a_second()
    {
        var (loading, _, _) = Panel("title_default");
        var seen = new List<string>();
        // Each frame lasts a full 0.2 s, so each one moves the label a step: zero to three dots,
        // then back to none.
        for (var i = 0; i < 5; i++)
        {
            world.Frames(1, 0.2f);
            seen.Add(loading.text!.Content);
        }
        Assert.Equal(["加载中", "加载中.", "加载中..", "加载中...", "加载中"], seen);
    }

    [Fact]
    public void A_progress_bar_shows_its_value_by_width()
    {
        var go = new SceneObject("bar");
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 20);
        var bar = go.AddComponent<ProgressBar>();
        bar.loading = rect;
        go.SetActive(true);
        // Half of the 400 wide rectangle gives 200; the height of 20 stays.
        bar.value = 0.5f;
        world.Frames(1);
        Assert.Equal(new Vector2(200, 20), rect.Size);
    }
}
