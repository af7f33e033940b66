// Reads a bound type's symbols into a TypeModel. This is the only file that looks at
// symbols; it decides what each member is and whether its types can cross, and writes
// no code (the emitter does). Everything it returns is plain data (see Model.cs).
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvane.Scripting.Bindgen;

/// <summary>
/// Turns Roslyn symbols into the plain models that code generation compares and reads. ParseFacing
/// and ParseExposed are the two entries; both hand a type to Parse, which walks it and its bases
/// and collects the members scripts may see. Method describes one callable, and Classify decides
/// how a single type crosses, calling itself for elements, keys and values and DelegateOf for
/// delegates. A member whose type can't cross is still recorded, with an Unsupported value, so the
/// decision to drop it belongs to the reader of the model. The class holds no state, so calls don't
/// depend on one another.
/// </summary>
internal static class Parser
{
    public const string FacingAttribute = "Corvane.Scripting.ScriptFacingAttribute";
    public const string ExposeAttribute = "Corvane.Scripting.ScriptExposeAttribute";
    /// <summary>
    /// Compared as text with an attribute class's display string, so it has to match the namespace
    /// and class name exactly, without a global:: prefix.
    /// </summary>
    private const string HiddenAttribute = "Corvane.Scripting.ScriptHiddenAttribute";

    /// <summary>A [ScriptFacing] type; its script name is the attribute's Name or the type's own.</summary>
    public static TypeModel? ParseFacing(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
    {
        // The length test guards the Attributes[0] read below.
        if (ctx.TargetSymbol is not INamedTypeSymbol type || ctx.Attributes.Length == 0)
        {
            return null;
        }
        // type.Name has no namespace, outer type or type parameters, so a nested Outer.Inner is
        // "Inner" to scripts unless Name says otherwise. A partial type has one location per
        // declaration; the first is used.
        return Parse(type, NamedString(ctx.Attributes[0], "Name") ?? type.Name, type.Locations.FirstOrDefault(), ct);
    }

    /// <summary>The [assembly: ScriptExpose(typeof(T))] lines of one file, in their order.</summary>
    public static EquatableArray<TypeModel> ParseExposed(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
    {
        var list = new List<TypeModel>();
        foreach (var attr in ctx.Attributes)
        {
            ct.ThrowIfCancellationRequested();
            // Arguments that aren't named types are passed over without a model: typeof(int[])
            // arrives as an array symbol and a null has no symbol at all.
            if (attr.ConstructorArguments.Length == 1 && attr.ConstructorArguments[0].Value is INamedTypeSymbol t)
            {
                // The location is that of the attribute, not of T, because T may come from a
                // referenced assembly and have no source to point at.
                list.Add(Parse(t, NamedString(attr, "Name") ?? t.Name, attr.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation(), ct));
            }
        }
        return list.ToEquatable();
    }

    /// <summary>
    /// When the name isn't set, FirstOrDefault gives an empty pair whose constant has a null Value,
    /// so the result is null and the callers' ?? picks the type's own name.
    /// </summary>
    private static string? NamedString(AttributeData attr, string name) =>
        attr.NamedArguments.FirstOrDefault(kv => kv.Key == name).Value.Value as string;

    /// <summary>Fully qualified, without a nullable mark: how generated code names a type.</summary>
    public static string Display(ITypeSymbol t) =>
        t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static TypeModel Parse(INamedTypeSymbol type, string scriptName, Location? location, CancellationToken ct)
    {
        // The order matters. An enum is also an unmanaged value type, so it is tested first. A
        // struct that holds references, say one with a string field, gets the Class shape;
        // IsValueType is passed to the model separately so that it can still be told from a real
        // class.
        var shape = type.TypeKind == TypeKind.Enum ? TypeShape.Enum
            : type.IsStatic ? TypeShape.Static
            : type.IsValueType && type.IsUnmanagedType ? TypeShape.Struct
            : TypeShape.Class;

        var constants = new List<string>();
        var ctors = new List<MethodModel>();
        var methods = new List<MethodModel>();
        var operators = new List<MethodModel>();
        var properties = new List<PropertyModel>();
        var extensions = new List<MethodModel>();

        if (shape == TypeShape.Enum)
        {
            // The filter on constant values keeps the named constants and leaves out the instance
            // field that stores an enum's value.
            constants.AddRange(type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue).Select(f => f.Name));
        }
        else
        {
            // Members of the type and its bases, most derived first. A method with the same
            // signature further down the chain is the one it overrides or hides: skipped.
            // A property or field name seen once wins over the bases' too.
            var signatures = new HashSet<string>();
            var seenProperties = new HashSet<string>();
            for (var t = type; t is not null; t = t.BaseType)
            {
                // Stopping here keeps the members of object and its two special heirs out.
                // ToString or GetHashCode is still bound where a type in the chain declares its
                // own override, since that is met before the walk ends.
                if (t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum)
                {
                    break;
                }
                ct.ThrowIfCancellationRequested();
                foreach (var m in t.GetMembers())
                {
                    // && binds tighter than ||, so this skips what isn't visible, and also what
                    // the compiler added by itself, such as the Equals a record gets. Skipped
                    // members leave no entry in the two sets.
                    if (!Visible(m) || m.IsImplicitlyDeclared && m is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                    {
                        continue;
                    }
                    switch (m)
                    {
                        case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: false } method:
                            // The key holds the name, each parameter's ref kind and type, and
                            // whether the method is static: an instance Move(int x, ref float y)
                            // gives "Move(Noneint,Reffloat)False". Overloads therefore stay apart.
                            // The return type is left out, so an override or a hiding method that
                            // returns another type still shuts out the base's method.
                            var sig = method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")" + method.IsStatic;
                            if (signatures.Add(sig))
                            {
                                // Method takes the owner from the symbol's containing type, so an
                                // inherited method names the base that declares it, not the bound
                                // type.
                                methods.Add(Method(method, isCtor: false, type));
                            }
                            break;
                        // Operators count only where declared: a base's operators take base values.
                        case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op
                            when Operators.Meta(op.Name) is not null && SymbolEqualityComparer.Default.Equals(t, type):
                            operators.Add(Method(op, isCtor: false, type));
                            break;
                        // An event becomes its two accessors, add_X(f) and remove_X(f), which scripts call.
                        case IEventSymbol ev when ev.AddMethod is { DeclaredAccessibility: Accessibility.Public } add
                            && ev.RemoveMethod is { DeclaredAccessibility: Accessibility.Public } remove:
                            foreach (var accessor in new[] { add, remove })
                            {
                                // An accessor has its own MethodKind, so the ordinary-method case
                                // never picks it up as well. Sharing the signature set makes an
                                // overriding event shut out the base's accessors, through keys
                                // such as "add_Changed(System.Action)False".
                                if (signatures.Add(accessor.Name + "(" + ev.Type.ToDisplayString() + ")" + ev.IsStatic))
                                {
                                    methods.Add(Method(accessor, isCtor: false, type) with { Event = ev.Name });
                                }
                            }
                            break;
                        // The Add in the guard also records the name, and it runs only after the
                        // indexer test, so the guard must stay last. Fields use the same set: a
                        // field in a derived type shuts out a base property of that name.
                        case IPropertySymbol { IsIndexer: false } p when seenProperties.Add(p.Name):
                            // Each accessor's own accessibility counts: { get; private set; }
                            // reads but doesn't write. An init accessor can't be called once the
                            // object exists, so it isn't a write either. Properties that return by
                            // ref count as unreadable.
                            properties.Add(new PropertyModel(p.Name, Display(p.ContainingType), p.IsStatic,
                                CanRead: p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && !p.ReturnsByRef && !p.ReturnsByRefReadonly,
                                CanWrite: p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false },
                                Classify(p.Type), p.Type.ToDisplayString()));
                            break;
                        // A const is reached through its type like a static field, and neither it
                        // nor a readonly field can be assigned from outside.
                        case IFieldSymbol f when seenProperties.Add(f.Name):
                            properties.Add(new PropertyModel(f.Name, Display(f.ContainingType), f.IsStatic || f.IsConst,
                                CanRead: true, CanWrite: !f.IsReadOnly && !f.IsConst,
                                Classify(f.Type), f.Type.ToDisplayString()));
                            break;
                    }
                }
            }

            // Constructors aren't inherited, so only the type's own are taken. They aren't put
            // through the implicit-member test above, which lets a class that declares no
            // constructor keep its public default one.
            if (shape != TypeShape.Static && !type.IsAbstract)
            {
                ctors.AddRange(type.InstanceConstructors.Where(Visible).Select(c => Method(c, isCtor: true, type)));
            }

            // Extension methods of a bound static class also become methods of the objects
            // they extend (t:TweenMove(...) as well as TweenShortcuts.TweenMove(t, ...)).
            if (type.IsStatic)
            {
                // These methods are also in the ordinary list from the walk above. Here each gets
                // its Receiver, while the receiver stays the first entry of Parameters. Generic
                // ones and those taking "this" by reference are left out.
                foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
                {
                    if (m.IsExtensionMethod && !m.IsGenericMethod && m.DeclaredAccessibility == Accessibility.Public
                        && m.Parameters[0].RefKind == RefKind.None && !IsHidden(m))
                    {
                        extensions.Add(Method(m, isCtor: false, type) with { Receiver = Display(m.Parameters[0].Type) });
                    }
                }
            }
        }

        return new TypeModel(scriptName, Display(type), type.ToDisplayString(), shape, type.IsValueType,
            LocationInfo.From(location), constants.ToEquatable(), ctors.ToEquatable(), methods.ToEquatable(),
            operators.ToEquatable(), properties.ToEquatable(), ConvertsTo(type).ToEquatable(), extensions.ToEquatable());
    }

    // What an extension method's receiver may be for this type to get it: the identity and
    // the implicit reference conversions (bases and interfaces; a struct only itself).
    private static IEnumerable<string> ConvertsTo(INamedTypeSymbol type)
    {
        // The names come from Display, as Receiver does, so the two can be compared as text. A
        // class B : A, IDisposable yields B, A, object and IDisposable.
        yield return Display(type);
        if (type.IsValueType)
        {
            // Going from a struct to object or to an interface boxes it, which isn't a reference
            // conversion, so the list ends with the struct.
            yield break;
        }
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            yield return Display(b);
        }
        foreach (var i in type.AllInterfaces)
        {
            yield return Display(i);
        }
    }

    /// <summary>
    /// GetAttributes gives what is written on this symbol itself, so hiding a base method doesn't
    /// hide an override of it.
    /// </summary>
    private static bool IsHidden(ISymbol m) => m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HiddenAttribute);

    /// <summary>
    /// [Obsolete("text", true)] makes a call a compile error, which generated code calling the
    /// member would hit, so such members are left out. With the flag false or absent the member
    /// stays. The length test guards the read of the second argument.
    /// </summary>
    private static bool Visible(ISymbol m) =>
        m.DeclaredAccessibility == Accessibility.Public
        && !IsHidden(m)
        && !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);

    /// <summary>
    /// The bound type is used only as the result of a constructor. Nothing is rejected here: ref
    /// kinds, ref returns and unsupported types are recorded.
    /// </summary>
    private static MethodModel Method(IMethodSymbol m, bool isCtor, INamedTypeSymbol bound)
    {
        // For a params array the value describes one element: params int[] xs gives an Int32 value
        // with IsParams and ParamsIsArray set, while the type text stays int[]. Other params
        // collections are classified whole, so params ReadOnlySpan<int> comes out Unsupported.
        // ParamsIsArray is true for a plain array parameter too, so read it together with
        // IsParams.
        var ps = m.Parameters.Select(p => new ParamModel(
            p.Name,
            p.Type.ToDisplayString(),
            Classify(p.IsParams && p.Type is IArrayTypeSymbol arr ? arr.ElementType : p.Type),
            p.RefKind switch
            {
                RefKind.Ref => ParamRef.Ref,
                RefKind.Out => ParamRef.Out,
                RefKind.In => ParamRef.In,
                RefKind.RefReadOnlyParameter => ParamRef.RefReadOnly,
                _ => ParamRef.None,
            },
            p.IsParams,
            p.Type is IArrayTypeSymbol,
            p.IsOptional,
            DefaultOf(p))).ToEquatable();
        // isCtor has to be tested first, because Roslyn reports a constructor as returning void
        // and the result would be lost.
        var result = isCtor ? Classify(bound) : m.ReturnsVoid ? ValueModel.Void : Classify(m.ReturnType);
        return new MethodModel(m.Name, m.ToDisplayString(), Display(m.ContainingType), m.IsStatic, m.IsExtensionMethod,
            m.MethodKind == MethodKind.UserDefinedOperator ? Operators.Meta(m.Name) : null,
            ps, result, m.ReturnType.ToDisplayString(), m.ReturnsByRef || m.ReturnsByRefReadonly);
    }

    // The default value as C# source, cast to the parameter type by the emitter; null for default(T).
    private static string? DefaultOf(IParameterSymbol p)
    {
        // Reading ExplicitDefaultValue throws when there is none, so the Has test comes first. A
        // null value stands for "= null" and also for "= default" on a struct.
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null)
        {
            return null;
        }
        // Float, double and decimal are IFormattable too, so their arms must come before that one.
        // NaN and the infinities have no literal and are written as named constants. The invariant
        // culture keeps the point: 0.5f gives "0.5f" where a comma culture would give "0,5f". An
        // enum default arrives as its underlying number, such as "2", which is why a cast is
        // needed.
        return p.ExplicitDefaultValue switch
        {
            bool x => x ? "true" : "false",
            string s => SymbolDisplay.FormatLiteral(s, quote: true),
            char c => SymbolDisplay.FormatLiteral(c, quote: true),
            float x => float.IsNaN(x) ? "float.NaN" : float.IsPositiveInfinity(x) ? "float.PositiveInfinity" : float.IsNegativeInfinity(x) ? "float.NegativeInfinity" : x.ToString("R", CultureInfo.InvariantCulture) + "f",
            double x => double.IsNaN(x) ? "double.NaN" : double.IsPositiveInfinity(x) ? "double.PositiveInfinity" : double.IsNegativeInfinity(x) ? "double.NegativeInfinity" : x.ToString("R", CultureInfo.InvariantCulture) + "d",
            decimal x => x.ToString(CultureInfo.InvariantCulture) + "m",
            System.IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => "default",
        };
    }

    /// <summary>How a type crosses the boundary, or Unsupported.</summary>
    public static ValueModel Classify(ITypeSymbol t)
    {
        // The tests run from special to general. Special types come first, so string never reaches
        // the class test at the end, nor int the struct test.
        var d = Display(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return new(ValueKind.Boolean, d);
            case SpecialType.System_Int32: return new(ValueKind.Int32, d);
            case SpecialType.System_Int64: return new(ValueKind.Int64, d);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt64:
                return new(ValueKind.SmallInteger, d);
            case SpecialType.System_Single: return new(ValueKind.Single, d);
            case SpecialType.System_Double: return new(ValueKind.Double, d);
            case SpecialType.System_Decimal: return new(ValueKind.Decimal, d);
            case SpecialType.System_String: return new(ValueKind.String, d);
            case SpecialType.System_Object: return new(ValueKind.Object, d);
            case SpecialType.System_Char: return new(ValueKind.Char, d);
        }
        if (t is IArrayTypeSymbol arr)
        {
            // Only one-dimensional arrays cross. A jagged int[][] is one of these and becomes an
            // Array of Array of Int32, while int[,] is refused.
            if (arr.Rank != 1)
            {
                return ValueModel.Unsupported;
            }
            // Without this test byte[] would go on as an Array of SmallInteger.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return new(ValueKind.Bytes, d);
            }
            var el = Classify(arr.ElementType);
            return el.Supported ? new(ValueKind.Array, d) { Element = el } : ValueModel.Unsupported;
        }
        // An enum is also an unmanaged value type, so it must be caught before the struct test
        // below.
        if (t.TypeKind == TypeKind.Enum)
        {
            return new(ValueKind.Enum, d);
        }
        // Pointers, type parameters and dynamic stop here, as none of them is a named type.
        if (t is not INamedTypeSymbol named)
        {
            return ValueModel.Unsupported;
        }
        // ConstructedFrom is the open form, so List<int> and List<string> both read
        // "System.Collections.Generic.List<T>". The cases must spell the type parameters as they
        // are declared, TKey and TValue included.
        var full = named.ConstructedFrom.ToDisplayString();
        switch (full)
        {
            case "Corvane.Scripting.ScriptValue": return new(ValueKind.ScriptValue, d);
            case "Corvane.Scripting.ScriptFunction": return new(ValueKind.ScriptFunction, d);
            case "System.Type": return new(ValueKind.Type, d);
            case "Corvane.Scripting.ScriptTable": return new(ValueKind.ScriptTable, d);
            case "System.Nullable<T>":
            {
                var inner = Classify(named.TypeArguments[0]);
                return inner.Supported ? new(ValueKind.Nullable, d) { Element = inner } : ValueModel.Unsupported;
            }
            case "System.Collections.Generic.List<T>":
            case "System.Collections.Generic.IList<T>":
            case "System.Collections.Generic.IReadOnlyList<T>":
            case "System.Collections.Generic.ICollection<T>":
            case "System.Collections.Generic.IReadOnlyCollection<T>":
            case "System.Collections.Generic.IEnumerable<T>":
            {
                var el = Classify(named.TypeArguments[0]);
                // List<int> gives Indexed true; IList<int> and the other interfaces give false.
                var indexed = full is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>";
                return el.Supported ? new(ValueKind.List, d) { Element = el, Indexed = indexed } : ValueModel.Unsupported;
            }
            case "System.Collections.Generic.Dictionary<TKey, TValue>":
            case "System.Collections.Generic.IDictionary<TKey, TValue>":
            case "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>":
            {
                var k = Classify(named.TypeArguments[0]);
                var v = Classify(named.TypeArguments[1]);
                // One side that can't cross makes the whole dictionary Unsupported, as an element
                // does for a list.
                return k.Supported && v.Supported ? new(ValueKind.Dictionary, d) { Element = k, Value = v } : ValueModel.Unsupported;
            }
        }
        if (named.TypeKind == TypeKind.Delegate)
        {
            var invoke = DelegateOf(named);
            // A delegate is neither a class nor an interface by TypeKind, so one that DelegateOf
            // refuses has no other way to cross.
            return invoke is null ? ValueModel.Unsupported : new(ValueKind.Delegate, d) { Invoke = invoke };
        }
        // The && pair is one condition, followed by two others. A type whose argument is still a
        // type parameter can't be named in generated code, a ref struct can't be boxed or used as
        // an ordinary type argument, and a static class has no values.
        if (named.IsGenericType && named.TypeArguments.Any(a => a is ITypeParameterSymbol) || named.IsRefLikeType || named.IsStatic)
        {
            return ValueModel.Unsupported;
        }
        if (named.IsValueType)
        {
            // A struct of two floats is a Struct; add a string field and it becomes a BoxedStruct.
            return new(named.IsUnmanagedType ? ValueKind.Struct : ValueKind.BoxedStruct, d);
        }
        // What is left over, such as a type the compiler couldn't resolve, is Unsupported.
        return named.TypeKind is TypeKind.Class or TypeKind.Interface ? new(ValueKind.Reference, d) : ValueModel.Unsupported;
    }

    // A delegate a script function can stand in for: plain parameters and result only.
    private static DelegateModel? DelegateOf(INamedTypeSymbol del)
    {
        var invoke = del.DelegateInvokeMethod;
        // TypeMap.DelegateMaker makes the same refusals before it writes a lambda, so a change to
        // one set of tests has to be made in the other for them to agree.
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.ReturnsByRef)
        {
            return null;
        }
        if (invoke.Parameters.Any(p => p.Type.IsRefLikeType || p.Type is IPointerTypeSymbol || p.Type is ITypeParameterSymbol))
        {
            return null;
        }
        if (!invoke.ReturnsVoid && (invoke.ReturnType.IsRefLikeType || invoke.ReturnType is ITypeParameterSymbol))
        {
            return null;
        }
        // Types are kept as names and aren't classified. Func<int, string> gives the parameter
        // "int" and the result "string"; Action<int> gives the same parameter and a null result.
        return new DelegateModel(invoke.Parameters.Select(p => Display(p.Type)).ToEquatable(), invoke.ReturnsVoid ? null : Display(invoke.ReturnType));
    }
}
