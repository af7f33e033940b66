// BundleArchive: reads bundle bytes held in memory (docs/bundle-format.md). Opening
// checks the whole index and every entry name, so a corrupt or hostile bundle fails
// with a BundleFormatException up front and never part-way through a game. Holds no
// engine objects; entry reads are locked, so loader threads may share one archive.
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Corvane.Engine;

public sealed class BundleArchive : IDisposable
{
    readonly ZipArchive _zip;
    readonly object _lock = new();
    readonly List<BundleAssetInfo> _assets;
    readonly Dictionary<string, BundleAssetInfo[]> _byName; // ignoring case, index order within a name
    // Entries that several records name: read once and handed to each, so the bytes read out
    // of a bundle never exceed the sum of its distinct entries.
    readonly HashSet<string> _sharedEntries;
    readonly Dictionary<string, byte[]> _sharedBytes = new(StringComparer.Ordinal);
    bool _disposed;

    BundleArchive(ZipArchive zip, string? name, List<BundleAssetInfo> assets)
    {
        _zip = zip;
        _sharedEntries = assets.GroupBy(a => a.Entry, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
        Name = name;
        _assets = assets;
        _byName = assets.GroupBy(a => a.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Bundle name recorded by the writer, if any.</summary>
    public string? Name { get; }

    /// <summary>Assets in index order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>Opens and checks bundle bytes. The array must not change while the archive is open.</summary>
    /// <exception cref="BundleFormatException">the bytes are not a well-formed bundle.</exception>
    public static BundleArchive Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new BundleFormatException("bundle data is empty");
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new BundleFormatException($"bundle data is not a readable zip archive (corrupt or truncated, {bytes.Length} bytes)", e);
        }

        try
        {
            return Check(zip, bytes.Length);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    // Deflate turns one stored byte into at most 1032 (a 258-byte match in about two bits);
    // a stored entry is its own length. A directory that declares more lies.
    const long MaxInflation = 1032;

    static BundleArchive Check(ZipArchive zip, long fileLength)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        try
        {
            foreach (var entry in zip.Entries)
            {
                var problem = BundleFormat.CheckRelativeName(entry.FullName.EndsWith('/') ? entry.FullName.TrimEnd('/') : entry.FullName);
                if (problem != null) throw new BundleFormatException($"bundle entry \"{entry.FullName}\" is refused: {problem}");
                if (!entries.TryAdd(entry.FullName, entry)) throw new BundleFormatException($"bundle holds entry \"{entry.FullName}\" twice");
                // Checked before anything is allocated for the entry.
                if (entry.CompressedLength < 0 || entry.CompressedLength > fileLength)
                    throw new BundleFormatException($"bundle entry \"{entry.FullName}\" declares {entry.CompressedLength} stored bytes in a {fileLength}-byte file");
                if (entry.Length < 0 || entry.Length > entry.CompressedLength * MaxInflation + 64)
                    throw new BundleFormatException($"bundle entry \"{entry.FullName}\" declares {entry.Length} bytes, more than its {entry.CompressedLength} stored bytes can hold");
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException("bundle directory is corrupt", e);
        }

        if (!entries.TryGetValue(BundleFormat.IndexEntry, out var indexEntry))
            throw new BundleFormatException($"bundle has no {BundleFormat.IndexEntry} entry");
        if (indexEntry.Length > BundleFormat.MaxIndexSize)
            throw new BundleFormatException($"bundle index is larger than {BundleFormat.MaxIndexSize} bytes");
        var indexBytes = ReadExactly(indexEntry, indexEntry.Length, BundleFormat.IndexEntry);

        BundleFormat.IndexDto index;
        try
        {
            index = JsonSerializer.Deserialize<BundleFormat.IndexDto>(indexBytes, BundleFormat.Json)
                ?? throw new BundleFormatException("bundle index is empty");
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"bundle index is not valid JSON: {e.Message}", e);
        }
        if (index.Format != BundleFormat.FormatId)
            throw new BundleFormatException($"bundle index names format \"{index.Format}\", expected \"{BundleFormat.FormatId}\"");
        if (index.Version < 1 || index.Version > BundleFormat.Version)
            throw new BundleFormatException($"bundle format version {index.Version} is not supported (this build reads 1 to {BundleFormat.Version})");
        if (index.Assets == null) throw new BundleFormatException("bundle index has no asset list");

        var assets = new List<BundleAssetInfo>(index.Assets.Count);
        var seen = new HashSet<(string, BundleAssetType)>();
        foreach (var a in index.Assets)
        {
            if (a == null) throw new BundleFormatException("bundle index holds an empty asset record");
            var problem = BundleFormat.CheckRelativeName(a.Name);
            if (problem != null) throw new BundleFormatException($"bundle asset \"{a.Name}\" is refused: {problem}");
            var type = BundleFormat.ParseType(a.Type)
                ?? throw new BundleFormatException($"bundle asset \"{a.Name}\" has unknown type \"{a.Type}\"");
            if (!seen.Add((a.Name!.ToLowerInvariant(), type)))
                throw new BundleFormatException($"bundle lists {BundleFormat.TypeName(type)} asset \"{a.Name}\" twice");
            if (a.Entry == null || !entries.TryGetValue(a.Entry, out var entry) || a.Entry == BundleFormat.IndexEntry)
                throw new BundleFormatException($"bundle asset \"{a.Name}\" names entry \"{a.Entry}\", which the bundle does not hold");
            if (a.Size < 0 || a.Size > BundleFormat.MaxEntrySize)
                throw new BundleFormatException($"bundle asset \"{a.Name}\" has an impossible size of {a.Size} bytes");
            if (entry.Length != a.Size)
                throw new BundleFormatException($"bundle asset \"{a.Name}\" is {entry.Length} bytes, the index says {a.Size}");
            var filter = BundleFormat.ParseFilter(a.Filter) ?? throw new BundleFormatException($"texture \"{a.Name}\" has unknown filter \"{a.Filter}\"");
            var wrap = BundleFormat.ParseWrap(a.Wrap) ?? throw new BundleFormatException($"texture \"{a.Name}\" has unknown wrap mode \"{a.Wrap}\"");
            assets.Add(new BundleAssetInfo(a.Name, type, a.Entry, a.Size, filter, wrap));
        }
        return new BundleArchive(zip, index.Name, assets);
    }

    /// <summary>First asset of that name (ignoring case) whose type is one of <paramref name="types"/>, or null.</summary>
    public BundleAssetInfo? Find(string name, params BundleAssetType[] types)
    {
        foreach (var a in Named(name))
            if (types.Length == 0 || Array.IndexOf(types, a.Type) >= 0)
                return a;
        return null;
    }

    /// <summary>Every asset of that name (ignoring case), in index order.</summary>
    public IReadOnlyList<BundleAssetInfo> Named(string? name)
        => name != null && _byName.TryGetValue(name, out var found) ? found : [];

    /// <summary>
    /// The asset's bytes, checked against the index size and the zip checksum. Records that
    /// name the same entry get the same array: callers must not change it.
    /// </summary>
    /// <exception cref="BundleFormatException">the entry is corrupt.</exception>
    /// <exception cref="ObjectDisposedException">the archive was closed.</exception>
    public byte[] ReadBytes(BundleAssetInfo asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_sharedBytes.TryGetValue(asset.Entry, out var known)) return known;
            var entry = _zip.GetEntry(asset.Entry) ?? throw new BundleFormatException($"bundle entry \"{asset.Entry}\" is missing");
            var bytes = ReadExactly(entry, asset.Size, asset.Name);
            if (_sharedEntries.Contains(asset.Entry)) _sharedBytes[asset.Entry] = bytes;
            return bytes;
        }
    }

    public string ReadText(BundleAssetInfo asset) => BundleFormat.DecodeUtf8(ReadBytes(asset));

    static byte[] ReadExactly(ZipArchiveEntry entry, long size, string what)
    {
        var bytes = new byte[size];
        try
        {
            using var stream = entry.Open();
            int total = 0;
            while (total < bytes.Length)
            {
                int n = stream.Read(bytes, total, bytes.Length - total);
                if (n == 0) throw new BundleFormatException($"bundle entry \"{what}\" is truncated ({total} of {size} bytes)");
                total += n;
            }
            if (stream.ReadByte() >= 0) throw new BundleFormatException($"bundle entry \"{what}\" is longer than its recorded size");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new BundleFormatException($"bundle entry \"{what}\" is corrupt: {e.Message}", e);
        }
        if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
            throw new BundleFormatException($"bundle entry \"{what}\" is corrupt: checksum mismatch");
        return bytes;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _sharedBytes.Clear();
            _zip.Dispose();
        }
    }
}
