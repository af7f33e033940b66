/*
 * Runs the device, hash, time and file calls of LCC inside a booted script environment and checks
 * both the returned values and what reaches the disk. Each test sets script globals with Run and
 * reads them back with Eval. Failures show in two ways: a raised script error is caught with
 * pcall, while a refused path is written to the game's error list and the script goes on.
 */
using Corvane.Engine;

namespace Corvane.Shell.Tests.Script;

// Device, hashing, time and file services as the booted scripts call them.
public sealed class LccDeviceTests : IDisposable
{
    /// <summary>
    /// The boot script has an empty start and update, so the tests' own calls are the only script
    /// work.
    /// </summary>
    readonly ScriptedGame game = new("function start() end\nfunction update() end");

    public void Dispose() => game.Dispose();

    [Fact]
    public void Identifiers_capabilities_hashes_and_Chinese_text()
    {
        game.Run("""
            r = {
              idfa = LCC.GetIDFA(), umeng = LCC.HasUmengSDK(), debug = LCC.GetDebugTag(),
              wx = LCC.isHaveMethod('openWxUrl'), wxCase = LCC.isHaveMethod('OpenWxUrl'), other = LCC.isHaveMethod('pay'),
              md5Empty = LCC.GetMD5(''), md5Abc = LCC.GetMD5('abc'), md5Zh = LCC.GetMD5('你好'),
              two = LCC.CountChineseWordsNumber('你好'), mixed = LCC.CountChineseWordsNumber('你a'),
              empty = LCC.CountChineseWordsNumber(''), astral = LCC.CountChineseWordsNumber('𠀀'),
            }
            """);
        Assert.True(game.Eval("return r.idfa == '' and r.umeng == false and r.debug == false").AsBoolean());
        Assert.True(game.Eval("return r.wx and not r.wxCase and not r.other").AsBoolean());
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", game.Eval("return r.md5Empty").AsString());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", game.Eval("return r.md5Abc").AsString());
        Assert.Equal("7eca689f0d3389d9dea66ae112e5cfd7", game.Eval("return r.md5Zh").AsString());
        // One Latin letter turns the whole count to 0 instead of 1, and a character outside the
        // basic plane, which takes two UTF-16 units, also gives 0.
        Assert.Equal([2L, 0L, 0L, 0L], new[] { "two", "mixed", "empty", "astral" }.Select(k => game.Eval("return r." + k).AsInteger()));
    }

    [Fact]
    public void Time_stamps_are_local_time_and_out_of_range_instants_are_errors()
    {
        // Local midnight on that day is the offset away from the UTC epoch: at UTC+8 the expected
        // stamp is -28800.
        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.Equal(-offset, game.Eval("return LCC.GetTimeStamp(1970, 1, 1, 0, 0, 0)").AsInteger());
        // A fixed UTC instant is turned into local parts first, so the expected number holds in
        // whatever time zone the test runs.
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        Assert.Equal(1780315200L, game.Eval($"return LCC.GetTimeStamp({local.Year}, {local.Month}, {local.Day}, {local.Hour}, {local.Minute}, {local.Second})").AsInteger());

        game.Run("""
            badMonth = pcall(LCC.GetTimeStamp, 2020, 13, 1, 0, 0, 0)
            late = pcall(LCC.GetTimeStamp, 2040, 1, 1, 0, 0, 0)
            """);
        // pcall returns false first when the call raised, so this holds only if both calls failed.
        // The year 2040 lies beyond what a signed 32-bit count of seconds can hold.
        Assert.False(game.Eval("return badMonth or late").AsBoolean());
    }

    [Fact]
    public void Folders_and_pictures_go_into_the_data_folder_and_nowhere_else()
    {
        var data = Application.DataPath;
        var outside = Path.Combine(Path.GetTempPath(), "corvane-outside-" + Guid.NewGuid().ToString("N"));
        // Names beside the data folder are unique too, so a file left there by anything else cannot fail the test.
        var tag = Guid.NewGuid().ToString("N");
        // The paths cover relative and absolute names inside the data folder, and names that leave
        // it by a leading "..", by an absolute path or by ".." in the middle. The first call also
        // creates the "shots" folder that the later picture needs.
        game.Run($"""
            LCC.CreateDirectory('shots/2026/may')
            LCC.CreateDirectory('{data}/full/inside')
            LCC.CreateDirectory('../escape-{tag}')
            LCC.CreateDirectory('{outside}')
            LCC.CreateDirectory('shots/../../escape2-{tag}')

            local tex = Texture2D.New(2, 2)
            LCC.SaveTexture('shots/a.png', tex)
            LCC.SaveTexture('../b-{tag}.png', tex)
            LCC.SaveTexture('{outside}.png', tex)
            snap = LCC.SaveTexture(tex)
            missing = pcall(LCC.SaveTexture, 'nofolder/c.png', tex)
            """);
        Assert.True(Directory.Exists(Path.Combine(data, "shots/2026/may")));
        Assert.True(Directory.Exists(Path.Combine(data, "full/inside")));
        Assert.False(Directory.Exists(Path.Combine(data, $"../escape-{tag}")));
        Assert.False(Directory.Exists(Path.Combine(data, $"../escape2-{tag}")));
        Assert.False(Directory.Exists(outside));
        Assert.False(File.Exists(outside + ".png"));
        Assert.False(File.Exists(Path.Combine(data, $"../b-{tag}.png")));
        // Three folders and two pictures lie outside the data folder, one message each. The
        // missing folder at the end is not among them: it raises instead.
        Assert.Equal(5, game.Errors.Count(e => e.Contains("refused")));

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(Path.Combine(data, "shots/a.png"))[..4]);
        var snap = game.Eval("return snap").AsString();
        // Given just a texture, SaveTexture picks the file name itself and returns the full path,
        // directly in the data folder.
        Assert.Equal(data, Path.GetDirectoryName(snap));
        Assert.EndsWith(".jpg", snap);
        // A colon, as in a written time of day, is not allowed in Windows file names.
        Assert.DoesNotContain(':', Path.GetFileName(snap));
        // These two bytes open every JPEG file, so the content matches the extension.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(snap)[..2]);
        Assert.False(game.Eval("return missing").AsBoolean()); // the folder must exist
    }
}
