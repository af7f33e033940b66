// LoadTask: base of every load task (file, bundle, asset): result, reference count and
// finish callbacks. One reference belongs to the owning manager from construction; each
// handle (LoadTaskR) adds one. The last Release destroys the task.
using Corvane.Engine;


namespace Corvane.Shell.Loading;

public abstract class LoadTask
{
    /// <summary>The result; null until finished and after destruction.</summary>
    public object? resource;
    /// <summary>The kind of result the caller asked for.</summary>
    public Type? resourceType;
    /// <summary>The path the task was made for (file tasks keep it lower-case).</summary>
    public string path = "";
    public LoadSource source;
    /// <summary>Finish callbacks; made on the first addition.</summary>
    public List<FunctionWrapper>? onFinishs;
    /// <summary>1 for the owning manager, plus one per retaining handle or <see cref="Retain"/>.</summary>
    public int refCount;

    // Spare list swapped in while callbacks run, so a run allocates nothing.
    List<FunctionWrapper>? spareFinishs;

    public abstract float progress { get; }
    public abstract string error { get; }
    public abstract bool isDone { get; }

    public virtual void Update() { }

    /// <summary>Runs the finish callbacks.</summary>
    public virtual void OnFinish() => CallFunish();

    /// <summary>Drops the result. Logs "Destroy".</summary>
    public virtual void Destroy()
    {
        Log.Info("Destroy");
        resource = null;
    }

    /// <summary>Register a finish callback (null is ignored; a wrapper added twice runs twice).</summary>
    public void AddFinish(FunctionWrapper? wrapper)
    {
        if (wrapper == null) return;
        (onFinishs ??= []).Add(wrapper);
    }

    /// <summary>Clear the wrapper (inert wherever else it is registered) and remove it from this task.</summary>
    public bool RemoveFinish(FunctionWrapper? wrapper)
    {
        if (wrapper == null || onFinishs == null) return false;
        wrapper.Clear();
        return onFinishs.Remove(wrapper);
    }

    /// <summary>Forget every finish callback of this task; the wrappers themselves stay usable elsewhere.</summary>
    public void ClearFinish() => onFinishs?.Clear();

    /// <summary>
    /// Run the finish callbacks in order, each with an empty argument and with
    /// <see cref="LoadTaskR.current"/> set to this task and that callback; then the list is empty.
    /// Callbacks registered while this runs are run too. A callback that throws stops the run and
    /// leaves every callback of the run registered.
    /// </summary>
    public void CallFunish()
    {
        while (onFinishs is { Count: > 0 })
        {
            var running = onFinishs;
            onFinishs = spareFinishs ?? [];
            spareFinishs = null;
            try
            {
                for (var i = 0; i < running.Count; i++)
                {
                    LoadTaskR.SetCurrent(this, running[i]);
                    running[i].Call(null);
                }
            }
            catch
            {
                running.AddRange(onFinishs);
                onFinishs = running;
                throw;
            }
            running.Clear();
            spareFinishs = running;
        }
    }

    /// <summary>Adds one reference.</summary>
    public void Retain() => refCount++;

    /// <summary>Removes one reference; destroys the task when it reaches 0 (again when it already was 0 or less).</summary>
    public void Release()
    {
        if (refCount > 0)
        {
            refCount--;
            if (refCount == 0) Destroy();
        }
        else Destroy();
    }

    /// <summary>Sets the count to 0 and destroys the task, whoever still holds it.</summary>
    public void Release(bool force)
    {
        refCount = 0;
        Destroy();
    }

    /// <summary>Auto matches every source but Server; paths compare ignoring case and separator kind.</summary>
    public bool PathEquals(string path, LoadSource source)
    {
        var sourceMatches = (source == LoadSource.Auto && this.source != LoadSource.Server) || source == this.source;
        return sourceMatches && LoadManager.PathEquals(this.path, path);
    }
}
