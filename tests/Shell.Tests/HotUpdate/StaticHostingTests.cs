using Corvane.Shell.HotUpdate;
using Corvane.Tests.Shared;

namespace Corvane.Shell.Tests.HotUpdate;

/// <summary>What the builder publishes is plain static files: a stock web server serves a start as well as ours.</summary>
public sealed class StaticHostingTests : HotUpdateTest
{
    // What a start leaves behind, in a form two starts can be compared by.
    string Outcome()
    {
        // The download total stays; the progress polls that follow it depend on timing.
        var total = texts.FindIndex(t => t.StartsWith("更新数据: "));
        return string.Join("\n",
            string.Join(",", CheckResource.LocalFileMD5.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)),
            string.Join(",", CheckResource.LocalFileData.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + CheckResource.MD5(p.Value))),
            string.Join(",", CheckResource.LuaFileData.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + CheckResource.MD5(p.Value))),
            string.Join(",", CheckResource.serverfilesize.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)),
            string.Join(",", texts.Where((t, i) => i == total || !t.StartsWith("更新数据: "))),
            CheckResource.barValue.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    }

    string FreshStart(string? baseUrl)
    {
        Restart();
        Directory.Delete(Data, recursive: true);
        Directory.CreateDirectory(Data);
        var check = Run(baseUrl: baseUrl);
        Assert.False(check.breakInitGame);
        Assert.Contains("checkRes end", log.Infos);
        Assert.Contains("Initialize OK!!!", log.Infos);
        Assert.DoesNotContain(texts, t => t.Contains("失败"));
        foreach (var (name, i) in site.Manifest.File.Select((n, i) => (n, i)))
            Assert.Equal(site.Manifest.Md5[i], CheckResource.MD5(File.ReadAllBytes(Path.Combine(Data, name))));
        return Outcome();
    }

    [NginxFact]
    public void A_first_start_from_nginx_ends_as_it_does_from_the_update_server()
    {
        site.BuildDemo();
        Configure(site.Manifest.Engine);
        using var nginx = new NginxSite(site.Root, Path.Combine(root, "nginx"));

        var fromUpdateServer = FreshStart(null);
        var served = site.Server.Requests.Count;
        var fromNginx = FreshStart(nginx.BaseUrl);

        Assert.Equal(served, site.Server.Requests.Count); // nginx served all of the second start
        Assert.Contains("main.lua", CheckResource.LuaFileData.Keys);
        Assert.NotEmpty(site.Manifest.FileServer);
        Assert.Equal(fromUpdateServer, fromNginx);
        Assert.Equal(1f, CheckResource.barValue, 3);
    }
}
