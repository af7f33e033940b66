/*
 * Checks that the device's voices follow an AudioSource through play, pause, stop and the
 * destruction of a clip. The constructor resets the world, points ALSA at a temporary
 * configuration, opens the device and hooks the audio update into the late phase of each frame.
 * The test therefore changes the model, calls Step, and only then looks at the voices.
 */
using System.Runtime.InteropServices;
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// Real playback calls through raylib's device, on ALSA's null sink so the test is silent and
// needs no sound card. That sink has no clock, so the voices' state is ours, not the device's.
public sealed partial class AudioTests : IDisposable
{
    readonly string _config = Path.Combine(Path.GetTempPath(), $"corvane-asound-{Environment.ProcessId}.conf");
    readonly Engine.World _engine;
    readonly DesktopAudio? _audio;

    public AudioTests()
    {
        _engine = Engine.World.Reset();
        if (!File.Exists("/usr/share/alsa/alsa.conf")) return;
        File.WriteAllText(_config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type null }\n");
        // The sound library reads its configuration from the process environment.
        setenv("ALSA_CONFIG_PATH", _config, 1);
        // The variable must be set before this call. On failure _audio stays null, which the test
        // reports in its first assertion.
        if (!AudioDevice.TryOpen(_ => { })) return;
        _audio = new DesktopAudio();
        _engine.AddSystem(FramePhase.LateUpdate, _audio.Update, order: 1000);
    }

    public void Dispose()
    {
        // The voices go before the device they play on is closed.
        _audio?.Dispose();
        AudioDevice.Close();
        Engine.World.Reset();
        File.Delete(_config);
    }

    static AudioClip Tone(float seconds)
    {
        // One channel, so 2 seconds make 96000 samples.
        int n = (int)(48000 * seconds);
        var clip = AudioClip.Create("tone", n, 1, 48000);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 48000);
        clip.SetData(data, 0);
        return clip;
    }

    [Fact]
    public void Sources_and_one_shots_sound_on_the_device_and_stop_with_the_model()
    {
        Assert.True(_audio != null, "no audio device, even ALSA's null sink (is libasound2 installed?)");
        var clip = Tone(2f);
        var src = new SceneObject("src").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        _engine.Step(0.016f);
        Assert.False(_audio!.IsSounding(src));

        src.Play();
        src.PlayOneShot(Tone(1f), 0.5f);
        _engine.Step(0.016f);
        Assert.True(_audio.IsSounding(src));
        // One voice comes from Play and one from the one-shot, each with its own tone, hence two
        // loaded clips as well.
        Assert.Equal(2, _audio.PlayingVoices);
        Assert.Equal(2, _audio.LoadedClips);

        src.Pause();
        _engine.Step(0.016f);
        Assert.False(_audio.IsSounding(src));
        src.UnPause();
        _engine.Step(0.016f);
        Assert.True(_audio.IsSounding(src));

        src.Stop();
        _engine.Step(0.016f);
        Assert.False(_audio.IsSounding(src));
        Assert.Equal(1, _audio.PlayingVoices); // the one-shot plays on to its end

        EngineObject.DestroyImmediate(clip);
        _engine.Step(0.016f);
        // Only the one-shot's tone is left once the source's clip is destroyed.
        Assert.Equal(1, _audio.LoadedClips);
    }

    /// <summary>
    /// Called directly because on Unix .NET's SetEnvironmentVariable changes a managed copy that
    /// native libraries do not see.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
