// How each .NET type crosses the boundary: the check that an argument fits, the read
// that converts it, and the push of a result.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Corvane.Scripting.Bindgen;

/// <summary>
/// Builds the pieces of C# source that move a value between the Lua stack and .NET. Classify takes
/// a type symbol and returns an Info whose functions turn the text of a stack index or of a value
/// into code; nothing touches a stack here. Composite types are built from the Info of their parts
/// by recursion, and a delegate makes DelegateMaker append a method to Helpers. The pieces expect a
/// variable L in scope. A delegate's read names a private static field written to Helpers, so
/// Helpers has to be emitted into the same class as the reads, after the last Classify call.
/// </summary>
internal sealed class TypeMap
{
    /// <summary>
    /// The global:: prefix keeps a namespace or type near the generated code from capturing the
    /// name.
    /// </summary>
    private const string S = "global::Corvane.Scripting.ScriptStack";

    private readonly Compilation _compilation;
    /// <summary>
    /// Maps a delegate's Display text to the name of its maker. The count also numbers the makers,
    /// so entries must not be removed.
    /// </summary>
    private readonly Dictionary<string, string> _delegateHelpers = new(StringComparer.Ordinal);

    public TypeMap(Compilation compilation) => _compilation = compilation;

    /// <summary>Helper methods (delegate makers) the reads refer to.</summary>
    public readonly StringBuilder Helpers = new();

    /// <summary>
    /// Also the key for delegate makers: with the nullable mark dropped, Action and Action? share
    /// one.
    /// </summary>
    public static string Display(ITypeSymbol t) =>
        t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public sealed class Info
    {
        /// <summary>
        /// A new Info counts as supported, and its functions have harmless-looking defaults, so
        /// callers must test Supported before they use Check, Read or Push.
        /// </summary>
        public bool Supported = true;
        public bool IsVoid;
        public string Display = "";
        /// <summary>Overload order: 0 exact, 1 numbers that may be floats, 3 anything.</summary>
        public int Rank;
        /// <summary>
        /// Takes the text of a stack index and returns a boolean expression, with no side effects
        /// asked of the index text, which may be used more than once.
        /// </summary>
        public Func<string, string> Check = _ => "true";
        /// <summary>
        /// Takes a stack index and returns an expression of the type named by Display.
        /// </summary>
        public Func<string, string> Read = _ => "default";
        /// <summary>
        /// Unlike the other two, this returns whole statements with their semicolons, so it can't
        /// be placed inside an expression.
        /// </summary>
        public Func<string, string> Push = _ => "";
    }

    /// <summary>
    /// Classify never returns this one; a caller picks it for a method without a result. It is a
    /// shared instance with writable fields, so it must not be changed.
    /// </summary>
    public static readonly Info Void = new() { IsVoid = true, Display = "void" };
    private static readonly Info Unsupported = new() { Supported = false };

    public Info Classify(ITypeSymbol t)
    {
        var d = Display(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new Info { Display = d, Check = i => $"{S}.IsBoolean(L, {i})", Read = i => $"{S}.ToBoolean(L, {i})", Push = e => $"{S}.PushBoolean(L, {e});" };
            case SpecialType.System_Int32:
                return Integral(d, i => $"{S}.ToInt32(L, {i})");
            case SpecialType.System_Int64:
                return Integral(d, i => $"{S}.ToInt64(L, {i})");
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt64:
                // Read at full width, then narrowed by the cast: index 2 of a byte gives
                // "(byte)…ToInt64(L, 2)". In an unchecked context 300 comes back as 44.
                return Integral(d, i => $"({d}){S}.ToInt64(L, {i})");
            case SpecialType.System_Single:
                // Rank 1 places a float form after an integer form, whose rank is 0.
                return new Info { Display = d, Rank = 1, Check = i => $"{S}.IsNumber(L, {i})", Read = i => $"{S}.ToSingle(L, {i})", Push = e => $"{S}.PushNumber(L, {e});" };
            case SpecialType.System_Double:
                return new Info { Display = d, Rank = 1, Check = i => $"{S}.IsNumber(L, {i})", Read = i => $"{S}.ToNumber(L, {i})", Push = e => $"{S}.PushNumber(L, {e});" };
            case SpecialType.System_Decimal:
                // The value passes through double both ways, so a decimal with more than about 17
                // digits loses the rest. The cast back throws for NaN and for numbers beyond
                // decimal's range.
                return new Info { Display = d, Rank = 1, Check = i => $"{S}.IsNumber(L, {i})", Read = i => $"(decimal){S}.ToNumber(L, {i})", Push = e => $"{S}.PushNumber(L, (double){e});" };
            case SpecialType.System_String:
                // Numbers are accepted as their text, so forms taking numbers go first.
                return new Info { Display = d, Rank = 2, Check = i => $"{S}.IsStringLike(L, {i})", Read = i => $"{S}.ToString(L, {i})", Push = e => $"{S}.PushString(L, {e});" };
            case SpecialType.System_Object:
                // The check accepts every argument, so only the last rank keeps this form from
                // winning over a more exact overload.
                return new Info { Display = d, Rank = 3, Check = _ => "true", Read = i => $"{S}.ToValue(L, {i}).ToObject()", Push = e => $"{S}.PushAny(L, {e});" };
            case SpecialType.System_Char:
                // A one-character text (the first UTF-16 unit of a longer one).
                return new Info { Display = d, Rank = 2, Check = i => $"{S}.IsString(L, {i})", Read = i => $"{S}.ToChar(L, {i})", Push = e => $"{S}.PushString(L, {e}.ToString());" };
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1)
            {
                return Unsupported;
            }
            // Must come before the element step, which would treat byte[] as a list of small
            // integers. The check lets nil through as well.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return new Info { Display = d, Check = i => $"{S}.IsStringOrNil(L, {i})", Read = i => $"{S}.ToBytes(L, {i})", Push = e => $"{S}.PushBytes(L, {e});" };
            }
            var el = Classify(arr.ElementType);
            if (!el.Supported)
            {
                return Unsupported;
            }
            // Only the element's Display is used: it becomes the type argument, and the stack
            // helper deals with the items at run time.
            return new Info
            {
                Display = d,
                Check = i => $"{S}.IsListOf<{el.Display}>(L, {i})",
                Read = i => $"{S}.ToArray<{el.Display}>(L, {i})",
                Push = e => $"{S}.PushList<{el.Display}>(L, {e});",
            };
        }
        // An enum is a value type without references, so further down it would be copied as a
        // struct instead of crossing as an integer.
        if (t.TypeKind == TypeKind.Enum)
        {
            return Integral(d, i => $"({d}){S}.ToInt64(L, {i})", push: e => $"{S}.PushInteger(L, (long){e});");
        }
        if (t is INamedTypeSymbol named)
        {
            // The open form, as in Parser.Classify. The named cases must stay ahead of the general
            // tests below, which would otherwise take a List<T> as an ordinary class handle.
            var full = named.ConstructedFrom.ToDisplayString();
            switch (full)
            {
                case "Corvane.Scripting.ScriptValue":
                    return new Info { Display = d, Rank = 3, Check = _ => "true", Read = i => $"{S}.ToValue(L, {i})", Push = e => $"{S}.PushValue(L, {e});" };
                case "Corvane.Scripting.ScriptFunction":
                    return new Info { Display = d, Check = i => $"{S}.IsFunctionOrNil(L, {i})", Read = i => $"{S}.ToFunction(L, {i})", Push = e => $"{S}.PushFunction(L, {e});" };
                case "System.Type":
                    return new Info { Display = d, Check = i => $"{S}.IsTypeOrNil(L, {i})", Read = i => $"{S}.ToType(L, {i})", Push = e => $"{S}.PushAny(L, {e});" };
                case "Corvane.Scripting.ScriptTable":
                    return new Info { Display = d, Check = i => $"{S}.IsTableOrNil(L, {i})", Read = i => $"{S}.ToTable(L, {i})", Push = e => $"{S}.PushTable(L, {e});" };
                case "System.Nullable<T>":
                {
                    var inner = Classify(named.TypeArguments[0]);
                    if (!inner.Supported)
                    {
                        return Unsupported;
                    }
                    // For int? at index 2 the check is IsNil or IsInteger, and the read gives
                    // default(int?) for nil and a cast ToInt32 otherwise. The push writes its
                    // expression twice, for HasValue and for Value, so it should be a local and
                    // not a call. The braces keep __nv to itself when several pushes share a
                    // method.
                    return new Info
                    {
                        Display = d,
                        Rank = inner.Rank,
                        Check = i => $"({S}.IsNil(L, {i}) || {inner.Check(i)})",
                        Read = i => $"({S}.IsNil(L, {i}) ? default({d}) : ({d}){inner.Read(i)})",
                        Push = e => $"if ({e}.HasValue) {{ var __nv = {e}.Value; {inner.Push("__nv")} }} else {{ {S}.PushNil(L); }}",
                    };
                }
                case "System.Collections.Generic.List<T>":
                case "System.Collections.Generic.IList<T>":
                case "System.Collections.Generic.IReadOnlyList<T>":
                case "System.Collections.Generic.ICollection<T>":
                case "System.Collections.Generic.IReadOnlyCollection<T>":
                case "System.Collections.Generic.IEnumerable<T>":
                {
                    var el = Classify(named.TypeArguments[0]);
                    if (!el.Supported)
                    {
                        return Unsupported;
                    }
                    var readOnlyList = full is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>";
                    // One read serves all six forms, since List<T> implements the five interfaces.
                    // Only the push differs: IList<T>, though indexable, goes out as a sequence.
                    return new Info
                    {
                        Display = d,
                        Check = i => $"{S}.IsListOf<{el.Display}>(L, {i})",
                        Read = i => $"{S}.ToList<{el.Display}>(L, {i})",
                        Push = e => readOnlyList ? $"{S}.PushList<{el.Display}>(L, {e});" : $"{S}.PushSequence<{el.Display}>(L, {e});",
                    };
                }
                case "System.Collections.Generic.Dictionary<TKey, TValue>":
                case "System.Collections.Generic.IDictionary<TKey, TValue>":
                case "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>":
                {
                    var k = Classify(named.TypeArguments[0]);
                    var v = Classify(named.TypeArguments[1]);
                    // Key and value must both be supported; the two Display texts become the type
                    // arguments, key first.
                    if (!k.Supported || !v.Supported)
                    {
                        return Unsupported;
                    }
                    return new Info
                    {
                        Display = d,
                        Check = i => $"{S}.IsDictionaryOf<{k.Display}, {v.Display}>(L, {i})",
                        Read = i => $"{S}.ToDictionary<{k.Display}, {v.Display}>(L, {i})",
                        Push = e => $"{S}.PushDictionary<{k.Display}, {v.Display}>(L, {e});",
                    };
                }
            }
            if (named.TypeKind == TypeKind.Delegate)
            {
                // The call may append to Helpers, so classifying a delegate changes this object,
                // though only the first time for each delegate type.
                var maker = DelegateMaker(named);
                if (maker is null)
                {
                    return Unsupported;
                }
                // The read passes the static field {maker}Func and not the method, so the Func is
                // made once and not at each read.
                return new Info
                {
                    Display = d,
                    Check = i => $"{S}.IsFunctionOrNil(L, {i})",
                    Read = i => $"{S}.ToDelegate<{d}>(L, {i}, {maker}Func)",
                    Push = e => $"{S}.PushAny(L, {e});",
                };
            }
            if (named.IsGenericType && named.TypeArguments.Any(a => a is ITypeParameterSymbol))
            {
                return Unsupported;
            }
            // A ref struct can't be a type argument to the stack helpers, and a static class has
            // no instances.
            if (named.IsRefLikeType || named.IsStatic)
            {
                return Unsupported;
            }
            if (named.IsValueType)
            {
                // Structs without references are copied by the typed struct helpers; the others
                // fall through to the boxed form below.
                if (named.IsUnmanagedType)
                {
                    return new Info
                    {
                        Display = d,
                        Check = i => $"{S}.IsStruct<{d}>(L, {i})",
                        Read = i => $"{S}.ToStruct<{d}>(L, {i})",
                        Push = e => $"{S}.PushStruct<{d}>(L, {e});",
                    };
                }
                // The read fetches the object again and unboxes it with a cast, which throws on
                // any other type, so it is meant to follow a passed check.
                return new Info
                {
                    Display = d,
                    Check = i => $"({S}.ToAnyObject(L, {i}) is {d})",
                    Read = i => $"(({d}){S}.ToAnyObject(L, {i}))",
                    Push = e => $"{S}.PushAny(L, {e});",
                };
            }
            if (named.TypeKind is TypeKind.Class or TypeKind.Interface)
            {
                return new Info
                {
                    Display = d,
                    Check = i => $"{S}.IsObject<{d}>(L, {i})",
                    Read = i => $"{S}.ToObject<{d}>(L, {i})",
                    Push = e => $"{S}.PushObject(L, {e});",
                };
            }
        }
        // Reached by pointers, type parameters, dynamic and types the compiler couldn't resolve.
        return Unsupported;
    }

    /// <summary>
    /// Shared by the integer types and enums, all at rank 0. The default push casts with (long)
    /// directly before the expression, so a compound one like a + b would have only a cast; pass a
    /// simple expression or brackets.
    /// </summary>
    private static Info Integral(string d, Func<string, string> read, Func<string, string>? push = null) => new()
    {
        Display = d,
        Check = i => $"{S}.IsInteger(L, {i})",
        Read = read,
        Push = push ?? (e => $"{S}.PushInteger(L, (long){e});"),
    };

    // A method that turns a script function into the delegate: each call pushes the
    // arguments, calls the function (errors go to the environment's hook) and reads the result.
    private string? DelegateMaker(INamedTypeSymbol del)
    {
        var d = Display(del);
        // A second use of the same delegate type reuses the maker. Without this the class would
        // get a further copy for each parameter that takes it.
        if (_delegateHelpers.TryGetValue(d, out var existing))
        {
            return existing;
        }
        var invoke = del.DelegateInvokeMethod;
        // The lambda written below lists its parameters without modifiers and returns by value, so
        // it can't match a delegate with ref, out or in.
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.ReturnsByRef)
        {
            return null;
        }
        foreach (var p in invoke.Parameters)
        {
            // Each parameter type becomes the type argument of c.Push, which a ref struct or a
            // pointer can't be. A bare type parameter has no meaning in the generated class.
            if (p.Type.IsRefLikeType || p.Type is IPointerTypeSymbol || p.Type is ITypeParameterSymbol)
            {
                return null;
            }
        }
        if (!invoke.ReturnsVoid && (invoke.ReturnType.IsRefLikeType || invoke.ReturnType is ITypeParameterSymbol))
        {
            return null;
        }
        // The number is taken before the entry is added, so the first maker is MakeDelegate1.
        // Refused delegates have already returned and use up no number.
        var name = "MakeDelegate" + (_delegateHelpers.Count + 1);
        _delegateHelpers[d] = name;
        // Action<int, string> gives "int p0, string p1". Numbered names can't clash with the c and
        // f used in the body.
        var ps = string.Join(", ", invoke.Parameters.Select((p, i) => Display(p.Type) + " p" + i));
        var h = Helpers;
        h.AppendLine($"    private static readonly global::System.Func<global::Corvane.Scripting.ScriptFunction, {d}> {name}Func = {name};");
        h.AppendLine();
        h.AppendLine($"    private static {d} {name}(global::Corvane.Scripting.ScriptFunction f)");
        h.AppendLine("    {");
        // A null function gives a null delegate, so the .NET side can test for a missing callback
        // as usual.
        h.AppendLine("        if (f == null) return null;");
        h.AppendLine($"        return ({ps}) =>");
        h.AppendLine("        {");
        h.AppendLine("            var c = f.Begin();");
        // The finally part disposes the call even when a push, the call or the read of the result
        // throws.
        h.AppendLine("            try");
        h.AppendLine("            {");
        // Arguments are pushed in declaration order, after Begin and before Invoke.
        for (var i = 0; i < invoke.Parameters.Length; i++)
        {
            h.AppendLine($"                c.Push<{Display(invoke.Parameters[i].Type)}>(p{i});");
        }
        if (invoke.ReturnsVoid)
        {
            // Asks for no results.
            h.AppendLine("                c.Invoke(0);");
        }
        else
        {
            var r = Display(invoke.ReturnType);
            // Asks for one result and reads it at index 0. When Invoke returns false the delegate
            // returns the type's default, such as 0 or null, so .NET callers get a value and not
            // an exception from this line.
            h.AppendLine($"                return c.Invoke(1) ? c.Result<{r}>(0) : default({r});");
        }
        h.AppendLine("            }");
        h.AppendLine("            finally");
        h.AppendLine("            {");
        h.AppendLine("                c.Dispose();");
        h.AppendLine("            }");
        h.AppendLine("        };");
        h.AppendLine("    }");
        h.AppendLine();
        return name;
    }
}
