// SoundManager: background music, a guide voice and sound effects whose clips live in
// downloadable bundles ("Audio/" + name), with the music and effect volumes kept in the
// preferences. A component of the boot scene; the scripts reach it through LCC.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Audio;

[ScriptFacing]
public sealed class SoundManager : Behaviour
{
    /// <summary>Preference key of the music volume (the key's spelling is the stored one).</summary>
    public const string MusicVolumeKey = "MusicVolmue";
    /// <summary>Preference key of the effect and guide-voice volume.</summary>
    public const string EffectVolumeKey = "EffectVolmue";
    public const float DefaultMusicVolume = 0.5f;
    public const float DefaultEffectVolume = 0.8f;
    const string KeyPrefix = "Audio/";

    static SoundManager? s_instance;

    static SoundManager() => Corvane.Engine.World.ResetHooks += static () => s_instance = null;

    /// <summary>One source per effect key, created on this object at first use.</summary>
    public readonly Dictionary<string, AudioSource> audios = new(StringComparer.Ordinal);
    /// <summary>Key of the music that plays (or was started last).</summary>
    public string backSoundKey = "";
    /// <summary>The music source.</summary>
    public AudioSource? audio;
    /// <summary>The guide-voice source, created at first use.</summary>
    public AudioSource? guideaudio;
    public float musicVolume = 1f;
    public float effectVolume = 1f;
    /// <summary>Per effect key: whether it should sound when its clip arrives.</summary>
    public readonly Dictionary<string, bool> audioStatus = new(StringComparer.Ordinal);
    /// <summary>Every effect key ever requested, in first-request order.</summary>
    public readonly List<string> audioKeys = new();
    /// <summary>Loaded clips by key (music and effects); a clip that could not be loaded is kept as none.</summary>
    public readonly Dictionary<string, AudioClip?> ClipMap = new(StringComparer.Ordinal);
    /// <summary>Effect keys whose clip load has been started; never emptied.</summary>
    public readonly Dictionary<string, bool> tasks = new(StringComparer.Ordinal);

    /// <summary>The manager registered at creation, or none when the scene has none.</summary>
    public static SoundManager? Instance => s_instance is { IsDestroyed: false } m ? m : null;

    public static SoundManager? GetInstance() => Instance;

    protected override void Awake()
    {
        s_instance = this;
        audio = GetComponent<AudioSource>();
        if (audio is null)
        {
            audio = SceneObject.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.Volume = musicVolume;
        }
        musicVolume = GetMusicVomlue();
        effectVolume = GetEffectVolmue();
        audio.Volume = musicVolume;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ---- volumes -----------------------------------------------------------------------

    /// <summary>The stored music volume; on first read the default 0.5 is stored.</summary>
    public float GetMusicVomlue() => StoredVolume(MusicVolumeKey, DefaultMusicVolume);

    /// <summary>The stored effect volume; on first read the default 0.8 is stored.</summary>
    public float GetEffectVolmue() => StoredVolume(EffectVolumeKey, DefaultEffectVolume);

    static float StoredVolume(string key, float fallback)
    {
        if (Preferences.HasKey(key)) return Preferences.GetFloat(key, fallback);
        Preferences.SetFloat(key, fallback);
        Preferences.Save();
        return fallback;
    }

    /// <summary>Stores and saves the music volume and applies it to the music source.</summary>
    public void SetMusicVomlue(float value)
    {
        Preferences.SetFloat(MusicVolumeKey, value);
        Preferences.Save();
        if (audio != null) audio.Volume = value;
        musicVolume = value;
    }

    /// <summary>Stores and saves the effect volume and applies it to every effect source there is.</summary>
    public void SetEffectVolume(float value)
    {
        Preferences.SetFloat(EffectVolumeKey, value);
        Preferences.Save();
        foreach (var source in audios.Values)
            if (IsAlive(source)) source.Volume = value;
        effectVolume = value;
    }

    // ---- playing -----------------------------------------------------------------------

    /// <summary>Starts looping music "Audio/" + <paramref name="assetName"/>; the music that plays already is not restarted.</summary>
    public void PlayBackSound(string assetName)
    {
        var key = KeyPrefix + assetName;
        if (key == backSoundKey) return;
        if (ClipMap.TryGetValue(key, out var cached))
        {
            StartMusic(key, cached);
            return;
        }
        // Completion callbacks bring no asset: the bundle is there by then, so load it again.
        LoadAudioAsync(key, _ =>
        {
            var clip = LoadClip(key);
            StartMusic(key, clip);
            ClipMap.TryAdd(key, clip);
        });
    }

    void StartMusic(string key, AudioClip? clip)
    {
        if (audio == null) return;
        audio.Loop = true;
        audio.Clip = clip;
        audio.Play();
        backSoundKey = key;
    }

    /// <summary>Plays a guide voice once, cutting the one before.</summary>
    public void PlayGuideSound(string assetName)
    {
        var key = KeyPrefix + assetName;
        guideaudio ??= NewSource();
        var clip = LoadClip(key);
        guideaudio.StopAll();
        if (clip != null) guideaudio.PlayOneShot(clip, effectVolume);
    }

    /// <summary>
    /// Plays an effect once on its own source, cutting an earlier instance of the same effect. An
    /// effect stopped before its clip arrived stays silent when it does.
    /// </summary>
    public void PlaySoundEff(string assetName)
    {
        var key = KeyPrefix + assetName;
        if (!audioStatus.ContainsKey(key)) audioKeys.Add(key);
        audioStatus[key] = true;
        if (ClipMap.TryGetValue(key, out var cached))
        {
            var source = EffectSource(key);
            source.StopAll();
            if (cached != null) source.PlayOneShot(cached, effectVolume);
            return;
        }
        if (tasks.ContainsKey(key)) return;
        tasks[key] = true;
        LoadAudioAsync(key, _ =>
        {
            var source = EffectSource(key);
            var clip = LoadClip(key);
            source.StopAll();
            if (clip != null && audioStatus.TryGetValue(key, out var on) && on) source.PlayOneShot(clip, effectVolume);
            ClipMap[key] = clip;
        });
    }

    /// <summary>Plays a clip cached under the full key <paramref name="assetName"/> once at the main camera; nothing is loaded.</summary>
    public void PlaySound(string assetName)
    {
        if (!ClipMap.TryGetValue(assetName, out var clip) || clip == null || clip.IsDestroyed) return;
        if (Camera.Main is not { } cam) return;
        AudioSource.PlayClipAtPoint(clip, cam.Transform.Position, effectVolume);
    }

    /// <summary>Marks the effect as stopped (so a pending clip stays silent) and stops its source.</summary>
    public void StopSoundEffect(string assetName)
    {
        var key = KeyPrefix + assetName;
        if (audioStatus.ContainsKey(key)) audioStatus[key] = false;
        if (audios.TryGetValue(key, out var source) && IsAlive(source)) source.StopAll();
    }

    /// <summary>Stops every effect source and marks every effect as stopped.</summary>
    public void ClearSoundEff()
    {
        foreach (var source in audios.Values)
            if (IsAlive(source)) source.StopAll();
        foreach (var key in audioKeys) audioStatus[key] = false;
    }

    // ---- clips -------------------------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="action"/> with the clip of key <paramref name="name"/> at once when its
    /// bundle is local; otherwise downloads the bundle and calls it then, with no clip (the caller
    /// loads it again).
    /// </summary>
    public void LoadAudioAsync(string name, Action<AudioClip?> action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        var local = CheckResource.LocalFileData.TryGetValue(name.ToLowerInvariant() + ".ab", out var bytes) && bytes is { Length: > 0 };
        if (local)
        {
            action(LoadClip(name));
            return;
        }
        if (LuaHelper.GetResManager() is not { } resources)
        {
            Log.Warning("sound " + name + " not loaded: no resource manager");
            return;
        }
        resources.LoadAssetAsync<AudioClip>(name, "", action, 0f, AssetCache.ShortTime, LoadSource.Server, LoadPriority.Normal);
    }

    static AudioClip? LoadClip(string key) =>
        LuaHelper.GetResManager()?.LoadAsset(key, null, typeof(AudioClip), AssetCache.ShortTime, LoadSource.Auto) as AudioClip;

    AudioSource EffectSource(string key)
    {
        if (audios.TryGetValue(key, out var source) && IsAlive(source)) return source;
        return audios[key] = NewSource();
    }

    AudioSource NewSource()
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
