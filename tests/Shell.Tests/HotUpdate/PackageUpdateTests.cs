/*
 * Runs the package update of CheckResource against the loopback server and checks what reaches the
 * test host: the requests made, the logged urls, the texts shown and the bytes saved as rpg.apk.
 * UpdateHost puts the static and instance fields into the state a finished resource check leaves,
 * and Install then starts the coroutine and steps it until the host has been handed a package.
 * Packages and faults are set on the site before Install, because the first request goes out
 * during its stepping.
 */
using System.Text;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Tests.HotUpdate;

/// <summary>The application package update against the update server on loopback, handed to a test host.</summary>
public sealed class PackageUpdateTests : HotUpdateTest
{
    /// <summary>
    /// The version set here becomes the first part of the file name: 1.2.0 gives 1.2.0_1001.apk, or
    /// 1.2.0_1001_debug.apk with debug set. The two prefixes come from the site, so a request count
    /// shows which one was asked.
    /// </summary>
    CheckResource UpdateHost(bool debug = false)
    {
        var check = NewHost();
        CheckResource.assetFolder = Data; // as the resource check leaves it
        CheckResource.debugMode = debug;
        check.vcode = CheckResource.vcode2 = "1.2.0";
        check.apk1 = CheckResource.apk3 = site.Apk1;
        check.apk2 = site.Apk2;
        return check;
    }

    /// <summary>
    /// Here installs is the total in activity.Installed, not the number of new ones, so a second
    /// call on one host would need a higher figure.
    /// </summary>
    void Install(CheckResource check, string prefix, int installs = 1)
    {
        check.StartRoutine(check.InstallApk(prefix));
        StepUntil(() => activity.Installed.Count >= installs, "package update");
    }

    [Theory]
    [InlineData(false, "1.2.0_1001.apk")]
    [InlineData(true, "1.2.0_1001_debug.apk")]
    public void The_package_name_follows_engine_channel_and_mode_and_the_host_gets_the_saved_path(bool debug, string file)
    {
        var package = Encoding.UTF8.GetBytes("package for " + file);
        site.Package("apk1/" + file, package);
        // A wrong name fails and moves on to apk2, which holds nothing: the test would not end.
        Install(UpdateHost(debug), site.Apk1);

        Assert.Equal(1, site.Server.CountRequests("apk1/" + file));
        Assert.Contains("url:" + site.Apk1 + file, log.Infos);
        Assert.Equal([CheckResource.SavedPackagePath], activity.Installed);
        // The host gets SavedPackagePath just as the field holds it, so it is resolved to a full
        // path before it is compared with the data folder.
        Assert.Equal(Path.Combine(Data, "rpg.apk"), Path.GetFullPath(activity.Installed[0]!));
        Assert.Equal(package, File.ReadAllBytes(Path.Combine(Data, "rpg.apk")));
        Assert.Equal(["正在下载APK", "下载完毕，准备安装APK"], texts);
    }

    [Fact]
    public void A_failing_primary_prefix_moves_to_the_fallback_and_never_back()
    {
        // apk1 has no package; apk2 refuses twice, then serves it.
        site.Package("apk2/1.2.0_1001.apk", Encoding.UTF8.GetBytes("from apk2"));
        site.Server.Faults.RefusePath("apk2/1.2.0_1001.apk", 2);
        Install(UpdateHost(), site.Apk1);

        Assert.Equal(1, site.Server.CountRequests("apk1/1.2.0_1001.apk"));
        Assert.Equal(3, site.Server.CountRequests("apk2/1.2.0_1001.apk"));
        // One miss on apk1 and two refusals on apk2 make three errors; the fourth request is the
        // one that succeeds.
        Assert.Equal(3, log.Infos.Count(l => l.StartsWith("error:")));
        Assert.Equal(["url:" + site.Apk1 + "1.2.0_1001.apk", "url:" + site.Apk2 + "1.2.0_1001.apk", "url:" + site.Apk2 + "1.2.0_1001.apk", "url:" + site.Apk2 + "1.2.0_1001.apk"],
            log.Infos.Where(l => l.StartsWith("url:")));
        // Each failure's error text is shown before the next attempt.
        Assert.Equal(3, texts.Count(t => t.Contains("404") || t.Contains("503")));
        Assert.Equal("from apk2", File.ReadAllText(Path.Combine(Data, "rpg.apk")));
        Assert.Single(activity.Installed);
    }

    [Fact]
    public void A_second_download_overwrites_the_saved_package()
    {
        // The first package is far longer than the three bytes of the second, so a save that left
        // the old tail in place would fail the text comparison below. The fixed seed gives the
        // same bytes on each run.
        var first = new byte[50_000];
        new Random(3).NextBytes(first);
        site.Package("apk1/1.2.0_1001.apk", first);
        site.Package("apk1/Orlavi_dev.apk", Encoding.UTF8.GetBytes("dev"));
        var check = UpdateHost();
        Install(check, site.Apk1);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Data, "rpg.apk")));

        // The development package (shorter) replaces it whole.
        CheckResource.RefreshApk();
        // The first install is still in the list, so the second one is seen as a count of 2.
        StepUntil(() => activity.Installed.Count == 2, "development package download");
        Assert.Equal("dev", File.ReadAllText(Path.Combine(Data, "rpg.apk")));
        Assert.Equal([CheckResource.SavedPackagePath, CheckResource.SavedPackagePath], activity.Installed);
        Assert.Contains("正在下载vcode2:1.2.0", log.Errors);
        Assert.Contains("正在下载APK:" + site.Apk1 + "Orlavi_dev.apk", log.Errors);
        Assert.Empty(Directory.GetFiles(Data, "*.part"));
    }
}
