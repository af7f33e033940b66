// Audio sources: the model of what plays where. The desktop back-end mixes what the sources
// say; headless, a source's playing state follows real (unscaled) frame time, so a clip of
// 0.5 s stops being played 0.5 s after Play unless it loops.
namespace Corvane.Engine;

/// <summary>Output settings shared by every source.</summary>
public static class AudioOutput
{
    static float s_volume = 1f;

    /// <summary>Master volume 0..1.</summary>
    public static float Volume { get => s_volume; set => s_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>While set, no source advances or sounds.</summary>
    public static bool Paused { get; set; }
}

/// <summary>A clip started by <see cref="AudioSource.PlayOneShot"/>: it plays to its end beside the source's own clip.</summary>
public sealed class OneShotVoice
{
    internal OneShotVoice(AudioClip clip, float volumeScale, int id) { Clip = clip; VolumeScale = volumeScale; Id = id; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    /// <summary>Unique per voice, so the back-end can tell new voices from old ones.</summary>
    public int Id { get; }
    /// <summary>Seconds played.</summary>
    public float Time { get; internal set; }
}

public sealed class AudioSource : Behaviour
{
    float _volume = 1f, _pitch = 1f;
    [NonSerialized] bool _playing, _paused;
    [NonSerialized] float _time;
    [NonSerialized] int _playVersion;
    [NonSerialized] readonly List<OneShotVoice> _oneShots = new();
    [NonSerialized] internal bool Temporary;
    static int s_voiceIds;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 = heard the same everywhere, 1 = placed in the world by its transform.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Volume 0..1 (values outside are clamped).</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Playback speed; 1 is normal.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }

    /// <summary>True from Play until the clip ends (never for a looping clip) or Stop; false while paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>Playback position of the source's own clip in seconds.</summary>
    public float Time
    {
        get => _time;
        set => _time = Clip == null ? 0f : Math.Clamp(value, 0f, Clip.Length);
    }

    /// <summary>Grows with every Play, so the back-end restarts its voice.</summary>
    public int PlayVersion => _playVersion;

    /// <summary>Sources that are sounding or paused, for the back-end's mixer.</summary>
    public static IReadOnlyList<AudioSource> Active => Presentation.Current.Audio.Sources;

    /// <summary>The one-shots still sounding.</summary>
    public IReadOnlyList<OneShotVoice> OneShots => _oneShots;

    /// <summary>What the back-end should hear: muted or paused sources give 0.</summary>
    public float EffectiveVolume => Mute || AudioOutput.Paused ? 0f : _volume * AudioOutput.Volume;

    /// <summary>Plays the clip from its start (a paused source starts again from the start too).</summary>
    public void Play()
    {
        if (Clip == null || Clip.IsDestroyed) { _playing = false; return; }
        _time = 0f;
        _playing = true;
        _paused = false;
        _playVersion++;
        Track();
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0f;
    }

    /// <summary>Stops the source's own clip and cuts every one-shot it is playing.</summary>
    public void StopAll()
    {
        Stop();
        _oneShots.Clear();
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() { _paused = false; }

    /// <summary>Plays a clip to its end beside the current clip, at <paramref name="volumeScale"/> × the source volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed) return;
        _oneShots.Add(new OneShotVoice(clip, Math.Clamp(volumeScale, 0f, 1f), Interlocked.Increment(ref s_voiceIds)));
        Track();
    }

    /// <summary>
    /// Plays a clip at a world point on a temporary source ("One shot audio"), removed when the clip ends.
    /// Returns that source.
    /// </summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Temporary = true;
        src.SpatialBlend = 1f;
        src.Clip = clip;
        src.Volume = volume;
        src.Play();
        return src;
    }

    protected internal override void OnEnable()
    {
        Track();
        if (PlayOnAwake && Clip != null && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        // A disabled source falls silent; enabling it again with play-on-awake starts over.
        _playing = false;
        _paused = false;
        _oneShots.Clear();
        Presentation.Current.Audio.Sources.Remove(this);
    }

    void Track()
    {
        if (!IsActiveAndEnabled) return;
        var list = Presentation.Current.Audio.Sources;
        if (!list.Contains(this)) list.Add(this);
    }

    // Advances playback by real time; false when nothing sounds any more.
    internal bool Advance(float dt)
    {
        if (_playing && !_paused)
        {
            var clip = Clip;
            if (clip == null || clip.IsDestroyed) { _playing = false; }
            else
            {
                _time += dt * MathF.Abs(_pitch);
                float len = clip.Length;
                if (_time >= len)
                {
                    if (Loop && len > 0f) _time %= len;
                    else { _playing = false; _time = 0f; }
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Time += dt;
            if (v.Time >= v.Clip.Length || v.Clip.IsDestroyed) _oneShots.RemoveAt(i);
        }
        return _playing || _oneShots.Count > 0;
    }
}

internal sealed class AudioMixerModel
{
    public readonly List<AudioSource> Sources = new();
    readonly List<AudioSource> _snapshot = new();

    public void Update(float unscaledDeltaTime)
    {
        if (AudioOutput.Paused || Sources.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(Sources);
        foreach (var s in _snapshot)
        {
            if (s.IsDestroyed) { Sources.Remove(s); continue; }
            bool sounding = s.Advance(unscaledDeltaTime);
            if (sounding) continue;
            if (s.Temporary)
            {
                Sources.Remove(s);
                EngineObject.Destroy(s.SceneObject);
            }
            else if (!s.IsPaused)
            {
                Sources.Remove(s);
            }
        }
        _snapshot.Clear();
    }
}
