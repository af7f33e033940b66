// Frame systems: subsystems (physics, UI events, tweens, animation, audio, the window's
// drawer) join the frame at a phase instead of editing the frame loop.
namespace Corvane.Engine;

/// <summary>The points of one frame at which registered systems run (see docs/frame-order.md).</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot, before the fixed steps.</summary>
    Input,
    /// <summary>Once per fixed step, after the fixed updates (physics steps and sends contacts here).</summary>
    FixedStep,
    /// <summary>After pending starts, before the frame updates (pointer events are delivered here).</summary>
    BeforeUpdate,
    /// <summary>After the frame updates.</summary>
    AfterUpdate,
    /// <summary>After the routine phase.</summary>
    Routines,
    /// <summary>After the late updates (tweens and animations advance here).</summary>
    LateUpdate,
    /// <summary>Drawing: world cameras, canvases, overlay (ordered by the order value).</summary>
    Draw,
    /// <summary>After end-of-frame routines, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>A subsystem that runs at one or more frame phases.</summary>
public interface IFrameSystem
{
    void RunPhase(FramePhase phase);
}

/// <summary>Returned by <see cref="Engine.AddSystem(FramePhase, IFrameSystem, int)"/>; dispose to unregister.</summary>
public sealed class FrameSystemRegistration : IDisposable
{
    private readonly World _engine;
    internal readonly FramePhase Phase;
    internal readonly IFrameSystem System;
    internal readonly int Order;
    internal readonly long Sequence;

    internal FrameSystemRegistration(World engine, FramePhase phase, IFrameSystem system, int order, long sequence)
    {
        _engine = engine;
        Phase = phase;
        System = system;
        Order = order;
        Sequence = sequence;
    }

    public bool IsRegistered { get; internal set; } = true;

    public void Dispose() => _engine.RemoveSystem(this);
}

internal sealed class ActionSystem : IFrameSystem
{
    private readonly Action _run;
    public ActionSystem(Action run) => _run = run;
    public void RunPhase(FramePhase phase) => _run();
}

internal sealed class SystemTable
{
    private readonly List<FrameSystemRegistration>[] _lists;
    private readonly FrameSystemRegistration[]?[] _snapshots;

    public SystemTable()
    {
        int n = Enum.GetValues<FramePhase>().Length;
        _lists = new List<FrameSystemRegistration>[n];
        _snapshots = new FrameSystemRegistration[n][];
        for (int i = 0; i < n; i++) _lists[i] = new List<FrameSystemRegistration>();
    }

    public void Add(FrameSystemRegistration r)
    {
        var list = _lists[(int)r.Phase];
        int at = list.Count;
        while (at > 0 && (list[at - 1].Order > r.Order)) at--;
        list.Insert(at, r);
        _snapshots[(int)r.Phase] = null;
    }

    public bool Remove(FrameSystemRegistration r)
    {
        if (!_lists[(int)r.Phase].Remove(r)) return false;
        _snapshots[(int)r.Phase] = null;
        return true;
    }

    public void Run(FramePhase phase)
    {
        var snap = _snapshots[(int)phase] ??= _lists[(int)phase].ToArray();
        for (int i = 0; i < snap.Length; i++)
        {
            var r = snap[i];
            if (!r.IsRegistered) continue;
            try { r.System.RunPhase(phase); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _lists.Length; i++)
        {
            foreach (var r in _lists[i]) r.IsRegistered = false;
            _lists[i].Clear();
            _snapshots[i] = null;
        }
    }
}
