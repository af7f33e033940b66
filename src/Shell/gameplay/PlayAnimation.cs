// PlayAnimation: the frame animations of a character, registered by name from the legacy
// animation component of its first child, selected by the scripts and played here on the
// character's sprite renderer: time advances by the frame time times speed unless paused, the
// selected clips play one after the other, and the completion action runs once when the last
// one ends (then the selection starts over). Depends on: Engine animation clips, sprites.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public sealed class PlayAnimation : Behaviour
{
    /// <summary>The frames of the selection, in playing order.</summary>
    public List<Sprite> sprites = new();
    public float speed = 1f;
    public Dictionary<string, List<AnimationClip>> _animations = new(StringComparer.Ordinal);
    public List<AnimationClip>? _currentAni;
    public Animation? _ani;
    /// <summary>Seconds into the selection.</summary>
    public float time;
    public SpriteRenderer? Sprite;
    public bool pause;
    /// <summary>Runs once when the selection has played to its end.</summary>
    public Action? action;

    protected override void Awake()
    {
        var t = Transform;
        _ani = t.ChildCount > 0 ? t.GetChild(0).SceneObject.GetComponent<Animation>() : null;
        if (_ani != null)
        {
            foreach (var state in _ani.States) AddAnimation(state.Name, state.Clip);
            // This component plays the clips from now on; two players would fight over the frame.
            _ani.Stop();
            _ani.Enabled = false;
        }
        Sprite ??= GetComponent<SpriteRenderer>() ?? _ani?.SceneObject.GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
    }

    /// <summary>Appends <paramref name="value"/> to the clips registered under <paramref name="key"/>.</summary>
    public void AddAnimation(string key, AnimationClip value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!_animations.TryGetValue(key, out var list)) _animations[key] = list = new List<AnimationClip>();
        list.Add(value);
    }

    /// <summary>Selects the clips registered under <paramref name="name"/> from their start; an unknown name is logged and changes nothing.</summary>
    public void SetAnimation(string name)
    {
        if (name == null || !_animations.TryGetValue(name, out var list))
        {
            Log.Error("动画不存在 " + name);
            return;
        }
        time = 0f;
        _currentAni = list;
        sprites.Clear();
        foreach (var clip in list) sprites.AddRange(clip.Frames);
        ShowFrame();
    }

    /// <summary>As <see cref="SetAnimation(string)"/>; on success <paramref name="action"/> runs when the selection ends.</summary>
    public void SetAnimation(string name, Action? action)
    {
        if (name == null || !_animations.ContainsKey(name))
        {
            SetAnimation(name!);
            return;
        }
        SetAnimation(name);
        this.action = action;
    }

    public void SetPause(bool value) => pause = value;

    /// <summary>The number of clips registered under <paramref name="name"/>; 0 (and the error logged) when there are none.</summary>
    public int GetAnimationFrameCount(string name)
    {
        if (name != null && _animations.TryGetValue(name, out var list)) return list.Count;
        Log.Error("动画不存在 " + name);
        return 0;
    }

    protected override void Update()
    {
        if (pause || _currentAni is not { Count: > 0 } list) return;
        float length = Length(list);
        time += Time.DeltaTime * speed;
        if (length > 0f && time >= length)
        {
            // Over the end: the action runs once, the selection starts over.
            time %= length;
            var done = action;
            action = null;
            done?.Invoke();
            if (!ReferenceEquals(list, _currentAni)) return; // the action chose another animation
        }
        else if (time < 0f) time = length > 0f ? length + time % length : 0f; // played backwards
        ShowFrame();
    }

    static float Length(List<AnimationClip> list)
    {
        float sum = 0f;
        foreach (var c in list) sum += c.Length;
        return sum;
    }

    /// <summary>The frame of the selection at <see cref="time"/>, or none.</summary>
    public Sprite? CurrentFrame()
    {
        if (_currentAni is not { Count: > 0 } list) return null;
        float t = time;
        for (int i = 0; i < list.Count; i++)
        {
            var clip = list[i];
            if (t < clip.Length || i == list.Count - 1) return clip.SpriteAt(MathF.Min(t, MathF.Max(0f, clip.Length - 1e-4f)), WrapMode.ClampForever);
            t -= clip.Length;
        }
        return null;
    }

    void ShowFrame()
    {
        if (Sprite is { IsDestroyed: false } r && CurrentFrame() is { } frame) r.Sprite = frame;
    }
}
