/*
 * Pins down which folder, table or address each LoadSource leads to, with loadFromEditor on and
 * off. Each test writes files of differing content into the package and data folders and tells
 * from the result which copy was used. The later tests follow bundles, queued loads and server
 * downloads, reading the queued task in LoadManager.m_Taskes to see the address that was chosen.
 */
using System.Text;
using Corvane.Engine;

using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

/// <summary>Where a file comes from, for each source in both modes (the table of docs/loading.md).</summary>
public sealed class LoadSourceProviderTests : IDisposable
{
    readonly LoadingWorld world = new();
    readonly string absolute;

    public LoadSourceProviderTests()
    {
        // This file lies outside both the package and the data folder, so only its full path, read
        // with LoadSource.None, can reach it.
        absolute = LoadManager.StandardizePath(Path.Combine(world.Root, "abs.txt"));
        File.WriteAllText(absolute, "complete");
    }

    public void Dispose() => world.Dispose();

    [Theory]
    // mode, file in the data folder too, source → text read ("" when nothing is read)
    [InlineData(false, true, LoadSource.Auto, "data")]
    [InlineData(false, false, LoadSource.Auto, "package")]
    [InlineData(false, true, LoadSource.Package, "package")]
    [InlineData(false, true, LoadSource.Data, "data")]
    [InlineData(false, true, LoadSource.Server, "")]
    [InlineData(true, true, LoadSource.Auto, "data")]
    [InlineData(true, false, LoadSource.Auto, "")] // development: Auto reads the data folder only
    [InlineData(true, true, LoadSource.Package, "package")]
    [InlineData(true, true, LoadSource.Data, "data")]
    [InlineData(true, true, LoadSource.Server, "")]
    public void Each_source_reads_from_its_own_place(bool development, bool inData, LoadSource source, string text)
    {
        LoadManager.loadFromEditor = development;
        // The set in use follows loadFromEditor as soon as the flag is changed.
        Assert.Same(development ? LoadSourceSet.Development : LoadSourceSet.Installed, LoadManager.sources);
        world.PutPackage("conf/a.txt", Encoding.UTF8.GetBytes("package"));
        if (inData) world.PutData("conf/a.txt", Encoding.UTF8.GetBytes("data"));

        // The texts are plain ASCII, so the string length is also the file size: "package" must
        // give 7 bytes, and "" stands for no file, size 0.
        Assert.Equal(text, LoadManager.LoadText("conf/a.txt", source));
        Assert.Equal(text.Length > 0, LoadManager.FileExists("conf/a.txt", source));
        Assert.Equal(text.Length, LoadManager.GetFileSize("conf/a.txt", source));
        Assert.Equal("complete", LoadManager.LoadText(absolute, LoadSource.None));
    }

    [Fact]
    public void Installed_bundles_open_from_the_local_file_table_and_development_bundles_from_disk()
    {
        var bytes = LoadingWorld.TextBundle("ui/bag.ab", "a");
        world.PutData("ui/bag.ab", bytes);

        // Installed: the file on disk is not what opens; only verified bytes do.
        Assert.Null(LoadManager.LoadBundle("ui/bag.ab", LoadSource.Data));
        Assert.Contains("path ui/bag.ab abBytes null", world.Log.Errors);
        // The failed open has queued a server download of the same path. Reset clears it, or the
        // empty queue expected further down would not hold.
        Assert.NotNull(LoadManager.FindLoadTask("ui/bag.ab", LoadSource.Server));
        LoadManager.Reset();

        LoadManager.loadFromEditor = true;
        var bundle = LoadManager.LoadBundle("ui/bag.ab", LoadSource.Data);
        Assert.NotNull(bundle);
        Assert.Empty(LoadManager.m_Taskes);
        bundle!.Unload(true);
    }

    [Fact]
    public void A_queued_development_load_still_falls_back_to_the_package_folder()
    {
        LoadManager.loadFromEditor = true;
        world.PutPackage("conf/b.txt", [1]);
        var handle = LoadManager.LoadAsync("conf/b.txt", typeof(byte[]), (FunctionWrapper?)null);
        Assert.NotNull(handle);
        // No source was given, and the handle reports the folder where the file was found. The
        // synchronous Auto read differs: in this mode it stops at the data folder.
        Assert.Equal(LoadSource.Package, handle!.source);
        Assert.Equal(LoadManager.packagePath + "/conf/b.txt", LoadManager.m_Taskes[0].url);
        handle.Unload();
    }

    [Fact]
    public void Server_downloads_ask_for_the_manifest_name_and_refuse_unsafe_ones()
    {
        CheckResource.currentPath = "http://update.test";
        CheckResource.ServerFileNames["audio/click.ab"] = "Audio/Click.ab";
        // The name is looked up without regard to letter case, and the address then takes the
        // spelling stored in ServerFileNames.
        var handle = LoadManager.LoadAsync("audio/CLICK.ab", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server);
        Assert.Equal("http://update.test/debug/android/Audio/Click.ab", LoadManager.m_Taskes[0].url);
        handle!.Unload();
        // A trailing dot is enough for a refusal, although the same name without it is in the
        // table.
        Assert.Null(LoadManager.LoadAsync("audio/click.ab.", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server));
    }
}
