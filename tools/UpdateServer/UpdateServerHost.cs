using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Corvane.UpdateServer;

/// <summary>One request as the server answered it (for tests and the CLI log).</summary>
public sealed record ServedRequest(string Method, string Channel, string Name, int Status, long? RangeStart, long? RangeEnd);

/// <summary>
/// Static update server: serves a content folder at BasePath + "/debug/android/NAME" and
/// BasePath + "/release/android/NAME" with Content-Length and single byte ranges. The query
/// string (the client's "?v=" cache buster) plays no part in the lookup. Names that would leave
/// the channel folder are refused. <see cref="Faults"/> injects failures for tests.
/// </summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    static readonly string[] Channels = ["debug", "release"];
    const int ChunkSize = 16 * 1024;
    static readonly byte[] Filler = new byte[ChunkSize];

    readonly UpdateServerOptions options;
    readonly string rootFull;
    readonly string basePath;
    readonly object logGate = new();
    readonly List<ServedRequest> served = [];
    readonly CancellationTokenSource stopping = new();
    WebApplication? app;

    public UpdateServerHost(UpdateServerOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (!Directory.Exists(options.Root)) throw new DirectoryNotFoundException("content root not found: " + options.Root);
        rootFull = Path.GetFullPath(options.Root);
        basePath = "/" + options.BasePath.Trim('/');
        if (basePath == "/") basePath = "";
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port out of range: " + options.Port);
    }

    /// <summary>Faults applied to the requests that follow.</summary>
    public FaultInjector Faults { get; } = new();

    /// <summary>Bound port once started.</summary>
    public int Port { get; private set; }

    /// <summary>The update base URL clients use: "http://host:port" + BasePath (no trailing slash).</summary>
    public string BaseUrl => $"http://{FormatHost(options.Host)}:{Port}{basePath}";

    /// <summary>The content folder URL of a channel ("debug" or "release").</summary>
    public string ContentUrl(string channel) => BaseUrl + "/" + channel + "/android";

    /// <summary>Requests answered so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests
    {
        get { lock (logGate) return served.ToArray(); }
    }

    /// <summary>How many requests named <paramref name="name"/> were answered (any channel, any status).</summary>
    public int CountRequests(string name)
    {
        lock (logGate) return served.Count(r => r.Name == name);
    }

    /// <summary>The folder a channel is served from (see <see cref="UpdateServerOptions.Root"/>).</summary>
    public string ChannelFolder(string channel)
    {
        var nested = Path.Combine(rootFull, channel, "android");
        return Directory.Exists(nested) ? nested : rootFull;
    }

    /// <summary>Bind and start serving; returns the bound port.</summary>
    public async Task<int> StartAsync(CancellationToken cancellationToken = default)
    {
        if (app != null) throw new InvalidOperationException("already started");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = rootFull });
        builder.Logging.ClearProviders();
        // The process that embeds the server owns Ctrl+C and SIGTERM; the web host's default
        // lifetime would take them and stop only itself.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(ResolveHost(options.Host), options.Port);
        });
        app = builder.Build();
        app.Run(Handle);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        return Port;
    }

    /// <summary>Stop serving; stalled transfers are cut.</summary>
    public async Task StopAsync()
    {
        if (app == null) return;
        stopping.Cancel();
        Faults.ReleaseStalls();
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    static IPAddress ResolveHost(string host)
    {
        if (host == "localhost") return IPAddress.Loopback;
        if (IPAddress.TryParse(host, out var ip)) return ip;
        var found = Dns.GetHostAddresses(host);
        if (found.Length == 0) throw new ArgumentException("cannot resolve host: " + host);
        return found[0];
    }

    static string FormatHost(string host) =>
        IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + host + "]" : host;

    /// <summary>
    /// Check a content-relative name (as decoded from the URL): "/"-separated segments, none
    /// empty, "." or "..", no backslash, colon or control character. Returns the full path inside
    /// <paramref name="folder"/>, or null when the name is refused.
    /// </summary>
    public static string? ResolveName(string folder, string name)
    {
        if (name.Length == 0 || name.Length > 1024) return null;
        foreach (var c in name)
            if (c == '\\' || c == ':' || char.IsControl(c)) return null;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var channel = "";
        var name = "";
        long? rangeStart = null, rangeEnd = null;
        var recorded = false;
        try
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            if (!TrySplit(RawPath(context), out channel, out var escaped))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // Each segment is decoded once, here: "%23" is a "#" in the name, "%2F" no separator.
            var full = DecodeName(escaped, out name) ? ResolveName(ChannelFolder(channel), name) : null;
            if (full == null)
            {
                response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var plan = Faults.Take(name);
            if (plan.RefuseStatus != 0)
            {
                response.StatusCode = plan.RefuseStatus;
                return;
            }
            if (plan.Body != null)
            {
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentType = "application/json";
                response.ContentLength = plan.Body.Length;
                Record(new ServedRequest(request.Method, channel, name, response.StatusCode, rangeStart, rangeEnd));
                recorded = true;
                if (!HttpMethods.IsHead(request.Method)) await response.Body.WriteAsync(plan.Body, context.RequestAborted).ConfigureAwait(false);
                return;
            }
            if (!File.Exists(full))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            var bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
            // An oversize body is the file followed by zeros, sent without allocating it.
            var size = Math.Max(bytes.LongLength, plan.OversizeTo);
            long start = 0, end = size - 1;
            if (!plan.IgnoreRanges) response.Headers.AcceptRanges = "bytes";
            response.Headers.CacheControl = "no-cache";
            response.ContentType = ContentTypeOf(name);
            // Browsers show web pages by this type, never by guessing from the bytes.
            response.Headers.XContentTypeOptions = "nosniff";
            var rangeHeader = plan.IgnoreRanges ? "" : request.Headers.Range.ToString();
            if (rangeHeader.Length > 0)
            {
                switch (ParseRange(rangeHeader, size, out start, out end))
                {
                    case RangeResult.Unsatisfiable:
                        response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                        response.Headers.ContentRange = "bytes */" + size;
                        return;
                    case RangeResult.Partial:
                        rangeStart = start;
                        rangeEnd = end;
                        response.StatusCode = StatusCodes.Status206PartialContent;
                        response.Headers.ContentRange = $"bytes {start}-{end}/{size}";
                        break;
                    default:
                        start = 0;
                        end = size - 1;
                        break;
                }
            }
            var length = end - start + 1;
            if (plan.OversizeTo < 0 || plan.AnnounceOversize) response.ContentLength = length;
            if (HttpMethods.IsHead(request.Method)) return;

            if (plan.Corrupt) bytes = Corrupt(bytes);
            // Recorded before the body goes out: a client that has the whole body finds its request counted.
            Record(new ServedRequest(request.Method, channel, name, response.StatusCode, rangeStart, rangeEnd));
            recorded = true;
            await SendBody(context, bytes, start, length, plan).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Client went away or the server is stopping: nothing to answer.
        }
        catch (IOException)
        {
        }
        finally
        {
            if (!recorded) Record(new ServedRequest(request.Method, channel, name, response.StatusCode, rangeStart, rangeEnd));
        }
    }

    async Task SendBody(HttpContext context, byte[] bytes, long start, long length, FaultPlan plan)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var token = linked.Token;
        var body = context.Response.Body;
        long sent = 0;
        var stallAt = plan.StallAfter;
        var breakAt = plan.BreakAfter;
        var began = DateTime.UtcNow;
        while (sent < length)
        {
            if (breakAt >= 0 && sent >= breakAt)
            {
                await body.FlushAsync(token).ConfigureAwait(false);
                // Give the client time to read what was sent: a reset drops data it has not read yet.
                await Task.Delay(150, token).ConfigureAwait(false);
                context.Abort();
                return;
            }
            if (stallAt >= 0 && sent >= stallAt)
            {
                await body.FlushAsync(token).ConfigureAwait(false);
                using var stall = CancellationTokenSource.CreateLinkedTokenSource(token, plan.StallRelease);
                try { await Task.Delay(Timeout.Infinite, stall.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!token.IsCancellationRequested) { }
                token.ThrowIfCancellationRequested();
                stallAt = -1;
            }
            var chunk = (int)Math.Min(ChunkSize, length - sent);
            if (stallAt >= 0 && stallAt > sent) chunk = (int)Math.Min(chunk, stallAt - sent);
            if (breakAt >= 0 && breakAt > sent) chunk = (int)Math.Min(chunk, breakAt - sent);
            if (plan.BytesPerSecond > 0) chunk = (int)Math.Max(1, Math.Min(chunk, plan.BytesPerSecond / 20));
            var at = start + sent;
            if (at < bytes.LongLength) chunk = (int)Math.Min(chunk, bytes.LongLength - at);
            await body.WriteAsync(at < bytes.LongLength ? bytes.AsMemory((int)at, chunk) : Filler.AsMemory(0, chunk), token).ConfigureAwait(false);
            sent += chunk;
            if (plan.BytesPerSecond > 0)
            {
                await body.FlushAsync(token).ConfigureAwait(false);
                var due = began + TimeSpan.FromSeconds((double)sent / plan.BytesPerSecond);
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, token).ConfigureAwait(false);
            }
        }
    }

    // The same length with every byte flipped at a few spread positions, so digests never match.
    static byte[] Corrupt(byte[] source)
    {
        var copy = (byte[])source.Clone();
        if (copy.Length == 0) return copy;
        var step = Math.Max(1, copy.Length / 8);
        for (var i = 0; i < copy.Length; i += step) copy[i] ^= 0xFF;
        return copy;
    }

    // The request path as the client sent it, still escaped.
    static string RawPath(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (!raw.StartsWith('/'))
            raw = Uri.TryCreate(raw, UriKind.Absolute, out var uri) ? uri.GetComponents(UriComponents.Path | UriComponents.KeepDelimiter, UriFormat.UriEscaped) : context.Request.Path.Value ?? "";
        var query = raw.IndexOfAny(['?', '#']);
        return query >= 0 ? raw[..query] : raw;
    }

    // Unescape each segment; a segment that decodes to a separator is refused.
    static bool DecodeName(string escaped, out string name)
    {
        var segments = escaped.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.UnescapeDataString(segments[i]);
            if (segments[i].Contains('/')) { name = ""; return false; }
        }
        name = string.Join('/', segments);
        return true;
    }

    // Bundles and scripts are plain bytes to the shell; the web pages beside them need their types.
    static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".svg" => "image/svg+xml",
        _ => "application/octet-stream",
    };

    bool TrySplit(string path, out string channel, out string name)
    {
        channel = name = "";
        if (basePath.Length > 0)
        {
            if (!path.StartsWith(basePath + "/", StringComparison.Ordinal)) return false;
            path = path[basePath.Length..];
        }
        foreach (var c in Channels)
        {
            var prefix = "/" + c + "/android/";
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                channel = c;
                name = path[prefix.Length..];
                return name.Length > 0;
            }
        }
        return false;
    }

    enum RangeResult { Whole, Partial, Unsatisfiable }

    // One "bytes=" range (a-b, a- or -n). Anything else is served whole, as HTTP allows.
    static RangeResult ParseRange(string header, long size, out long start, out long end)
    {
        start = 0;
        end = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeResult.Whole;
        var spec = header[6..].Trim();
        if (spec.Contains(',')) return RangeResult.Whole;
        var dash = spec.IndexOf('-');
        if (dash < 0) return RangeResult.Whole;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out var suffix) || suffix < 0) return RangeResult.Whole;
            if (suffix == 0 || size == 0) return RangeResult.Unsatisfiable;
            start = Math.Max(0, size - suffix);
            return RangeResult.Partial;
        }
        if (!long.TryParse(first, out start) || start < 0) return RangeResult.Whole;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out end) || end < start) return RangeResult.Whole;
            end = Math.Min(end, size - 1);
        }
        else end = size - 1;
        if (start >= size) return RangeResult.Unsatisfiable;
        return RangeResult.Partial;
    }

    void Record(ServedRequest entry)
    {
        lock (logGate) served.Add(entry);
        var log = options.RequestLog;
        if (log == null) return;
        var range = entry.RangeStart is { } s ? $" bytes {s}-{entry.RangeEnd}" : "";
        lock (log) log.WriteLine($"{entry.Method} /{entry.Channel}/android/{entry.Name} {entry.Status}{range}");
    }
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

}
