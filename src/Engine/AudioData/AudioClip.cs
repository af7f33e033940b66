// AudioClip: a sound held as interleaved float PCM, decoded from WAV or Ogg Vorbis
// bytes. Audio sources and the desktop mixer read it; nothing here plays sound.
namespace Corvane.Engine;

public sealed class AudioClip : EngineObject
{
    float[] _data;
    int _version = 1;

    AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "length must not be negative");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels must be positive");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
        return new AudioClip(name ?? "", channels, frequency, new float[checked(lengthSamples * channels)]);
    }

    /// <summary>Wraps samples decoded elsewhere (a loader thread). The clip takes the buffer.</summary>
    public static AudioClip FromPcm(PcmData pcm, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pcm);
        return new AudioClip(name ?? "", pcm.Channels, pcm.Frequency, pcm.Samples);
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes (told apart by their header).</summary>
    /// <exception cref="AudioDecodeException">the bytes are not a readable sound.</exception>
    public static AudioClip FromBytes(byte[] bytes, string name = "") => FromPcm(PcmDecoder.Decode(bytes), name);

    public int Channels { get; }

    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Interleaved samples in -1..1, for mixers. Change them with <see cref="SetData"/>.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Rises whenever the samples change, so a back-end re-reads them.</summary>
    public int Version => _version;

    /// <summary>Copies interleaved samples starting at sample frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.Length == 0 || offsetSamples < 0 || offsetSamples >= Samples) return false;
        int start = offsetSamples * Channels;
        for (int i = 0; i < data.Length; i++) data[i] = _data[(start + i) % _data.Length];
        return true;
    }

    /// <summary>Overwrites interleaved samples from sample frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.Length == 0 || offsetSamples < 0 || offsetSamples >= Samples) return false;
        int start = offsetSamples * Channels;
        for (int i = 0; i < data.Length; i++) _data[(start + i) % _data.Length] = data[i];
        Interlocked.Increment(ref _version);
        return true;
    }

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => new AudioClip(Name, Channels, Frequency, (float[])_data.Clone());

    protected override void OnObjectDestroyed() => _data = [];

    public override string ToString() => $"{Name} (AudioClip, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
