// The legacy animation component (named states holding clips, play, cross-fade, is playing,
// normalized time) and the animator (states by name on layers, play and cross-fade,
// parameters). Both advance after the late updates and show the current sprite frame.
namespace Corvane.Engine;

/// <summary>Plays named clips; each clip is a state under its name.</summary>
public sealed class Animation : Behaviour
{
    // Templates list the clips; a state is named after its clip unless AddClip gave another name.
    [TemplateField("clips")] List<AnimationClip> _clips = new();
    List<string?> _names = new();
    [NonSerialized] List<AnimationState>? _states;

    /// <summary>The clip played on enable when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => EnsureStates();

    public int StateCount => EnsureStates().Count;

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in EnsureStates()) if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Adds a clip as a state named <paramref name="name"/> (the clip's name when none); a state of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        int at = IndexOf(name);
        if (at >= 0) { _clips[at] = clip; }
        else { _clips.Add(clip); while (_names.Count < _clips.Count - 1) _names.Add(null); _names.Add(name); }
        _states = null;
    }

    public void RemoveClip(string name)
    {
        int at = IndexOf(name);
        if (at < 0) return;
        _clips.RemoveAt(at);
        if (at < _names.Count) _names.RemoveAt(at);
        _states = null;
    }

    string StateName(int i) => i < _names.Count && _names[i] != null ? _names[i]! : _clips[i]?.Name ?? "";

    int IndexOf(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (StateName(i) == name) return i;
        return -1;
    }

    /// <summary>True while any state plays (a clip that plays once stops at its end).</summary>
    public bool IsPlaying
    {
        get { foreach (var s in EnsureStates()) if (s.Enabled) return true; return false; }
    }

    public bool IsPlayingState(string name) => this[name] is { Enabled: true };

    /// <summary>Plays the named state from its start, stopping the others. False when there is no such state.</summary>
    public bool Play(string name)
    {
        var st = this[name];
        if (st == null) return false;
        foreach (var s in EnsureStates()) { s.Enabled = false; s.Weight = 0f; s.FadeSpeed = 0f; }
        st.Enabled = true;
        st.Weight = 1f;
        st.Time = 0f;
        Track();
        ShowFrame();
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        if (this[Clip.Name] == null) AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>Fades the named state in over <paramref name="fadeLength"/> seconds while the others fade out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var st = this[name];
        if (st == null) return false;
        if (fadeLength <= 0f) return Play(name);
        foreach (var s in EnsureStates())
        {
            if (s == st) continue;
            if (s.Enabled) { s.FadeTarget = 0f; s.FadeSpeed = 1f / fadeLength; }
        }
        if (!st.Enabled) { st.Enabled = true; st.Time = 0f; st.Weight = 0f; }
        st.FadeTarget = 1f;
        st.FadeSpeed = 1f / fadeLength;
        Track();
        return true;
    }

    public void Stop()
    {
        foreach (var s in EnsureStates()) { s.Enabled = false; s.Time = 0f; s.Weight = 0f; }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) { s.Enabled = false; s.Time = 0f; s.Weight = 0f; }
    }

    /// <summary>The state with the highest weight among those playing.</summary>
    public AnimationState? Current
    {
        get
        {
            AnimationState? best = null;
            foreach (var s in EnsureStates())
                if (s.Enabled && (best == null || s.Weight > best.Weight)) best = s;
            return best;
        }
    }

    List<AnimationState> EnsureStates()
    {
        if (_states != null) return _states;
        _states = new List<AnimationState>(_clips.Count);
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i] != null) _states.Add(new AnimationState(StateName(i), _clips[i]) { WrapMode = WrapMode });
        return _states;
    }

    protected internal override void OnEnable()
    {
        if (Clip != null && this[Clip.Name] == null) AddClip(Clip);
        if (PlayAutomatically && Clip != null) Play(Clip.Name);
        Track();
    }

    protected internal override void OnDisable() => Presentation.Current.Animation.Remove(this);

    void Track() { if (IsActiveAndEnabled) Presentation.Current.Animation.Add(this); }

    internal bool Advance(float dt)
    {
        bool any = false;
        foreach (var s in EnsureStates())
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = s.FadeTarget > s.Weight ? MathF.Min(s.FadeTarget, s.Weight + s.FadeSpeed * dt) : MathF.Max(s.FadeTarget, s.Weight - s.FadeSpeed * dt);
                if (s.Weight == s.FadeTarget) s.FadeSpeed = 0f;
                if (s.Weight <= 0f && s.FadeTarget <= 0f) { s.Enabled = false; s.Time = 0f; continue; }
            }
            var wrap = s.EffectiveWrap;
            if (wrap == WrapMode.Once && s.Time >= s.Length) { s.Enabled = false; s.Time = 0f; s.Weight = 0f; continue; }
            any = true;
        }
        ShowFrame();
        return any;
    }

    void ShowFrame()
    {
        var cur = Current;
        if (cur == null) return;
        var sprite = cur.Clip.SpriteAt(cur.Time, cur.EffectiveWrap);
        if (sprite != null) SpriteFrames.Show(SceneObject, sprite);
    }

    protected internal override void OnCopied(Component source, IObjectMap map) => _states = null;
}

/// <summary>Puts a sprite frame on whatever shows sprites on the object.</summary>
internal static class SpriteFrames
{
    public static void Show(SceneObject so, Sprite sprite)
    {
        if (so.GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
        else if (so.GetComponent<Image>() is { } i) i.Sprite = sprite;
    }
}

/// <summary>A named state of an animator layer: a clip and a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState() { }
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
}

/// <summary>The state set of an animator; templates write it inline: {"Layers": [[{"Name": "Idle", "Clip": {...}}]]}.</summary>
public sealed class AnimatorController
{
    /// <summary>Layers of states; layer 0 is the base layer. The first state of a layer is its default.</summary>
    public List<List<AnimatorState>> Layers { get; set; } = new() { new List<AnimatorState>() };

    public AnimatorController AddState(AnimatorState state, int layer = 0)
    {
        while (Layers.Count <= layer) Layers.Add(new List<AnimatorState>());
        Layers[layer].Add(state);
        return this;
    }

    public AnimatorState? Find(string name, int layer)
    {
        if ((uint)layer >= (uint)Layers.Count) return null;
        foreach (var s in Layers[layer]) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length) { Name = name; NormalizedTime = normalizedTime; Length = length; }
    public string Name { get; }
    /// <summary>Time as a fraction of the clip (grows past 1 with loops).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool IsName(string name) => Name == name;
}

/// <summary>Plays states of an <see cref="AnimatorController"/> by name, one per layer.</summary>
public sealed class Animator : Behaviour
{
    sealed class LayerRun
    {
        public AnimatorState? State, Previous;
        public float Time, PreviousTime, Fade, FadeLength;
    }

    [NonSerialized] List<LayerRun>? _layers;
    [NonSerialized] Dictionary<string, float>? _floats;
    [NonSerialized] Dictionary<string, bool>? _bools;
    [NonSerialized] Dictionary<string, int>? _ints;

    public AnimatorController? Controller { get; set; }
    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => Controller?.Layers.Count ?? 0;

    List<LayerRun> Layers()
    {
        int n = LayerCount;
        _layers ??= new List<LayerRun>();
        while (_layers.Count < n) _layers.Add(new LayerRun());
        // A layer that plays nothing yet plays its first state.
        for (int i = 0; i < n; i++)
            if (_layers[i].State == null && Controller!.Layers[i].Count > 0) { _layers[i].State = Controller.Layers[i][0]; _layers[i].Fade = 1f; }
        return _layers;
    }

    /// <summary>Plays a state at once from <paramref name="normalizedTime"/> (0: the start). False when the layer has no such state.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var st = Controller?.Find(stateName, layer);
        if (st == null) { Log.Warning($"Animator.Play: state '{stateName}' not found on layer {layer}"); return false; }
        var run = Layers()[layer];
        run.State = st;
        run.Previous = null;
        run.Fade = 1f;
        run.Time = (st.Clip?.Length ?? 0f) * MathF.Max(0f, normalizedTime);
        Track();
        ShowFrame();
        return true;
    }

    /// <summary>Blends from the current state into another over <paramref name="normalizedDuration"/> of the new state's length.</summary>
    public bool CrossFade(string stateName, float normalizedDuration, int layer = 0)
    {
        var st = Controller?.Find(stateName, layer);
        if (st == null) { Log.Warning($"Animator.CrossFade: state '{stateName}' not found on layer {layer}"); return false; }
        var run = Layers()[layer];
        run.Previous = run.State;
        run.PreviousTime = run.Time;
        run.State = st;
        run.Time = 0f;
        run.FadeLength = MathF.Max(0f, normalizedDuration) * (st.Clip?.Length ?? 0f);
        run.Fade = run.FadeLength > 0f && run.Previous != null ? 0f : 1f;
        Track();
        return true;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var runs = Layers();
        if ((uint)layer >= (uint)runs.Count || runs[layer].State is not { } st) return default;
        float len = st.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(st.Name, len > 0f ? runs[layer].Time / len : 0f, len);
    }

    /// <summary>True while a cross-fade on the layer has not finished.</summary>
    public bool IsInTransition(int layer) => (uint)layer < (uint)Layers().Count && Layers()[layer].Fade < 1f;

    public void SetFloat(string name, float v) => (_floats ??= new())[name] = v;
    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool v) => (_bools ??= new())[name] = v;
    public bool GetBool(string name) => _bools != null && _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int v) => (_ints ??= new())[name] = v;
    public int GetInteger(string name) => _ints != null && _ints.TryGetValue(name, out var v) ? v : 0;

    protected internal override void OnEnable() => Track();

    protected internal override void OnDisable() => Presentation.Current.Animation.Remove(this);

    void Track() { if (IsActiveAndEnabled) Presentation.Current.Animation.Add(this); }

    internal bool Advance(float dt)
    {
        foreach (var run in Layers())
        {
            if (run.State == null) continue;
            run.Time += dt * run.State.Speed * Speed;
            if (run.Fade < 1f)
            {
                run.PreviousTime += dt * (run.Previous?.Speed ?? 1f) * Speed;
                run.Fade = run.FadeLength > 0f ? MathF.Min(1f, run.Fade + dt / run.FadeLength) : 1f;
                if (run.Fade >= 1f) run.Previous = null;
            }
        }
        ShowFrame();
        return true;
    }

    // The base layer's dominant state shows its frame.
    void ShowFrame()
    {
        var runs = Layers();
        if (runs.Count == 0) return;
        var run = runs[0];
        var (st, t) = run.Fade < 0.5f && run.Previous != null ? (run.Previous, run.PreviousTime) : (run.State, run.Time);
        var sprite = st?.Clip?.SpriteAt(t, WrapMode.Default);
        if (sprite != null) SpriteFrames.Show(SceneObject, sprite);
    }
}

internal sealed class AnimationRunner
{
    readonly List<Behaviour> _items = new();
    readonly List<Behaviour> _snapshot = new();

    public void Add(Behaviour b) { if (!_items.Contains(b)) _items.Add(b); }
    public void Remove(Behaviour b) => _items.Remove(b);

    public void Update(float deltaTime)
    {
        if (_items.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_items);
        foreach (var b in _snapshot)
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled) { _items.Remove(b); continue; }
            try
            {
                bool keep = b switch
                {
                    Animation a => a.Advance(deltaTime),
                    Animator an => an.Advance(deltaTime),
                    _ => false,
                };
                if (!keep) _items.Remove(b);
            }
            catch (Exception e) { Log.Exception(e); _items.Remove(b); }
        }
        _snapshot.Clear();
    }
}
