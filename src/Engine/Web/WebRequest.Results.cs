// Typed results of a web request, made on the frame thread from what the transfer
// thread decoded (or decoded here, on first use, for a plain Bytes request). Each typed
// result is made once per request; the caller owns it (the request never destroys it).
namespace Corvane.Engine;

public sealed partial class WebRequest
{
    bool _bundleTaken;
    Texture2D? _texture;
    AudioClip? _clip;
    AssetBundle? _bundle;

    internal object? Decoded { get { lock (_lock) return _done ? _decoded : null; } }

    /// <summary>Why the last typed result could not be made ("" when it could).</summary>
    public string ResultError { get; private set; } = "";

    /// <summary>The body as a texture; null before success or when it is not a PNG or JPEG image (see <see cref="ResultError"/>).</summary>
    public Texture2D? GetTexture()
    {
        if (_texture != null) return _texture;
        if (!IsSuccess) return Fail("request has no successful body");
        var image = Decoded as DecodedImage;
        if (image == null)
        {
            if (!ImageCodec.TryDecode(Bytes!, out image, out var error)) return Fail<Texture2D>("Cannot decode texture: " + error);
        }
        ResultError = "";
        return _texture = Texture2D.FromDecoded(image!, NameFromUrl());
    }

    /// <summary>The body as an audio clip; null before success or when it is not a WAV or Ogg sound.</summary>
    public AudioClip? GetAudioClip()
    {
        if (_clip != null) return _clip;
        if (!IsSuccess) return Fail<AudioClip>("request has no successful body");
        var pcm = Decoded as PcmData;
        if (pcm == null)
        {
            if (!PcmDecoder.TryDecode(Bytes!, out pcm, out var error)) return Fail<AudioClip>("Cannot decode audio clip: " + error);
        }
        ResultError = "";
        return _clip = AudioClip.FromPcm(pcm!, NameFromUrl());
    }

    /// <summary>The body opened as a bundle; null before success or when it is not a bundle. The caller unloads it.</summary>
    public AssetBundle? GetAssetBundle()
    {
        if (_bundle != null) return _bundle;
        if (!IsSuccess) return Fail<AssetBundle>("request has no successful body");
        BundleArchive? archive;
        lock (_lock)
        {
            archive = _decoded as BundleArchive;
            if (archive != null) _bundleTaken = true;
        }
        if (archive == null)
        {
            try
            {
                archive = BundleArchive.Open(Bytes!);
            }
            catch (BundleFormatException e)
            {
                return Fail<AssetBundle>("Cannot open bundle: " + e.Message);
            }
        }
        ResultError = "";
        return _bundle = AssetBundle.FromArchive(archive, NameFromUrl());
    }

    Texture2D? Fail(string error) => Fail<Texture2D>(error);

    T? Fail<T>(string error) where T : class
    {
        ResultError = error;
        return null;
    }

    string NameFromUrl()
    {
        var url = Url;
        int cut = url.IndexOfAny(['?', '#']);
        if (cut >= 0) url = url[..cut];
        int slash = url.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? url[(slash + 1)..] : url;
    }
}
