// Template members: which fields and properties of a type a template can set, found once
// per type, with accessors compiled once (on first use), so building a template never reflects
// per object.
using System.Linq.Expressions;
using System.Reflection;

namespace Corvane.Engine;

internal sealed class TemplateMember
{
    public required string Key;
    public required Type Type;
    public required MemberInfo Info;
    /// <summary>Written by the template writer (fields and marked properties); other public properties are only bound.</summary>
    public bool Written;

    // Compiled on first use: a type's members are all found at once, but a template sets only a
    // few of them, and compiling every accessor up front costs start-up a few hundred methods.
    // Two threads racing here compile equal delegates; either one serves.
    private Action<object, object?>? _set;
    private Func<object, object?>? _get;
    public Action<object, object?> Set => _set ??= TemplateMembers.CompileSetter(Info);
    public Func<object, object?> Get => _get ??= TemplateMembers.CompileGetter(Info);

    /// <summary>Compiles the setter now: parsing a template does, so building it (on the frame
    /// thread) finds its setters ready even when the parse ran elsewhere.</summary>
    public void PrepareSet() => _ = Set;
}

internal sealed class TemplateMembers
{
    private static readonly Dictionary<Type, TemplateMembers> s_cache = new();

    private readonly Dictionary<string, TemplateMember> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateMember> _byKeyIgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    public readonly TemplateMember[] Written;

    public static TemplateMembers Of(Type type)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out var m)) s_cache[type] = m = new TemplateMembers(type);
            return m;
        }
    }

    public TemplateMember? Find(string key)
    {
        if (_byKey.TryGetValue(key, out var m)) return m;
        return _byKeyIgnoreCase.TryGetValue(key, out m) ? m : null;
    }

    private TemplateMembers(Type type)
    {
        var written = new List<TemplateMember>();
        // Base classes first so keys come out in declaration order from the root class down.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            chain.Insert(0, t);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                var mark = f.GetCustomAttribute<TemplateFieldAttribute>();
                if (!f.IsPublic && mark is null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var m = new TemplateMember
                {
                    Key = mark?.Name ?? f.Name,
                    Type = f.FieldType,
                    Info = f,
                    Written = true,
                };
                Add(m, written);
            }
            foreach (var p in t.GetProperties(Flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is null || p.GetMethod is null) continue;
                var mark = p.GetCustomAttribute<TemplateFieldAttribute>();
                if (mark is null && !(p.SetMethod.IsPublic && p.GetMethod.IsPublic)) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                var m = new TemplateMember
                {
                    Key = mark?.Name ?? p.Name,
                    Type = p.PropertyType,
                    Info = p,
                    // Public auto-properties are plain data, like public fields.
                    Written = mark is not null || (p.SetMethod.IsPublic && p.GetMethod.IsPublic && IsAutoProperty(p)),
                };
                Add(m, written);
            }
        }
        Written = written.ToArray();
    }

    internal static bool IsAutoProperty(PropertyInfo p) =>
        p.DeclaringType!.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null;

    /// <summary>The public auto-property a compiler-made backing field belongs to, or null.</summary>
    internal static PropertyInfo? AutoPropertyOf(FieldInfo f)
    {
        if (!f.Name.StartsWith('<')) return null;
        int end = f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 0) return null;
        return f.DeclaringType!.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
    }

    private void Add(TemplateMember m, List<TemplateMember> written)
    {
        if (_byKey.ContainsKey(m.Key)) return; // a derived class hiding a base member keeps the base one's key
        _byKey[m.Key] = m;
        _byKeyIgnoreCase.TryAdd(m.Key, m);
        if (m.Written) written.Add(m);
    }

    internal static Action<object, object?> CompileSetter(MemberInfo member)
    {
        var decl = member.DeclaringType!;
        if (decl.IsValueType)
        {
            // A boxed struct must be written in place: reflection does that, expressions would copy.
            return member switch
            {
                FieldInfo f => (o, v) => f.SetValue(o, v),
                PropertyInfo p => (o, v) => p.SetValue(o, v),
                _ => throw new ArgumentException(member.Name),
            };
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var access = Expression.MakeMemberAccess(Expression.Convert(target, decl), member);
        var body = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    internal static Func<object, object?> CompileGetter(MemberInfo member)
    {
        var decl = member.DeclaringType!;
        if (decl.IsValueType)
        {
            return member switch
            {
                FieldInfo f => o => f.GetValue(o),
                PropertyInfo p => o => p.GetValue(o),
                _ => throw new ArgumentException(member.Name),
            };
        }
        var target = Expression.Parameter(typeof(object), "target");
        var access = Expression.MakeMemberAccess(Expression.Convert(target, decl), member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }
}
