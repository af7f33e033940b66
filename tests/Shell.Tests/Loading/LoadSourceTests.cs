/*
 * Checks the rules LoadManager applies to paths and the synchronous reads built on them: comparing
 * paths, turning a path and a source into an address, adding the bundle extension, falling back
 * from data to package, and decoding text. Every test gets its own LoadingWorld, because xUnit
 * creates the class anew for each test and disposes it afterwards. Files are written through
 * PutPackage and PutData, and the results are read back through LoadManager.
 */
using System.Text;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class LoadSourceTests : IDisposable
{
    readonly LoadingWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("UI\\Login.AB", "ui/login.ab", true)]
    [InlineData("ui/login.ab", "ui/login.ab/", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "", false)]
    [InlineData("a/b", "a/c", false)]
    public void PathEquals_ignores_case_and_separator_kind(string? a, string? b, bool equal)
    {
        Assert.Equal(equal, LoadManager.PathEquals(a, b));
        // The swapped call shows that order does not matter. A trailing slash makes paths differ,
        // and null equals null but not an empty string.
        Assert.Equal(equal, LoadManager.PathEquals(b, a));
    }

    [Fact]
    public void Urls_and_paths_by_source()
    {
        CheckResource.currentPath = "http://update.test:8080";
        CheckResource.debugMode = false;
        Assert.Equal("http://update.test:8080/release/android/lua.ab", LoadManager.GetUrl("lua.ab", LoadSource.Server));
        CheckResource.debugMode = true; // followed on every use
        Assert.Equal("http://update.test:8080/debug/android/lua.ab", LoadManager.GetUrl("lua.ab", LoadSource.Server));

        var data = LoadManager.StandardizePath(world.Data);
        Assert.Equal(data + "/ui/a.ab", LoadManager.GetFullPath("ui/a.ab", LoadSource.Data));
        // For Server the full path is the place in the data folder where a download is stored, not
        // an address.
        Assert.Equal(data + "/ui/a.ab", LoadManager.GetFullPath("ui/a.ab", LoadSource.Server));
        Assert.Equal(LoadManager.StandardizePath(world.Package) + "/datas/ui/a.ab", LoadManager.GetFullPath("ui/a.ab", LoadSource.Package));
        Assert.Equal("file:///" + data.TrimStart('/') + "/ui/a.ab", LoadManager.GetUrl("ui/a.ab", LoadSource.Data));
        foreach (var source in new[] { LoadSource.Auto, LoadSource.None })
        {
            // Auto and None name no folder, so the path comes back untouched, with its backslash
            // and capitals.
            Assert.Equal("X:\\odd/Path", LoadManager.GetUrl("X:\\odd/Path", source));
            Assert.Equal("X:\\odd/Path", LoadManager.GetFullPath("X:\\odd/Path", source));
        }
    }

    [Theory]
    [InlineData("datas", "datas")]
    [InlineData("lua.ab", "lua.ab")]
    [InlineData("ui/login", "ui/login.ab")]
    [InlineData("DATAS", "DATAS.ab")]
    [InlineData("ui/login.AB", "ui/login.AB.ab")]
    public void Bundle_extension_rule(string path, string real)
    {
        // The test for the extension is exact: "datas" and names ending in lower-case .ab stay,
        // while "ui/login.AB" becomes "ui/login.AB.ab". The three entry points must agree, or one
        // bundle would be known under two names.
        Assert.Equal(real, LoadManager.WithBundleExtension(path));
        Assert.Equal(real, ResourceManager.GetRealPath(path));
        Assert.Equal(real, AssetManager.CheckPathExtension(path));
    }

    [Fact]
    public void Development_mode_keeps_bundle_names_and_reads_plain_files()
    {
        LoadManager.loadFromEditor = true;
        Assert.Equal("ui/login", ResourceManager.GetRealPath("ui/login"));
        // Only GetRealPath leaves the name alone in development mode; the asset manager still adds
        // the extension.
        Assert.Equal("ui/login.ab", AssetManager.CheckPathExtension("ui/login"));
        world.PutPackage("conf/a.txt", Encoding.UTF8.GetBytes("package"));
        Assert.Equal("package", LoadManager.LoadText("conf/a.txt", LoadSource.Package));
        Assert.Equal("", LoadManager.LoadText("conf/a.txt")); // Auto counts as Data
        world.PutData("conf/a.txt", Encoding.UTF8.GetBytes("edited"));
        Assert.Equal("edited", LoadManager.LoadText("conf/a.txt"));
        Assert.False(LoadManager.FileExists("conf/a.txt", LoadSource.Server));
    }

    [Fact]
    public void Auto_prefers_the_data_folder_and_falls_back_to_the_package()
    {
        world.PutPackage("ui/a.txt", [1, 2, 3]);
        Assert.True(LoadManager.FileExists("ui/a.txt"));
        // Replace leaves "ui\a.txt", so only the separator is being tested and not the letter
        // case, which some file systems tell apart.
        Assert.True(LoadManager.FileExists("UI\\a.txt".Replace("UI", "ui"), LoadSource.Package));
        Assert.False(LoadManager.FileExists("ui/a.txt", LoadSource.Data));
        Assert.Equal(3, LoadManager.GetFileSize("ui/a.txt"));
        Assert.Equal(new byte[] { 1, 2, 3 }, LoadManager.LoadData("ui/a.txt"));

        world.PutData("ui/a.txt", []); // an empty data copy: its size 0 falls back to the package size
        Assert.Equal(3, LoadManager.GetFileSize("ui/a.txt"));
        // Reading falls back only when the data file is missing, not when it is empty. Here the
        // size reported is 3 while the bytes read are none.
        Assert.Empty(LoadManager.LoadData("ui/a.txt")!);

        var absolute = Path.Combine(world.Root, "abs.bin");
        File.WriteAllBytes(absolute, [7]);
        Assert.Equal(new byte[] { 7 }, LoadManager.LoadData(absolute, LoadSource.None));
        Assert.Null(LoadManager.LoadData("missing.bin"));
        Assert.Equal(0, LoadManager.GetFileSize("missing.bin", LoadSource.Data));
    }

    [Fact]
    public void Server_is_refused_by_every_synchronous_operation_with_its_log_line()
    {
        world.PutData("a.bin", [1]);
        Assert.False(LoadManager.FileExists("a.bin", LoadSource.Server));
        Assert.Equal(0, LoadManager.GetFileSize("a.bin", LoadSource.Server));
        Assert.Null(LoadManager.LoadData("a.bin", LoadSource.Server));
        Assert.Equal("", LoadManager.LoadText("a.bin", LoadSource.Server));
        Assert.Contains("can't check file exists from server!", world.Log.Infos);
        Assert.Contains("can't get file size from server!", world.Log.Infos);
        // The file does exist in the data folder, so the refusal comes from the source alone.
        // LoadData and LoadText each write this line once.
        Assert.Equal(2, world.Log.Infos.Count(l => l == "can't load file from server!"));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0x69 }, "hi")]
    [InlineData(new byte[] { 0x41 }, "A")]
    [InlineData(new byte[] { 0xEF, 0xBB }, "\uFFFD")]
    [InlineData(new byte[] { 0xE4, 0xB8, 0xAD }, "中")]
    public void LoadText_drops_a_byte_order_mark(byte[] bytes, string text)
    {
        // Only the whole mark EF BB BF is dropped. Its first two bytes alone are decoded as broken
        // UTF-8 and give one replacement character.
        world.PutData("t.txt", bytes);
        Assert.Equal(text, LoadManager.LoadText("t.txt"));
    }

    [Fact]
    public void LoadText_of_a_missing_file_is_empty_not_none()
    {
        Assert.Equal("", LoadManager.LoadText("nothing.txt"));
        Assert.Equal("", LoadManager.LoadText("nothing.txt", LoadSource.Data, Encoding.Unicode));
    }
}
