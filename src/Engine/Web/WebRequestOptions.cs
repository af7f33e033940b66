// Per-request options of a web request: a tighter body bound than the global one, digests
// computed on the transfer threads while the body arrives, and the continuation of a broken
// transfer with a range request.
namespace Corvane.Engine;

/// <summary>What one request does beyond a plain GET.</summary>
public sealed class WebRequestOptions
{
    /// <summary>
    /// Largest body accepted, in bytes: a longer announced length fails before the body is read,
    /// and reading stops as soon as the body passes it. 0 or less: <see cref="WebRequestSettings.MaxBodySize"/>
    /// (which also caps this value).
    /// </summary>
    public long MaxBodySize { get; init; }

    /// <summary>Compute the body's MD5 (<see cref="WebRequest.Md5"/>) off the frame thread, while it arrives.</summary>
    public bool Md5 { get; init; }

    /// <summary>Compute the body's SHA-256 (<see cref="WebRequest.Sha256"/>) off the frame thread, while it arrives.</summary>
    public bool Sha256 { get; init; }

    /// <summary>
    /// The received part of an earlier, broken transfer of the same URL (<see cref="WebRequest.Partial"/>):
    /// the request asks for the rest with a range request and puts the whole body together. A
    /// server that answers with the whole body instead is read from the start.
    /// </summary>
    public WebPartial? Resume { get; init; }
}

/// <summary>
/// The received start of a body whose transfer broke, kept for a range request. The array has
/// the whole announced length; only the first <see cref="Received"/> bytes are valid.
/// </summary>
public sealed class WebPartial
{
    internal WebPartial(byte[] buffer, int received, string? validator)
    {
        Buffer = buffer;
        Received = received;
        Validator = validator;
    }

    internal byte[] Buffer { get; }

    /// <summary>Bytes received before the transfer broke.</summary>
    public int Received { get; }

    /// <summary>The whole body's length as the server announced it.</summary>
    public long Total => Buffer.LongLength;

    /// <summary>The response's entity tag or last-modified date (sent as If-Range), when it had one.</summary>
    public string? Validator { get; }
}

/// <summary>
/// MD5 and SHA-256 of a body, fed slice by slice while it arrives. Slices are hashed in order on
/// the thread pool, one after another, so hashing overlaps the transfer instead of following it.
/// </summary>
internal sealed class BodyDigest : IDisposable
{
    readonly System.Security.Cryptography.IncrementalHash? md5, sha256;
    Task tail = Task.CompletedTask;

    public BodyDigest(bool md5, bool sha256)
    {
        if (md5) this.md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        if (sha256) this.sha256 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
    }

    /// <summary>Queue <paramref name="count"/> bytes from <paramref name="offset"/>; the bytes must not change afterwards.</summary>
    public void Append(byte[] bytes, int offset, int count)
    {
        if (count <= 0) return;
        tail = tail.ContinueWith(_ =>
        {
            md5?.AppendData(bytes, offset, count);
            sha256?.AppendData(bytes, offset, count);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Both digests as upper-case hex ("" for one not asked for), once every slice is hashed.</summary>
    public async Task<(string Md5, string Sha256)> FinishAsync()
    {
        await tail.ConfigureAwait(false);
        var result = (md5 is null ? "" : Convert.ToHexString(md5.GetHashAndReset()), sha256 is null ? "" : Convert.ToHexString(sha256.GetHashAndReset()));
        Dispose();
        return result;
    }

    public void Dispose()
    {
        // A dropped digest may still have slices queued: free the hashes after them.
        tail.ContinueWith(_ => { md5?.Dispose(); sha256?.Dispose(); }, TaskScheduler.Default);
    }
}
