// Script-facing sample types: the shapes the shell's own bound classes take.
namespace Corvane.Scripting.Tests.Samples;

public enum Priority
{
    Idle = 0,
    Low = 1,
    Normal = 2,
    High = 3,
}

/// <summary>
/// Has the same shape as Action&lt;string&gt; but is a distinct delegate type, so one cannot be
/// assigned to the other.
/// </summary>
public delegate void Hit(string json);

[ScriptFacing]
public struct Vec2
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly float Length => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Changes the struct in place and returns nothing, so calling it on a copy leaves the source
    /// as it was. Scaling (3, 4) by 2 gives (6, 8), and Length goes from 5 to 10.
    /// </summary>
    public void Scale(float k)
    {
        x *= k;
        y *= k;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    /// <summary>
    /// C# does not swap operands for an overloaded operator, so vector * number and number * vector
    /// each need their own.
    /// </summary>
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static Vec2 operator *(float k, Vec2 a) => new(a.x * k, a.y * k);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);

    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>An engine-like object with a lifetime.</summary>
public class Node
{
    public Node(string name) => Name = name;

    public string Name { get; set; }
    public bool Destroyed { get; private set; }
    /// <summary>
    /// A field and not a property, so C# code can write Position.x directly; a property would
    /// return a copy.
    /// </summary>
    public Vec2 Position;
    public Node? Parent { get; set; }
    public int Calls { get; private set; }

    /// <summary>
    /// Only sets the flag: the other members go on working on a destroyed node.
    /// </summary>
    public void Destroy() => Destroyed = true;

    public event Action? Moved;

    /// <summary>
    /// Returns the new distance from the origin, not the distance moved: two calls of Move(3, 4)
    /// from (0, 0) return 5 and then 10. Moved is raised before Position changes, so handlers see
    /// the old position, and a handler that throws leaves the call counted but the node unmoved.
    /// </summary>
    public float Move(float dx, float dy)
    {
        Calls++;
        Moved?.Invoke();
        Position = new Vec2(Position.x + dx, Position.y + dy);
        return Position.Length;
    }

    public virtual string Kind() => "node";
}

public class Sprite : Node
{
    public Sprite(string name) : base(name) { }

    public override string Kind() => "sprite";
    public int Frame { get; set; }
}

/// <summary>
/// The state here is static, so values, lists and delegates last for the whole process and carry
/// over from one user to the next. The attribute gives a name that differs from the class name.
/// </summary>
[ScriptFacing(Name = "LCCSample")]
public static class ServiceSample
{
    public static int LastPriority;
    public const string Version = "1.0";
    public static string Mode { get; set; } = "start";
    public static List<string> Log { get; } = [];

    public static double Add(double a, double b) => a + b;

    // Overloads chosen by argument type.
    public static string Describe(int n) => "int " + n;
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: 2.5 gives "double
    /// 2.5".
    /// </summary>
    public static string Describe(double d) => "double " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Describe(string s) => "string " + s;
    public static string Describe(Node n) => "node " + n.Name;
    public static string Describe(int a, int b) => "two ints " + (a + b);

    // Trailing optional arguments.
    public static string Load(string name, Priority priority = Priority.Normal, bool sync = false)
    {
        // The number is kept beside the text so that both forms of the enum can be checked:
        // Load("a") returns "a:Normal:False" and sets LastPriority to 2.
        LastPriority = (int)priority;
        return $"{name}:{priority}:{sync}";
    }

    // Output and in-out parameters come back after the result.
    public static bool TryParse(string text, out int value, out string rest)
    {
        // Splits off the leading digits: "12ab" gives true, 12 and "ab". With no leading digit, or
        // with more than an int can hold, the result is false and value is 0, but rest is still
        // set.
        var i = 0;
        while (i < text.Length && char.IsDigit(text[i]))
        {
            i++;
        }
        rest = text[i..];
        return int.TryParse(text[..i], out value);
    }

    public static void Twice(ref int n) => n *= 2;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// No arguments give 0, and a total beyond the int range throws OverflowException.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();

    public static Dictionary<string, int> Count(List<string> words) =>
        words.GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());

    /// <summary>
    /// Sorted because a dictionary promises no key order.
    /// </summary>
    public static string Keys(Dictionary<string, int> map) => string.Join(",", map.Keys.Order(StringComparer.Ordinal));

    /// <summary>
    /// Counts from 1, so 3 gives 1, 2, 3 and 0 gives an empty array; a negative n throws.
    /// </summary>
    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();

    public static Node NewNode(string name) => new(name);

    public static Sprite NewSprite(string name) => new(name);

    /// <summary>
    /// Returns the very reference it was given, null included, so identity can be checked over a
    /// round trip.
    /// </summary>
    public static Node? Same(Node? n) => n;

    private static Action<float>? s_setter;
    private static Hit? s_hit;

    /// <summary>
    /// The delegate is held until another replaces it, so it outlives the call that passed it.
    /// Drive does nothing while none is set.
    /// </summary>
    public static void SetSetter(Action<float> setter) => s_setter = setter;
    public static void Drive(float v) => s_setter?.Invoke(v);
    public static void SetDelegate(Hit hit) => s_hit = hit;
    public static void Fire(string json) => s_hit?.Invoke(json);

    public static readonly List<Action> Listeners = [];
    public static void AddListener(Action a) => Listeners.Add(a);
    /// <summary>
    /// Finds the entry by delegate equality, meaning the same target and method. A caller must pass
    /// a delegate equal to the one it added, or nothing is removed.
    /// </summary>
    public static void RemoveListener(Action a) => Listeners.Remove(a);

    public static Func<int, int>? Doubler;
    public static void SetDoubler(Func<int, int> f) => Doubler = f;

    public static string TypeName(Type? t) => t?.Name ?? "none";

    public static string Byte(byte b) => "byte " + b;

    // Delegates handed to scripts, and events scripts subscribe to.
    public static Func<int, int> Tripler() => x => x * 3;
    public static Action<string> Recorder() => s => Log.Add(s);
    public static event Action<string>? Said;
    public static void Say(string s) => Said?.Invoke(s);

    [ScriptHidden]
    public static void Secret() { }
}

/// <summary>A struct that holds references: it travels boxed.</summary>
[ScriptFacing]
public struct Tagged
{
    public Tagged(string tag, int count)
    {
        Tag = tag;
        Count = count;
    }

    public string Tag;
    public int Count { get; }
    /// <summary>
    /// Tag "a" with Count 2 and prefix "x" gives "xa2". A default Tagged has a null Tag, which
    /// concatenates as empty text.
    /// </summary>
    public readonly string Describe(string prefix) => prefix + Tag + Count;
}

[ScriptFacing]
public static class NodeExtensions
{
    public static string Shout(this Node n, string suffix = "!") => n.Name.ToUpperInvariant() + suffix;
    /// <summary>
    /// An extension on a struct with a plain number: (3, 4) with k = 2 gives 10.
    /// </summary>
    public static float LengthTimes(this Vec2 v, float k) => v.Length * k;
}

[ScriptFacing]
public static class PriorityHolder
{
    public static Priority Current { get; set; } = Priority.Low;
}
