using Corvane.App;
using Corvane.Engine;
using Corvane.Shell.Audio;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Native;

namespace Corvane.Desktop.Tests;

// The start scene as the launcher builds it, headless: named objects in place, laid out on
// the 720×1280 picture, the boot host waiting behind the agreement on a first start.
public sealed class StartSceneTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "corvane-start-" + Guid.NewGuid().ToString("N"));

    public StartSceneTests() => Engine.World.Reset();

    public void Dispose()
    {
        Engine.World.Reset();
        NativeActivity.currentActivity = null;
        // The boot host switches the log to errors only; later tests expect the defaults.
        Log.ResetToDefaults();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_start_scene_has_its_named_objects_laid_out_on_the_picture()
    {
        var settings = new LaunchSettings { DataDir = data, UpdateUrl = "http://127.0.0.1:9" };
        GameBoot.Configure(settings, settings.UpdateUrl);
        Screen.SetSize(720, 1280);
        var main = GameBoot.Start(settings);
        Engine.World.Current.Step(0.02f);

        Assert.NotNull(SceneObject.Find("GameManager"));
        Assert.NotNull(main.bar);
        Assert.Same(main.bar, SceneObject.Find("Canvas/Load/bg/bar")!.GetComponent<Slider>());
        Assert.NotNull(main.GetComponent<CheckResource>());
        Assert.Same(main.GetComponent<SoundManager>(), SoundManager.GetInstance());
        Assert.Equal("v1.0.0.1001", main.text_Channel!.Content);
        Assert.NotNull(SceneObject.Find("Canvas/Agreement"));
        Assert.True(SceneObject.Find("Canvas/Load/bg/container/title_default")!.ActiveSelf);

        var corners = new Vector3[4];
        // A first start: the loading panel hides behind the dialog, which fills the picture.
        Assert.Equal(Vector3.Zero, SceneObject.Find("Canvas/Load")!.Transform.LocalScale);
        SceneObject.Find("Canvas/Agreement")!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(720, 1280, 0), corners[2]);
    }
}
