// TEMPORARY stand-ins for core types that the scene work lands on main; deleted on merge.
namespace Corvane.Engine;

/// <summary>
/// Gives engine objects an id, a copy hook and a destroyed flag, and logs to the console; a
/// destroyed object is only marked, so holders must check IsAlive, not just null.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;
    string _name = "";
    /// <summary>
    /// The atomic increment keeps ids distinct across threads; the first object gets 1.
    /// </summary>
    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }
    public int InstanceId { get; }
    public virtual string Name { get => _name; set => _name = value ?? ""; }
    public bool IsDestroyed { get; internal set; }
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        // Set before the hook runs, so a hook that destroys this object again returns at the check
        // above.
        obj.IsDestroyed = true;
        obj.OnObjectDestroyed();
    }
    /// <summary>
    /// Throws NotSupportedException unless the original's type overrides CreateCopy.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => (T)original.CreateCopy(null, false);
    protected internal virtual EngineObject CreateCopy(Transform? parent, bool worldPositionStays) => throw new NotSupportedException();
    protected virtual void OnObjectDestroyed() { }
}

public sealed class Transform { }

public interface IRoutineWait { bool KeepWaiting { get; } }

public static class Log
{
    public static void Info(string s) => Console.WriteLine(s);
    public static void Warning(string s) => Console.WriteLine(s);
    public static void Error(string s) => Console.WriteLine(s);
    /// <summary>
    /// Prints type, message and stack trace.
    /// </summary>
    public static void Exception(Exception e) => Console.WriteLine(e);
}
