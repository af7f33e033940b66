/*
 * Builds real content whose bundles need each other, publishes it into a test world and opens it
 * from different entry points. The constructor does the build and copies each published file to
 * the data folder and the local table; the first test then initializes the facade, which must come
 * before any open because it loads the manifest. The second test installs a small manifest of its
 * own to cover a bundle that names itself.
 */
using Corvane.Content;
using Corvane.Engine;

using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

/// <summary>
/// Two bundles whose templates use each other's assets: the real content builder writes the
/// cycle into the manifest (and says so), and the bundle manager still opens both, each once.
/// </summary>
public sealed class DependencyCycleTests : IDisposable
{
    readonly LoadingWorld world = new();
    readonly ContentBuildResult built;

    /// <summary>
    /// xUnit creates the class anew for each test, so the build and its check run before both.
    /// </summary>
    public DependencyCycleTests()
    {
        var source = Path.Combine(world.Root, "content");
        void Write(string name, string text)
        {
            var full = Path.Combine(source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Write("content.json", """
            { "engine": "1.0.0", "server": ["127.0.0.1:1"],
              "bundles": [
                { "name": "a.ab", "folder": "bundles/a" },
                { "name": "b.ab", "folder": "bundles/b" },
                { "name": "c.ab", "folder": "bundles/c" } ] }
            """);
        Write("lua/main.lua", "return 1");
        Write("bundles/a/apple.txt", "apple");
        // The icon names an asset that lies in the other bundle: pa in a.ab uses berry, which
        // makes a.ab depend on b.ab. pb uses apple and closes the cycle, and pc makes c.ab depend
        // on a.ab from outside it.
        Write("bundles/a/pa.template.json", """{"template":1,"root":{"name":"pa","components":[],"fields":{"icon":{"asset":"berry"}}}}""");
        Write("bundles/b/berry.txt", "berry");
        Write("bundles/b/pb.template.json", """{"template":1,"root":{"name":"pb","components":[],"fields":{"icon":{"asset":"apple"}}}}""");
        Write("bundles/c/pc.template.json", """{"template":1,"root":{"name":"pc","components":[],"fields":{"icon":{"asset":"apple"}}}}""");
        var published = Path.Combine(world.Root, "published");
        var progress = new StringWriter();
        built = ContentBuilder.Build(new ContentBuildOptions { Source = source, Output = published, Progress = progress });
        Assert.Contains("warning: bundles a.ab and b.ab depend on each other", progress.ToString());
        // datas is published beside the bundles and is the file Initialize reads the manifest
        // from, so it is copied with them.
        foreach (var name in new[] { "datas", "a.ab", "b.ab", "c.ab" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(published, name));
            CheckResource.WriteDataFile(name, bytes);
            LoadingWorld.AddLocal(name, bytes);
        }
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_builder_warns_once_and_the_cycle_loads_with_each_bundle_opened_once()
    {
        // One warning for the cycle as a whole, not one for each bundle in it.
        Assert.Single(built.Warnings);
        Assert.Contains("a.ab -> b.ab -> a.ab", built.Warnings[0]);

        world.Facade.Initialize("datas");
        Assert.Equal(["b.ab"], BundleManager.GetDirectDependencies("a.ab")!);
        Assert.Equal(["a.ab"], BundleManager.GetDirectDependencies("b.ab")!);

        // Synchronous, entered at c (which needs a, which needs b, which needs a).
        var c = BundleManager.LoadTask("c.ab")!;
        // The open ends within the call. Following the dependencies without regard to bundles
        // already being opened would go round from a to b and back without end.
        Assert.True(c.isDone);
        var a = BundleManager.FindCache("a.ab")!;
        var b = BundleManager.FindCache("b.ab")!;
        Assert.NotNull(a.bundle!.LoadAsset<TextAsset>("apple"));
        Assert.NotNull(b.bundle!.LoadAsset<TextAsset>("berry"));
        Assert.Equal(4, BundleManager.cacheCount); // datas, b, a, c: nothing opened twice
        // The walk goes from a to b and back to a, and the bundle asked about is left out of its
        // own list.
        Assert.Equal(["b.ab"], BundleManager.manifest!.GetAllDependencies("a.ab"));

        // Asynchronous, entered at b, once everything is closed again.
        c.Unload();
        // Releases are passed on from one pass to the next: c.ab goes first and lets go of what it
        // held, so one frame is not enough.
        world.Frames(4);
        Assert.Null(BundleManager.FindTask("a.ab"));
        var done = false;
        var handle = BundleManager.LoadAsync("b.ab", (AssetBundle? _) => done = true);
        world.RunUntil(() => done);
        Assert.Equal("", handle!.error);
        Assert.NotNull(BundleManager.FindTask("b.ab")!.bundle);
        // a.ab was not asked for; it is open because b.ab depends on it.
        Assert.NotNull(BundleManager.FindTask("a.ab")!.bundle);
        world.Frame();
        // c.ab is not opened again, since neither bundle of the cycle depends on it.
        Assert.Equal(3, BundleManager.cacheCount); // datas, a, b
        handle.Unload();

        var cycles = world.Log.All.Where(l => l.StartsWith("bundle dependency cycle:")).ToList();
        // Two opens went through the cycle, by c.ab and by b.ab, yet it is logged once.
        Assert.Single(cycles);
        Assert.Contains("a.ab -> b.ab -> a.ab", cycles[0]);
    }

    [Fact]
    public void A_bundle_that_depends_on_itself_opens()
    {
        // The names differ in case on purpose: Other.ab and SELF.ab must be recognised as the two
        // bundles listed, or the second cycle would go unseen.
        LoadingWorld.UseManifest(("self.ab", ["self.ab", "Other.ab"]), ("other.ab", ["SELF.ab"]));
        LoadingWorld.AddLocal("self.ab", LoadingWorld.TextBundle("self.ab", "s"));
        LoadingWorld.AddLocal("other.ab", LoadingWorld.TextBundle("other.ab", "o"));
        var self = BundleManager.LoadTask("self.ab")!;
        Assert.True(self.isDone);
        // The entry for itself is dropped, which leaves the handle on other.ab. A bundle waiting
        // for itself could not finish.
        Assert.Single(((BundleTask)self.task!).dependencies!);
        Assert.Equal(["other.ab"], BundleManager.manifest!.GetAllDependencies("self.ab"));
        // The two cycles are logged separately, with the names spelled as the manifest has them,
        // while the dependency list above gives them in lower case.
        Assert.Contains(world.Log.All, l => l.StartsWith("bundle dependency cycle: self.ab -> self.ab"));
        Assert.Contains(world.Log.All, l => l.StartsWith("bundle dependency cycle: self.ab -> Other.ab -> SELF.ab"));
    }
}
