/*
 * Checks the static tables and helpers of CheckResource, and the parsing of VersionManifest, by
 * calling them directly, with no server and no frame stepping. CheckResource keeps its state in
 * static members, so the constructor and Dispose both reset its tables, and the constructor points
 * assetFolder at a temporary folder with a unique name. xUnit creates a new instance for each test
 * case, so each case starts with an empty folder. LogCapture collects the log lines that some
 * tests assert on, since a refusal or a missing value shows up there as well as in the return
 * value.
 */
using System.Text;

using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.HotUpdate;

public sealed class CheckResourceTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "corvane-data-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture log = new();

    public CheckResourceTests()
    {
        Directory.CreateDirectory(data);
        CheckResource.ResetTables();
        CheckResource.assetFolder = data;
    }

    public void Dispose()
    {
        log.Dispose();
        CheckResource.ResetTables();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void MD5_is_32_upper_case_hex_digits()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", CheckResource.MD5(Encoding.ASCII.GetBytes("abc")));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", CheckResource.MD5([]));
    }

    /// <summary>
    /// Byte i gets i added, modulo 256. In the second case 0xFF + 0 stays 0xFF, and 0xFF + 1 wraps
    /// to 0x00.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x00, 0x00 }, new byte[] { 0x00, 0x01, 0x02 })]
    [InlineData(new byte[] { 0xFF, 0xFF }, new byte[] { 0xFF, 0x00 })]
    [InlineData(new byte[0], new byte[0])]
    public void Decompress_adds_each_position_in_place(byte[] scrambled, byte[] plain)
    {
        var result = CheckResource.Decompress(scrambled);
        // The caller's array is overwritten and returned, so the scrambled bytes are gone after
        // the call.
        Assert.Same(scrambled, result);
        Assert.Equal(plain, result);
    }

    [Fact]
    public void Decompress_undoes_the_builders_scrambling_past_256_bytes()
    {
        var plain = new byte[1000];
        new Random(7).NextBytes(plain);
        var stored = new byte[plain.Length];
        // The inverse of Decompress: the cast keeps the low eight bits, so the offset starts again
        // at 0 every 256 bytes. Position 300, for example, subtracts 44.
        for (var i = 0; i < plain.Length; i++) stored[i] = (byte)(plain[i] - i);
        Assert.Equal(plain, CheckResource.Decompress(stored));
    }

    [Fact]
    public void AddlocalCache_makes_the_folders_and_keys_the_table_in_lower_case()
    {
        Assert.True(CheckResource.AddlocalCache("ui/a/b.ab", [1, 2]));
        Assert.True(Directory.Exists(Path.Combine(data, "ui")));
        Assert.True(Directory.Exists(Path.Combine(data, "ui", "a")));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Path.Combine(data, "ui", "a", "b.ab")));
        Assert.Equal(new byte[] { 1, 2 }, CheckResource.LocalFileData["ui/a/b.ab"]);

        // Only the table key is lower-cased; the path on disk is built from the name as given.
        // Lookups in LocalFileData therefore need the lower-case name.
        Assert.True(CheckResource.AddlocalCache("Ui/B.ab", [3]));
        Assert.Equal(new byte[] { 3 }, CheckResource.LocalFileData["ui/b.ab"]);
        Assert.False(CheckResource.LocalFileData.ContainsKey("Ui/B.ab"));
        // The file keeps the given letter case (on a case-sensitive file system a second file).
        Assert.Contains("B.ab", Directory.GetFiles(Path.Combine(data, "Ui")).Select(Path.GetFileName));

        // A newer download replaces the older file and entry; no temporary file stays behind.
        Assert.True(CheckResource.AddlocalCache("ui/a/b.ab", [9, 9, 9]));
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(Path.Combine(data, "ui", "a", "b.ab")));
        Assert.Equal(new byte[] { 9, 9, 9 }, CheckResource.LocalFileData["ui/a/b.ab"]);
        Assert.Equal(["b.ab"], Directory.GetFiles(Path.Combine(data, "ui", "a")).Select(Path.GetFileName));
        // AddlocalCache records the bytes only; it puts no digest in LocalFileMD5.
        Assert.Empty(CheckResource.LocalFileMD5);
    }

    /// <summary>
    /// Besides parent steps, rooted paths, drive prefixes and backslashes, the cases cover an empty
    /// segment, a "." segment and an empty name, which are refused although they would not climb
    /// out of the folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("ui/../../escape.ab")]
    [InlineData("/tmp/escape.ab")]
    [InlineData("C:/escape.ab")]
    [InlineData("c:escape.ab")]
    [InlineData("ui\\..\\..\\escape.ab")]
    [InlineData("ui//b.ab")]
    [InlineData("./b.ab")]
    [InlineData("")]
    public void AddlocalCache_refuses_a_name_leaving_the_data_folder(string name)
    {
        Assert.False(CheckResource.AddlocalCache(name, [1]));
        Assert.Empty(CheckResource.LocalFileData);
        // The name is checked before anything is created, so not even the "ui" folder of a refused
        // name may appear.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(data)!, "escape.ab")));
        Assert.Contains(log.Errors, l => l.StartsWith("refused data file name \"" + name + "\""));
    }

    [Fact]
    public void A_failed_write_leaves_neither_the_real_name_nor_a_temporary_file()
    {
        // A folder where the file should go makes the final rename fail.
        Directory.CreateDirectory(Path.Combine(data, "ui", "b.ab"));
        // A failed write throws, unlike a refused name, which returns false.
        Assert.ThrowsAny<IOException>(() => CheckResource.AddlocalCache("ui/b.ab", [1, 2, 3]));
        // The one entry left is the blocking folder itself, which shows that the temporary file
        // was removed.
        Assert.Equal(["b.ab"], Directory.EnumerateFileSystemEntries(Path.Combine(data, "ui")).Select(Path.GetFileName));
        Assert.False(CheckResource.LocalFileData.ContainsKey("ui/b.ab"));
    }

    [Fact]
    public void On_demand_progress_counts_a_name_once_and_shows_the_burst_percent()
    {
        CheckResource.serverfilesize["ui/shop.ab"] = 1000f;
        CheckResource.serverfilesize["ui/bag.ab"] = 3000f;
        CheckResource.GetNeedDownloadSize("ui/shop.ab");
        CheckResource.GetNeedDownloadSize("ui/shop.ab");
        CheckResource.GetNeedDownloadSize("ui/bag.ab");
        CheckResource.GetNeedDownloadSize("ui/unknown.ab"); // no recorded size: adds 0
        Assert.Equal(4000f, CheckResource.needserverfilesize);
        // The repeated call still logs its line, although it adds nothing to the total.
        Assert.Equal(2, log.Infos.Count(l => l == "GetNeedDownloadSizeui/shop.ab"));

        // The name is matched without regard to letter case, so this finds the size stored for
        // "ui/bag.ab".
        CheckResource.SetUpdateText("UI/Bag.ab", 0.6f); // 1800 of 4000
        Assert.Equal("更新数据: 45%", CheckResource.statusText);
        Assert.Equal(0.45f, CheckResource.barValue, 4);
        // The fraction is the file's whole progress so far and replaces the earlier 0.6: 0.7 of
        // 3000 is 2100, not 1800 + 2100.
        CheckResource.SetUpdateText("ui/bag.ab", 0.7f);  // + 300 → 2100 of 4000
        Assert.Equal("更新数据: 52.5%", CheckResource.statusText);
        CheckResource.SetUpdateText("ui/shop.ab", 1f);   // + 1000 → 3100
        Assert.Equal("更新数据: 77.5%", CheckResource.statusText);

        CheckResource.SetUpdateText("ui/other.ab", 0.5f); // not registered: only its progress is kept
        Assert.Equal("更新数据: 77.5%", CheckResource.statusText);

        // Ending the burst sets the total to zero and fills the bar, but the registered names are
        // remembered.
        CheckResource.StepDownloadComp();
        Assert.Equal("加载文件", CheckResource.statusText);
        Assert.Equal(1f, CheckResource.barValue);
        Assert.Equal(0f, CheckResource.needserverfilesize);
        CheckResource.GetNeedDownloadSize("ui/shop.ab"); // registered before: not counted again
        Assert.Equal(0f, CheckResource.needserverfilesize);
    }

    /// <summary>
    /// 45.25 is exact in binary and lies halfway, so "45.3" pins rounding away from zero; rounding
    /// to even would give 45.2. 45.04 rounds to 45.0, whose zero is dropped.
    /// </summary>
    [Theory]
    [InlineData(45.0, "45")]
    [InlineData(45.04, "45")]
    [InlineData(45.25, "45.3")]
    [InlineData(0.5, "0.5")]
    [InlineData(100.0, "100")]
    public void Percent_has_one_decimal_without_a_trailing_zero(double percent, string shown) =>
        Assert.Equal(shown, CheckResource.FormatPercent(percent));

    [Fact]
    public void Game_server_by_run_kind_and_a_short_list_gives_empty_with_a_log_line()
    {
        // Debug runs take entry 0 of the list and release runs entry 1, so a single entry is
        // enough only for debug.
        var check = new CheckResource { GameServer = ["127.0.0.1:9001"] };
        CheckResource.debugMode = true;
        Assert.Equal("127.0.0.1:9001", check.GetGameServer());
        CheckResource.debugMode = false;
        Assert.Equal("", check.GetGameServer());
        Assert.Contains(log.Errors, l => l.Contains("\"server\""));
        check.GameServer = ["a:1", "b:2"];
        Assert.Equal("b:2", check.GetGameServer());

        check.mABPath = "http://h:1";
        // ABPath is worked out from mABPath and debugMode when this is called, so it must be
        // called again after either changes.
        check.ReSetABPath();
        Assert.Equal("http://h:1/release/android", CheckResource.ABPath);
        CheckResource.debugMode = true;
        check.ReSetABPath();
        Assert.Equal("http://h:1/debug/android", CheckResource.ABPath);
    }

    [Fact]
    public void Manifest_keys_of_another_type_read_empty_and_keep_lists_aligned()
    {
        Assert.True(VersionManifest.TryParse("""
            {"server":["a:1","b:2"],"file":["datas","lua.ab"],"size":[10,"x"],"md5":["AA",3],
             "fileserver":"oops","engine":"1.2","code":7,"extra":true}
            """, out var m));
        Assert.Equal(["a:1", "b:2"], m!.Server);
        // An element of the wrong type becomes 0 or an empty string instead of being dropped, so
        // index 1 of size and md5 still belongs to "lua.ab".
        Assert.Equal([10, 0], m.Size);
        Assert.Equal(["AA", ""], m.Md5);
        Assert.Empty(m.FileServer);
        Assert.Empty(m.SizeServer);
        Assert.Equal("1.2", m.Engine);
        // The number 7 is not converted to text.
        Assert.Equal("", m.Code);
        // Valid JSON whose root is not an object fails the same way as broken JSON: false, with no
        // exception.
        Assert.False(VersionManifest.TryParse("[1,2]", out _));
        Assert.False(VersionManifest.TryParse("{broken", out _));
    }
}
