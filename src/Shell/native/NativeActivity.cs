// The host activity: the native side the scripts reach through VornBridge. On a phone
// this is the host application's activity; on the desktop the launcher installs its own.
// Methods are looked up by name and signature, so a script that asks for the wrong
// argument or result kinds gets the same error a real host would raise.
using System.Text;


namespace Corvane.Shell.Native;

/// <summary>Argument and result kinds a native method can have.</summary>
public enum NativeKind
{
    Void,
    Bool,
    Text,
    Double,
    Int,
}

/// <summary>A native call that the host cannot serve: unknown method or wrong signature.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message) : base(message) { }
}

public abstract class NativeActivity
{
    sealed record Method(string Name, NativeKind[] Parameters, NativeKind Result, Func<object?[], object?> Body);

    readonly Dictionary<string, List<Method>> methods = new(StringComparer.Ordinal);

    /// <summary>The running activity, empty where there is no host (set by the launcher).</summary>
    public static NativeActivity? currentActivity { get; set; }

    protected void Define(string name, NativeKind result, Func<object?[], object?> body, params NativeKind[] parameters)
    {
        if (!methods.TryGetValue(name, out var list)) methods[name] = list = new List<Method>();
        list.Add(new Method(name, parameters, result, body));
    }

    public bool HasMethod(string name) => methods.ContainsKey(name);

    /// <summary>Whether the host application can load the named class; a host without a class loader has none.</summary>
    public virtual bool HasClass(string className) => false;

    /// <summary>Calls <paramref name="name"/> with arguments of the given kinds and the requested result kind.</summary>
    /// <exception cref="NativeCallException">No method of that name takes these arguments and returns that kind.</exception>
    public object? Call(string name, NativeKind result, params object?[] args)
    {
        if (methods.TryGetValue(name, out var list))
            foreach (var m in list)
                if (m.Result == result && Fits(m.Parameters, args))
                    return m.Body(args);
        throw new NativeCallException($"no method with name='{name}' signature='{Signature(args, result)}' in {GetType().Name}");
    }

    static bool Fits(NativeKind[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var ok = args[i] switch
            {
                null => parameters[i] == NativeKind.Text, // an empty argument is an empty reference
                bool => parameters[i] == NativeKind.Bool,
                string => parameters[i] == NativeKind.Text,
                double => parameters[i] == NativeKind.Double,
                int => parameters[i] == NativeKind.Int,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    static string Signature(object?[] args, NativeKind result)
    {
        var sb = new StringBuilder("(");
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(args[i] switch { null => "null", bool => "bool", string => "text", double => "double", int => "int", var o => o.GetType().Name });
        }
        return sb.Append(") -> ").Append(result.ToString().ToLowerInvariant()).ToString();
    }
}
