// What the parser reads out of the symbols and the emitter writes from: plain strings,
// flags and arrays, never a symbol. Every type here compares by value, which is what lets
// the incremental pipeline see that a type did not change and reuse its generated file
// instead of writing it again. A symbol, a Location or a Compilation kept here would make
// every model unequal to the last run's, and every edit would rebuild every binding.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Corvane.Scripting.Bindgen;

/// <summary>An immutable array that compares by its items (ImmutableArray compares by reference).</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly T[]? _items;

    public EquatableArray(IEnumerable<T> items) => _items = items.ToArray();

    public static readonly EquatableArray<T> Empty = new(Array.Empty<T>());

    public int Count => _items?.Length ?? 0;
    public T this[int i] => _items![i];

    public bool Equals(EquatableArray<T> other) =>
        (_items ?? Array.Empty<T>()).SequenceEqual(other._items ?? Array.Empty<T>());

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        var h = 17;
        foreach (var item in _items ?? Array.Empty<T>())
        {
            h = unchecked(h * 31 + (item?.GetHashCode() ?? 0));
        }
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static class EquatableArray
{
    public static EquatableArray<T> ToEquatable<T>(this IEnumerable<T> items) where T : IEquatable<T> => new(items);
}

/// <summary>A source location kept as text and numbers, turned back into a Location only to report.</summary>
internal sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static LocationInfo? From(Location? location) =>
        location is null || location.SourceTree is null ? null
            : new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);

    public Location ToLocation() => Location.Create(Path, Span, Lines);
}

/// <summary>How a .NET type crosses the Lua boundary; the emitter turns each into a check, a read and a push.</summary>
internal enum ValueKind
{
    Unsupported,
    Void,
    Boolean,
    Int32,
    Int64,
    // Other integers: read as a 64-bit integer and cast.
    SmallInteger,
    Single,
    Double,
    Decimal,
    String,
    Char,
    Object,
    Bytes,
    Array,
    Enum,
    ScriptValue,
    ScriptFunction,
    Type,
    ScriptTable,
    Nullable,
    // A list or sequence interface; <see cref="ValueModel.Indexed"/> says which push.
    List,
    Dictionary,
    Delegate,
    // An unmanaged struct: copied into a userdata.
    Struct,
    // A struct holding references: travels boxed.
    BoxedStruct,
    // A class or interface: an object handle.
    Reference,
}

/// <summary>A parameter, result, property or element type as the boundary sees it.</summary>
internal sealed record ValueModel(ValueKind Kind, string Display)
{
    // Element of an array, list or nullable; key of a dictionary.
    public ValueModel? Element { get; init; }
    // Value of a dictionary.
    public ValueModel? Value { get; init; }
    // A list pushed as an indexed table (List, IReadOnlyList) rather than as a sequence.
    public bool Indexed { get; init; }
    // A delegate's parameter types and result (null when it returns nothing).
    public DelegateModel? Invoke { get; init; }

    public bool Supported => Kind != ValueKind.Unsupported;

    public static readonly ValueModel Unsupported = new(ValueKind.Unsupported, "");
    public static readonly ValueModel Void = new(ValueKind.Void, "void");
}

internal sealed record DelegateModel(EquatableArray<string> Parameters, string? Result);

internal enum ParamRef { None, In, Ref, Out, RefReadOnly }

internal sealed record ParamModel(
    string Name,
    // The type as people write it, for comments and "not bound" notes.
    string TypeText,
    ValueModel Value,
    ParamRef Ref,
    bool IsParams,
    bool ParamsIsArray,
    bool IsOptional,
    // The default as a C# expression, or null for default(T).
    string? Default);

/// <summary>A method, constructor, operator or extension method, before it is judged bindable.</summary>
internal sealed record MethodModel(
    string Name,
    // The method as people write it (for "not bound" notes).
    string Text,
    string Owner,
    bool IsStatic,
    bool IsExtension,
    // The operator's metamethod, or null.
    string? Meta,
    EquatableArray<ParamModel> Parameters,
    ValueModel Result,
    string ResultText,
    bool ReturnsByRef)
{
    // For an extension method: the receiver type (fully qualified).
    public string? Receiver { get; init; }
    // For an event's add_X / remove_X accessor: the event's name (the call becomes += or -=).
    public string? Event { get; init; }
}

internal sealed record PropertyModel(
    string Name,
    string Owner,
    bool IsStatic,
    bool CanRead,
    bool CanWrite,
    ValueModel Value,
    string TypeText);

internal enum TypeShape { Static, Class, Struct, Enum }

/// <summary>One bound type: everything its binding class is written from.</summary>
internal sealed record TypeModel(
    // The global the scripts see.
    string ScriptName,
    // Fully qualified, for code.
    string Full,
    // As people write it, for the doc comment and messages.
    string Text,
    TypeShape Shape,
    bool IsValueType,
    LocationInfo? Location,
    EquatableArray<string> EnumConstants,
    EquatableArray<MethodModel> Constructors,
    // Ordinary methods in the order met, most derived first; overridden ones left out.
    EquatableArray<MethodModel> Methods,
    EquatableArray<MethodModel> Operators,
    EquatableArray<PropertyModel> Properties,
    // Types a reference converts to without a cast (itself, bases, interfaces): which extension methods apply.
    EquatableArray<string> ConvertsTo,
    // A static class's public extension methods, offered to the types they extend.
    EquatableArray<MethodModel> Extensions);

/// <summary>A type with what the whole assembly adds to it: its class name and the extensions that apply.</summary>
internal sealed record BoundType(TypeModel Type, string Namespace, string Class, EquatableArray<MethodModel> Extensions);

/// <summary>The one table of C# operators that become Lua metamethods.</summary>
internal static class Operators
{
    public static readonly ImmutableArray<(string Method, string Meta, string Symbol)> Table = ImmutableArray.Create(
        ("op_Addition", "__add", "+"),
        ("op_Subtraction", "__sub", "-"),
        ("op_Multiply", "__mul", "*"),
        ("op_Division", "__div", "/"),
        ("op_Modulus", "__mod", "%"),
        ("op_UnaryNegation", "__unm", "-"),
        ("op_Equality", "__eq", "=="),
        ("op_LessThan", "__lt", "<"),
        ("op_LessThanOrEqual", "__le", "<="));

    public static string? Meta(string method)
    {
        foreach (var op in Table)
        {
            if (op.Method == method) return op.Meta;
        }
        return null;
    }

    public static string Symbol(string method)
    {
        foreach (var op in Table)
        {
            if (op.Method == method) return op.Symbol;
        }
        throw new InvalidOperationException(method);
    }
}


