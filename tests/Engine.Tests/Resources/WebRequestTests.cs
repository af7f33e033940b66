/*
 * Exercises WebRequest end to end against a real update server on loopback and against local
 * files. xUnit builds one LoopbackServer for the class, awaits InitializeAsync before the first
 * test and DisposeAsync after the last, so the tests share its folder, files and host. A test sets
 * a fault on the host where it needs one, starts a request, polls it with WaitDone or WaitUntil,
 * then checks its state, error, bytes or decoded result. Faults live on the shared host, so
 * Dispose clears them after each test; without that, a stall or refusal could reach the next one.
 */
using Corvane.UpdateServer;

namespace Corvane.Engine.Tests.Resources;

/// <summary>The update server on loopback, serving a folder of test files under /release/android.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// The directory is created when the fixture is constructed, before InitializeAsync runs, and
    /// it is removed with its contents in DisposeAsync.
    /// </summary>
    public string Folder { get; } = Directory.CreateTempSubdirectory("corvane-web-").FullName;
    /// <summary>
    /// Null until InitializeAsync assigns it, so Url must not be called before then.
    /// </summary>
    public UpdateServerHost Host { get; private set; } = null!;
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259, stored as 3. Seven is odd, so the
    /// pattern repeats only after 256 bytes, and a chunk lost or shifted by a smaller amount shows
    /// up when the arrays are compared.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public string Url(string name) => Host.ContentUrl("release") + "/" + name;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(Folder, "big.bin"), Big);
        // WriteAllText emits UTF-8 without a byte-order mark by default, so the mark is written as
        // a character here. The text test relies on it being in the file.
        File.WriteAllText(Path.Combine(Folder, "hello.txt"), "\uFEFFhello 世界");
        File.WriteAllBytes(Path.Combine(Folder, "grid.png"), TestMedia.Png(3, 2));
        File.WriteAllBytes(Path.Combine(Folder, "blip.wav"), TestMedia.Wav(1, 8000, 16, false, [0.25f, -0.25f]));
        File.WriteAllBytes(Path.Combine(Folder, "ui.ab"), new BundleWriter("ui.ab").AddText("t", "in a bundle").ToArray());
        Host = new UpdateServerHost(new UpdateServerOptions { Root = Folder });
        await Host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The host stops before the folder goes, so it is no longer serving files from a directory
        // that is being deleted.
        await Host.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}

public class WebRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    public void Dispose() => server.Host.Faults.Clear();

    /// <summary>
    /// Blocks the test thread and checks every 2 ms; nothing here pumps the request, so it has to
    /// progress by itself. The deadline turns a hung request into a failure that names its URL.
    /// </summary>
    static void WaitDone(WebRequest request, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < until, $"{request.Url} did not finish");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// For states reached in mid-transfer, where IsDone would never become true because the server
    /// is stalling.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Http_get_delivers_bytes_and_text_with_progress_one_when_done()
    {
        using var request = WebRequest.Get(server.Url("big.bin") + "?v=7");
        // KeepWaiting is read first, so a request that finishes between the two reads still
        // passes: a false KeepWaiting must be followed by a true IsDone.
        Assert.True(request.KeepWaiting || request.IsDone);
        WaitDone(request);

        Assert.Equal("", request.Error);
        Assert.True(request.IsSuccess);
        Assert.False(request.KeepWaiting);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(LoopbackServer.Big.Length, request.ContentLength);
        Assert.Equal(LoopbackServer.Big, request.Bytes);

        using var text = WebRequest.Get(server.Url("hello.txt"));
        WaitDone(text);
        Assert.Equal("hello 世界", text.Text); // byte-order mark dropped
    }

    [Fact]
    public void Progress_follows_the_content_length_and_dispose_aborts_a_stalled_transfer()
    {
        // The stall holds the transfer at a known point: 40,000 of 100,000 bytes gives the
        // progress of 0.4 checked below, while Bytes stays null because the body is incomplete.
        server.Host.Faults.StallPath("big.bin", afterBytes: 40_000);
        var request = WebRequest.Get(server.Url("big.bin"));

        WaitUntil(() => request.DownloadedBytes >= 40_000, "the first 40,000 bytes never arrived");
        Assert.False(request.IsDone);
        Assert.Equal(0.4f, request.Progress, 2);
        Assert.Null(request.Bytes);

        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Bytes);
        Assert.Equal("Request aborted", request.Error); // the cancelled transfer does not overwrite it
    }

    [Fact]
    public void A_missing_file_fails_with_the_status_line()
    {
        using var request = WebRequest.Get(server.Url("nothing/here.ab"));
        WaitDone(request);

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.False(request.IsSuccess);
        // Asking a failed request for a typed result gives null, not an exception, and the reason
        // goes to ResultError while Error keeps the status line.
        Assert.Null(request.GetAssetBundle());
        Assert.Equal("request has no successful body", request.ResultError);

        // The file exists, so the 503 can come only from this fault.
        server.Host.Faults.RefusePath("big.bin", times: 1, status: 503);
        using var refused = WebRequest.Get(server.Url("big.bin"));
        WaitDone(refused);
        Assert.Equal("HTTP/1.1 503 Service Unavailable", refused.Error);
    }

    [Fact]
    public void An_unreachable_port_fails_with_a_connection_error()
    {
        using var closed = new Corvane.Tests.Shared.ClosedPort();
        using var request = WebRequest.Get($"http://{closed.Address}/release/android/big.bin");
        WaitDone(request);
        Assert.Equal("Cannot connect to destination host (connection refused)", request.Error);
        // No HTTP response arrived, so the code stays 0 and the reason is found only in Error.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(0f, request.Progress);
    }

    [Fact]
    public void A_stall_past_the_idle_limit_fails_the_request()
    {
        // The limit is static and would carry over to later requests, so the old value is put back
        // in the finally block even when an assertion fails.
        var saved = WebRequestSettings.IdleTimeout;
        WebRequestSettings.IdleTimeout = TimeSpan.FromMilliseconds(200);
        try
        {
            // The first 1,000 bytes do arrive, so this covers a transfer that goes quiet midway,
            // not a server that never answers.
            server.Host.Faults.StallPath("big.bin", afterBytes: 1000);
            using var request = WebRequest.Get(server.Url("big.bin"));
            WaitDone(request);
            Assert.Equal("Request timeout (download stalled)", request.Error);
        }
        finally
        {
            WebRequestSettings.IdleTimeout = saved;
        }
    }

    [Fact]
    public void File_urls_and_plain_paths_read_local_files()
    {
        string path = Path.Combine(server.Folder, "big.bin");
        // Loaders append a version query to every address, local ones included.
        foreach (var url in new[] { "file://" + path, "file:///" + path + "?v=3", path, path + "?v=3" })
        {
            using var request = WebRequest.Get(url);
            WaitDone(request);
            Assert.True(request.IsSuccess, $"{url}: {request.Error}");
            Assert.Equal(LoopbackServer.Big, request.Bytes);
            Assert.Equal(1f, request.Progress);
        }

        using var missing = WebRequest.Get("file://" + Path.Combine(server.Folder, "gone.ab"));
        WaitDone(missing);
        // The middle of the message holds a path that depends on the temp folder, so only its two
        // ends are compared.
        Assert.StartsWith("Cannot read file ", missing.Error);
        Assert.EndsWith("gone.ab: not found", missing.Error);
    }

    [Theory]
    [InlineData("", "URL is empty")]
    [InlineData("ftp://example.invalid/a", "URL scheme \"ftp\" is not supported")]
    [InlineData("file://otherhost/share/a", "names a remote host")]
    public void Urls_that_cannot_be_fetched_fail_with_a_reason(string url, string reason)
    {
        // Get must not throw for a bad address: the failure is reported through Error on a request
        // that still reaches IsDone.
        using var request = WebRequest.Get(url);
        WaitDone(request);
        Assert.Contains(reason, request.Error);
    }

    [Fact]
    public void Typed_results_are_decoded_from_the_body()
    {
        using var image = WebRequest.Get(server.Url("grid.png"), WebResultKind.Texture);
        using var sound = WebRequest.Get(server.Url("blip.wav"), WebResultKind.AudioClip);
        using var bundleRequest = WebRequest.Get(server.Url("ui.ab"), WebResultKind.AssetBundle);
        using var plain = WebRequest.Get(server.Url("grid.png"));
        foreach (var r in new[] { image, sound, bundleRequest, plain }) WaitDone(r);

        var texture = image.GetTexture()!;
        Assert.Equal(TestMedia.Pixels(3, 2), texture.GetRawTextureData());
        Assert.Equal("grid.png", texture.Name);
        // Repeated calls return the same texture object, so a caller does not get a fresh copy
        // each time.
        Assert.Same(texture, image.GetTexture());
        Assert.Equal(TestMedia.Pixels(3, 2), plain.GetTexture()!.GetRawTextureData()); // decoded on demand

        var clip = sound.GetAudioClip()!;
        Assert.Equal((1, 8000, 2), (clip.Channels, clip.Frequency, clip.Samples));

        var bundle = bundleRequest.GetAssetBundle()!;
        Assert.Equal("in a bundle", bundle.LoadAsset<TextAsset>("t")!.Text);
        bundleRequest.Dispose(); // the caller owns the bundle: disposing the request leaves it open
        Assert.Equal("in a bundle", bundle.LoadAsset<TextAsset>("t")!.Text);
        bundle.Unload(true);
    }

    [Fact]
    public void A_body_of_the_wrong_kind_fails_a_typed_request()
    {
        // With a kind given, decoding is part of the request, so a bad body sets Error. The plain
        // request below succeeds as a download and reports the decoding failure only through
        // ResultError.
        using var request = WebRequest.Get(server.Url("hello.txt"), WebResultKind.Texture);
        WaitDone(request);
        Assert.Equal("Cannot decode texture: image data is neither PNG nor JPEG", request.Error);
        Assert.Null(request.GetTexture());

        using var plain = WebRequest.Get(server.Url("hello.txt"));
        WaitDone(plain);
        Assert.Null(plain.GetAudioClip());
        Assert.Equal("Cannot decode audio clip: audio data is neither WAV nor Ogg", plain.ResultError);
    }

    [Theory]
    [InlineData("announced")]
    [InlineData("chunked")]
    [InlineData("file")]
    public void Digests_are_made_while_the_body_arrives(string how)
    {
        // The three cases reach the same bytes by different routes: a body with a declared length,
        // one without, and a local file that bypasses the server. The chunked case passes Big's
        // own length, so the fault only withholds the length and the expected digests stay the
        // same.
        var url = server.Url("big.bin");
        if (how == "chunked") server.Host.Faults.OversizeBody("big.bin", LoopbackServer.Big.Length, announce: false);
        if (how == "file") url = Path.Combine(server.Folder, "big.bin");
        using var request = WebRequest.Get(url, new WebRequestOptions { Md5 = true, Sha256 = true });
        WaitDone(request);
        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(LoopbackServer.Big)), request.Md5);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(LoopbackServer.Big)), request.Sha256);
        // FileDigest reads the same file outside WebRequest, and its hex strings must match in
        // letter case too, since the comparison is exact.
        var (bytes, md5, sha) = FileDigest.ReadAll(Path.Combine(server.Folder, "big.bin"), md5: true, sha256: true);
        Assert.Equal(LoopbackServer.Big, bytes);
        Assert.Equal(request.Md5, md5);
        Assert.Equal(request.Sha256, sha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_request_bound_fails_without_being_read(bool announced)
    {
        // The body is 8,388,608 bytes against a limit of 100,000. When announced, the length alone
        // can reveal the excess; otherwise it shows only while bytes arrive.
        server.Host.Faults.OversizeBody("big.bin", 8 << 20, announce: announced);
        using var request = WebRequest.Get(server.Url("big.bin"), new WebRequestOptions { MaxBodySize = LoopbackServer.Big.Length });
        WaitDone(request);
        Assert.Contains("larger than the limit of " + LoopbackServer.Big.Length, request.Error);
        // Allows 64 KiB past the limit for data read before the excess is noticed, so at most
        // 165,536 bytes may be counted out of more than eight million.
        Assert.True(request.DownloadedBytes <= LoopbackServer.Big.Length + 64 * 1024, request.DownloadedBytes.ToString());
    }

    [Fact]
    public void A_broken_transfer_goes_on_from_its_partial_body()
    {
        server.Host.Faults.BreakPath("big.bin", 30_000);
        using var first = WebRequest.Get(server.Url("big.bin"), new WebRequestOptions { Md5 = true });
        WaitDone(first);
        Assert.False(first.IsSuccess);
        // A broken transfer leaves Partial holding what arrived and the full length, 30,000 of
        // 100,000 here, which is what a resuming request needs.
        var partial = first.Partial;
        Assert.NotNull(partial);
        Assert.Equal(30_000, partial!.Received);
        Assert.Equal(LoopbackServer.Big.Length, partial.Total);

        using var rest = WebRequest.Get(server.Url("big.bin"), new WebRequestOptions { Md5 = true, Resume = partial });
        WaitDone(rest);
        Assert.True(rest.IsSuccess, rest.Error);
        Assert.Equal(LoopbackServer.Big, rest.Bytes);
        // The digest must cover the whole file, so the 30,000 bytes from the first request have to
        // be counted along with the 70,000 from the second.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(LoopbackServer.Big)), rest.Md5);
        // The last request the server logged started at byte 30,000, and together with status 206
        // this proves that the body was continued and not downloaded again.
        Assert.Equal(partial.Received, server.Host.Requests[^1].RangeStart);
        Assert.Equal(206, rest.ResponseCode);
    }
}
