// Event lists of widgets (a button's click, a slider's change). Two kinds of listener:
// persistent calls bound in a template (a component and a method name, copied and remapped with
// the object tree) and run-time listeners added by code or scripts (never copied).
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// A call bound in a template: a method without arguments (or with the event's argument) on a
/// component, written as {"Target": {"ref": 1, "component": "Agreement"}, "Method": "clickClose"}.
/// </summary>
public sealed class PersistentCall
{
    public PersistentCall() { }
    public PersistentCall(Component target, string method) { Target = target; Method = method; }
    public Component? Target;
    public string Method = "";
}

/// <summary>A persistent call as a template writes it: a behaviour of the same tree and one of its public methods.</summary>
public sealed class BoundCall
{
    public Behaviour? Target;
    public string Method = "";
}

/// <summary>An event without an argument.</summary>
public sealed class UiEvent
{
    [TemplateField("calls")] List<PersistentCall> _persistent = new();
    [NonSerialized] readonly List<Action> _listeners = new();

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>Removes the run-time listeners; template-bound calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds a method of an engine object, as a template does.</summary>
    public void AddPersistentCall(Component target, string method) => _persistent.Add(new PersistentCall(target, method));
    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    /// <summary>Calls the template-bound calls, then the listeners, in the order they were added. A failing listener is logged; the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _persistent.Count; i++) UiEventCalls.Call(_persistent[i], null, false);
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal UiEvent CopyFor(IObjectMap map)
    {
        var e = new UiEvent();
        foreach (var p in _persistent) e._persistent.Add(new PersistentCall { Target = map.Map(p.Target), Method = p.Method });
        return e;
    }
}

/// <summary>An event with one argument.</summary>
public sealed class UiEvent<T>
{
    [TemplateField("calls")] List<PersistentCall> _persistent = new();
    [NonSerialized] readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void AddPersistentCall(Component target, string method) => _persistent.Add(new PersistentCall(target, method));
    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    public void Invoke(T value)
    {
        for (int i = 0; i < _persistent.Count; i++) UiEventCalls.Call(_persistent[i], value, true);
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal UiEvent<T> CopyFor(IObjectMap map)
    {
        var e = new UiEvent<T>();
        foreach (var p in _persistent) e._persistent.Add(new PersistentCall { Target = map.Map(p.Target), Method = p.Method });
        return e;
    }
}

static class UiEventCalls
{
    static readonly Dictionary<(Type, string, Type?), MethodInfo?> s_methods = new();

    // Method found once per (type, name); a method taking the event's argument is preferred when there is one.
    public static void Call(PersistentCall call, object? arg, bool hasArg)
    {
        var target = call.Target;
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(call.Method)) return;
        var type = target.GetType();
        MethodInfo? m;
        lock (s_methods)
        {
            var key = (type, call.Method, hasArg ? arg?.GetType() ?? typeof(object) : null);
            if (!s_methods.TryGetValue(key, out m))
            {
                // Templates arrive with downloaded content: only public methods of the component's own
                // classes (not the engine's base classes) with no result can be bound.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
                m = null;
                foreach (var c in type.GetMethods(flags))
                {
                    if (c.Name != call.Method || c.ReturnType != typeof(void) || c.IsGenericMethodDefinition) continue;
                    var declaring = c.DeclaringType;
                    if (declaring == null || declaring == typeof(object) || declaring == typeof(EngineObject) ||
                        declaring == typeof(Component) || declaring == typeof(Behaviour)) continue;
                    var ps = c.GetParameters();
                    if (ps.Length == 0 && m == null) m = c;
                    else if (ps.Length == 1 && hasArg && (arg == null || ps[0].ParameterType.IsInstanceOfType(arg))) { m = c; break; }
                }
                s_methods[key] = m;
            }
        }
        if (m == null)
        {
            Log.Error($"event call: {type.Name} has no public method '{call.Method}' to bind");
            return;
        }
        try { m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { arg }); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        catch (Exception e) { Log.Exception(e); }
    }
}
