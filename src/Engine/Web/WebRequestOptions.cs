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
/// MD5 and SHA-256 of one body array, hashed on a thread-pool loop that follows the reader:
/// <see cref="Advance"/> marks how far the array is filled, the loop hashes whatever is new, so
/// hashing overlaps the transfer instead of following it.
/// </summary>
internal sealed class BodyDigest : IDisposable
{
    readonly byte[] body;
    readonly System.Security.Cryptography.IncrementalHash? md5, sha256;
    readonly SemaphoreSlim more = new(0);
    int ready, hashed;
    volatile bool closed;
    Task? loop;

    public BodyDigest(byte[] body, bool md5, bool sha256)
    {
        this.body = body;
        if (md5) this.md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        if (sha256) this.sha256 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
    }

    /// <summary>The first <paramref name="filled"/> bytes of the body are final and may be hashed.</summary>
    public void Advance(int filled)
    {
        Volatile.Write(ref ready, filled);
        loop ??= Task.Run(Hash);
        if (more.CurrentCount == 0) more.Release();
    }

    async Task Hash()
    {
        while (true)
        {
            var upTo = Volatile.Read(ref ready);
            if (upTo > hashed)
            {
                md5?.AppendData(body, hashed, upTo - hashed);
                sha256?.AppendData(body, hashed, upTo - hashed);
                hashed = upTo;
                continue;
            }
            if (closed)
            {
                if (Volatile.Read(ref ready) > hashed) continue; // marked just before closing
                return;
            }
            await more.WaitAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Both digests as upper-case hex ("" for one not asked for), once every marked byte is hashed.</summary>
    public async Task<(string Md5, string Sha256)> FinishAsync()
    {
        closed = true;
        Advance(Volatile.Read(ref ready));
        await loop!.ConfigureAwait(false);
        if (hashed < Volatile.Read(ref ready)) throw new InvalidOperationException("digest finished before its bytes");
        var result = (md5 is null ? "" : Convert.ToHexString(md5.GetHashAndReset()), sha256 is null ? "" : Convert.ToHexString(sha256.GetHashAndReset()));
        Dispose();
        return result;
    }

    public void Dispose()
    {
        closed = true;
        if (more.CurrentCount == 0) more.Release();
        // The loop may still be inside a slice: free the hashes after it.
        (loop ?? Task.CompletedTask).ContinueWith(_ => { md5?.Dispose(); sha256?.Dispose(); }, TaskScheduler.Default);
    }
}

/// <summary>Reads a whole file with its digests made while it is read (the same overlap as a download's).</summary>
public static class FileDigest
{
    const int Chunk = 1 << 20;

    /// <summary>
    /// The file's bytes with their MD5 and SHA-256 as upper-case hex ("" for one not asked for).
    /// Blocks the calling thread: call it off the frame thread.
    /// </summary>
    public static (byte[] Bytes, string Md5, string Sha256) ReadAll(string path, bool md5, bool sha256)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength) throw new IOException($"{path} is too large to hold in memory");
        var bytes = new byte[length];
        using var digest = new BodyDigest(bytes, md5, sha256);
        var filled = 0;
        while (filled < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(filled, (int)Math.Min(Chunk, bytes.Length - filled)), filled);
            if (n == 0) throw new IOException($"{path} ended after {filled} of {bytes.Length} bytes");
            filled += n;
            digest.Advance(filled);
        }
        var (m, s) = digest.FinishAsync().GetAwaiter().GetResult();
        return (bytes, m, s);
    }
}
