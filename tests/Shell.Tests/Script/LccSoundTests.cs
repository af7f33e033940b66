/*
 * Drives the sound manager from Lua against a served game and reads its volumes, sources and clip
 * map directly. Two bundles carry the same sound: the music can be played as soon as the game has
 * booted, while the effect still has to be downloaded when first asked for. The single test goes
 * through one long sequence in which later steps build on earlier ones, such as the effect's clip
 * staying loaded after its silent first request.
 */
using Corvane.Engine;
using Corvane.Shell.Audio;
using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Script;

// The sound calls of LCC reach the boot scene's sound manager, with clips from served bundles.
public sealed class LccSoundTests : IAsyncLifetime
{
    static readonly byte[] Wav = File.ReadAllBytes(BootWorld.RepoPath("content/bundles/audio/click/click.wav"));
    readonly ServedGame game = new();
    SoundManager sound = null!;

    public Task InitializeAsync()
    {
        game.Site.Script("main", "function start() end")
            .Bundle("Audio/bgm.ab", false, ("bgm.wav", Wav))
            .Bundle("Audio/boom.ab", true, ("boom.wav", Wav))
            .Build();
        // The manager has to be on the boot object before it can be fetched through GetInstance
        // below.
        game.Boot(go => go.AddComponent<SoundManager>());
        sound = SoundManager.GetInstance()!;
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => game.DisposeAsync();

    [Fact]
    public void The_eight_sound_calls_drive_the_sound_manager()
    {
        game.Run("""
            LCC.SetMusicVolume(0.3)
            LCC.SetEffectVolume(0.6)
            LCC.PlayBGM('bgm')
            LCC.PlayGuideSound('bgm')
            -- An effect stopped before its bundle arrives stays silent.
            LCC.PlaySoundEff('boom')
            LCC.StopSoundEffect('boom')
            """);
        Assert.Equal((0.3f, 0.6f), (sound.musicVolume, sound.effectVolume));
        Assert.Equal(0.3f, Preferences.GetFloat(SoundManager.MusicVolumeKey));
        Assert.Equal("Audio/bgm", sound.backSoundKey);
        Assert.True(sound.audio!.IsPlaying && sound.audio.Loop);
        // The guide sound is a one-shot on a source of its own, so it leaves the looping music
        // alone.
        Assert.Single(sound.guideaudio!.OneShots);

        game.StepUntil(() => sound.ClipMap.ContainsKey("Audio/boom"), "the effect's download");
        // The clip has arrived, but the stop came first, so its arrival must not start the sound.
        Assert.Empty(sound.audios["Audio/boom"].OneShots);

        game.Run("LCC.PlaySoundEff('boom')");
        var shot = Assert.Single(sound.audios["Audio/boom"].OneShots);
        // The effect volume set at the start is applied as the scale of the shot.
        Assert.Equal(0.6f, shot.VolumeScale);
        game.Run("LCC.ClearSoundEff()");
        Assert.Empty(sound.audios["Audio/boom"].OneShots);
        Assert.False(sound.audioStatus["Audio/boom"]);

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.AddComponent<Camera>();
        // Counted after the camera is made, so the one extra source can only come from PlaySound.
        var before = SceneObject.FindObjectsOfType<AudioSource>().Length;
        game.Run("LCC.PlaySound('Audio/boom')");
        Assert.Equal(before + 1, SceneObject.FindObjectsOfType<AudioSource>().Length);
        Assert.Empty(game.Errors);
    }
}
