// Where the path tools read and write, and the exact texts they write: the regenerated path
// module "Paths.lua" of the table editor, the one of the scene-authored set, and the write rule
// of the exports. The project asset folder is the content source folder; its "Lua/Data/" is the
// data-script folder the content builder publishes as luadata.ab, so an exported module ships.
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Shell.Authoring;

public static partial class PathFiles
{
    /// <summary>The content source folder the tools edit (setting or flag; "content" by default).</summary>
    public static string AssetFolder { get; set; } = "content";

    /// <summary>The data-script folder inside it, where "Lua/Data/" modules live.</summary>
    public static string DataScriptFolder { get; set; } = "luadata";

    public const string ModuleName = "Paths";

    /// <summary>The line terminator of the system the tool runs on.</summary>
    public static string NewLine { get; set; } = Environment.NewLine;

    public static string LuaDataFolder => Path.Combine(AssetFolder, DataScriptFolder);
    public static string PathModuleFile => Path.Combine(LuaDataFolder, ModuleName + ".lua");
    public static string PathJsonFolder => Path.Combine(AssetFolder, "PathJson");
    public static string AllJsonFile => Path.Combine(PathJsonFolder, "allJson.json");
    public static string PathJsonFile(int pathID) => Path.Combine(PathJsonFolder, pathID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex ModuleNamePattern();

    /// <summary>
    /// The file of a data module: "a.b" is luadata/a/b.lua, as the content builder names it. Null
    /// for a name that is not plain identifiers joined by dots, so a module name never leaves the folder.
    /// </summary>
    public static string? ModuleFile(string module)
        => ModuleNamePattern().IsMatch(module) ? Path.Combine(LuaDataFolder, module.Replace('.', Path.DirectorySeparatorChar) + ".lua") : null;

    /// <summary>
    /// The module loader of the path tools: the module's bytes, or null after logging "File is not exit".
    /// A leading byte-order mark (the exports write one when they replace a file) is dropped, since Lua
    /// refuses one.
    /// </summary>
    public static byte[]? LoadModule(string module)
    {
        var file = ModuleFile(module);
        if (file is null || !File.Exists(file))
        {
            Log.Error("File is not exit");
            return null;
        }
        return WithoutBom(File.ReadAllBytes(file));
    }

    public static byte[] WithoutBom(byte[] bytes)
        => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    /// <summary>A Lua string literal of a record: quotes around it, every quote inside escaped; nothing else is.</summary>
    public static string ChangeJson(string json) => "\"" + json.Replace("\"", "\\\"") + "\"";

    /// <summary>The table editor's module text; <paramref name="temp"/> holds cells whose path is already a literal.</summary>
    public static string GenerateLuaText(IEnumerable<KeyValuePair<int, PathCell>> temp)
    {
        var nl = NewLine;
        var sb = new StringBuilder();
        foreach (var line in new[]
                 {
                     "----------------------- auto generate code --------------------------",
                     "Paths = { }",
                     "function Paths:getData(key)",
                     "\tif self.datas == nil then",
                     "\t\treturn nil",
                     "\tend",
                     "\treturn self.datas[key]",
                     "end",
                     "function Paths:init()",
                     "\tself.datas = {}",
                 })
            sb.Append(line).Append(nl);
        foreach (var (key, cell) in temp)
            sb.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, "\tself.datas[{0}] = {1}, path = {2}\r\n", key, "{ID = " + cell.ID, cell.path + "}"));
        sb.Append("end").Append(nl).Append(nl).Append("Paths:init()").Append(nl);
        return sb.ToString();
    }

    /// <summary>The scene-authored set's module text: one row per (id, record JSON), in order.</summary>
    public static string ExportLuaText(IEnumerable<(int Id, string Json)> rows)
    {
        var nl = NewLine;
        var sb = new StringBuilder();
        foreach (var line in new[]
                 {
                     "Paths = { }", "function Paths:getData(key)", "if self.datas == nil then", "return nil", "end",
                     "return self.datas[key]", "end", "function Paths:init()", "self.datas = {}",
                 })
            sb.Append(line).Append(nl);
        foreach (var (id, json) in rows)
            sb.Append("self.datas[").Append(id).Append("]={ID=").Append(id).Append(",path=").Append(ChangeJson(json)).Append('}').Append(nl);
        sb.Append("end").Append(nl).Append("Paths:init()").Append(nl);
        return sb.ToString();
    }

    /// <summary>
    /// The exports' write rule: an existing file is replaced by the text as UTF-8 with a byte-order
    /// mark; a new one gets the text and one line terminator, without a mark. The folder must exist
    /// (false and an error logged when it does not).
    /// </summary>
    public static bool WriteByRule(string file, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        if (!Directory.Exists(folder))
        {
            Log.Error("folder " + folder + " does not exist; nothing was written");
            return false;
        }
        if (File.Exists(file)) File.WriteAllText(file, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        else File.WriteAllText(file, text + NewLine, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return true;
    }
}
