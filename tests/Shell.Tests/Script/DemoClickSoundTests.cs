using Corvane.Engine;
using Corvane.Shell.Audio;
using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Tests.Script;

// The repository's demo content, built and served for real: its sound button downloads the
// on-demand click sound on the first press and plays it through LCC.PlaySoundEff.
public sealed class DemoClickSoundTests : IAsyncLifetime
{
    readonly ServedGame game = new();

    public Task InitializeAsync()
    {
        game.Site.BuildDemo();
        game.Boot(go =>
        {
            // The demo content needs the application version it declares.
            Application.Configure(new ApplicationSettings { Version = game.Site.Manifest.Engine, Identifier = "com.corvane.game", DataPath = game.World.Data });
            go.AddComponent<SoundManager>();
        });
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => game.DisposeAsync();

    [Fact]
    public void The_sound_button_fetches_the_click_on_demand_then_plays_it()
    {
        var sound = SoundManager.GetInstance()!;
        Assert.Empty(CheckResource.LocalFileData["audio/click.ab"]); // listed, not downloaded at start
        var button = SceneObject.Find("Canvas/Demo/soundButton")!.GetComponent<Button>()!;
        Assert.Equal("音效", button.Transform.Find("label")!.SceneObject.GetComponent<Text>()!.Content);

        button.Press();
        game.StepUntil(() => sound.ClipMap.ContainsKey("Audio/click"), "the click sound's download");
        var first = Assert.Single(sound.audios["Audio/click"].OneShots);
        Assert.Equal("click", first.Clip.Name);
        Assert.Equal(SoundManager.DefaultEffectVolume, first.VolumeScale);
        Assert.NotEmpty(CheckResource.LocalFileData["audio/click.ab"]);

        button.Press(); // local now: plays at once, cutting the one before
        Assert.NotEqual(first.Id, Assert.Single(sound.audios["Audio/click"].OneShots).Id);
        Assert.Empty(game.Errors);
    }
}
