// World: the one world that holds the scene, the per-frame lists, the clocks and the
// registered frame systems, and runs one frame in the documented order (docs/frame-order.md).
// It is global like a game engine's; tests call World.Reset() for a fresh world.
namespace Corvane.Engine;

/// <summary>The world: scene roots, frame lists, time, routines and frame systems. One per process, replaceable by <see cref="Reset"/>.</summary>
public sealed class World
{
    private static World s_current = new(new ManualClock(), manualClockFollowsFrames: true);

    /// <summary>The live world.</summary>
    public static World Current => s_current;

    /// <summary>
    /// Throws the world away and starts a fresh one (every object destroyed, systems and events cleared).
    /// With no clock, real time is a manual clock that advances by each stepped frame's delta, so tests stay deterministic.
    /// </summary>
    public static World Reset(IClock? clock = null)
    {
        var old = s_current;
        old.Shutdown();
        var fresh = new World(clock ?? new ManualClock(), manualClockFollowsFrames: clock is null);
        s_current = fresh;
        ResetHooks?.Invoke();
        return fresh;
    }

    /// <summary>Raised after <see cref="Reset"/> built a fresh world; static services (input, log, screen) clear themselves here.</summary>
    public static event Action? ResetHooks;

    private readonly IClock _clock;
    private readonly bool _clockFollowsFrames;
    private readonly double _clockStart;
    internal TimeState TimeState;
    internal readonly List<SceneObject> Roots = new();
    internal readonly RoutineRunner Routines = new();
    private readonly SystemTable _systems = new();
    private long _systemSequence;

    private readonly BehaviourList _update = new(static b => ref b.UpdateSlot);
    private readonly BehaviourList _late = new(static b => ref b.LateSlot);
    private readonly BehaviourList _fixed = new(static b => ref b.FixedSlot);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startSwap = new();

    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroySwap = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private bool _inFrame;

    private World(IClock clock, bool manualClockFollowsFrames)
    {
        _clock = clock;
        _clockFollowsFrames = manualClockFollowsFrames && clock is ManualClock;
        _clockStart = clock.Seconds;
        FrameThreadId = Environment.CurrentManagedThreadId;
        TimeState.TimeScale = 1f;
        TimeState.FixedDeltaTime = 0.02f;
        TimeState.MaximumDeltaTime = 1f / 3f;
    }

    /// <summary>The thread that created the engine and runs its frames.</summary>
    public int FrameThreadId { get; private set; }

    /// <summary>True on the frame thread.</summary>
    public bool IsFrameThread => Environment.CurrentManagedThreadId == FrameThreadId;

    /// <summary>The real-time source.</summary>
    public IClock Clock => _clock;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame => _inFrame;

    /// <summary>The phase now running (meaningful while <see cref="InFrame"/>).</summary>
    public FramePhase CurrentPhase { get; private set; }

    /// <summary>The root objects of the scene in sibling order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Behaviours currently enabled on active objects that take frame updates.</summary>
    public int UpdateCount => _update.Count;

    /// <summary>Routines running now.</summary>
    public int RoutineCount => Routines.Count;

    // ---- frame systems ----

    /// <summary>Registers <paramref name="system"/> at <paramref name="phase"/>; lower orders run first, equal orders in registration order.</summary>
    public FrameSystemRegistration AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var r = new FrameSystemRegistration(this, phase, system, order, ++_systemSequence);
        _systems.Add(r);
        return r;
    }

    /// <summary>Registers a callback at <paramref name="phase"/>.</summary>
    public FrameSystemRegistration AddSystem(FramePhase phase, Action run, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(run);
        return AddSystem(phase, new ActionSystem(run), order);
    }

    internal void RemoveSystem(FrameSystemRegistration r)
    {
        if (!r.IsRegistered) return;
        r.IsRegistered = false;
        _systems.Remove(r);
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one whole frame with <paramref name="deltaSeconds"/> of real time elapsed since the previous one.
    /// The window's loop and the headless tests call this same method.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        // The thread that runs the first frame is the frame thread, whoever built the world.
        if (TimeState.FrameCount == 0 && !_inFrame) FrameThreadId = Environment.CurrentManagedThreadId;
        if (!IsFrameThread) throw new InvalidOperationException("frames run on the frame thread only");
        if (_inFrame) throw new InvalidOperationException("a frame is already running");
        if (!(deltaSeconds >= 0f) || float.IsInfinity(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "delta must be finite and not negative");
        _inFrame = true;
        try
        {
            ref var t = ref TimeState;
            if (_clockFollowsFrames) ((ManualClock)_clock).Advance(deltaSeconds);
            t.Realtime = _clock.Seconds - _clockStart;
            t.FrameCount++;
            t.UnscaledDeltaTime = deltaSeconds;
            t.UnscaledTime += deltaSeconds;
            float scaled = MathF.Min(deltaSeconds, t.MaximumDeltaTime) * t.TimeScale;
            t.DeltaTime = scaled;
            t.SmoothDeltaTime = t.FrameCount == 1 ? scaled : t.SmoothDeltaTime + (scaled - t.SmoothDeltaTime) * 0.2f;
            t.GameTime += scaled;

            // 1. input snapshot
            RunPhase(FramePhase.Input);
            Input.Snapshot(deltaSeconds);

            // 2. fixed steps
            t.FixedAccumulator += scaled;
            // Never more fixed steps than fit in the capped frame, so a stall cannot spiral.
            int maxSteps = (int)MathF.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime) + 1;
            int steps = 0;
            while (t.FixedAccumulator + 1e-7 >= t.FixedDeltaTime && steps < maxSteps)
            {
                t.FixedAccumulator -= t.FixedDeltaTime;
                t.FixedTime += t.FixedDeltaTime;
                t.FixedStepCount++;
                steps++;
                t.InFixedStep = true;
                try
                {
                    CurrentPhase = FramePhase.FixedStep;
                    RunFixedUpdates();
                    _systems.Run(FramePhase.FixedStep);
                    Routines.Resume(Routine.WaitKind.FixedStep, TimeState);
                }
                finally { t.InFixedStep = false; }
            }
            if (steps == maxSteps && t.FixedAccumulator >= t.FixedDeltaTime) t.FixedAccumulator = 0;

            // 3. starts, then frame updates
            RunPendingStarts();
            RunPhase(FramePhase.BeforeUpdate);
            CurrentPhase = FramePhase.AfterUpdate;
            RunList(_update, 0);
            RunPhase(FramePhase.AfterUpdate);

            // 4. routines: frame, seconds, custom waits (web requests poll here first)
            RunPhase(FramePhase.Routines);
            Routines.ResumeFrameWaits(TimeState);

            // 5. late updates, then tweens and animations
            CurrentPhase = FramePhase.LateUpdate;
            RunList(_late, 1);
            RunPhase(FramePhase.LateUpdate);

            // 6. drawing
            RunPhase(FramePhase.Draw);

            // 7. end of frame: routines, then deferred destruction
            CurrentPhase = FramePhase.EndOfFrame;
            Routines.Resume(Routine.WaitKind.EndOfFrame, TimeState);
            _systems.Run(FramePhase.EndOfFrame);
            FlushDestroys();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Run(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    private void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        _systems.Run(phase);
    }

    private void RunFixedUpdates()
    {
        // Components not started yet start before their first fixed update too.
        RunPendingStarts();
        RunList(_fixed, 2);
    }

    // which: 0 Update, 1 LateUpdate, 2 FixedUpdate (a switch, not a delegate: this is the hot loop).
    private static void RunList(BehaviourList list, int which)
    {
        int n = list.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                // Added this frame: waits for its Start (next frame).
                if (b is null || !b.Started) continue;
                try
                {
                    switch (which)
                    {
                        case 0: b.Update(); break;
                        case 1: b.LateUpdate(); break;
                        default: b.FixedUpdate(); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { list.EndWalk(); }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startSwap) = (_startSwap, _pendingStart);
            var batch = _startSwap;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed || !b.Live) continue;
                b.Started = true;
                try { b.Start(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            batch.Clear();
        }
    }

    // ---- behaviour registration ----

    internal void Register(Behaviour b)
    {
        var info = b.TypeInfo;
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
        if (info.HasUpdate) _update.Add(b);
        if (info.HasLateUpdate) _late.Add(b);
        if (info.HasFixedUpdate) _fixed.Add(b);
        // Overlay drawers are listed like the per-frame callbacks, so no pass searches the scene.
        if (b is IOverlayGui or IEditorOverlay) Presentation.Of(this).AddOverlayClient(b);
    }

    internal void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        if (b is IOverlayGui or IEditorOverlay) Presentation.Of(this).RemoveOverlayClient(b);
        // A queued start stays queued (removing it would cost a search per disable): the start
        // pass skips it while the behaviour is not live, and a later enable queues it again.
    }

    // ---- roots ----

    internal void AddRoot(SceneObject so) => Roots.Add(so);

    internal void RemoveRoot(SceneObject so) => Roots.Remove(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!Roots.Remove(so)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), so);
    }

    /// <summary>Every transform in the scene, depth first, roots in order.</summary>
    internal IEnumerable<Transform> EnumerateAll(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            yield return t;
            for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
        }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, TimeState.GameTime + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
        // Outside a frame (setup code, tests between frames) the end of "this frame" is the next frame's end.
    }

    private void FlushDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = TimeState.GameTime;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroy[i];
                if (obj.IsDestroyed) { _delayedDestroy.RemoveAt(i); continue; }
                if (now + 1e-6 < at) continue;
                _delayedDestroy.RemoveAt(i);
                ScheduleDestroy(obj, 0f);
            }
        }
        // Destroy callbacks may destroy more; those go in this same flush.
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            // Two lists taking turns: no array per frame that destroys something.
            (_destroyQueue, _destroySwap) = (_destroySwap, _destroyQueue);
            var batch = _destroySwap;
            try
            {
                foreach (var obj in batch)
                {
                    if (obj.IsDestroyed) continue;
                    try { obj.DestroyNow(); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            }
            finally { batch.Clear(); }
        }
    }

    // ---- scenes ----

    /// <summary>
    /// Replaces the scene: every root that is not persistent is destroyed now, then <paramref name="build"/>
    /// (a template instantiation, say) fills the new scene.
    /// </summary>
    public void LoadScene(Action? build = null)
    {
        var doomed = new List<SceneObject>();
        foreach (var r in Roots) if (!r.IsPersistent) doomed.Add(r);
        foreach (var r in doomed) EngineObject.DestroyImmediate(r);
        SceneLoaded?.Invoke();
        build?.Invoke();
    }

    /// <summary>Replaces the scene with a fresh build of <paramref name="template"/>; returns its root.</summary>
    public SceneObject LoadScene(SceneTemplate template, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject? root = null;
        LoadScene(() => root = template.Instantiate(null, assets));
        return root!;
    }

    /// <summary>Raised by <see cref="LoadScene(Action?)"/> after the old scene went, before the new one is built.</summary>
    public event Action? SceneLoaded;

    private void Shutdown()
    {
        _systems.Clear();
        foreach (var r in Roots.ToArray())
        {
            try { EngineObject.DestroyImmediate(r); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        Roots.Clear();
        Routines.StopAll();
        _destroyQueue.Clear();
        _delayedDestroy.Clear();
    }
}
