using System.Runtime.InteropServices;
using Corvane.App;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Audio;
using Corvane.Shell.Boot;
using Corvane.Shell.Native;

namespace Corvane.Desktop.Tests;

// The demo game with the real device's voices on ALSA's null sink: the launcher's embedded
// update server, the start scene and boot host, the demo's sound button pressed through the
// pointer; the click sound is downloaded on demand and sounds as a device voice, and the volumes
// set by the scripts are there at the next start. Frames are stepped without drawing: a second
// renderer over the shared test window leaves later drawing tests reading wrong pictures.
public sealed partial class SoundEndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-sound-").FullName;
    readonly string _config;
    readonly MemoryLogSink _log = new();

    public SoundEndToEndTests()
    {
        _config = Path.Combine(_dir, "asound.conf");
        Log.AddSink(_log);
    }

    string LogTail => string.Join("\n", _log.Lines.TakeLast(30).Select(l => l.Type + ": " + l.Message));

    public void Dispose()
    {
        Log.RemoveSink(_log);
        AudioDevice.Close();
        Engine.World.Reset();
        NativeActivity.currentActivity = null;
        Log.ResetToDefaults();
        Preferences.Close();
        Application.Configure(new ApplicationSettings());
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    sealed class Run : IDisposable
    {
        public readonly Engine.World Engine = Corvane.Engine.World.Reset();
        public readonly DesktopAudio Audio = new();
        public Main Main = null!;

        public Run()
        {
            Screen.SetSize(720, 1280);
            Engine.AddSystem(FramePhase.LateUpdate, Audio.Update, order: 1000);
        }

        readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        int _frames;

        // Frames of 1/60 s that never run ahead of real time: the loading subsystem counts a
        // stalled download in game time, and a loopback download on a busy machine takes real time.
        public void Frame()
        {
            var due = TimeSpan.FromSeconds(++_frames / 60.0) - _clock.Elapsed;
            Thread.Sleep(due > TimeSpan.FromMilliseconds(2) ? due : TimeSpan.FromMilliseconds(2));
            Engine.Step(1f / 60f);
        }

        public bool FrameUntil(Func<bool> done, double seconds)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > seconds) return false;
                Frame();
            }
            return true;
        }

        public void Dispose() => Audio.Dispose();
    }

    Run Start(EmbeddedServices services, LaunchSettings settings)
    {
        var run = new Run();
        Preferences.Close(); // as a new process: the preferences file is read again
        GameBoot.Configure(settings, services.UpdateBaseUrl);
        Preferences.SetInt(Main.AgreementPreference, 1);
        run.Main = GameBoot.Start(settings);
        Assert.True(run.FrameUntil(() => SceneObject.Find("Canvas/Demo/soundButton") != null, 60),
            "the demo scene did not come up\n" + LogTail);
        return run;
    }

    [Fact]
    public void The_demo_button_plays_the_downloaded_click_on_the_device_and_volumes_outlive_the_start()
    {
        Assert.True(File.Exists("/usr/share/alsa/alsa.conf"), "ALSA's configuration is missing (is libasound2 installed?)");
        File.WriteAllText(_config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type null }\n");
        setenv("ALSA_CONFIG_PATH", _config, 1);
        Assert.True(AudioDevice.TryOpen(_ => { }), "no audio device, even ALSA's null sink");

        // All of the log, for the failure messages.
        var settings = new LaunchSettings { DataDir = Path.Combine(_dir, "data"), ContentSource = BootWorldPath("content"), LogOutput = LogOutput.All };
        using var services = EmbeddedServices.Start(settings, TextWriter.Null);
        using (var first = Start(services, settings))
        {
            var sound = SoundManager.GetInstance()!;
            Assert.Equal((0.5f, 0.8f), (sound.musicVolume, sound.effectVolume));

            // The pointer on the button: press and release over two frames.
            var corners = new Vector3[4];
            SceneObject.Find("Canvas/Demo/soundButton")!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            Input.Feed.SetMousePosition(centre);
            first.Frame();
            Input.Feed.SetMouseButton(0, true);
            first.Frame();
            Input.Feed.SetMouseButton(0, false);
            first.Frame();

            Assert.True(first.FrameUntil(() => sound.ClipMap.ContainsKey("Audio/click"), 60), "the click sound was not downloaded\n" + LogTail);
            first.Frame();
            var voice = Assert.Single(sound.audios["Audio/click"].OneShots);
            Assert.Equal("click", voice.Clip.Name);
            Assert.Equal(1, first.Audio.PlayingVoices); // the device plays it
            Assert.True(first.Audio.LoadedClips >= 1);

            Assert.True(first.Main.luaMainEnv!.Run("LCC.SetEffectVolume(0.3) LCC.SetMusicVolume(0.2)"));
        }

        using (var second = Start(services, settings))
        {
            var sound = SoundManager.GetInstance()!;
            Assert.Equal((0.2f, 0.3f), (sound.musicVolume, sound.effectVolume));
            Assert.Equal(0.2f, sound.audio!.Volume);
        }
    }

    static string BootWorldPath(string relative) => Corvane.Tests.Shared.Repo.Path(relative);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
