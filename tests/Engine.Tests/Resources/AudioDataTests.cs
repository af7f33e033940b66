/*
 * Checks that WAV and Ogg Vorbis bytes decode to the right channels, rate, length and samples,
 * that bad bytes fail with a telling message, and that clip data wraps at its end. TestMedia
 * supplies the sound bytes; the tests go through AudioClip or straight to PcmDecoder.
 */
namespace Corvane.Engine.Tests.Resources;

public class AudioDataTests
{
    /// <summary>
    /// Three frames with the two channels interleaved: 0, -0.5, 0.75 on the first and 0.5, 0.25, -1
    /// on the second.
    /// </summary>
    static readonly float[] Stereo = [0f, 0.5f, -0.5f, 0.25f, 0.75f, -1f];

    [Theory]
    [InlineData(8, false, 1 / 64f)]
    [InlineData(16, false, 1e-4f)]
    [InlineData(24, false, 1e-6f)]
    [InlineData(32, false, 1e-6f)]
    [InlineData(32, true, 0f)]
    [InlineData(64, true, 0f)]
    public void Wav_encodings_decode_to_the_same_samples(int bits, bool isFloat, float tolerance)
    {
        // The tolerance follows the precision of the encoding: an 8-bit step is 1/128, so 1/64
        // allows two steps, while floats must match exactly.
        var clip = AudioClip.FromBytes(TestMedia.Wav(2, 11025, bits, isFloat, Stereo), "blip");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(11025, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        Assert.Equal(3 / 11025f, clip.Length, 6);
        for (int i = 0; i < Stereo.Length; i++)
            Assert.InRange(clip.Data[i], Stereo[i] - tolerance, Stereo[i] + tolerance);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_channels_rate_length_and_tones()
    {
        var clip = AudioClip.FromBytes(TestMedia.ToneOgg, "tone");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // 0.25 s at 22,050 Hz is 5,512.5 frames, and the half is dropped.
        Assert.Equal(5512, clip.Samples);
        Assert.Equal(0.25f, clip.Length, 3);

        // 440 Hz and 660 Hz over 0.25 s cross zero about 220 and 330 times.
        int Crossings(int channel)
        {
            int n = 0;
            // Compares each sample with the one before it in the same channel, which lies two
            // places back in the interleaved data. A sample of exactly 0 has its own sign and can
            // count twice, which the ranges below leave room for.
            for (int i = 1; i < clip.Samples; i++)
                if (Math.Sign(clip.Data[(i - 1) * 2 + channel]) != Math.Sign(clip.Data[i * 2 + channel])) n++;
            return n;
        }
        Assert.InRange(Crossings(0), 210, 230);
        Assert.InRange(Crossings(1), 320, 340);
    }

    /// <summary>
    /// Most rows spoil a valid sound in one way: cut short, given another format tag, or with byte
    /// 46, the bit depth, overwritten.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSounds => new()
    {
        { "empty", [], "audio data is empty" },
        { "text", "definitely not audio"u8.ToArray(), "neither WAV nor Ogg" },
        { "no data chunk", TestMedia.Wav(1, 8000, 16, false, [0.1f])[..48], "no data chunk" },
        { "adpcm", TestMedia.Wav(1, 8000, 16, false, [0.1f], formatTag: 2), "encoding 2 is not supported" },
        { "12-bit", TestMedia.Wav(1, 8000, 16, false, [0.1f]).With(b => b[46] = 12), "12 bits" },
        { "cut ogg", TestMedia.ToneOgg[..200], "Ogg" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void Bad_sound_bytes_fail_with_a_reason(string what, byte[] bytes, string reason)
    {
        var error = Assert.Throws<AudioDecodeException>(() => PcmDecoder.Decode(bytes));
        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
    }

    [Fact]
    public void Wav_whose_data_chunk_claims_more_than_the_file_holds_is_read_to_the_last_whole_frame()
    {
        var bytes = TestMedia.Wav(2, 8000, 16, false, Stereo);
        // A frame takes 4 bytes, so the 10 bytes left hold two whole frames and a half that must
        // be dropped.
        bytes = bytes[..^2]; // half of the last frame missing, the header still says 12 bytes
        var pcm = PcmDecoder.Decode(bytes);
        Assert.Equal(2, pcm.Frames);
    }

    [Fact]
    public void Get_and_set_data_wrap_at_the_end_of_the_clip()
    {
        var clip = AudioClip.Create("loop", 4, 1, 8000);
        // Starting at frame 2, the values 1 and 2 fill frames 2 and 3, and 3 wraps to frame 0.
        // Frame 1 stays 0, which gives 3, 0, 1, 2.
        Assert.True(clip.SetData([1, 2, 3], 2));
        var read = new float[4];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal([3f, 0f, 1f, 2f], read);
        // Offsets run from 0 to 3; one equal to the length is refused, not wrapped.
        Assert.False(clip.GetData(read, 4));
    }
}

static class ByteArrayExtensions
{
    /// <summary>
    /// Changes the given array itself and returns it for chaining, so pass one that nobody else
    /// reads.
    /// </summary>
    public static byte[] With(this byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        return bytes;
    }
}
