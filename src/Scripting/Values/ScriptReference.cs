using Corvane.Scripting.Native;

namespace Corvane.Scripting;

/// <summary>
/// A reference from .NET into the script state (a function, a table, or another value).
/// Dispose it when done; one that is dropped without Dispose is released by the
/// environment's next tick on the frame thread, never on the finalizer thread.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _ref;

    private protected ScriptReference(ScriptEnvironment env, int reference)
    {
        Environment = env;
        _ref = reference;
    }

    public ScriptEnvironment Environment { get; }

    /// <summary>False once disposed (or once its environment is gone).</summary>
    public bool IsAlive => _ref > 0 && !Environment.IsDisposed;

    internal int Reference => _ref > 0 && !Environment.IsDisposed
        ? _ref
        : throw new ObjectDisposedException(GetType().Name);

    /// <summary>Pushes the referenced value onto the stack of <paramref name="L"/>, a state of the same environment.</summary>
    internal void Push(nint L)
    {
        if (L != Environment.State && ScriptEnvironment.FromState(L) != Environment)
        {
            throw new ArgumentException("a script handle belongs to another environment");
        }
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, Reference);
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0)
        {
            Environment.ReleaseReference(r);
        }
        GC.SuppressFinalize(this);
    }

    ~ScriptReference()
    {
        var r = _ref;
        if (r > 0)
        {
            Environment.QueueRelease(r);
        }
    }

    /// <summary>Same referenced value (the scripts' raw equality).</summary>
    public bool RefersToSameAs(ScriptReference other)
    {
        if (other.Environment != Environment)
        {
            return false;
        }
        return Environment.RawEqualReferences(Reference, other.Reference);
    }

    private protected string Describe(string what) => _ref > 0 ? $"{what} #{_ref}" : $"{what} (released)";
}

/// <summary>Any other script value held from .NET (a coroutine, a foreign userdata).</summary>
public sealed class ScriptOpaque : ScriptReference
{
    internal ScriptOpaque(ScriptEnvironment env, int reference) : base(env, reference) { }
    public override string ToString() => Describe("script value");
}
