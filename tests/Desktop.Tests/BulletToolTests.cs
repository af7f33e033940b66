using Corvane.App.Tools;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Gameplay;

namespace Corvane.Desktop.Tests;

// The bullet tool's preview over the demo's database: the group's volley flies with bulletcontrol.
public sealed class BulletToolTests : IDisposable
{
    public BulletToolTests()
    {
        World.Reset();
        PathFiles.AssetFolder = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose()
    {
        PathFiles.AssetFolder = "content";
        World.Reset();
    }

    [Fact]
    public void The_demo_fan_fires_its_bullets_spread_evenly_and_flying()
    {
        var view = new SceneObject("BulletEditor").AddComponent<BulletEditorView>();
        view.Load();
        view.Fire();
        World.Current.Step(0.02f);
        var bullets = SceneObject.FindObjectsOfType<bulletcontrol>();
        Assert.Equal(7, bullets.Length);   // g1: 7 bullets from -40° to 40°
        var headings = bullets.Select(b => MathF.Round(MathF.Atan2(b.Transform.Forward.X, b.Transform.Forward.Z) * 180 / MathF.PI)).Order().ToArray();
        Assert.Equal(new float[] { -40, -27, -13, 0, 13, 27, 40 }, headings);
        var before = bullets[0].Transform.Position;
        for (int i = 0; i < 10; i++) World.Current.Step(0.02f);
        Assert.True(Vector3.Distance(before, bullets[0].Transform.Position) > 1f, "the bullets do not fly");
    }
}
