// PcmDecoder: WAV and Ogg Vorbis bytes -> interleaved float PCM in -1..1, with no engine
// state, so web request threads may call it. WAV is parsed here; Vorbis goes to NVorbis.
using System.Buffers.Binary;
using NVorbis;

namespace Corvane.Engine;

/// <summary>Audio file kinds the engine decodes.</summary>
public enum AudioFileFormat
{
    Unknown = 0,
    Wav = 1,
    Ogg = 2,
}

/// <summary>Decoded sound: interleaved float samples, <c>Frames * Channels</c> values.</summary>
public sealed class PcmData
{
    /// <summary>
    /// Keeps the given array without copying it, so the caller hands the buffer over.
    /// </summary>
    public PcmData(int channels, int frequency, float[] samples)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels must be positive");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
        // Runs after the channel check, so the remainder never divides by zero. It keeps Frames
        // exact: 5 values for 2 channels are refused.
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;
}

/// <summary>Raised when bytes are not a readable WAV or Ogg Vorbis file.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Decode picks a parser from the header, and each parser repeats that check so it can also be
/// called directly. The limit in MaxFrames is the only state shared between calls.
/// </summary>
public static class PcmDecoder
{
    /// <summary>Longest sound accepted, in samples per channel (default one hour at 48 kHz).</summary>
    public static long MaxFrames { get; set; } = 48000L * 3600;

    public static AudioFileFormat DetectFormat(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first because slicing a shorter span would throw. Bytes 4 to 7
        // hold the RIFF size, which is not checked.
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return AudioFileFormat.Wav;
        // This identifies only the Ogg container; whether it holds Vorbis shows when DecodeOgg
        // opens it.
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return AudioFileFormat.Ogg;
        return AudioFileFormat.Unknown;
    }

    /// <exception cref="AudioDecodeException">the bytes are not a readable WAV or Ogg Vorbis file.</exception>
    public static PcmData Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Empty input is Unknown too, and gets its own message in the last arm.
        return DetectFormat(bytes) switch
        {
            AudioFileFormat.Wav => DecodeWav(bytes),
            AudioFileFormat.Ogg => DecodeOgg(bytes),
            _ => throw new AudioDecodeException(bytes.Length == 0 ? "audio data is empty" : "audio data is neither WAV nor Ogg"),
        };
    }

    public static bool TryDecode(byte[] bytes, out PcmData? pcm, out string error)
    {
        // Only AudioDecodeException becomes a false result; a null array still throws
        // ArgumentNullException.
        try
        {
            pcm = Decode(bytes);
            error = "";
            return true;
        }
        catch (AudioDecodeException e)
        {
            pcm = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// RIFF/WAVE with integer PCM (8, 16, 24, 32 bit), IEEE float (32, 64 bit) or the
    /// extensible header naming one of those. A data chunk cut short (streamed writers
    /// leave its size unset) is read up to the last whole frame.
    /// </summary>
    public static PcmData DecodeWav(byte[] bytes)
    {
        ReadOnlySpan<byte> all = bytes;
        if (DetectFormat(all) != AudioFileFormat.Wav) throw new AudioDecodeException("WAV data lacks its RIFF/WAVE header");
        // Chunks start after the 12 bytes of RIFF, size and WAVE.
        int pos = 12;
        // The tag starts at -1, which no 16-bit field can yield, so a negative value later means
        // no format chunk was seen.
        int formatTag = -1, channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // A chunk header takes 8 bytes, a four-letter id and a little-endian size; fewer bytes
        // left end the walk.
        while (pos + 8 <= all.Length)
        {
            var id = all.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(all.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = all.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // Both the declared size and the bytes really present must cover the 16 fixed
                // bytes, or the slice below would run past the end.
                if (size < 16 || available < 16) throw new AudioDecodeException("WAV format chunk is truncated");
                var f = all.Slice(body, 16);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // The field is unsigned 32-bit; capping it keeps the cast from turning a huge rate
                // negative.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (formatTag == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || available < 40) throw new AudioDecodeException("WAV extensible format chunk is truncated");
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(all.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The smaller of the two wins: a size of 0xFFFFFFFF with 1000 bytes left gives
                // 1000, which also keeps the cast to int in range.
                long length = Math.Min(size, available);
                data = all.Slice(body, (int)length);
                haveData = true;
                // The walk stops at the first data chunk, so the format chunk has to come before
                // it; otherwise the missing-format error below is raised.
                break;
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes. The sum is a
            // long because a size near 4 GB would overflow an int.
            long next = body + (long)size + (size & 1);
            // A chunk claiming to run past the end stops the walk without an error; the checks
            // below decide whether enough was found.
            if (next > all.Length) break;
            pos = (int)next;
        }
        if (formatTag < 0) throw new AudioDecodeException("WAV data has no format chunk");
        if (!haveData) throw new AudioDecodeException("WAV data has no data chunk");
        if (channels <= 0) throw new AudioDecodeException("WAV format names no channels");
        if (frequency <= 0) throw new AudioDecodeException("WAV format names no sample rate");
        bool isFloat = formatTag == 3;
        if (formatTag != 1 && !isFloat) throw new AudioDecodeException($"WAV encoding {formatTag} is not supported (only PCM and IEEE float)");
        // Only whole-byte sizes pass, so the division by 8 is exact and the conversion switch
        // covers every remaining case.
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new AudioDecodeException($"WAV sample size of {bits} bits is not supported");
        int bytesPerSample = bits / 8;
        int frameSize = bytesPerSample * channels;
        // A block size of zero counts as unspecified. Otherwise it must agree: 16-bit stereo needs
        // 2 * 2 = 4.
        if (blockAlign != 0 && blockAlign != frameSize) throw new AudioDecodeException("WAV block size does not match its channels and sample size");
        // Integer division drops a partial last frame: 10 bytes at 4 per frame give 2 frames.
        long frames = data.Length / frameSize;
        // Checked before the sample array is allocated.
        if (frames > MaxFrames) throw new AudioDecodeException($"WAV sound of {frames} frames is longer than the limit of {MaxFrames}");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range: 8-bit is unsigned around 128, so 0
            // gives -1 and 128 gives 0. For 24 bits, shifting left then right by 8 copies the sign
            // bit down, so FF FF FF becomes -1 rather than 16777215. Float samples are taken as
            // stored, without clamping.
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return new PcmData(channels, frequency, samples);
    }

    public static PcmData DecodeOgg(byte[] bytes)
    {
        if (DetectFormat(bytes) != AudioFileFormat.Ogg) throw new AudioDecodeException("Ogg data lacks its OggS header");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, frequency = reader.SampleRate;
            if (channels <= 0 || frequency <= 0) throw new AudioDecodeException("Ogg stream has no Vorbis audio");
            // The reported total only sets the starting capacity, and only when it is within the
            // limit; the loop enforces the limit on what is really decoded.
            var output = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples <= MaxFrames ? (int)(reader.TotalSamples * channels) : 4096);
            // Room for 4096 frames; reads are counted in single values, not frames.
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before appending, so the list never grows past the limit by a whole
                // block.
                if ((output.Count + read) / channels > MaxFrames)
                    throw new AudioDecodeException($"Ogg sound is longer than the limit of {MaxFrames} frames");
                output.AddRange(new ReadOnlySpan<float>(buffer, 0, read));
            }
            // Trims a partial last frame, which the PcmData constructor would refuse: 7 stereo
            // values become 6.
            int whole = output.Count - output.Count % channels;
            if (whole != output.Count) output.RemoveRange(whole, output.Count - whole);
            return new PcmData(channels, frequency, output.ToArray());
        }
        catch (AudioDecodeException) { throw; }
        catch (Exception e)
        {
            // Other failures, from the Vorbis reader or from allocation, are wrapped so callers
            // handle one exception type, with the cause kept as the inner exception. The errors
            // raised above pass through with their own messages.
            throw new AudioDecodeException($"Ogg data is corrupt: {e.Message}", e);
        }
    }
}
