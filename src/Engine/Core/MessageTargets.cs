// Message targets: public methods of behaviour classes looked up by name once per type and
// compiled to delegates, for SceneObject.SendMessage.
using System.Linq.Expressions;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// Turns a method name into a callable delegate for SceneObject.SendMessage. Find takes the
/// candidate list for a type and name from a locked cache, having Build reflect and compile it on
/// the first request, then picks the first candidate that accepts the argument. Names without a
/// match are cached too, as empty arrays.
/// </summary>
internal static class MessageTargets
{
    private static readonly Dictionary<(Type, string), (Action<object, object?> Call, Type? Parameter)[]> s_cache = new();

    public static Action<object, object?>? Find(Type type, string name, object? argument)
    {
        (Action<object, object?> Call, Type? Parameter)[] targets;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((type, name), out targets!))
                s_cache[(type, name)] = targets = Build(type, name);
        }
        foreach (var (call, parameter) in targets)
        {
            // Parameterless entries sort last, so this is the fallback when no overload takes the
            // argument, which is then ignored.
            if (parameter is null) return call;
            // No numeric conversion happens: a boxed int does not match a float parameter. Null
            // matches reference types only, so int? refuses it.
            if (argument is null ? !parameter.IsValueType : parameter.IsInstanceOfType(argument)) return call;
        }
        return null;
    }

    private static (Action<object, object?>, Type?)[] Build(Type type, string name)
    {
        var list = new List<(Action<object, object?>, Type?)>();
        // Walks from the most derived class up; the stable sort below keeps derived methods ahead
        // of inherited ones.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef)) continue;
                // GetBaseDefinition finds where a virtual was first declared, so overrides of
                // engine methods are excluded as well.
                if (m.GetBaseDefinition().DeclaringType is { } d && (d == typeof(Behaviour) || d == typeof(Component) || d == typeof(EngineObject) || d == typeof(object))) continue;
                var target = Expression.Parameter(typeof(object));
                var arg = Expression.Parameter(typeof(object));
                var call = ps.Length == 0
                    ? Expression.Call(Expression.Convert(target, t), m)
                    : Expression.Call(Expression.Convert(target, t), m, Expression.Convert(arg, ps[0].ParameterType));
                var lambda = Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
                list.Add((lambda, ps.Length == 0 ? null : ps[0].ParameterType));
            }
        }
        // One-parameter overloads first, so an argument reaches the method that takes it.
        return list.OrderBy(x => x.Item2 is null ? 1 : 0).ToArray();
    }
}
