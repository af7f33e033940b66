// LoadTaskR: the handle every asynchronous load returns. It holds one reference on its
// task (when made with retain) and the callback it registered; Unload gives both back.
// A routine can yield it and resumes on the first frame the task is done.
using System.Collections;
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Loading;

[ScriptFacing]
public sealed class LoadTaskR : IEnumerator, IRoutineWait
{
    static readonly LoadTaskR m_Current = new(null, null, retain: false);

    public LoadTask? task;
    public FunctionWrapper? m_OnFinish;
    // Only a handle that took a reference gives one back.
    readonly bool m_Retained;

    /// <summary>Registers <paramref name="onFinish"/> on the task and adds one reference when <paramref name="retain"/>.</summary>
    public LoadTaskR(LoadTask? task, FunctionWrapper? onFinish, bool retain = true)
    {
        this.task = task;
        m_OnFinish = onFinish;
        m_Retained = retain && task != null;
        if (retain && task != null)
        {
            task.AddFinish(onFinish);
            task.refCount++;
        }
    }

    public string? path => task?.path;
    public LoadSource source => task?.source ?? LoadSource.Auto;
    public float progress => task?.progress ?? 0f;
    public string error => task?.error ?? "";
    public bool isDone => task?.isDone ?? false;
    public object? resource => task?.resource;

    /// <summary>
    /// The task and callback of the finish callback now running, as a new handle without a
    /// reference (unloading it does nothing). Meaningful inside a finish callback.
    /// </summary>
    public static LoadTaskR current => new(m_Current.task, m_Current.m_OnFinish, retain: false);

    /// <summary>Rewrite the shared current handle (before each finish callback).</summary>
    public static void SetCurrent(LoadTask? task, FunctionWrapper? onFinish)
    {
        m_Current.task = task;
        m_Current.m_OnFinish = onFinish;
    }

    /// <summary>Cancels this handle's callback and releases one reference (changes the task's count). A second call does nothing.</summary>
    public void Unload()
    {
        if (task == null || !m_Retained) return;
        task.RemoveFinish(m_OnFinish);
        task.Release();
        task = null;
    }

    object? IEnumerator.Current => null;

    /// <summary>Keep waiting while the task is not done (a handle without a task has nothing to wait for).</summary>
    public bool MoveNext() => KeepWaiting;

    /// <summary>True while the task is not done.</summary>
    public bool KeepWaiting => task != null && !task.isDone;

    public void Reset() { }
}
