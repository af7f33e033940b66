/*
 * Runs the whole path of published content: a small source tree is built by ContentBuilder, served
 * by an UpdateServerHost, and loaded through the resource facade. The constructor writes and
 * builds the tree, InitializeAsync starts the server and fills the CheckResource tables as a
 * finished resource check would, and only then does the test load anything. The tables decide the
 * route: a bundle whose bytes are there opens locally, and one with an empty entry has to be
 * downloaded first.
 */
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.UpdateServer;

namespace Corvane.Shell.Tests.Loading;

/// <summary>Content made by the real content builder, served by the real update server, loaded through the facade.</summary>
public sealed class PublishedContentTests : IAsyncLifetime
{
    readonly LoadingWorld world = new();
    readonly string published;
    readonly UpdateServerHost server;

    public PublishedContentTests()
    {
        // Source and output both lie under world.Root, so disposing the world deletes them too.
        var source = Path.Combine(world.Root, "content");
        void Write(string name, string text)
        {
            var full = Path.Combine(source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The bundle marked ondemand is listed in the manifest's FileServer and the others in
        // File. The addresses given here are not contacted; the test uses server.BaseUrl.
        Write("content.json", """
            { "engine": "1.0.0", "server": ["127.0.0.1:1", "127.0.0.1:2"],
              "bundles": [
                { "name": "common.ab", "folder": "bundles/common" },
                { "name": "ui/hud.ab", "folder": "bundles/ui/hud" },
                { "name": "Audio/Click.ab", "folder": "bundles/audio/click", "ondemand": true } ] }
            """);
        Write("lua/main.lua", "return 1");
        Write("bundles/common/coin.txt", "gold");
        // The icon refers to "coin", which lies in common.ab. This reference is what makes
        // ui/hud.ab depend on common.ab.
        Write("bundles/ui/hud/hud.template.json", """{"template":1,"root":{"name":"hud","components":[],"fields":{"icon":{"asset":"coin"}}}}""");
        Write("bundles/audio/click/beep.txt", "beep!");
        published = Path.Combine(world.Root, "published");
        ContentBuilder.Build(new ContentBuildOptions { Source = source, Output = published });
        server = new UpdateServerHost(new UpdateServerOptions { Root = published });
    }

    public async Task InitializeAsync()
    {
        await server.StartAsync();
        CheckResource.currentPath = server.BaseUrl;
        CheckResource.debugMode = false;
        // What the resource check leaves behind: verified start files, on-demand names without bytes.
        Assert.True(VersionManifest.TryParse(File.ReadAllText(Path.Combine(published, "version.json")), out var manifest));
        // Keeps the manifest's own spelling, so that a request for audio/click.ab can ask the
        // server for Audio/Click.ab.
        CheckResource.NoteServerNames(manifest!);
        foreach (var name in manifest!.File)
        {
            var bytes = File.ReadAllBytes(Path.Combine(published, name));
            CheckResource.WriteDataFile(name, bytes);
            CheckResource.LocalFileData[name.ToLowerInvariant()] = bytes;
        }
        for (var i = 0; i < manifest.FileServer.Count; i++)
        {
            // An empty array means that the name is known but its bytes are not here yet.
            // FileServer and SizeServer run in parallel, so index i gives the name and its size.
            CheckResource.LocalFileData[manifest.FileServer[i].ToLowerInvariant()] = [];
            CheckResource.serverfilesize[manifest.FileServer[i].ToLowerInvariant()] = manifest.SizeServer[i];
        }
        CheckResource.rcode = manifest.Code;
    }

    public async Task DisposeAsync()
    {
        world.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void Start_bundles_open_with_their_dependencies_and_an_on_demand_bundle_downloads_when_asked_for()
    {
        world.Facade.Initialize("datas");
        Assert.Equal(["common.ab"], BundleManager.GetDirectDependencies("ui/hud.ab")!);

        var hud = world.Facade.LoadAssetAsync<SceneTemplateAsset>("ui/hud", "hud", null)!;
        world.RunUntil(() => hud.isDone);
        Assert.IsType<SceneTemplateAsset>(hud.resource);
        var common = BundleManager.FindCache("common.ab")!;
        Assert.Equal(2, common.refCount); // the manager and ui/hud's dependency handle

        var name = "audio/click.ab";
        CheckResource.GetNeedDownloadSize(name);
        var called = 0;
        var click = world.Facade.LoadAssetAsync("audio/click", "beep", typeof(TextAsset), _ => called++, 0f, AssetCache.ShortTime, LoadSource.Server)!;
        world.RunUntil(() => click.isDone);
        Assert.Equal(1, called);
        Assert.Equal("bundle not exist!", click.error); // the bytes came, the bundle opens from the table
        Assert.Equal("beep!", LoadingWorld.Text(world.Facade.LoadAsset("audio/click", "beep")));
        // The download is stored under the manifest's spelling, although the request was in lower
        // case.
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "Audio", "Click.ab")), File.ReadAllBytes(Path.Combine(world.Data, "Audio", "Click.ab")));

        hud.Unload();
        // The handle and the cached asset are both given up. Once ui/hud.ab closes it lets go of
        // common.ab, and two frames are enough for both to leave the cache.
        Assert.True(world.Facade.UnloadAsset("ui/hud", "hud"));
        world.Frames(2);
        Assert.Null(BundleManager.FindCache("ui/hud.ab"));
        Assert.Null(BundleManager.FindCache("common.ab"));
    }
}
