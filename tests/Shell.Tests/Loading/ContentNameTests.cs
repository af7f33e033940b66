/*
 * Checks the rule that decides whether a content name may become a path under a folder, and that
 * its users keep to it. ContentName gives the reason for a refusal or the resolved path;
 * AndroidAssets and CheckResource are then asked for the same name and must agree.
 */
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class ContentNameTests : IDisposable
{
    readonly LoadingWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The rule judges the name's parts and not where the path ends: the fifth name would come back
    /// inside the folder and is still refused. Names with a dot or space at the end of a part are
    /// here because Windows drops those, which would turn ".. " into a step up.
    /// </summary>
    public static TheoryData<string?> Refused => new()
    {
        null,
        "",
        "../escape.ab",
        "ui/../../escape.ab",
        "datas/../datas/ui/login.ab",
        "/tmp/escape.ab",
        "C:/escape.ab",
        "c:escape.ab",
        "ui/a.ab:stream",
        "ui\\..\\..\\escape.ab",
        "datas\\ui\\login.ab",
        "ui//b.ab",
        "ui/",
        "./b.ab",
        "ui/./b.ab",
        "ui/a\0.ab",
        "ui/a\n.ab",
        "...",
        "ui/.. /escape.ab",
        "ui/login.ab.",
        "ui /login.ab",
    };

    // Every reader that turns a name into a file under a folder refuses the same names: the
    // package asset reader, the data folder store, and the rule itself.
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_name_that_could_leave_its_folder_is_refused_everywhere(string? name)
    {
        // Files where the unsafe names would land if they were followed.
        File.WriteAllBytes(Path.Combine(world.Root, "escape.ab"), [1]);
        // A real file at this name, so a variant such as "ui/login.ab." that was trimmed to it
        // would be found and fail the test.
        world.PutPackage("ui/login.ab", [1]);

        Assert.NotNull(ContentName.Problem(name));
        Assert.False(ContentName.IsSafe(name));
        Assert.Null(ContentName.Resolve(world.Package, name, out var problem));
        Assert.NotNull(problem);
        Assert.False(AndroidAssets.FileExists(name!));
        Assert.Null(AndroidAssets.ReadAllBytes(name!));
        Assert.Null(CheckResource.DataFilePath(name));
        // The data folder store also logs the refusal, with the name in quotes; null appears there
        // as an empty name.
        Assert.Contains(world.Log.Errors, l => l.StartsWith("refused data file name \"" + name + "\""));
    }

    /// <summary>
    /// Dots are allowed inside a part or before other characters, and letters need not be ASCII.
    /// </summary>
    [Theory]
    [InlineData("lua.ab")]
    [InlineData("datas/ui/login.ab")]
    [InlineData("Serverdatas/Audio/Click.ab")]
    [InlineData("ui/a..b.ab")]
    [InlineData(".hidden/x")]
    [InlineData("界面/登录.ab")]
    public void A_relative_name_resolves_inside_its_folder(string name)
    {
        Assert.Null(ContentName.Problem(name));
        Assert.Equal(Path.GetFullPath(Path.Combine(world.Package, name)), ContentName.Resolve(world.Package, name, out var problem));
        Assert.Null(problem);
        Assert.Equal(Path.GetFullPath(Path.Combine(world.Data, name)), CheckResource.DataFilePath(name));
    }

    [Fact]
    public void Without_a_folder_nothing_resolves()
    {
        // An empty folder is a refusal of its own; combining it with the name would give a path
        // under the current directory.
        Assert.Null(ContentName.Resolve("", "lua.ab", out var problem));
        Assert.Equal("no folder is set", problem);
        CheckResource.assetFolder = "";
        Assert.Null(CheckResource.DataFilePath("lua.ab"));
        Assert.Contains("refused data file name \"lua.ab\": no data folder is set", world.Log.Errors);
    }
}
