/*
 * Carries a Lua value between scripts and .NET as a tagged struct: Kind tells whether the payload
 * is in the integer field or the reference field, and how to read it. Values enter through the
 * From factories or the implicit conversions, where a null reference becomes Nil. They leave
 * through the As accessors, which throw InvalidCastException when the kind does not fit, or
 * through ToObject, which accepts every kind. Equality and hashing work across representations, so
 * an integer can match a float and a text string can match a byte array.
 */
namespace Corvane.Scripting;

/// <summary>What a script value is.</summary>
public enum ScriptValueKind
{
    /// <summary>
    /// Must stay the zero member: default(ScriptValue), and with it the Nil field and unset array
    /// elements, is nil only because of that.
    /// </summary>
    Nil,
    Boolean,
    Integer,
    Number,
    /// <summary>A Lua string: text (UTF-8) or raw bytes.</summary>
    String,
    Table,
    Function,
    /// <summary>A shell object handed to the scripts (userdata).</summary>
    Object,
    /// <summary>Anything else the scripts hold (threads, foreign userdata).</summary>
    Other,
}

/// <summary>
/// One value crossing the script boundary. Numbers, booleans and nil carry no
/// allocation; strings, byte arrays, handles and objects are held by reference.
/// </summary>
public readonly struct ScriptValue : IEquatable<ScriptValue>
{
    /// <summary>
    /// Holds 0 or 1 for a boolean, the integer itself, or the bit pattern of a double; it is 0 for
    /// the kinds kept in _ref.
    /// </summary>
    private readonly long _bits;
    /// <summary>
    /// Null for nil, booleans and numbers. The String kind holds either a string or a byte[] here,
    /// so its readers must handle both.
    /// </summary>
    private readonly object? _ref;

    public ScriptValueKind Kind { get; }

    private ScriptValue(ScriptValueKind kind, long bits, object? r)
    {
        Kind = kind;
        _bits = bits;
        _ref = r;
    }

    public static readonly ScriptValue Nil = default;

    public static ScriptValue FromBoolean(bool b) => new(ScriptValueKind.Boolean, b ? 1 : 0, null);
    public static ScriptValue FromInteger(long n) => new(ScriptValueKind.Integer, n, null);
    /// <summary>
    /// The double is stored bit for bit, not converted: 1.0 becomes 0x3FF0000000000000 and is read
    /// back with Int64BitsToDouble.
    /// </summary>
    public static ScriptValue FromNumber(double n) => new(ScriptValueKind.Number, BitConverter.DoubleToInt64Bits(n), null);
    public static ScriptValue FromString(string? s) => s is null ? Nil : new(ScriptValueKind.String, 0, s);
    /// <summary>Raw bytes; the scripts see them as a Lua string.</summary>
    public static ScriptValue FromBytes(byte[]? b) => b is null ? Nil : new(ScriptValueKind.String, 0, b);
    public static ScriptValue FromTable(ScriptTable? t) => t is null ? Nil : new(ScriptValueKind.Table, 0, t);
    public static ScriptValue FromFunction(ScriptFunction? f) => f is null ? Nil : new(ScriptValueKind.Function, 0, f);

    /// <summary>A shell object (userdata on the script side); null gives nil.</summary>
    public static ScriptValue FromObject(object? o) => o is null ? Nil : new(ScriptValueKind.Object, 0, o);

    /// <summary>
    /// Values of this kind can only be carried along: no As accessor accepts them, and ToObject
    /// returns the reference.
    /// </summary>
    internal static ScriptValue Other(ScriptReference r) => new(ScriptValueKind.Other, 0, r);

    /// <summary>Maps a .NET value to the closest script value.</summary>
    public static ScriptValue From(object? o) => o switch
    {
        null => Nil,
        ScriptValue v => v,
        bool b => FromBoolean(b),
        int i => FromInteger(i),
        long l => FromInteger(l),
        short s => FromInteger(s),
        byte b => FromInteger(b),
        sbyte b => FromInteger(b),
        ushort u => FromInteger(u),
        uint u => FromInteger(u),
        ulong u => FromInteger((long)u),
        float f => FromNumber(f),
        double d => FromNumber(d),
        decimal m => FromNumber((double)m),
        string s => FromString(s),
        byte[] b => FromBytes(b),
        ScriptTable t => FromTable(t),
        ScriptFunction f => FromFunction(f),
        Enum e => FromInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)),
        _ => FromObject(o),
    };

    /// <summary>
    /// These conversions let callers write table["hp"] = 5 directly. Other objects have none and
    /// must go through From or FromObject.
    /// </summary>
    public static implicit operator ScriptValue(bool b) => FromBoolean(b);
    public static implicit operator ScriptValue(int n) => FromInteger(n);
    public static implicit operator ScriptValue(long n) => FromInteger(n);
    public static implicit operator ScriptValue(float n) => FromNumber(n);
    public static implicit operator ScriptValue(double n) => FromNumber(n);
    public static implicit operator ScriptValue(string? s) => FromString(s);
    public static implicit operator ScriptValue(byte[]? b) => FromBytes(b);
    public static implicit operator ScriptValue(ScriptTable? t) => FromTable(t);
    public static implicit operator ScriptValue(ScriptFunction? f) => FromFunction(f);

    public bool IsNil => Kind == ScriptValueKind.Nil;
    public bool IsNumber => Kind is ScriptValueKind.Integer or ScriptValueKind.Number;

    /// <summary>Lua truth: everything but nil and false.</summary>
    public bool IsTruthy => Kind switch
    {
        ScriptValueKind.Nil => false,
        ScriptValueKind.Boolean => _bits != 0,
        _ => true,
    };

    /// <summary>
    /// Strict, unlike IsTruthy: the integer 1 throws here although it counts as true in Lua.
    /// </summary>
    public bool AsBoolean() => Kind == ScriptValueKind.Boolean ? _bits != 0 : throw Mismatch("boolean");

    /// <summary>
    /// A float is accepted only when it is whole and fits a long: 3.0 gives 3, while 3.5 and NaN
    /// fail the Floor test and infinities fail the range test. The upper bound is exclusive because
    /// long.MaxValue rounds up to 2^63 as a double, which the cast could not hold; -2^63 is exact,
    /// so the lower bound is inclusive.
    /// </summary>
    public long AsInteger() => Kind switch
    {
        ScriptValueKind.Integer => _bits,
        ScriptValueKind.Number when BitConverter.Int64BitsToDouble(_bits) is var d && Math.Floor(d) == d
            && d >= long.MinValue && d < 9.2233720368547758E18 => (long)d,
        _ => throw Mismatch("integer"),
    };

    /// <summary>
    /// Integers are widened to double, so magnitudes above 2^53 may be rounded.
    /// </summary>
    public double AsNumber() => Kind switch
    {
        ScriptValueKind.Integer => _bits,
        ScriptValueKind.Number => BitConverter.Int64BitsToDouble(_bits),
        _ => throw Mismatch("number"),
    };

    /// <summary>The string as text (bytes that are not valid UTF-8 become U+FFFD).</summary>
    public string AsString() => _ref switch
    {
        string s when Kind == ScriptValueKind.String => s,
        byte[] b when Kind == ScriptValueKind.String => System.Text.Encoding.UTF8.GetString(b),
        _ => throw Mismatch("string"),
    };

    /// <summary>The string's bytes exactly as the scripts hold them.</summary>
    public byte[] AsBytes() => _ref switch
    {
        byte[] b when Kind == ScriptValueKind.String => b,
        string s when Kind == ScriptValueKind.String => System.Text.Encoding.UTF8.GetBytes(s),
        _ => throw Mismatch("string"),
    };

    /// <summary>
    /// The kind check makes the cast and the null-forgiving operator hold, since the factories pair
    /// each kind with its own type and turn null into Nil. A table wrapped by FromObject instead of
    /// From has kind Object and is refused here.
    /// </summary>
    public ScriptTable AsTable() => Kind == ScriptValueKind.Table ? (ScriptTable)_ref! : throw Mismatch("table");
    public ScriptFunction AsFunction() => Kind == ScriptValueKind.Function ? (ScriptFunction)_ref! : throw Mismatch("function");
    public object AsObject() => Kind == ScriptValueKind.Object ? _ref! : throw Mismatch("object");

    /// <summary>The value as the .NET object it stands for (long, double, string, handle...).</summary>
    public object? ToObject() => Kind switch
    {
        ScriptValueKind.Nil => null,
        ScriptValueKind.Boolean => _bits != 0,
        ScriptValueKind.Integer => _bits,
        ScriptValueKind.Number => BitConverter.Int64BitsToDouble(_bits),
        _ => _ref,
    };

    /// <summary>
    /// Raw payload without a kind check, so read Kind first: for a Number, Bits is the bit pattern
    /// and not the numeric value.
    /// </summary>
    internal object? Ref => _ref;
    internal long Bits => _bits;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression inside a conditional or switch arm.
    /// </summary>
    private InvalidCastException Mismatch(string wanted) =>
        new($"script value is {Kind.ToString().ToLowerInvariant()}, not {wanted}");

    public bool Equals(ScriptValue other)
    {
        // Values of different kinds are equal only when both are numeric: Integer 1 equals Number
        // 1.0, but never the string "1".
        if (Kind != other.Kind)
        {
            return IsNumber && other.IsNumber && AsNumber() == other.AsNumber();
        }
        // Numbers are compared as doubles, not by bits, so 0.0 equals -0.0 and NaN does not equal
        // itself. Strings are compared as bytes, so the text "A" equals the array { 0x41 }.
        // Handles and objects match by reference first, then by their own Equals.
        return Kind switch
        {
            ScriptValueKind.Nil => true,
            ScriptValueKind.Boolean or ScriptValueKind.Integer => _bits == other._bits,
            ScriptValueKind.Number => AsNumber() == other.AsNumber(),
            ScriptValueKind.String => AsBytes().AsSpan().SequenceEqual(other.AsBytes()),
            _ => ReferenceEquals(_ref, other._ref) || Equals(_ref, other._ref),
        };
    }

    public override bool Equals(object? obj) => obj is ScriptValue v && Equals(v);
    /// <summary>
    /// Has to follow Equals: integers are hashed as doubles so that 1 and 1.0 land in the same
    /// bucket, and byte arrays are hashed as decoded text to agree with an equal string.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        ScriptValueKind.Integer => AsNumber().GetHashCode(),
        ScriptValueKind.Number => AsNumber().GetHashCode(),
        ScriptValueKind.String => AsString().GetHashCode(StringComparison.Ordinal),
        _ => HashCode.Combine(Kind, _bits, _ref),
    };
    public static bool operator ==(ScriptValue a, ScriptValue b) => a.Equals(b);
    public static bool operator !=(ScriptValue a, ScriptValue b) => !a.Equals(b);

    /// <summary>
    /// Numbers use the invariant culture, so the output does not vary with the machine's locale.
    /// Number 1.0 prints as "1", the same as Integer 1, so the text does not reveal the kind.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ScriptValueKind.Nil => "nil",
        ScriptValueKind.Boolean => _bits != 0 ? "true" : "false",
        ScriptValueKind.Integer => _bits.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ScriptValueKind.Number => AsNumber().ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        ScriptValueKind.String => AsString(),
        _ => _ref?.ToString() ?? "nil",
    };
}
