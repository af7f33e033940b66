/*
 * Checks the demo content against the C# path code in two ways. One test boots a served build of
 * the demo, loads the path module through NewBehaviourScript and compares where fish1 swims with
 * lane 1's way points. The other runs the PathMain.lua from the content folder under a PathMian
 * host and sends an object along a hand-made record. Both step frames by hand, so each wait is a
 * number of frames times a time step.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.Tests.Boot;
using Corvane.Shell.Tests.Script;

namespace Corvane.Shell.Tests.Authoring;

// The demo content's path data and path-tool script, as they ship.
public sealed class DemoPathTests : IAsyncLifetime
{
    readonly ServedGame game = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => game.DisposeAsync();

    [Fact]
    public void The_demo_fish_swim_the_lanes_of_its_exported_Paths_module()
    {
        game.Site.BuildDemo();
        game.Boot(version: game.Site.Manifest.Engine);
        game.StepUntil(() => SceneObject.Find("Canvas/Demo/water/fish1") != null, "the demo scene");

        // Path 1 as the path tool's module loader reads it from the content source.
        PathFiles.AssetFolder = BootWorld.RepoPath("content");
        try
        {
            var editor = new SceneObject("reader").AddComponent<NewBehaviourScript>();
            Assert.True(editor.Init());
            // The title scene's lanes 1 to 7 and the room's 100 to 111.
            Assert.Equal(Enumerable.Range(1, 7).Concat(Enumerable.Range(100, 12)), editor.m_PahtList.Keys.Order());
            var lane = editor.m_PahtList[1];
            var fish = SceneObject.Find("Canvas/Demo/water/fish1")!.GetComponent<RectTransform>()!;
            var seen = new List<Vector2>();
            // Samples the fish every 10 frames of 0.05 s, so 20 samples cover 10 seconds of
            // swimming.
            for (int i = 0; i < 20; i++)
            {
                game.Frames(10, 0.05f);
                seen.Add(fish.AnchoredPosition);
            }
            // Always within the lane's band (way points' heights plus the swim's bob), moving on.
            float low = lane.wayPos.Min(p => p.z) - 15, high = lane.wayPos.Max(p => p.z) + 15;
            // A way point's z is compared with the fish's anchored Y, because the lane lies flat
            // in x and z while the canvas uses x and y.
            Assert.All(seen, p => Assert.InRange(p.Y, low, high));
            Assert.True(seen.Select(p => p.X).Distinct().Count() > 10);
            Assert.Empty(game.Errors);
        }
        finally
        {
            // AssetFolder is static, so it is put back even when an assertion fails.
            PathFiles.AssetFolder = "content";
        }
    }

    [Fact]
    public void The_shipped_PathMain_previews_a_path_by_sending_the_object_along_it()
    {
        game.World = new BootWorld();
        var go = new SceneObject("PathMian");
        // The object stays inactive until the check holds its script, so that the host finds
        // PathMain.lua there when it wakes.
        go.SetActive(false);
        var check = go.AddComponent<PathMianTests.RecordingCheck>();
        check.Scripts["PathMain.lua"] = File.ReadAllBytes(BootWorld.RepoPath("content/lua/PathMain.lua"));
        var host = go.AddComponent<PathMian>();
        go.SetActive(true);
        game.World.Frames(3);
        Assert.Same(host, PathMian.Instance);

        var record = new PathData { pathID = 11 };
        record.wayPos.AddRange([new VPos(0, 0, 0), new VPos(2, 0, 0), new VPos(2, 0, 3)]);
        // Arrive times count per leg: 1 s and then 1.5 s make 2.5 s, which the 30 frames of 0.1 s
        // below outlast.
        record.pointInfo.AddRange([new PathEditorPointData(), new PathEditorPointData { Arrivetime = 1 }, new PathEditorPointData { Arrivetime = 1.5 }]);
        var fish = new SceneObject("fish");
        // Starts away from the path, so the zero position right after the call shows that the
        // object jumps to the first way point before a frame runs.
        fish.Transform.Position = new Vector3(9, 9, 9);
        host.fishGoPathF(fish.Transform, record.ToJson());
        Assert.Equal(Vector3.Zero, fish.Transform.Position);
        game.World.Frames(30, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 3), fish.Transform.Position) < 1e-3f);
        Assert.Empty(game.World.Log.Errors);
    }
}
