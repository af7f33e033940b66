using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Content;
using Corvane.Shell;

namespace Corvane.Tools.Tests.Content;

/// <summary>The published folder served by a plain static web server (nginx, configured as docs/content.md shows).</summary>
public sealed class StaticHostingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-static-" + Guid.NewGuid().ToString("N"));
    private Process? _nginx;

    public void Dispose()
    {
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            _nginx.WaitForExit(5000);
        }
        _nginx?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Corvane.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private int StartNginx(string site)
    {
        const string binary = "/usr/sbin/nginx";
        Assert.True(File.Exists(binary), "nginx is needed for this test (Debian package nginx-light; .ci/run installs it)");
        int port = FreePort();
        var conf = Path.Combine(_root, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{_root}}/error.log;
            pid {{_root}}/nginx.pid;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{_root}}/tmp-body;
                proxy_temp_path {{_root}}/tmp-proxy;
                fastcgi_temp_path {{_root}}/tmp-fastcgi;
                uwsgi_temp_path {{_root}}/tmp-uwsgi;
                scgi_temp_path {{_root}}/tmp-scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{site}};
                    location ~ /\. { deny all; }
                    location = /release/android/version.json { add_header Cache-Control no-cache; }
                }
            }
            """);
        _nginx = Process.Start(new ProcessStartInfo(binary, ["-p", _root, "-c", conf])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            Assert.False(_nginx.HasExited, "nginx stopped: " + _nginx.StandardError.ReadToEnd() + SafeRead(Path.Combine(_root, "error.log")));
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return port;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Assert.Fail("nginx did not start listening: " + SafeRead(Path.Combine(_root, "error.log")));
        return 0;
    }

    private static string SafeRead(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    [Fact]
    public async Task EveryListedFileIsServedIntactByAStaticServer()
    {
        var site = Path.Combine(_root, "www");
        var content = Path.Combine(site, "release", "android");
        var result = ContentBuilder.Build(new ContentBuildOptions { Source = Path.Combine(RepoRoot(), "content"), Output = content });
        int port = StartNginx(site);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/release/android/"), Timeout = TimeSpan.FromSeconds(10) };

        using var versionResponse = await http.GetAsync("version.json");
        Assert.Equal(HttpStatusCode.OK, versionResponse.StatusCode);
        Assert.True(versionResponse.Headers.CacheControl?.NoCache, "version.json is not cached on the way");
        Assert.True(VersionManifest.TryParse(await versionResponse.Content.ReadAsStringAsync(), out var manifest));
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
        using var cache = await http.GetAsync(ContentBuilder.CacheFile);
        Assert.Equal(HttpStatusCode.Forbidden, cache.StatusCode);
    }
}
