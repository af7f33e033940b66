// Plays the engine's audio sources through raylib's device. The engine's model decides what
// sounds (play, stop, loop, one-shots, their end); this mirrors it every frame: one voice per
// source and per one-shot, with the source's effective volume and pitch. Clip samples are
// uploaded once per clip and freed when the clip is destroyed. Depends on: World audio, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

public sealed unsafe class DesktopAudio : IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public int PlayVersion;
        public bool Seen;
        // Started on the device and not stopped or paused since (the device does not say
        // reliably: a sink without a clock may finish a clip at once).
        public bool Sounding;
    }

    readonly Dictionary<AudioClip, (Sound Sound, int Version)> _clips = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly Dictionary<int, Voice> _oneShots = new();
    readonly List<AudioClip> _goneClips = new();
    readonly List<AudioSource> _goneSources = new();
    readonly List<int> _goneShots = new();
    bool _disposed;

    /// <summary>Voices sounding after the last update.</summary>
    public int PlayingVoices { get; private set; }
    /// <summary>Clips whose samples are on the device.</summary>
    public int LoadedClips => _clips.Count;

    /// <summary>True while <paramref name="source"/>'s own clip was started on the device and
    /// not stopped or paused since.</summary>
    public bool IsSounding(AudioSource source) => _voices.TryGetValue(source, out var v) && v.Sounding;

    /// <summary>Runs after the engine advanced its audio model this frame.</summary>
    public void Update()
    {
        foreach (var v in _voices.Values) v.Seen = false;
        foreach (var v in _oneShots.Values) v.Seen = false;
        int playing = 0;

        var active = AudioSource.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var src = active[i];
            if (src.IsDestroyed) continue;
            float volume = src.EffectiveVolume;
            if (src.Clip is { IsDestroyed: false } clip)
            {
                var voice = VoiceFor(src, clip);
                voice.Seen = true;
                if (src.IsPlaying)
                {
                    Raylib.SetSoundVolume(voice.Sound, volume);
                    Raylib.SetSoundPitch(voice.Sound, Math.Max(0.01f, MathF.Abs(src.Pitch)));
                    bool restart = voice.PlayVersion != src.PlayVersion;
                    voice.PlayVersion = src.PlayVersion;
                    // A looping clip starts over when the device reaches its end.
                    if (restart || !Raylib.IsSoundPlaying(voice.Sound) && src.Loop) Raylib.PlaySound(voice.Sound);
                    else Raylib.ResumeSound(voice.Sound);
                    voice.Sounding = true;
                    playing++;
                }
                else
                {
                    if (src.IsPaused) Raylib.PauseSound(voice.Sound);
                    else Raylib.StopSound(voice.Sound);
                    voice.Sounding = false;
                }
            }
            foreach (var shot in src.OneShots)
            {
                if (shot.Clip.IsDestroyed) continue;
                if (!_oneShots.TryGetValue(shot.Id, out var sv))
                {
                    sv = new Voice { Sound = Raylib.LoadSoundAlias(SoundFor(shot.Clip)), Clip = shot.Clip };
                    _oneShots[shot.Id] = sv;
                    Raylib.SetSoundVolume(sv.Sound, volume * shot.VolumeScale);
                    Raylib.PlaySound(sv.Sound);
                }
                sv.Seen = true;
                Raylib.SetSoundVolume(sv.Sound, volume * shot.VolumeScale);
                playing++;
            }
        }

        // Sources the model no longer lists fall silent and give their voice back.
        _goneSources.Clear();
        foreach (var (src, v) in _voices)
            if (!v.Seen || src.IsDestroyed) _goneSources.Add(src);
        foreach (var src in _goneSources)
        {
            Free(_voices[src]);
            _voices.Remove(src);
        }
        _goneShots.Clear();
        foreach (var (id, v) in _oneShots)
            if (!v.Seen) _goneShots.Add(id);
        foreach (var id in _goneShots)
        {
            Free(_oneShots[id]);
            _oneShots.Remove(id);
        }

        // Clips destroyed by their owner (a closed bundle) are freed once no voice uses them.
        _goneClips.Clear();
        foreach (var (clip, _) in _clips)
            if (clip.IsDestroyed) _goneClips.Add(clip);
        foreach (var clip in _goneClips)
        {
            Raylib.UnloadSound(_clips[clip].Sound);
            _clips.Remove(clip);
        }
        PlayingVoices = playing;
    }

    Voice VoiceFor(AudioSource src, AudioClip clip)
    {
        if (_voices.TryGetValue(src, out var v) && ReferenceEquals(v.Clip, clip)) return v;
        if (v != null) Free(v);
        v = new Voice { Sound = Raylib.LoadSoundAlias(SoundFor(clip)), Clip = clip, PlayVersion = -1 };
        _voices[src] = v;
        return v;
    }

    Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c))
        {
            if (c.Version == clip.Version) return c.Sound;
            // Changed samples: voices share the old upload, so they go first (and start over).
            FreeVoicesOf(clip);
            Raylib.UnloadSound(c.Sound);
        }
        Sound sound;
        fixed (float* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = (sound, clip.Version);
        return sound;
    }

    void FreeVoicesOf(AudioClip clip)
    {
        foreach (var (src, v) in _voices.ToArray())
            if (ReferenceEquals(v.Clip, clip)) { Free(v); _voices.Remove(src); }
        foreach (var (id, v) in _oneShots.ToArray())
            if (ReferenceEquals(v.Clip, clip)) { Free(v); _oneShots.Remove(id); }
    }

    static void Free(Voice v)
    {
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Free(v);
        foreach (var v in _oneShots.Values) Free(v);
        _voices.Clear();
        _oneShots.Clear();
        foreach (var (s, _) in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
    }
}
