namespace Corvane.Engine;

/// <summary>Raw bytes with a UTF-8 text view (a leading byte-order mark dropped).</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(System.Text.Encoding.UTF8.GetBytes(text ?? ""), name) => _text = text ?? "";

    /// <summary>The bytes as stored. Shared, not copied: do not change them.</summary>
    public byte[] Bytes => _bytes;

    public string Text => _text ??= BundleFormat.DecodeUtf8(_bytes);

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => new TextAsset((byte[])_bytes.Clone(), Name);

    public override string ToString() => $"{Name} (TextAsset, {_bytes.Length} bytes)";
}
