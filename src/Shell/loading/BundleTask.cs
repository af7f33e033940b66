// BundleTask: one bundle open, through a file task (its bytes) and the bundle tasks of its
// direct dependencies. Holds one reference on each; destruction closes the bundle with
// everything loaded from it and gives those references back.
using Corvane.Engine;


namespace Corvane.Shell.Loading;

public sealed class BundleTask : LoadTask
{
    /// <summary>Handle of the file task that reads or downloads the bundle.</summary>
    public LoadTaskR? wwwTask;
    /// <summary>Handles of the dependencies' bundle tasks, in manifest order.</summary>
    public LoadTaskR[]? dependencies;
    public string m_Error = "";
    public bool m_IsDone;

    /// <summary>1 when done; else the mean of the file's progress and every dependency's.</summary>
    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            if (wwwTask == null) return 0f;
            var sum = wwwTask.progress;
            var count = 1;
            if (dependencies != null)
            {
                foreach (var d in dependencies) sum += d.progress;
                count += dependencies.Length;
            }
            return sum / count;
        }
    }

    public override string error => m_Error;
    public override bool isDone => m_IsDone;

    /// <summary>The bundle, when the file task produced one (a Server download yields raw bytes instead).</summary>
    public AssetBundle? bundle => resource as AssetBundle;

    public WWWTask? GetWWWTask() => wwwTask?.task as WWWTask;

    /// <summary>Raise the file task's priority and, recursively, the dependencies'; a lower request changes nothing.</summary>
    public void SetPriority(LoadPriority priority)
    {
        var file = GetWWWTask();
        if (file == null || file.priority >= priority) return;
        file.priority = priority;
        if (dependencies == null) return;
        foreach (var d in dependencies)
            (d.task as BundleTask)?.SetPriority(priority);
    }

    /// <summary>The file handle is done and so is every dependency.</summary>
    public bool CheckIsDone()
    {
        if (wwwTask == null || !wwwTask.isDone) return false;
        if (dependencies != null)
            foreach (var d in dependencies)
                if (!d.isDone) return false;
        return true;
    }

    /// <summary>The file's error, else the first dependency error, else "".</summary>
    public string GetError()
    {
        if (wwwTask != null && wwwTask.error.Length > 0) return wwwTask.error;
        if (dependencies != null)
            foreach (var d in dependencies)
                if (d.error.Length > 0) return d.error;
        return "";
    }

    /// <summary>
    /// Finish once the file and the dependencies are done. Callbacks run on success, and on
    /// failure only for an Idle file task (others already raised the time-out callback).
    /// </summary>
    public override void Update()
    {
        if (m_IsDone || !CheckIsDone()) return;
        m_IsDone = true;
        m_Error = GetError();
        resource = wwwTask!.resource;
        if (m_Error.Length > 0)
        {
            var file = GetWWWTask();
            if (file == null || file.priority != LoadPriority.Idle) return;
        }
        OnFinish();
    }

    /// <summary>Release the current dependency handles, then take <paramref name="handles"/>.</summary>
    public void SetDependencies(LoadTaskR[]? handles)
    {
        ReleaseDependencies(dependencies);
        dependencies = handles;
    }

    /// <summary>Unload every handle of the array (each dependency loses one reference).</summary>
    public static void ReleaseDependencies(LoadTaskR[]? handles)
    {
        if (handles == null) return;
        foreach (var h in handles) h?.Unload();
    }

    /// <summary>
    /// Close the bundle with every object loaded from it, give back the file reference (so a
    /// download nobody waits for any more is cancelled instead of holding the line) and release
    /// the dependencies.
    /// </summary>
    public override void Destroy()
    {
        var b = bundle;
        if (b != null && !b.IsUnloaded) b.Unload(true);
        wwwTask?.Unload();
        wwwTask = null;
        ReleaseDependencies(dependencies);
        dependencies = null;
    }
}
