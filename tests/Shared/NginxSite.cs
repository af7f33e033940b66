// A plain static web server (Debian's nginx) serving a folder on a free loopback port, with
// the configuration docs/content.md recommends. Linked into the test projects that need it.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Tests.Shared;

/// <summary>A test that needs nginx; skipped, with the reason, where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!File.Exists(NginxSite.Binary))
            Skip = "nginx is not installed at " + NginxSite.Binary + " (Debian package nginx-light; .ci/run installs it)";
    }
}

public sealed class NginxSite : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    readonly string _work;
    Process _process = null!;

    public int Port { get; private set; }

    /// <summary>http://127.0.0.1:port (no trailing slash).</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Starts nginx on <paramref name="siteRoot"/>; its config, logs and temp folders go to <paramref name="workFolder"/>.</summary>
    public NginxSite(string siteRoot, string workFolder)
    {
        _work = workFolder;
        Directory.CreateDirectory(_work);
        // The free port is looked up before nginx binds it: another process on the machine may
        // take it in between, and then a fresh port is tried.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            _process = Start(siteRoot);
            if (WaitListening(out var failure)) return;
            if (attempt < 5 && failure.Contains("Address already in use")) continue;
            throw new InvalidOperationException(failure);
        }
    }

    Process Start(string siteRoot)
    {
        var conf = Path.Combine(_work, "nginx.conf");
        File.Delete(Path.Combine(_work, "error.log"));
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{_work}}/error.log;
            pid {{_work}}/nginx.pid;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{_work}}/tmp-body;
                proxy_temp_path {{_work}}/tmp-proxy;
                fastcgi_temp_path {{_work}}/tmp-fastcgi;
                uwsgi_temp_path {{_work}}/tmp-uwsgi;
                scgi_temp_path {{_work}}/tmp-scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{siteRoot}};
                    location ~ /\. { deny all; }
                    location = /release/android/version.json { add_header Cache-Control no-cache; }
                    location = /debug/android/version.json { add_header Cache-Control no-cache; }
                }
            }
            """);
        return Process.Start(new ProcessStartInfo(Binary, ["-p", _work, "-c", conf])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
    }

    bool WaitListening(out string failure)
    {
        failure = "";
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            if (_process.HasExited)
            {
                failure = "nginx stopped: " + _process.StandardError.ReadToEnd() + ErrorLog();
                _process.Dispose();
                return false;
            }
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                Dispose();
                failure = "nginx did not start listening: " + ErrorLog();
                return false;
            }
        }
    }

    string ErrorLog()
    {
        var path = Path.Combine(_work, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
