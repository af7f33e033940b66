/*
 * Tests the update server over real HTTP on loopback. Before each test InitializeAsync writes a
 * small content folder, with a secret file just outside it, and starts a host on it; DisposeAsync
 * stops the host and deletes the folder. Tests build addresses with Url and compare status,
 * headers and bytes with the known content. Some first arm a fault on server.Faults, such as a
 * refusal, a stall or a slow body, and then check that it hits the intended requests and that
 * normal service follows.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Corvane.UpdateServer;

namespace Corvane.Tools.Tests.UpdateServer;

public sealed class UpdateServerTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test a folder of its own, so tests and runs side by side do not touch
    /// each other's files.
    /// </summary>
    readonly string scratch = Path.Combine(Path.GetTempPath(), "corvane-us-" + Guid.NewGuid().ToString("N"));
    string root => Path.Combine(scratch, "content");
    /// <summary>
    /// Byte i is i × 7 modulo 256, so byte 37 is 259 - 256 = 3. The pattern repeats only after 256
    /// bytes, so a slice taken a few bytes off does not match.
    /// </summary>
    readonly byte[] big = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    UpdateServerHost server = null!;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "version.json"), "{\"code\":\"7\"}");
        File.WriteAllBytes(Path.Combine(root, "ui", "Big.ab"), big);
        File.WriteAllBytes(Path.Combine(root, "empty.ab"), []);
        // Lies one level above the served root, where a request that climbs out with ".." would
        // find it.
        File.WriteAllText(Path.Combine(scratch, "corvane-us-secret.txt"), "secret");
        server = new UpdateServerHost(new UpdateServerOptions { Root = root });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The host goes first, so that it no longer holds files open when the folder is deleted.
        await server.DisposeAsync();
        http.Dispose();
        Directory.Delete(scratch, true);
    }

    /// <summary>
    /// The name is joined as it stands, without escaping, so callers can pass queries and percent
    /// sequences and have to escape special characters themselves.
    /// </summary>
    string Url(string name, string channel = "release") => server.ContentUrl(channel) + "/" + name;

    [Fact]
    public async Task Serves_both_channels_with_length_and_ignores_the_query()
    {
        Assert.NotEqual(0, server.Port);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        // The content folder has no debug or release folder in it, so both channels have to serve
        // the same files straight from the root.
        foreach (var channel in new[] { "debug", "release" })
        {
            using var res = await http.GetAsync(Url("ui/Big.ab?v=42", channel));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal(big.Length, res.Content.Headers.ContentLength);
            Assert.Equal(big, await res.Content.ReadAsByteArrayAsync());
        }
        // An empty file is a valid file: it is answered with 200 and a length of 0, not taken for
        // a missing one.
        using var empty = await http.GetAsync(Url("empty.ab"));
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Equal(0, empty.Content.Headers.ContentLength);
        Assert.Equal("{\"code\":\"7\"}", await http.GetStringAsync(Url("version.json")));
    }

    /// <summary>
    /// Two kinds of refusal are kept apart: 404 for a proper name that matches no file, 400 for a
    /// name whose form is not allowed, such as an empty segment, a backslash or a drive letter.
    /// </summary>
    [Theory]
    [InlineData("ui/big.ab", HttpStatusCode.NotFound)]          // names are case-sensitive
    [InlineData("ui", HttpStatusCode.NotFound)]                 // a folder is not a file
    [InlineData("missing.ab", HttpStatusCode.NotFound)]
    [InlineData("ui%5CBig.ab", HttpStatusCode.BadRequest)]      // backslash
    [InlineData("ui//Big.ab", HttpStatusCode.BadRequest)]
    [InlineData("C:%2Fwindows", HttpStatusCode.BadRequest)]
    public async Task Missing_or_odd_names_are_refused(string name, HttpStatusCode expected)
    {
        using var res = await http.GetAsync(Url(name));
        Assert.Equal(expected, res.StatusCode);
    }

    [Fact]
    public async Task Paths_outside_the_channels_and_traversal_are_refused()
    {
        // A path has to start with a known channel: one address here names none and the other an
        // unknown one, and both get 404 although version.json exists in the root.
        using (var res = await http.GetAsync(server.BaseUrl + "/version.json")) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        using (var res = await http.GetAsync(server.BaseUrl + "/beta/android/version.json")) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        // Raw request lines, so no client normalises the dots away first.
        foreach (var target in new[] { "/release/android/../../corvane-us-secret.txt", "/release/android/%2e%2e/%2e%2e/corvane-us-secret.txt", "/release/android/ui/..%2F..%2F..%2Fcorvane-us-secret.txt" })
        {
            var answer = await RawGet(target);
            // The word is part of both the file's content and its name, so an answer that merely
            // repeats the requested path would fail as well.
            Assert.DoesNotContain("secret", answer);
            Assert.DoesNotMatch("^HTTP/1.1 200", answer);
        }
        // ResolveName is also called directly: it returns null for a name that climbs out of the
        // root or is absolute, and a value for a file inside.
        Assert.Null(UpdateServerHost.ResolveName(root, "../x"));
        Assert.Null(UpdateServerHost.ResolveName(root, "/etc/passwd"));
        Assert.NotNull(UpdateServerHost.ResolveName(root, "ui/Big.ab"));
    }

    /// <summary>
    /// Writes the request line by hand and returns the whole answer, status line and headers
    /// included. "Connection: close" is needed because the read goes on until the server closes; on
    /// a connection kept alive it would not end.
    /// </summary>
    async Task<string> RawGet(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadToEndAsync();
    }

    /// <summary>
    /// Both ends of a range are inclusive. From 10 to 19 gives ten bytes; without an end it runs to
    /// the last byte, 99,999; without a start, 5 means the last five bytes, from 99,995; an end of
    /// 200,000 is cut back to 99,999.
    /// </summary>
    [Theory]
    [InlineData(10L, 19L, 10L, 19L)]
    [InlineData(99_990L, null, 99_990L, 99_999L)]
    [InlineData(null, 5L, 99_995L, 99_999L)]
    [InlineData(99_000L, 200_000L, 99_000L, 99_999L)]
    public async Task Ranges_answer_206_with_the_slice(long? from, long? to, long first, long last)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url("ui/Big.ab"));
        req.Headers.Range = new RangeHeaderValue(from, to);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
        Assert.Equal($"bytes {first}-{last}/{big.Length}", res.Content.Headers.ContentRange!.ToString());
        // A C# range excludes its end, hence the + 1: bytes 10 to 19 are big[10..20].
        Assert.Equal(big[(int)first..(int)(last + 1)], await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_is_416_and_head_gives_the_length_only()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url("ui/Big.ab"));
        // The start itself lies beyond the 100,000 bytes, so there is nothing to cut back to,
        // unlike the case above where only the end is too large.
        req.Headers.Range = new RangeHeaderValue(200_000, null);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, res.StatusCode);

        // HEAD has to announce the length a GET would send, so a client can learn the size without
        // a download.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("ui/Big.ab")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(big.Length, head.Content.Headers.ContentLength);

        using var post = await http.PostAsync(Url("ui/Big.ab"), new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task Refusal_counts_down_then_serves()
    {
        // Two refusals with the default status, 503, and one for the other file with 404. The
        // counts belong to the path, so the requests to one file do not use up those of the other.
        server.Faults.RefusePath("ui/Big.ab", 2);
        server.Faults.RefusePath("version.json", 1, 404);
        using (var r = await http.GetAsync(Url("ui/Big.ab"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        // The query is not part of the path, so this request uses up the second refusal.
        using (var r = await http.GetAsync(Url("ui/Big.ab?v=1"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        using (var r = await http.GetAsync(Url("ui/Big.ab"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var r = await http.GetAsync(Url("version.json"))) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        using (var r = await http.GetAsync(Url("version.json"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Refused requests count too: two with 503 and one with 200 make three.
        Assert.Equal(3, server.CountRequests("ui/Big.ab"));
    }

    [Fact]
    public async Task Corrupt_once_alters_one_transfer_only()
    {
        server.Faults.CorruptOnce("ui/Big.ab");
        var first = await http.GetByteArrayAsync(Url("ui/Big.ab"));
        var second = await http.GetByteArrayAsync(Url("ui/Big.ab"));
        // The altered body keeps its length, so a client can notice the damage only by comparing
        // the content, for instance with a hash.
        Assert.Equal(big.Length, first.Length);
        Assert.NotEqual(big, first);
        Assert.Equal(big, second);
    }

    [Fact]
    public async Task Stall_sends_a_prefix_then_holds_until_released()
    {
        server.Faults.StallPath("ui/Big.ab", 1000);
        // Returns as soon as the headers are in. The default would wait for the whole body, which
        // cannot complete while the transfer is stalled.
        using var res = await http.GetAsync(Url("ui/Big.ab"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(big.Length, res.Content.Headers.ContentLength);
        var stream = await res.Content.ReadAsStreamAsync();
        var buffer = new byte[big.Length];
        var got = 0;
        while (got < 1000) got += await stream.ReadAsync(buffer.AsMemory(got));
        Assert.Equal(1000, got);
        // This read stays pending during the stall. It owns its part of the buffer and has to be
        // awaited later, not replaced by a second read.
        var next = stream.ReadAsync(buffer.AsMemory(got)).AsTask();
        // WhenAny returns the task that ends first, so getting the delay back means that 300 ms
        // passed without a byte.
        Assert.NotSame(next, await Task.WhenAny(next, Task.Delay(300)));   // nothing more arrives while stalled
        server.Faults.ReleaseStalls();
        got += await next;
        while (got < big.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(got));
            // A read of 0 means end of stream; before the full length it would be a cut transfer,
            // and without this check the loop would not end.
            Assert.NotEqual(0, n);
            got += n;
        }
        Assert.Equal(big, buffer);
        // Only the one transfer stalls.
        Assert.Equal(big, await http.GetByteArrayAsync(Url("ui/Big.ab")));
    }

    [Fact]
    public async Task A_stalled_transfer_is_cut_when_the_client_gives_up()
    {
        server.Faults.StallPath("ui/Big.ab", 10);
        // The client gives up after 200 ms, long before its general timeout of ten seconds, while
        // the server still holds the body after 10 bytes.
        using (var cts = new CancellationTokenSource(200))
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.GetByteArrayAsync(Url("ui/Big.ab"), cts.Token));
        }
        // The stall was used up by the abandoned request, so the next one has to get the full
        // file.
        Assert.Equal(big, await http.GetByteArrayAsync(Url("ui/Big.ab")));
    }

    [Fact]
    public async Task Error_bodies_oversize_bodies_cuts_and_hosts_without_ranges()
    {
        // The substitute body goes out once, with a success status since GetStringAsync accepts
        // it; the next request gets the real file.
        server.Faults.ServeInstead("version.json", Encoding.UTF8.GetBytes("{\"code\":503}"));
        Assert.Equal("{\"code\":503}", await http.GetStringAsync(Url("version.json")));
        Assert.Equal("{\"code\":\"7\"}", await http.GetStringAsync(Url("version.json")));

        server.Faults.OversizeBody("ui/Big.ab", 300_000);
        using (var res = await http.GetAsync(Url("ui/Big.ab")))
        {
            Assert.Equal(300_000, res.Content.Headers.ContentLength);
            var body = await res.Content.ReadAsByteArrayAsync();
            // The oversize body is the real file followed by zeros: 100,000 bytes of content and
            // 200,000 of filling.
            Assert.Equal(big, body[..big.Length]);
            Assert.All(body[big.Length..], b => Assert.Equal(0, b));
        }
        // Without an announced length the body comes chunked, so a client learns how large it is
        // only while reading.
        server.Faults.OversizeBody("ui/Big.ab", 300_000, announce: false);
        using (var res = await http.GetAsync(Url("ui/Big.ab"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.True(res.Headers.TransferEncodingChunked);
            Assert.Equal(300_000, (await res.Content.ReadAsByteArrayAsync()).Length);
        }

        // The connection ends after 40,000 of the 100,000 announced bytes, which HttpClient
        // reports as an exception. The request after it is served in full.
        server.Faults.BreakPath("ui/Big.ab", 40_000);
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetByteArrayAsync(Url("ui/Big.ab")));
        Assert.Equal(big, await http.GetByteArrayAsync(Url("ui/Big.ab")));

        // Imitates a host without range support: the range request is answered with 200, the whole
        // file and no Accept-Ranges header. A client that asked for ten bytes has to check the
        // status before it appends anything.
        server.Faults.IgnoreRanges = true;
        using (var ranged = new HttpRequestMessage(HttpMethod.Get, Url("ui/Big.ab")) { Headers = { Range = new RangeHeaderValue(10, 19) } })
        using (var res = await http.SendAsync(ranged))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Empty(res.Headers.AcceptRanges);
            Assert.Equal(big, await res.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Escaped_names_are_decoded_once_per_segment()
    {
        File.WriteAllText(Path.Combine(root, "ui", "100% a#b?.ab"), "odd");
        // The escapes stand for characters with a meaning in a URL: %25 is the percent sign, %20 a
        // space, %23 a hash and %3F a question mark. Unescaped, the last two would begin the
        // fragment and the query.
        Assert.Equal("odd", await http.GetStringAsync(Url("ui/100%25%20a%23b%3F.ab")));
        // Requests are counted under the decoded name, so the plain file name is the one to ask
        // for.
        Assert.Equal(1, server.CountRequests("ui/100% a#b?.ab"));
        // Decoded inside one segment, %2F would bring in a folder separator. It is refused,
        // although ui/Big.ab itself exists.
        using var encodedSlash = await http.GetAsync(Url("ui%2FBig.ab"));
        Assert.Equal(HttpStatusCode.BadRequest, encodedSlash.StatusCode);
    }

    [Fact]
    public async Task Slow_body_slows_the_counted_transfers_only()
    {
        // 100,000 bytes at 200,000 bytes per second take about half a second. The lower bound of
        // 350 ms leaves room for timing that is not exact.
        server.Faults.SlowBody("ui/Big.ab", 200_000);
        var watch = Stopwatch.StartNew();
        Assert.Equal(big, await http.GetByteArrayAsync(Url("ui/Big.ab")));
        Assert.True(watch.Elapsed > TimeSpan.FromMilliseconds(350), watch.Elapsed.ToString());
        Assert.Equal(big, await http.GetByteArrayAsync(Url("ui/Big.ab")));
    }

    [Fact]
    public async Task Throttle_limits_the_rate()
    {
        // The same file at half that rate takes about one second, and the check asks for at least
        // 0.9.
        server.Faults.Throttle(100_000);
        var sw = Stopwatch.StartNew();
        var bytes = await http.GetByteArrayAsync(Url("ui/Big.ab"));
        Assert.Equal(big, bytes);
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(0.9), "100 kB at 100 kB/s took " + sw.Elapsed);
        server.Faults.Throttle(0);
    }

    [Fact]
    public async Task Nested_channel_folders_and_a_base_path_are_honoured()
    {
        // A second layout, with a folder for each channel under the root. Each version.json holds
        // the name of its channel, so a mix-up would show.
        var nested = Path.Combine(Path.GetTempPath(), "corvane-us-n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(nested, "debug", "android"));
        Directory.CreateDirectory(Path.Combine(nested, "release", "android"));
        File.WriteAllText(Path.Combine(nested, "debug", "android", "version.json"), "debug");
        File.WriteAllText(Path.Combine(nested, "release", "android", "version.json"), "release");
        try
        {
            // The host is declared inside the try, so it is disposed before the finally block
            // deletes the folder it serves. The base path is given with a closing slash, which
            // must not reappear at the end of BaseUrl.
            await using var other = new UpdateServerHost(new UpdateServerOptions { Root = nested, BasePath = "/game/" });
            await other.StartAsync();
            Assert.EndsWith("/game", other.BaseUrl);
            Assert.Equal("debug", await http.GetStringAsync(other.ContentUrl("debug") + "/version.json"));
            Assert.Equal("release", await http.GetStringAsync(other.ContentUrl("release") + "/version.json"));
            // The path is right but lacks the base path, so it must not be served.
            using var outside = await http.GetAsync($"http://127.0.0.1:{other.Port}/release/android/version.json");
            Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
        }
        finally { Directory.Delete(nested, true); }
    }

    [Fact]
    public async Task Stop_frees_the_port_and_a_missing_root_is_an_error()
    {
        var port = server.Port;
        // DisposeAsync runs after the test as usual, so disposing a host that was already stopped
        // has to work.
        await server.StopAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{port}/release/android/version.json"));
        // The constructor throws, before any start, so a wrong folder is reported at once and not
        // with the first request.
        Assert.Throws<DirectoryNotFoundException>(() => new UpdateServerHost(new UpdateServerOptions { Root = root + "-none" }));
    }

    [Fact]
    public async Task Cli_help_and_bad_arguments()
    {
        // Run writes to the writers it is given, so its output can be checked without redirecting
        // the console.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, await Program.Run(["--help"], output, error));
        Assert.Contains("--root", output.ToString());
        // The root is valid here, so the port is the only thing wrong and has to be named in the
        // error text.
        Assert.Equal(2, await Program.Run(["--port", "x", "--root", root], output, error));
        Assert.Contains("bad port", error.ToString());
        // The root is required, so an empty command line is an error with code 2 and not a request
        // for help.
        Assert.Equal(2, await Program.Run([], output, error));
        Assert.Equal(2, await Program.Run(["--root", root + "-none"], output, error));
        Assert.Equal(2, await Program.Run(["--root", root, "--bogus"], output, error));
    }
}
