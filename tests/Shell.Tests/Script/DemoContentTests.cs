/*
 * Boots the built demo from a local update server and follows its on-demand reef bundle from the
 * waiting state to the shown sprite. The test throttles the bundle before booting, checks the
 * panel while the download runs, then steps frames until the label changes.
 */
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Tests.Script;

// The repository's demo content, built and served for real, loads through LCC.
public sealed class DemoContentTests : IAsyncLifetime
{
    readonly ServedGame game = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => game.DisposeAsync();

    [Fact]
    public void The_demo_shows_its_pill_and_fetches_the_reef_on_demand_with_the_progress_on_the_loading_panel()
    {
        game.Site.BuildDemo();
        Assert.Contains("art/reef.ab", game.Site.Manifest.FileServer);
        // The throttle must be set before the boot: without it the reef could arrive before the
        // waiting label and the loading panel are checked.
        game.Site.Server.Faults.Throttle(10_000, "art/reef.ab");
        game.Boot(version: game.Site.Manifest.Engine);

        var pill = Main.PrefabsInstance["ui/hud/HudPanel"];
        Assert.True(pill.ActiveSelf);
        Assert.Equal(new Vector2(0, -96), pill.GetComponent<RectTransform>()!.AnchoredPosition); // under the top edge
        Assert.Equal("ui/hud/Badge", pill.Transform.GetChild(1).Name);
        var load = SceneObject.Find("Canvas/Load")!;
        Assert.True(load.ActiveSelf, "the loading panel gave way before the reef came");
        var label = pill.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Assert.Equal("珊瑚礁：下载中", label.Content);

        game.StepUntil(() => label.Content != "珊瑚礁：下载中", "the reef download");
        Assert.Equal("珊瑚礁：已到达", label.Content);
        Assert.NotEmpty(CheckResource.LocalFileData["art/reef.ab"]);
        // A text other than 0% proves that progress was reported during the download and not just
        // at its start.
        Assert.Contains(game.Texts, t => t.StartsWith("更新数据: ") && t != "更新数据: 0%");
        Assert.Equal("加载文件", CheckResource.statusText);
        Assert.False(load.ActiveSelf);
        Assert.NotNull(SceneObject.Find("Canvas/Demo/reef")!.GetComponent<Image>()!.Sprite);
        Assert.Empty(game.Errors);
    }
}
