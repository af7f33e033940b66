/*
 * Runs the sound manager against generated audio bundles and checks its volumes, effects, guide
 * voice, music and late-arriving clips. Manager lists four bundles in the manifest, puts three of
 * them in local storage and then creates the component; ServeFar publishes the fourth on the
 * update server and must run before that clip is played. The tests then call the manager and read
 * its public state, mainly the audio sources and the dictionaries keyed by "Audio/" plus the clip
 * name.
 */
using Corvane.Engine;
using Corvane.Shell.Audio;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Shell.Tests.Boot;
using Corvane.Shell.Tests.Loading;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Audio;

// The sound manager over real bundles: "Audio/hit" and "Audio/bgm" local, "Audio/far" on the update server.
public sealed class SoundManagerTests : ServedLoadingTests
{
    /// <summary>
    /// Every clip carries these same bytes, so the tests tell clips apart by name alone.
    /// </summary>
    static readonly byte[] Wav = File.ReadAllBytes(BootWorld.RepoPath("content/bundles/audio/click/click.wav"));

    static byte[] ClipBundle(string name, string clip) => new BundleWriter(name).AddAudioClip(clip, Wav).ToArray();

    SoundManager NewManager()
    {
        var go = new SceneObject("Main");
        return go.AddComponent<SoundManager>();
    }

    SoundManager Manager()
    {
        // audio/far.ab is in the manifest but gets no local bundle, so playing it needs ServeFar
        // first.
        LoadingWorld.UseManifest(("audio/hit.ab", []), ("audio/bgm.ab", []), ("audio/jump.ab", []), ("audio/far.ab", []));
        LoadingWorld.AddLocal("audio/hit.ab", ClipBundle("audio/hit.ab", "hit"));
        LoadingWorld.AddLocal("audio/jump.ab", ClipBundle("audio/jump.ab", "jump"));
        LoadingWorld.AddLocal("audio/bgm.ab", ClipBundle("audio/bgm.ab", "bgm"));
        return NewManager();
    }

    // An on-demand bundle: listed without bytes, served under the manifest's own name.
    void ServeFar()
    {
        var path = Path.Combine(content, "Audio", "far.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ClipBundle("audio/far.ab", "far"));
        // The lookup key is lower case while the served path has a capital A, so ServerFileNames
        // has to link the two on a case-sensitive file system.
        CheckResource.LocalFileData["audio/far.ab"] = [];
        CheckResource.ServerFileNames["audio/far.ab"] = "Audio/far.ab";
    }

    [Fact]
    public void Volumes_default_on_first_read_are_saved_at_once_and_read_back_by_the_next_process()
    {
        var sound = Manager();
        Assert.Same(sound, SoundManager.GetInstance());
        Assert.Equal((0.5f, 0.8f), (sound.musicVolume, sound.effectVolume));
        Assert.Equal(0.5f, sound.audio!.Volume);
        var file = Path.Combine(world.Data, Preferences.FileName);
        // A fresh store reads the file itself, and the -1 fallback would show a value that was
        // never written. The key strings must match the saved ones exactly, spelling included.
        Assert.Equal(0.5f, new PreferenceStore(file).GetFloat("MusicVolmue", -1f));
        Assert.Equal(0.8f, new PreferenceStore(file).GetFloat("EffectVolmue", -1f));

        // Played before the volumes change so that one source already exists when SetEffectVolume
        // runs; jump gets its source only afterwards.
        sound.PlaySoundEff("hit");
        sound.SetMusicVomlue(0.3f);
        sound.SetEffectVolume(0.6f);
        Assert.Equal(0.3f, sound.audio.Volume);
        Assert.Equal(0.6f, sound.audios["Audio/hit"].Volume); // a source that exists takes the value
        sound.PlaySoundEff("jump");
        Assert.Equal(1f, sound.audios["Audio/jump"].Volume);  // a later one keeps 1: effectVolume scales its plays
        Assert.Equal(0.6f, sound.audios["Audio/jump"].OneShots[0].VolumeScale);
        Assert.Equal(0.3f, new PreferenceStore(file).GetFloat("MusicVolmue", -1f));
        Assert.Equal(0.6f, new PreferenceStore(file).GetFloat("EffectVolmue", -1f));

        // Another start over the same data folder.
        EngineWorld.Reset();
        // The open preferences are closed and the same data folder configured again, so the new
        // manager can get 0.3 and 0.6 only from what was saved.
        Preferences.Close();
        Application.Configure(new ApplicationSettings { DataPath = world.Data, PackageAssetsPath = world.Package });
        var next = NewManager();
        Assert.Equal((0.3f, 0.6f), (next.musicVolume, next.effectVolume));
        Assert.Equal(0.3f, next.audio!.Volume);
    }

    [Fact]
    public void One_instance_per_effect_different_effects_overlap_and_the_guide_voice_cuts_the_one_before()
    {
        var sound = Manager();
        sound.PlaySoundEff("hit");
        var hit = sound.audios["Audio/hit"];
        var first = Assert.Single(hit.OneShots);
        sound.PlaySoundEff("hit");
        var second = Assert.Single(hit.OneShots);
        // Still one shot but with a new Id: the second play replaced the first instead of layering
        // over it.
        Assert.NotEqual(first.Id, second.Id);
        sound.PlaySoundEff("jump");
        Assert.Single(hit.OneShots);
        Assert.Single(sound.audios["Audio/jump"].OneShots);
        // Keys stand in the order of first play, and the repeated hit adds no second entry.
        Assert.Equal(["Audio/hit", "Audio/jump"], sound.audioKeys);

        sound.StopSoundEffect("hit");
        // Stopping silences the source and clears its status flag, but the source stays in the
        // dictionary.
        Assert.Empty(hit.OneShots);
        Assert.False(sound.audioStatus["Audio/hit"]);
        sound.ClearSoundEff();
        Assert.Empty(sound.audios["Audio/jump"].OneShots);
        Assert.All(sound.audioStatus.Values, Assert.False);

        sound.PlayGuideSound("hit");
        sound.PlayGuideSound("bgm");
        // Guide clips share one source, so bgm leaves nothing of hit. They play at the effect
        // volume, here its default of 0.8.
        Assert.Equal("bgm", Assert.Single(sound.guideaudio!.OneShots).Clip.Name);
        Assert.Equal(0.8f, sound.guideaudio.OneShots[0].VolumeScale);
        Assert.False(sound.ClipMap.ContainsKey("Audio/bgm")); // guide clips are not cached
    }

    [Fact]
    public void Music_loops_is_not_restarted_by_the_same_name_and_is_replaced_by_another()
    {
        var sound = Manager();
        sound.PlayBackSound("bgm");
        var music = sound.audio!;
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal("bgm", music.Clip!.Name);
        Assert.Equal("Audio/bgm", sound.backSoundKey);
        // PlayVersion tells a restart from music that simply goes on: it must stay equal when the
        // same name is asked for and grow when the clip changes.
        var version = music.PlayVersion;
        sound.PlayBackSound("bgm");
        Assert.Equal(version, music.PlayVersion);
        sound.PlayBackSound("hit");
        Assert.Equal("hit", music.Clip!.Name);
        Assert.True(music.PlayVersion > version);
        sound.PlayBackSound("bgm"); // cached now
        Assert.Equal("bgm", music.Clip!.Name);
    }

    [Fact]
    public void PlaySound_takes_the_full_key_of_a_cached_clip_and_plays_it_at_the_main_camera()
    {
        var sound = Manager();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        // Puts the clip in the cache, which PlaySound relies on. The short name "hit" then matches
        // nothing, while the full key "Audio/hit" creates a temporary object at the camera's
        // position.
        sound.PlaySoundEff("hit");
        sound.PlaySound("hit");
        Assert.Null(SceneObject.Find("One shot audio"));
        sound.PlaySound("Audio/hit");
        var shot = SceneObject.Find("One shot audio");
        Assert.NotNull(shot);
        Assert.Equal(new Vector3(1, 2, 3), shot.Transform.Position);
        Assert.Equal(0.8f, shot.GetComponent<AudioSource>()!.Volume);
        // An unknown key must pass quietly; the test would fail only if this threw.
        sound.PlaySound("Audio/never");
    }

    /// <summary>
    /// Each row does something different while the download is pending: stops that effect, clears
    /// all effects, or leaves it alone.
    /// </summary>
    [Theory]
    [InlineData("stop", false)]
    [InlineData("clear", false)]
    [InlineData("", true)]
    public void A_pending_effect_sounds_on_arrival_unless_stopped_meanwhile_and_its_clip_is_cached(string meanwhile, bool heard)
    {
        var sound = Manager();
        ServeFar();
        sound.PlaySoundEff("far");
        sound.PlaySoundEff("far"); // requested already: no second load
        Assert.Equal(1, LoadManager.loadTaskCount);
        if (meanwhile == "stop") sound.StopSoundEffect("far");
        if (meanwhile == "clear") sound.ClearSoundEff();
        // Waits for the clip to be cached and not for a sound, since the load must finish even
        // when the effect was stopped.
        world.RunUntil(() => sound.ClipMap.ContainsKey("Audio/far"));
        Assert.Equal("far", sound.ClipMap["Audio/far"]!.Name);
        // Two requests made before arrival give one sound, not two. In the stopped rows the source
        // exists but stays silent.
        Assert.Equal(heard ? 1 : 0, sound.audios["Audio/far"].OneShots.Count);
        Assert.True(File.Exists(Path.Combine(world.Data, "Audio", "far.ab"))); // kept for the next start

        // Cached now: the next play sounds at once.
        sound.PlaySoundEff("far");
        Assert.Single(sound.audios["Audio/far"].OneShots);
    }
}
