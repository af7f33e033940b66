// ComponentRegistry: the names scene templates use for component types. The engine's own
// components are known from the start; other assemblies (Shell, the app) register theirs
// once at start-up. A template names a type by its short name when that is unambiguous,
// else by its full name.
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Maps template type names to component types.</summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers one type under its full name, its short name and, if given, an extra alias.</summary>
    public static void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (s_lock)
        {
            s_byName[type.FullName!] = type;
            if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new List<Type>(1);
            if (!list.Contains(type)) list.Add(type);
            if (!string.IsNullOrEmpty(alias))
            {
                if (s_byName.TryGetValue(alias, out var other) && other != type)
                    throw new InvalidOperationException($"component alias '{alias}' is taken by {other.FullName}");
                s_byName[alias] = type;
            }
        }
    }

    public static void Register<T>(string? alias = null) where T : Component => Register(typeof(T), alias);

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/> (once per assembly).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
        }
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
                Register(t);
    }

    /// <summary>The type registered under <paramref name="name"/> (full name, alias or unambiguous short name), or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var t)) return t;
            if (s_byShortName.TryGetValue(name, out var list) && list.Count == 1) return list[0];
            return null;
        }
    }

    /// <summary>As <see cref="Find"/>, with an error that says why a name does not resolve.</summary>
    public static Type Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var t = Find(name);
        if (t is not null) return t;
        lock (s_lock)
        {
            if (s_byShortName.TryGetValue(name, out var list) && list.Count > 1)
                throw new TemplateException($"component type '{name}' is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}; use the full name");
        }
        throw new TemplateException($"unknown component type '{name}' (is its assembly registered?)");
    }

    /// <summary>The name a template writer uses for <paramref name="type"/>: the short name when it is unambiguous.</summary>
    public static string NameOf(Type type)
    {
        lock (s_lock)
        {
            if (s_byShortName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type) return type.Name;
        }
        Register(type);
        lock (s_lock)
        {
            return s_byShortName[type.Name].Count == 1 ? type.Name : type.FullName!;
        }
    }
}

/// <summary>A scene template that cannot be read or built; the message names the place.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
    public TemplateException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Marks a non-public field, or a property, that templates read and write.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
    public TemplateFieldAttribute(string? name = null) => Name = name;

    /// <summary>The key in the template; the member's name when null.</summary>
    public string? Name { get; }
}
