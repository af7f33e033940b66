/*
 * Drives a path editing session from an empty folder through adding, moving, timing, deleting and
 * undoing to a saved module. A second session then loads that module and plays it on a scene
 * object, so the check covers what reached the disk and not just what the first session held in
 * memory.
 */
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Authoring;

public sealed class PathEditSessionTests : IDisposable
{
    readonly BootWorld _world = new();

    public PathEditSessionTests()
    {
        // AssetFolder is set first so that the LuaDataFolder created next lies in the test world's
        // own data.
        PathFiles.AssetFolder = Path.Combine(_world.Data, "content");
        Directory.CreateDirectory(PathFiles.LuaDataFolder);
    }

    public void Dispose()
    {
        PathFiles.AssetFolder = "content";
        _world.Dispose();
    }

    [Fact]
    public void Edits_undo_and_save_into_a_module_the_game_loads_and_follows()
    {
        var s = new PathEditSession { Speed = 2f };
        Assert.True(s.Load());   // no module yet: an empty table
        Assert.Equal(1, s.CurrentId);
        s.Add(new Vector3(0, 0, 0));
        s.Add(new Vector3(4, 0, 0));      // 4 units at 2 per second: 2 s
        s.Add(new Vector3(4, 0, 6));
        Assert.Equal(new[] { 0f, 2f, 3f }, s.Points.Select(p => p.Arrivetime));
        // The probe is about 0.28 units from the third point and 5.8 from the second, so a radius
        // of 0.5 picks index 2.
        s.Move(s.PointNear(new Vector3(4.2f, 0, 5.8f), 0.5f), new Vector3(6, 0, 6));
        Assert.Equal(new Vector3(6, 0, 6), s.Points[2].Position);
        s.SetTime(2, 1.5f);
        s.SetTime(0, 9f);                 // the start point has no travel time
        s.Delete(1);
        Assert.Equal(2, s.Points.Count);
        Assert.True(s.Undo());            // the delete
        Assert.Equal(3, s.Points.Count);
        Assert.Equal(new[] { 0f, 2f, 1.5f }, s.Points.Select(p => p.Arrivetime));
        // No point lies within the radius, which is reported as -1.
        Assert.Equal(-1, s.PointNear(new Vector3(20, 0, 20), 0.5f));

        s.Select(s.NewId());              // a second path, then undone away again
        Assert.Equal(2, s.CurrentId);
        s.Add(new Vector3(1, 0, 1));
        Assert.True(s.Undo());
        Assert.True(s.Save());
        Assert.False(s.Dirty);

        var again = new PathEditSession();
        Assert.True(again.Load());
        // Path 2 had lost its single point by the undo, and the saved module holds just path 1.
        Assert.Equal(new[] { 1 }, again.Ids);
        Assert.Equal(new Vector3(6, 0, 6), again.Points[2].Position);

        // Played back with the scene utilities' tween, the object ends at the last way point.
        var fish = new SceneObject("fish");
        Assert.True(again.Play(fish));
        // The legs take 2 s and 1.5 s, so 40 frames of 0.1 s run past the end.
        _world.Frames(40, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 6), fish.Transform.Position) < 1e-3f);
    }
}
