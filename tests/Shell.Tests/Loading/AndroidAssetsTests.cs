/*
 * Checks the asset lookups against a small folder tree that stands in for the packaged assets. The
 * constructor writes one file with content and one empty file and points the static
 * AndroidAssets.Root at the tree; Dispose resets the root and deletes the folder.
 */
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class AndroidAssetsTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps the folders of different tests apart.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "corvane-assets-" + Guid.NewGuid().ToString("N"));

    public AndroidAssetsTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "datas", "ui"));
        File.WriteAllBytes(Path.Combine(root, "datas", "ui", "login.ab"), [1, 2, 3, 4]);
        File.WriteAllBytes(Path.Combine(root, "datas", "empty.txt"), []);
        AndroidAssets.Root = root;
    }

    public void Dispose()
    {
        AndroidAssets.Root = "";
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_file_reads_whole_and_an_empty_file_is_not_missing()
    {
        Assert.True(AndroidAssets.FileExists("datas/ui/login.ab"));
        Assert.Equal(4, AndroidAssets.GetFileSize("datas/ui/login.ab"));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, AndroidAssets.ReadAllBytes("datas/ui/login.ab"));

        Assert.True(AndroidAssets.FileExists("datas/empty.txt"));
        Assert.Equal(0, AndroidAssets.GetFileSize("datas/empty.txt"));
        // The size is 0 both for an empty file and for a missing one; an empty array in place of
        // null is what tells them apart here.
        var empty = AndroidAssets.ReadAllBytes("datas/empty.txt");
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }

    /// <summary>
    /// Some of these would reach a real file if simply joined to the root:
    /// datas/../datas/ui/login.ab resolves to the login bundle. They are refused for their
    /// spelling, not because nothing is there.
    /// </summary>
    [Theory]
    [InlineData("datas")]              // a folder is not an asset
    [InlineData("datas/ui")]
    [InlineData("datas/UI/login.ab")]  // names are case-sensitive, as on the device
    [InlineData("Datas/ui/login.ab")]
    [InlineData("datas/ui/missing.ab")]
    [InlineData("datas/../datas/ui/login.ab")]
    [InlineData("/datas/ui/login.ab")]
    [InlineData("datas\\ui\\login.ab")]
    [InlineData("")]
    public void Anything_but_an_exact_file_name_gives_false_zero_and_none(string path)
    {
        Assert.False(AndroidAssets.FileExists(path));
        Assert.Equal(0, AndroidAssets.GetFileSize(path));
        Assert.Null(AndroidAssets.ReadAllBytes(path));
    }
}
