// WebRequest: a GET of an http(s) URL, a file URL or a plain file path. The transfer
// runs on the thread pool through one shared HttpClient; the frame thread polls
// IsDone / Progress / Error. Typed results (texture, audio clip, bundle) are decoded off
// the frame thread when the kind is given up front, and wrapped as engine objects on
// the frame thread when asked for. Depends on Images, AudioData and Bundles.
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Engine;

/// <summary>What a request decodes its body into once it has arrived.</summary>
public enum WebResultKind
{
    /// <summary>Bytes and text only.</summary>
    Bytes = 0,
    /// <summary>A PNG or JPEG image; a body that is not one fails the request.</summary>
    Texture = 1,
    /// <summary>A WAV or Ogg sound; a body that is not one fails the request.</summary>
    AudioClip = 2,
    /// <summary>A bundle; a body that is not one fails the request.</summary>
    AssetBundle = 3,
}

public sealed partial class WebRequest : IDisposable, IRoutineWait
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None, // progress counts the bytes the server announced
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // our own limits apply (WebRequestSettings)
    };

    readonly object _lock = new();
    readonly CancellationTokenSource _abort = new();
    long _received;
    long _length = -1;
    bool _done;
    bool _disposed;
    string _error = "";
    long _responseCode;
    byte[]? _body;
    object? _decoded; // DecodedImage, PcmData or BundleArchive made on the transfer thread
    string _md5 = "", _sha256 = "";
    WebPartial? _partial;
    readonly WebRequestOptions _options;

    WebRequest(string url, WebResultKind kind, WebRequestOptions? options)
    {
        Url = url;
        Kind = kind;
        _options = options ?? NoOptions;
    }

    static readonly WebRequestOptions NoOptions = new();

    /// <summary>Starts a GET. Never throws for a bad URL: the request fails with a readable error instead.</summary>
    public static WebRequest Get(string url, WebResultKind kind = WebResultKind.Bytes) => Get(url, null, kind);

    /// <summary>Starts a GET with per-request options (body bound, digests, resumption).</summary>
    public static WebRequest Get(string url, WebRequestOptions? options, WebResultKind kind = WebResultKind.Bytes)
    {
        var request = new WebRequest(url ?? "", kind, options);
        var maxBody = WebRequestSettings.MaxBodySize;
        if (options is { MaxBodySize: > 0 }) maxBody = Math.Min(maxBody, options.MaxBodySize);
        var settings = (WebRequestSettings.ResponseTimeout, WebRequestSettings.IdleTimeout, WebRequestSettings.TotalTimeout, maxBody);
        _ = Task.Run(() => request.RunAsync(settings));
        return request;
    }

    /// <summary>MD5 of the body as 32 upper-case hex digits, once a request with <see cref="WebRequestOptions.Md5"/> succeeded; else "".</summary>
    public string Md5 { get { lock (_lock) return _done && _error.Length == 0 ? _md5 : ""; } }

    /// <summary>SHA-256 of the body as 64 upper-case hex digits, once a request with <see cref="WebRequestOptions.Sha256"/> succeeded; else "".</summary>
    public string Sha256 { get { lock (_lock) return _done && _error.Length == 0 ? _sha256 : ""; } }

    /// <summary>
    /// After a transfer that broke part-way through a body from a server that accepts byte
    /// ranges: what arrived, for <see cref="WebRequestOptions.Resume"/>. Null otherwise.
    /// </summary>
    public WebPartial? Partial { get { lock (_lock) return _done ? _partial : null; } }

    /// <summary>
    /// The kind that decodes a body into <paramref name="resultType"/> off the frame thread:
    /// audio clips, textures and bundles; anything else (bytes, text, null) is <see cref="WebResultKind.Bytes"/>.
    /// </summary>
    public static WebResultKind KindFor(Type? resultType)
    {
        if (resultType == null) return WebResultKind.Bytes;
        if (typeof(AudioClip).IsAssignableFrom(resultType)) return WebResultKind.AudioClip;
        if (typeof(Texture).IsAssignableFrom(resultType) && !typeof(RenderTexture).IsAssignableFrom(resultType)) return WebResultKind.Texture;
        if (typeof(AssetBundle).IsAssignableFrom(resultType)) return WebResultKind.AssetBundle;
        return WebResultKind.Bytes;
    }

    public string Url { get; }
    public WebResultKind Kind { get; }

    /// <summary>True once the transfer ended: success, failure or abort.</summary>
    public bool IsDone { get { lock (_lock) return _done; } }

    /// <summary>"" while running and on success; otherwise a readable reason, for example "HTTP/1.1 404 Not Found".</summary>
    public string Error { get { lock (_lock) return _error; } }

    /// <summary>A routine that yields the request resumes on the first frame it is done.</summary>
    public bool KeepWaiting => !IsDone;

    public bool IsSuccess { get { lock (_lock) return _done && _error.Length == 0; } }

    /// <summary>HTTP status code, 200 for a file that was read, 0 when nothing answered.</summary>
    public long ResponseCode { get { lock (_lock) return _responseCode; } }

    /// <summary>Bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Announced body length, or -1 when the server gave none.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>0..1 from the announced length (0 while it is unknown); 1 once the request succeeded.</summary>
    public float Progress
    {
        get
        {
            lock (_lock)
                if (_done && _error.Length == 0) return 1f;
            long length = ContentLength, received = DownloadedBytes;
            if (length <= 0) return 0f;
            return (float)Math.Clamp((double)received / length, 0, 1);
        }
    }

    /// <summary>The body once the request is done (also for an HTTP error status); null before and after Dispose.</summary>
    public byte[]? Bytes { get { lock (_lock) return _done ? _body : null; } }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); "" when there is none.</summary>
    public string Text
    {
        get
        {
            var bytes = Bytes;
            return bytes == null ? "" : BundleFormat.DecodeUtf8(bytes);
        }
    }

    /// <summary>Aborts a running transfer (the request ends with "Request aborted") and frees the body.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            if (!_done)
            {
                _done = true;
                _error = "Request aborted";
            }
            _body = null;
            _partial = null;
            if (_decoded is BundleArchive archive && !_bundleTaken) archive.Dispose();
            _decoded = null;
        }
        _abort.Cancel();
    }

    async Task RunAsync((TimeSpan Response, TimeSpan Idle, TimeSpan Total, long MaxBody) limits)
    {
        try
        {
            using var total = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            if (limits.Total != Timeout.InfiniteTimeSpan) total.CancelAfter(limits.Total);
            byte[] body;
            if (TryGetFilePath(Url, out var path, out var urlError))
                body = await ReadFileAsync(path, limits.MaxBody, total.Token).ConfigureAwait(false);
            else if (urlError != null)
            {
                Finish(urlError, 0, null);
                return;
            }
            else
            {
                var (code, error, bytes) = await DownloadAsync(limits, total).ConfigureAwait(false);
                if (error != null)
                {
                    Finish(error, code, bytes);
                    return;
                }
                body = bytes!;
                lock (_lock) _responseCode = code;
            }
            if (_digest == null && (_options.Md5 || _options.Sha256))
            {
                _digest = new BodyDigest(body, _options.Md5, _options.Sha256);
                _digest.Advance(body.Length);
            }
            if (_digest != null) (_md5, _sha256) = await _digest.FinishAsync().ConfigureAwait(false);
            FinishWithBody(body);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish("Request aborted", 0, null);
        }
        catch (OperationCanceledException)
        {
            Finish("Request timeout", 0, null);
        }
        catch (Exception e)
        {
            Finish(DescribeFailure(e), 0, null);
        }
    }

    BodyDigest? _digest; // fed while an announced body arrives

    async Task<(long Code, string? Error, byte[]? Body)> DownloadAsync((TimeSpan Response, TimeSpan Idle, TimeSpan Total, long MaxBody) limits, CancellationTokenSource total)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, Url);
        message.Headers.UserAgent.Clear();
        if (ProductInfoHeaderValue.TryParse(WebRequestSettings.UserAgent, out var agent)) message.Headers.UserAgent.Add(agent);
        var resume = _options.Resume is { Received: > 0 } r && r.Received < r.Total && r.Total <= limits.MaxBody ? r : null;
        if (resume != null)
        {
            message.Headers.Range = new RangeHeaderValue(resume.Received, null);
            if (resume.Validator is { } v)
            {
                if (EntityTagHeaderValue.TryParse(v, out var tag)) message.Headers.IfRange = new RangeConditionHeaderValue(tag);
                else if (DateTimeOffset.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var date))
                    message.Headers.IfRange = new RangeConditionHeaderValue(date);
            }
        }

        using var phase = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        phase.CancelAfter(limits.Response);
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, phase.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!total.IsCancellationRequested)
        {
            return (0, "Request timeout (no response)", null);
        }
        using (response)
        {
            long code = (long)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            if (length > limits.MaxBody)
                return (code, $"Response of {length} bytes is larger than the limit of {limits.MaxBody}", null);
            byte[]? into = null;
            var offset = 0;
            if (code == 206)
            {
                // Only the continuation we asked for is a body; any other part is refused.
                var range = response.Content.Headers.ContentRange;
                if (resume == null || range is not { From: { } from, To: { } to, Length: { } whole } || from != resume.Received || whole != resume.Total || to != whole - 1 || length != to - from + 1)
                    return (code, "Unexpected partial response (" + (range?.ToString() ?? "no Content-Range") + ")", null);
                into = resume.Buffer;
                offset = resume.Received;
                length = whole;
            }
            if (!response.IsSuccessStatusCode)
            {
                // An error page is read (bounded) for its text, never kept for a resumption.
                Interlocked.Exchange(ref _length, length ?? -1);
                using var errorStream = await response.Content.ReadAsStreamAsync(total.Token).ConfigureAwait(false);
                var page = await ReadAllAsync(errorStream, length ?? -1, limits.MaxBody, limits.Idle, total.Token, null, 0, false).ConfigureAwait(false);
                return (code, StatusText(response), page);
            }
            var ranges = response.Headers.AcceptRanges.Contains("bytes") || code == 206;
            _validator = response.Headers.ETag?.ToString()
                ?? response.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            Interlocked.Exchange(ref _length, length ?? -1);
            Interlocked.Exchange(ref _received, offset);
            using var stream = await response.Content.ReadAsStreamAsync(total.Token).ConfigureAwait(false);
            var body = await ReadAllAsync(stream, length ?? -1, limits.MaxBody, limits.Idle, total.Token, into, offset, ranges).ConfigureAwait(false);
            if (body == null) return (code, "Request timeout (download stalled)", null);
            if (length.HasValue && body.Length != length.Value)
                return (code, $"Response body ended after {body.Length} of {length.Value} bytes", null);
            return (code, null, body);
        }
    }

    string? _validator;

    // Null when no bytes arrived within the idle limit. An announced body is read into its final
    // array (a resumed one into the array of the earlier attempt, after its first bytes); when
    // such a transfer breaks and the server accepts ranges, what arrived is kept in Partial.
    async Task<byte[]?> ReadAllAsync(Stream stream, long length, long maxBody, TimeSpan idle, CancellationToken token, byte[]? into, int offset, bool resumable)
    {
        if (length > 0 && length <= maxBody && length <= Array.MaxLength)
        {
            var body = into ?? new byte[length];
            var digest = _options.Md5 || _options.Sha256 ? new BodyDigest(body, _options.Md5, _options.Sha256) : null;
            if (offset > 0) digest?.Advance(offset);
            var reader = new AnnouncedReader(body, offset, digest);
            try
            {
                if (!await ReadAnnouncedAsync(stream, reader, idle, token).ConfigureAwait(false) && reader.Filled == offset)
                {
                    digest?.Dispose();
                    return null;
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException or WebRequestFailure || (e is OperationCanceledException && !_abort.IsCancellationRequested))
            {
                digest?.Dispose();
                if (resumable && reader.Filled > 0 && reader.Filled < body.Length)
                    lock (_lock) _partial = new WebPartial(body, reader.Filled, _validator);
                throw;
            }
            if (reader.Filled < body.Length)
            {
                digest?.Dispose();
                if (resumable && reader.Filled > 0) lock (_lock) _partial = new WebPartial(body, reader.Filled, _validator);
                throw new WebRequestFailure($"Response body ended after {reader.Filled} of {body.Length} bytes");
            }
            _digest = digest;
            return body;
        }
        var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, 64L << 20) : 64 * 1024);
        var chunk = new byte[64 * 1024];
        using var idleCts = CancellationTokenSource.CreateLinkedTokenSource(token);
        while (true)
        {
            idleCts.CancelAfter(idle);
            int n;
            try
            {
                n = await stream.ReadAsync(chunk, idleCts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                return null;
            }
            if (n == 0) break;
            if (buffer.Length + n > maxBody) throw new WebRequestFailure($"Response is larger than the limit of {maxBody} bytes");
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return buffer.ToArray();
    }

    sealed class AnnouncedReader(byte[] body, int filled, BodyDigest? digest)
    {
        public readonly byte[] Body = body;
        public int Filled = filled;
        public int Hashed = filled;
        public readonly BodyDigest? Digest = digest;
    }

    // A body of announced length is read straight into its final array: no second copy. The
    // digest follows a slice behind the reader on another thread. False when the body stopped
    // arriving for the idle limit; a stall after the first bytes is a broken transfer.
    async Task<bool> ReadAnnouncedAsync(Stream stream, AnnouncedReader r, TimeSpan idle, CancellationToken token)
    {
        var body = r.Body;
        var length = body.Length;
        var start = r.Filled;
        using var idleCts = CancellationTokenSource.CreateLinkedTokenSource(token);
        while (true)
        {
            idleCts.CancelAfter(idle);
            int n;
            try
            {
                n = r.Filled < length
                    ? await stream.ReadAsync(body.AsMemory(r.Filled), idleCts.Token).ConfigureAwait(false)
                    : await stream.ReadAsync(new byte[1], idleCts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                if (r.Filled > start) throw new WebRequestFailure("Request timeout (download stalled)");
                return false;
            }
            if (n == 0) break;
            if (r.Filled == length) throw new WebRequestFailure($"Response is longer than its announced {length} bytes");
            r.Filled += n;
            Interlocked.Add(ref _received, n);
            if (r.Digest != null && (r.Filled - r.Hashed >= DigestSlice || r.Filled == length))
            {
                r.Digest.Advance(r.Filled);
                r.Hashed = r.Filled;
            }
        }
        return true;
    }

    const int DigestSlice = 64 << 10;

    async Task<byte[]> ReadFileAsync(string path, long maxBody, CancellationToken token)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new WebRequestFailure($"Cannot read file {path}: not found");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new WebRequestFailure($"Cannot read file {path}: {e.Message}");
        }
        using (stream)
        {
            long length = stream.Length;
            if (length > maxBody) throw new WebRequestFailure($"File {path} of {length} bytes is larger than the limit of {maxBody}");
            Interlocked.Exchange(ref _length, length);
            var body = await ReadAllAsync(stream, length, maxBody, Timeout.InfiniteTimeSpan, token, null, 0, false).ConfigureAwait(false);
            lock (_lock) _responseCode = 200;
            return body!;
        }
    }

    void FinishWithBody(byte[] body)
    {
        object? decoded = null;
        string? error = null;
        try
        {
            switch (Kind)
            {
                case WebResultKind.Texture: decoded = ImageCodec.Decode(body); break;
                case WebResultKind.AudioClip: decoded = PcmDecoder.Decode(body); break;
                case WebResultKind.AssetBundle: decoded = BundleArchive.Open(body); break;
            }
        }
        catch (Exception e) when (e is ImageDecodeException or AudioDecodeException or BundleFormatException)
        {
            error = Kind switch
            {
                WebResultKind.Texture => "Cannot decode texture: ",
                WebResultKind.AudioClip => "Cannot decode audio clip: ",
                _ => "Cannot open bundle: ",
            } + e.Message;
        }
        lock (_lock)
        {
            if (_done)
            {
                (decoded as IDisposable)?.Dispose(); // aborted meanwhile
                return;
            }
            _done = true;
            _body = body;
            _decoded = decoded;
            _error = error ?? "";
        }
    }

    void Finish(string error, long code, byte[]? body)
    {
        lock (_lock)
        {
            if (_done) return;
            _done = true;
            _error = error;
            _responseCode = code;
            _body = body;
        }
    }

    static string StatusText(HttpResponseMessage response)
    {
        var version = response.Version.Major >= 2 ? response.Version.Major.ToString() : $"{response.Version.Major}.{response.Version.Minor}";
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP/{version} {(int)response.StatusCode} {reason}";
    }

    static string DescribeFailure(Exception e)
    {
        if (e is WebRequestFailure f) return f.Message;
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"Cannot resolve destination host ({s.Message})",
                    SocketError.ConnectionRefused => "Cannot connect to destination host (connection refused)",
                    SocketError.TimedOut => "Cannot connect to destination host (timed out)",
                    SocketError.ConnectionReset or SocketError.ConnectionAborted => "Connection was reset by the server",
                    _ => $"Cannot connect to destination host ({s.Message})",
                };
            }
        }
        if (e is HttpRequestException h) return $"Request failed: {h.Message}";
        if (e is IOException io) return $"Transfer failed: {io.Message}";
        return $"Request failed: {e.Message}";
    }

    /// <summary>
    /// A file URL ("file:///abs/path", extra leading slashes tolerated) or a plain path
    /// names a file; http and https go to the network; other schemes are refused.
    /// </summary>
    internal static bool TryGetFilePath(string url, out string path, out string? error)
    {
        path = "";
        error = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "URL is empty";
            return false;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[5..];
            if (rest.StartsWith("//")) rest = rest[2..];
            int query = rest.IndexOfAny(['?', '#']);
            if (query >= 0) rest = rest[..query];
            rest = Uri.UnescapeDataString(rest);
            // "file:///C:/x" on Windows, "file:////data/x" where a folder was joined after "file:///".
            if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
            else if (rest.StartsWith('/')) rest = "/" + rest.TrimStart('/');
            else if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
            else if (rest.Length > 0 && !Path.IsPathRooted(rest))
            {
                error = $"File URL {url} names a remote host";
                return false;
            }
            path = rest;
            return true;
        }
        int colon = url.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0)
        {
            var scheme = url[..colon];
            if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out _)) error = $"URL {url} is malformed";
                return false;
            }
            error = $"URL scheme \"{scheme}\" is not supported";
            return false;
        }
        // A path without a scheme: the package and data folders are given this way. Loaders
        // append a version query to every address ("?v=3"), so a query is dropped here too.
        int q = url.IndexOf('?');
        path = Path.GetFullPath(q >= 0 ? url[..q] : url);
        return true;
    }

    public override string ToString() => $"WebRequest({Url})";

    sealed class WebRequestFailure(string message) : Exception(message);
}
