/*
 * Checks the path tools from the JSON record of one path to the Lua module that the game runs.
 * Paths authored as scene objects are exported as records, as one combined JSON file or as the
 * Paths module; the table editor reads that module back, shows a path as markers and writes it
 * again. The last test chains these steps and ends with a game script moving a fish along the
 * edited path. Texts are compared exactly, so line ends, escaping and byte-order marks count as
 * part of the format. PathFiles holds its folder and line end in static fields, which the
 * constructor sets and Dispose restores.
 */
using System.Collections;
using System.Text;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.Script;
using Corvane.Shell.Tests.Boot;
using Corvane.Shell.Tests.Script;

namespace Corvane.Shell.Tests.Authoring;

public sealed class PathToolTests : IDisposable
{
    readonly BootWorld _world = new();
    readonly string _assets;

    public PathToolTests()
    {
        _assets = Path.Combine(_world.Data, "content");
        Directory.CreateDirectory(Path.Combine(_assets, "luadata"));
        Directory.CreateDirectory(Path.Combine(_assets, "PathJson"));
        PathFiles.AssetFolder = _assets;
        // Fixes the line end, so the expected texts are the same on each platform.
        PathFiles.NewLine = "\n";
    }

    public void Dispose()
    {
        PathFiles.AssetFolder = "content";
        // Puts back the platform's own line end, since the field is shared by the whole process.
        PathFiles.NewLine = Environment.NewLine;
        _world.Dispose();
    }

    /// <summary>
    /// The UTF-8 byte-order mark, which marks a file that was replaced and not newly created.
    /// </summary>
    static byte[] Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The points are 3 units apart and the arrive time is 6, so an exported path takes 2 seconds
    /// per unit. The first point has time 0 and totalTime is the sum.
    /// </summary>
    const string Record12 = "{\"pathID\":12,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":6}],\"totalTime\":6,\"aboutBoss\":false,\"wayPos\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":3,\"y\":0,\"z\":0}]}";

    // An authored path under a PathAllJsonExport parent: a child named by the id with its way points.
    static PathEdiorInfo Authored(Transform parent, string name, bool boss, params Vector3[] points)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent);
        var info = go.AddComponent<PathEdiorInfo>();
        info.bossAbout = boss;
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject(name + "_wp" + i);
            p.Transform.SetParent(go.Transform);
            p.Transform.Position = points[i];
            // The order in this list, not the order of the children, is what the helper passes on
            // as the path's order.
            info.wayPointList.Add(p.Transform);
        }
        return info;
    }

    [Fact]
    public void Records_and_module_texts_are_exactly_as_the_tools_write_them()
    {
        var root = new SceneObject("paths").AddComponent<PathAllJsonExport>();
        var info = Authored(root.Transform, "12", false, Vector3.Zero, new Vector3(3, 0, 0));
        Assert.Equal(Record12, info.GetPathJson());
        // The id is read from the object's name and left in a static field, so it tells which path
        // was turned into JSON last.
        Assert.Equal(12, PathEdiorInfo._pathID);
        // Each quote gets a backslash and the whole gets a pair of outer quotes: 3 characters
        // become 5 and then 7. The result can be put into Lua source as a string literal.
        Assert.Equal("\"\\\"a\\\"\"", PathFiles.ChangeJson("\"a\""));   // 7 characters
        // A path without points still gives a full record. The boss flag set here does not show in
        // this text, while the combined export in the next test writes it as true.
        Assert.Equal("{\"pathID\":5,\"pointInfo\":[],\"totalTime\":0,\"aboutBoss\":false,\"wayPos\":[]}", Authored(root.Transform, "5", true).GetPathJson());

        // The cell's path must already be quoted and escaped by ChangeJson, because
        // GenerateLuaText places it in the row as it is.
        var cells = new[] { new KeyValuePair<int, PathCell>(12, new PathCell { ID = 12, path = PathFiles.ChangeJson(Record12) }) };
        // The table editor's form has a header line and tabs, and its data rows end in \r\n while
        // the other lines use \n. Changing any of these changes the saved bytes.
        Assert.Equal(
            "----------------------- auto generate code --------------------------\n" +
            "Paths = { }\nfunction Paths:getData(key)\n\tif self.datas == nil then\n\t\treturn nil\n\tend\n\treturn self.datas[key]\nend\n" +
            "function Paths:init()\n\tself.datas = {}\n" +
            "\tself.datas[12] = {ID = 12, path = \"" + Record12.Replace("\"", "\\\"") + "\"}\r\n" +
            "end\n\nPaths:init()\n",
            PathFiles.GenerateLuaText(cells));
        // The scene export's form has no header and no tabs, and it takes the plain record and
        // does the quoting itself.
        Assert.Equal(
            "Paths = { }\nfunction Paths:getData(key)\nif self.datas == nil then\nreturn nil\nend\nreturn self.datas[key]\nend\n" +
            "function Paths:init()\nself.datas = {}\n" +
            "self.datas[12]={ID=12,path=\"" + Record12.Replace("\"", "\\\"") + "\"}\n" +
            "end\nPaths:init()\n",
            PathFiles.ExportLuaText([(12, Record12)]));
    }

    [Fact]
    public void Exports_follow_the_write_rule_and_refuse_a_silent_replace()
    {
        var root = new SceneObject("paths").AddComponent<PathAllJsonExport>();
        Authored(root.Transform, "7", false, Vector3.Zero, new Vector3(0, 0, 1));
        Authored(root.Transform, "3", false, Vector3.Zero);
        Authored(root.Transform, "7", true, Vector3.Zero, new Vector3(0, 0, 2));   // replaces the first "7", keeps its place

        // The file does not exist yet, so it is created without a byte-order mark and with a line
        // end after the JSON.
        Assert.True(root.ExportAllJsonData());
        var created = File.ReadAllBytes(PathFiles.AllJsonFile);
        Assert.False(created.AsSpan().StartsWith(Bom));
        var text = Encoding.UTF8.GetString(created);
        Assert.EndsWith("}\n", text);
        // The later "7" supplies the data: its points are 2 units apart, which gives 4 seconds,
        // and it is the one with the boss flag.
        Assert.StartsWith("{\"allJsonMap\":{\"7\":{\"pathID\":7,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":4}],\"totalTime\":4,\"aboutBoss\":true,", text);
        Assert.Contains(",\"3\":{\"pathID\":3,", text);
        // The 2 in the message counts distinct ids, not the three children.
        Assert.Contains(_world.Log.Infos, l => l.StartsWith("所有关卡数据导出成功2  {\"allJsonMap\"", StringComparison.Ordinal));

        Assert.True(root.ExportAllJsonData());   // the file exists now: BOM, no line terminator added
        var replaced = File.ReadAllBytes(PathFiles.AllJsonFile);
        Assert.True(replaced.AsSpan().StartsWith(Bom));
        // Skips the 3 bytes of the mark; what is left equals the first export without its final
        // line end.
        Assert.Equal(text.TrimEnd('\n'), Encoding.UTF8.GetString(replaced.AsSpan(3)));

        var one = PathData.Parse(Record12);
        var exporter = PathExportJson.Instance;
        Assert.True(exporter.ExportJson(one, false));
        Assert.Equal(Record12 + "\n", File.ReadAllText(PathFiles.PathJsonFile(12)));
        Assert.Contains("12路径导出成功", _world.Log.Infos);
        one.aboutBoss = true;
        // The second argument allows replacing. Without it an existing file makes the export
        // return false, log an error and leave the old contents alone.
        Assert.False(exporter.ExportJson(one, false));
        Assert.Contains("数据已存在，请使用确定是否要替换", _world.Log.Errors);
        Assert.Equal(Record12 + "\n", File.ReadAllText(PathFiles.PathJsonFile(12)));
        Assert.True(exporter.ExportJson(one, true));
        Assert.Contains("12路径替换成功", _world.Log.Infos);
        Assert.Contains("\"aboutBoss\":true", File.ReadAllText(PathFiles.PathJsonFile(12)));

        // A child not named by an id stops the export; the folder must exist.
        Authored(root.Transform, "boss", false, Vector3.Zero);
        Assert.False(root.ExportLuaData());
        Assert.Contains(_world.Log.Errors, e => e.Contains("\"boss\" is not named by a decimal path id"));
        PathFiles.AssetFolder = Path.Combine(_assets, "missing");
        // The exporter does not create its folder, so even a permitted replace returns false here.
        Assert.False(PathExportJson.Instance.ExportJson(one, true));
    }

    [Fact]
    public void A_missing_module_logs_the_loader_line_and_loads_nothing()
    {
        var editor = new SceneObject("editor").AddComponent<NewBehaviourScript>();
        // A missing module is an ordinary outcome: Init returns false and logs, and m_Test stays
        // null.
        Assert.False(editor.Init());
        Assert.Contains("File is not exit", _world.Log.Errors);
        Assert.Null(editor.m_Test);
        Assert.Null(PathFiles.ModuleFile("../secret"));   // a module name never leaves the data folder
    }

    [Fact]
    public void Table_editor_round_trip_ends_where_the_script_sends_the_fish()
    {
        // Two paths written by the scene-authored export (a replaced file, so with a byte-order mark).
        var root = new SceneObject("paths").AddComponent<PathAllJsonExport>();
        Authored(root.Transform, "12", false, Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 0, 4));
        Authored(root.Transform, "13", true, new Vector3(1, 1, 1), new Vector3(2, 2, 2));
        Assert.True(root.ExportLuaData());
        // The second export replaces the first one's file, which adds the mark. The table editor
        // below therefore has to read past it.
        Assert.True(root.ExportLuaData());
        Assert.True(File.ReadAllBytes(PathFiles.PathModuleFile).AsSpan().StartsWith(Bom));

        // The table editor pulls path 12 out as markers, one is dragged, the save regenerates the module.
        var editorGo = new SceneObject("editor");
        var editor = editorGo.AddComponent<NewBehaviourScript>();
        var marker = new SceneObject("marker");
        // The marker is a template to be copied, so it is kept inactive itself.
        marker.SetActive(false);
        editor.prefab = marker;
        editor.bShowAll = true;
        // No path has id 99: EditorPath clears bShowAll and makes no markers, and SavePath then
        // has nothing to write and returns false.
        editor.m_ID = 99;
        editor.EditorPath();
        Assert.False(editor.bShowAll);
        Assert.Empty(editor.m_ObjList);
        Assert.False(editor.SavePath());

        editor.m_ID = 12;
        editor.EditorPath();
        var markers = editor.m_ObjList[12];
        // Markers are named by path id and point index and stand at the way points, in path order.
        Assert.Equal(new[] { "12_0", "12_1", "12_2" }, markers.Select(m => m.Name));
        Assert.Equal(new Vector3(3, 0, 4), markers[2].Transform.Position);
        markers[2].Transform.Position = new Vector3(5, 2, 6);
        Assert.True(editor.SavePath());
        // A save uses the markers up: the list is emptied and the objects are destroyed, so
        // another edit has to start with EditorPath.
        Assert.Empty(editor.m_ObjList);
        Assert.True(markers[0].IsDestroyed);
        var module = File.ReadAllBytes(PathFiles.PathModuleFile);
        // This header is written by GenerateLuaText and not by the scene export, so it shows that
        // the save replaced the exported module.
        Assert.StartsWith("----------------------- auto generate code", Encoding.UTF8.GetString(module));

        // The other path kept its heights; the edited one only its dragged point changed.
        Assert.True(editor.Init());
        Assert.Equal(new[] { 12, 13 }, editor.m_PahtList.Keys);
        Assert.Equal(1f, editor.m_PahtList[13].wayPos[0].y);
        Assert.Equal(new Vector3(3, 0, 0), editor.m_PahtList[12].wayPos[1].Vector);
        Assert.Equal(new Vector3(5, 2, 6), editor.m_PahtList[12].wayPos[2].Vector);

        // The game's scripts load the module as data and send a fish along path 12 with DoPath.
        Preferences.SetInt(Main.AgreementPreference, 1);
        var (main, _) = _world.Host((_, c) =>
        {
            c.With("main", "function start() end\nfunction update() end\n");
            // Gives the game the very bytes the editor saved, so that require runs them as a
            // script.
            c.Scripts["Paths.lua"] = module;
        });
        _world.Frames(3);
        var env = main.luaMainEnv!;
        Assert.True(env.Run("""
            require 'Paths'
            local row = Paths:getData(12)
            fish = SceneObject('fish')
            ok = VornUtils.DoPath(VornUtils.GetGameObjectID(fish), row.path, 0)
            """), string.Join("\n", _world.Log.Errors));
        Assert.True(env.Evaluate("return ok").AsBoolean());
        // 150 frames of 0.1 s make 15 s, just over the 14 s needed. The times are still those of
        // the export: the dragged leg is now about 6.6 units long and would take 13 s at 2 seconds
        // per unit, so a save that recalculated times would make the fish arrive too late here.
        _world.Frames(150, 0.1f);   // 6 s + 8 s of travel
        var end = SceneObject.Find("fish")!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(5, 2, 6), end) < 1e-3f, end.ToString());
    }
}
