using System.Text;
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Desktop.Tests;

// The path tool as a designer meets it: `corvane --tool path-editor` in a real window on a copy
// of the demo content, edited with real pointer events, saved, and the saved module read by the
// game's script runtime.
[Collection(WindowCollection.Name)]
public sealed class PathEditorWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-pathtool-").FullName;
    readonly WindowFixture _w;

    public PathEditorWindowTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    static void Save(Texture2D? shot, string name) => Captures.Save(shot, name);

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The 720 × 1280 field fills the 450 × 800 window: window pixel → field point (x, z).
    static (float X, float Z) Field(int x, int y) => (x / 0.625f, (800 - y) / 0.625f);

    [WindowFact]
    public void Three_points_added_one_dragged_and_saved_make_a_path_the_game_loads()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to click in the window: install it (apt-get install xdotool)");
        var content = Path.Combine(_dir, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);   // the demo content, copied beside the app
        var module = Path.Combine(content, "luadata", "Paths.lua");
        var before = File.ReadAllText(module);
        // 新建 starts the path after the highest id in the module.
        var ids = System.Text.RegularExpressions.Regex.Matches(before, @"^\tself\.datas\[(\d+)\]", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();
        int added = ids.Max() + 1;

        using var tool = new LiveLauncher("--tool", "path-editor", "--content", content, "--data-dir", Path.Combine(_dir, "data"),
            "--window", "450x800", "--log-output", "All", "--exit-after", "60");
        // The demo's lane 1 drawn in red once the tool is up.
        var first = tool.WaitForPicture(shot => Count(shot, IsCurveRed) > 150, 25);
        Save(first ?? tool.Capture(), "pathtool-1-open.png");
        Assert.True(first != null, "the path tool did not show the demo's first path\n" + tool.Output);

        tool.Click(37, 20);                  // 新建: a new, empty path
        Thread.Sleep(300);
        foreach (var (x, y) in new[] { (100, 300), (225, 500), (350, 300) })
        {
            tool.Click(x, y);
            Thread.Sleep(250);
        }
        tool.Drag(225, 500, 300, 600);       // the middle point moves
        Thread.Sleep(300);
        var edited = tool.Capture();
        Save(edited, "pathtool-2-edited.png");
        tool.Click(412, 20);                 // 保存
        Assert.True(tool.WaitFor(() => File.ReadAllText(module).Contains($"self.datas[{added}]"), 20), "Paths.lua was not saved\n" + tool.Output);
        Save(tool.Capture(), "pathtool-3-saved.png");

        // The game's runtime loads the saved module as data; the new path is what was drawn, the lanes are kept.
        using var env = new ScriptEnvironment();
        env.RegisterModule("rapidjson", ScriptModules.Json);
        var bytes = File.ReadAllBytes(module);
        env.AddLoader(name => name == "Paths" ? bytes : null);
        env.Run("require 'Paths'; json = require 'rapidjson'");
        Assert.Equal(ids.Count + 1L, env.Evaluate("local n = 0 for _ in pairs(Paths.datas) do n = n + 1 end return n").AsInteger());
        var points = env.Evaluate($$"""
            local r = json.decode(Paths:getData({{added}}).path)
            local out = {}
            for i, p in ipairs(r.wayPos) do out[#out + 1] = p.x .. "," .. p.z end
            return table.concat(out, ";")
            """).AsString().Split(';').Select(p => p.Split(',').Select(float.Parse).ToArray()).ToArray();
        Assert.Equal(3, points.Length);
        var expected = new[] { Field(100, 300), Field(300, 600), Field(350, 300) };
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(points[i][0], expected[i].X - 3, expected[i].X + 3);
            Assert.InRange(points[i][1], expected[i].Z - 3, expected[i].Z + 3);
        }
        // Every lane of the demo is still there, unchanged.
        foreach (var line in before.Split('\n').Where(l => l.StartsWith("\tself.datas[", StringComparison.Ordinal)))
            Assert.Contains(line, File.ReadAllText(module));
        tool.Signal(15);   // closed as a designer closes it; the tool quits cleanly
        Assert.Equal(0, tool.WaitForExit(10));
    }

    static bool IsCurveRed(byte r, byte g, byte b) => r > 120 && r > g + 50 && r > b + 30;

    static int Count(Texture2D shot, Func<byte, byte, byte, bool> match)
    {
        var px = shot.RawPixels;
        int n = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (match(px[i], px[i + 1], px[i + 2])) n++;
        return n;
    }
}
