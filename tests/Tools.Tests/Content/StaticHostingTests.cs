/*
 * Publishes the repository's content into a folder served by nginx, then downloads it over HTTP
 * and compares it with the manifest. StartNginx keeps the running site in a field so that Dispose
 * can stop it.
 */
using System.Net;
using Corvane.Content;
using Corvane.Shell.HotUpdate;
using Corvane.Tests.Shared;

namespace Corvane.Tools.Tests.Content;

/// <summary>The published folder served by a plain static web server (nginx, configured as docs/content.md shows).</summary>
public sealed class StaticHostingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-static-" + Guid.NewGuid().ToString("N"));
    private NginxSite? _nginx;

    public void Dispose()
    {
        // The server goes first: its working folder lies under _root, and files it still uses
        // could keep the folder from being deleted. It is null when no server was started.
        _nginx?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string RepoRoot() => Repo.Root;

    private int StartNginx(string site)
    {
        _nginx = new NginxSite(site, Path.Combine(_root, "nginx"));
        return _nginx.Port;
    }

    [NginxFact]
    public async Task EveryListedFileIsServedIntactByAStaticServer()
    {
        var site = Path.Combine(_root, "www");
        // The folders below the site root become the URL path, here /release/android/.
        var content = Path.Combine(site, "release", "android");
        var result = ContentBuilder.Build(new ContentBuildOptions { Source = Path.Combine(RepoRoot(), "content"), Output = content });
        int port = StartNginx(site);
        // The slash at the end matters: without it, a relative name such as version.json would
        // replace "android" and not follow it.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/release/android/"), Timeout = TimeSpan.FromSeconds(10) };

        using var versionResponse = await http.GetAsync("version.json");
        Assert.Equal(HttpStatusCode.OK, versionResponse.StatusCode);
        Assert.True(versionResponse.Headers.CacheControl?.NoCache, "version.json is not cached on the way");
        Assert.True(VersionManifest.TryParse(await versionResponse.Content.ReadAsStringAsync(), out var manifest));
        // Ties the served manifest to this very build.
        Assert.Equal(result.Code, manifest!.Code);

        for (int i = 0; i < manifest.File.Count; i++)
        {
            var bytes = await http.GetByteArrayAsync(manifest.File[i]);
            Assert.Equal(manifest.Size[i], bytes.Length);
            Assert.Equal(manifest.Md5[i], CheckResource.MD5(bytes));
        }
        // On-demand files are asked for with the content code as a cache-busting query.
        for (int i = 0; i < manifest.FileServer.Count; i++)
        {
            var bytes = await http.GetByteArrayAsync(manifest.FileServer[i] + "?v=" + manifest.Code);
            Assert.Equal(manifest.Md5Server[i], CheckResource.MD5(bytes));
        }
        // The builder's cache file lies in the published folder but is no content, so the server
        // must refuse it with 403.
        using var cache = await http.GetAsync(ContentBuilder.CacheFile);
        Assert.Equal(HttpStatusCode.Forbidden, cache.StatusCode);
    }
}
