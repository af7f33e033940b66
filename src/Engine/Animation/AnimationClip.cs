// Animation clips: a named run of sprite frames at a frame rate (what the game's characters
// use), with a wrap mode. Both the legacy animation component and the animator play them and
// show the current frame on the object's sprite renderer or image.
namespace Corvane.Engine;

public enum WrapMode { Default, Once, Loop, PingPong, ClampForever }

/// <summary>A plain description (no engine object), so templates write clips inline: {"Name": "walk", "Frames": [{"asset": "hero_1"}, ...], "FrameRate": 10}.</summary>
public sealed class AnimationClip
{
    public AnimationClip() { }

    public string Name { get; set; } = "";

    public AnimationClip(string name, IEnumerable<Sprite> frames, float frameRate = 12f, WrapMode wrapMode = WrapMode.Loop)
    {
        Name = name ?? "";
        Frames.AddRange(frames ?? throw new ArgumentNullException(nameof(frames)));
        FrameRate = frameRate;
        WrapMode = wrapMode;
    }

    /// <summary>Sprite frames in order.</summary>
    public List<Sprite> Frames { get; set; } = new();

    /// <summary>Frames per second (at least a tiny positive rate).</summary>
    public float FrameRate { get => _frameRate; set => _frameRate = value > 0f && float.IsFinite(value) ? value : 12f; }
    float _frameRate = 12f;

    public WrapMode WrapMode { get; set; } = WrapMode.Loop;

    /// <summary>Seconds from the first frame to the end of the last one.</summary>
    public float Length => Frames.Count / _frameRate;

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong or WrapMode.Default;

    /// <summary>The frame index shown at <paramref name="time"/> seconds, after the wrap mode.</summary>
    public int FrameAt(float time, WrapMode mode)
    {
        int n = Frames.Count;
        if (n == 0) return -1;
        int f = (int)MathF.Floor(MathF.Max(0f, time) * _frameRate);
        switch (mode == WrapMode.Default ? WrapMode : mode)
        {
            case WrapMode.Loop:
            case WrapMode.Default:
                return f % n;
            case WrapMode.PingPong:
            {
                if (n == 1) return 0;
                int period = 2 * n - 2;
                int k = f % period;
                return k < n ? k : period - k;
            }
            default:
                return Math.Min(f, n - 1);
        }
    }

    /// <summary>The sprite shown at <paramref name="time"/>, or none for an empty clip.</summary>
    public Sprite? SpriteAt(float time, WrapMode mode)
    {
        int i = FrameAt(time, mode);
        return i < 0 ? null : Frames[i];
    }

    public override string ToString() => $"{Name} (AnimationClip, {Frames.Count} frames at {FrameRate} fps)";
}

/// <summary>The playing state of one clip inside an animation component.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip) { Name = name; Clip = clip; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Blend weight 0..1; a cross-fade moves it.</summary>
    public float Weight { get; set; }
    public bool Enabled { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Default;
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the clip's length (grows past 1 with loops).</summary>
    public float NormalizedTime
    {
        get => Clip.Length > 0f ? Time / Clip.Length : 0f;
        set => Time = value * Clip.Length;
    }

    internal float FadeTarget, FadeSpeed;

    internal WrapMode EffectiveWrap => WrapMode == WrapMode.Default ? Clip.WrapMode : WrapMode;
}
