// Bullet, bullet-group and map authoring records: components on template objects whose JSON
// form is their fields in declaration order, compact, enumerations as integers, sprites as the
// template form's asset reference {"asset": name}. The same reader takes that JSON back.
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Shell.Authoring;

/// <summary>
/// Bullet, bullet-group and map records, with a reflection-based converter that turns them into
/// JSON and back. GetJson on a record hands the object to EditorJson.Write, which walks its
/// declared public fields and recurses into lists and nested objects; EditorJson.Read walks the
/// same fields to fill an object the caller has already created. The field declarations are
/// therefore the file format: renaming a field cuts it off from stored values, and adding a public
/// one adds a property. Sprites are stored by name only, so SpriteResolver has to be set before a
/// Read that should restore pictures.
/// </summary>
public enum BulletPathType { NONE = 0, AV_LINE = 1, AC_LINE = 2, AV_CURVE = 3, AC_CURVE = 4 }
public enum BulletType { NONE = 0, LINE = 1, PARABOLIC_LINE = 2, PARABOLIC_BOMBING = 3 }
public enum BulletAngleType { NONE = 0, RANDOM = 1, AVERAGE = 2 }
public enum BulletWornType { NONE = 0, LINE = 1, RANGE = 2 }
public enum MapType { RESOLUTION_1 = 0, RESOLUTION_2 = 1, RESOLUTION_3 = 2 }
public enum MonsterBornType { NONE = 0, AUTO = 1, MIDDLE = 2 }

public static class AppSettings
{
    public enum Channel { DEFAULT = 0, IOS = 500 }
}

public sealed class EditorBullet : Behaviour
{
    public Sprite? icon;
    public string? name;
    /// <summary>
    /// Becomes part of the file name on saving, so SaveAll throws when it is null, empty or has
    /// characters outside letters, digits, "_" and "-".
    /// </summary>
    public string? ID;
    public string sourceName = "";
    public float speed;
    public float harm;
    /// <summary>
    /// The initializer is also the value for files without this property, because Read leaves
    /// absent fields alone.
    /// </summary>
    public float lifetime = 9999;
    public bool constDistance;
    public bool block;
    public bool thorugh;
    public bool rebound;
    public bool isOpenMuchBullet;
    public float rebounCount;
    public float gravity;
    public BulletPathType pathType = BulletPathType.NONE;

    public string GetJson() => EditorJson.Write(this);

    public void SetPrefabName(string mName) { }
}

public sealed class BulletGropChild
{
    public int num = 1;
    public float delaytime;
    public bool isLockEnemy;
    public BulletType bulletType;
    public float singleDelayTime;
    public float minAngle;
    public float maxAngle;
    public float bombingRadius;
    public float minDistance;
    public BulletAngleType bulletAngleType;
}

public sealed class EditorBulletGroup : Behaviour
{
    public string? mID;
    public Sprite? mIcon;
    public string? name;
    public BulletWornType mWornType;
    public List<string> mBulletIDList = new();
    public List<BulletGropChild> mChildAttributeList = new();

    public string GetJson() => EditorJson.Write(this);
}

public sealed class MonsterWaveListInfo
{
    public List<string> monsterListID = new();
    public MonsterBornType monsterBornType;
}

public sealed class SquareInfo
{
    public int xPos;
    public int yPos;
    public List<MonsterWaveListInfo> monsterList = new();
}

public sealed class GearInfo
{
    public int startIndex;
    public int endIndex;
    public float speed;
}

/// <summary>
/// Nests three deep: squareList holds SquareInfo, whose monsterList holds MonsterWaveListInfo. The
/// converter follows the field types, so nested classes need no JSON code, only a parameterless
/// constructor for reading.
/// </summary>
public sealed class EditorMap : Behaviour
{
    public string? name;
    public string? mapID;
    public MapType mapType;
    public int mapChapter;
    public int mapDifficulty;
    public int defaultWave;
    public List<SquareInfo> squareList = new();
    public List<string> obstracleList = new();
    public List<GearInfo> gearInfoList = new();

    public string GetJson() => EditorJson.Write(this);
}

public sealed class EditorObstracle
{
    public string? ID;
    public string? name;
    public string? spriteName;
    public Sprite? sprite;
}

/// <summary>The records' JSON form, written and read by their declared fields.</summary>
public static class EditorJson
{
    /// <summary>Finds the sprite an {"asset": name} reference names; null leaves the field empty (with a warning).</summary>
    public static Func<string, Sprite?> SpriteResolver { get; set; } = _ => null;

    // Declared public instance fields, base types' left out: the component machinery is not record data.
    static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken);

    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteObject(w, record);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteObject(Utf8JsonWriter w, object o)
    {
        w.WriteStartObject();
        foreach (var f in Fields(o.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(o));
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Chooses by the runtime value; the declared type serves only to find a list's element type. A
    /// type without a case falls to the default and is written as an object of its public fields,
    /// so a new scalar type such as long needs a case here and in ReadValue.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, Type type, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            // NaN and infinity have no JSON number form, and the writer throws ArgumentException
            // for them.
            case float f: w.WriteNumberValue(f); break;
            // AC_LINE is stored as 2, so members can be renamed freely, but renumbering them
            // changes what existing files mean.
            case Enum e: w.WriteNumberValue(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Sprite sp:
                // Without a name there is nothing to look the sprite up by later, so it is stored
                // as an empty field.
                if (string.IsNullOrEmpty(sp.Name)) w.WriteNullValue();
                else
                {
                    w.WriteStartObject();
                    w.WriteString("asset", sp.Name);
                    w.WriteEndObject();
                }
                break;
            case IList list:
                // Relies on list fields being declared as List<T>; an array is an IList too but
                // has no generic argument to take.
                var item = type.GetGenericArguments()[0];
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, item, x);
                w.WriteEndArray();
                break;
            default: WriteObject(w, v); break;
        }
    }

    /// <summary>Fills <paramref name="record"/> from its JSON form; throws JsonException naming the field that does not fit.</summary>
    public static void Read(string json, object record)
    {
        // The text "null" parses to a null node and an array is not a JsonObject, so both end in
        // this exception.
        var node = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("a record is one JSON object");
        ReadObject(node, record, record.GetType().Name);
    }

    static void ReadObject(JsonObject o, object record, string where)
    {
        // Absent properties keep the record's current value and unknown ones are ignored. Fields
        // are set one by one, so a failure leaves the earlier ones already changed.
        foreach (var f in Fields(record.GetType()))
            if (o.TryGetPropertyValue(f.Name, out var v)) f.SetValue(record, ReadValue(v, f.FieldType, where + "." + f.Name));
    }

    /// <summary>
    /// The where argument grows with each level, giving paths such as EditorMap.squareList[2].xPos
    /// in messages.
    /// </summary>
    static object? ReadValue(JsonNode? v, Type type, string where)
    {
        try
        {
            // An explicit null gives the type's default, not the field's initializer: "lifetime":
            // null reads as 0, while a missing lifetime stays 9999.
            if (v is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            if (type == typeof(string)) return v.GetValue<string>();
            if (type == typeof(bool)) return v.GetValue<bool>();
            if (type == typeof(int)) return v.GetValue<int>();
            if (type == typeof(float)) return v.GetValue<float>();
            // Numbers without a named member are kept as they are.
            if (type.IsEnum) return Enum.ToObject(type, v.GetValue<int>());
            if (type == typeof(Sprite))
            {
                var name = v["asset"]?.GetValue<string>() ?? throw new JsonException("a sprite is {\"asset\": name}");
                var sprite = SpriteResolver(name);
                if (sprite is null) Log.Warning($"{where}: no picture \"{name}\"; the field stays empty");
                return sprite;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                // A new list replaces the one in the field, so reading into a filled record does
                // not append.
                var list = (IList)Activator.CreateInstance(type)!;
                var item = type.GetGenericArguments()[0];
                int i = 0;
                foreach (var x in v.AsArray()) list.Add(ReadValue(x, item, $"{where}[{i++}]"));
                return list;
            }
            var nested = Activator.CreateInstance(type)!;
            ReadObject(v.AsObject(), nested, where);
            return nested;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A wrong JSON kind or number format is wrapped once, by the innermost call with the
            // fullest path; outer calls let the JsonException through unchanged.
            throw new JsonException($"{where}: {e.Message}", e);
        }
    }
}
