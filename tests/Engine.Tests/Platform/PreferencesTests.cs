/*
 * Checks that preferences survive a save and reload, and that a damaged file costs the stored
 * values but never an exception. Some tests use PreferenceStore directly on a path; others go
 * through the static Preferences, which finds its file through Application.Configure. The test
 * framework makes a new instance per test, so each has its own folder, and Dispose removes it.
 * Tests that replace the log sinks or the application settings put them back in a finally block,
 * because that state is static.
 */
namespace Corvane.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only the name is made here, not the folder. Save has to create it, and tests that write the
    /// file by hand create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvane-prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        var a = new PreferenceStore(File_);
        a.SetInt("yinsixieyi", 1);
        a.SetFloat("MusicVolmue", 0.25f);
        a.SetString("name", "玩家");
        a.SetInt("gone", 5);
        a.DeleteKey("gone");
        a.Save();

        // A second store shares no memory with the first, so what it returns must come from the
        // file.
        var b = new PreferenceStore(File_);
        Assert.Equal(1, b.GetInt("yinsixieyi"));
        Assert.Equal(0.25f, b.GetFloat("MusicVolmue"));
        Assert.Equal("玩家", b.GetString("name"));
        Assert.False(b.HasKey("gone"));
        // a value read as another type gives the default
        Assert.Equal(7f, b.GetFloat("yinsixieyi", 7f));
        // A finished save may leave no temporary file beside the real one.
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void A_float_that_is_no_finite_number_does_not_stop_the_file_from_saving()
    {
        // JSON has no literal for these: one such value once made every later save throw.
        var a = new PreferenceStore(File_);
        a.SetInt("level", 3);
        a.SetFloat("nan", float.NaN);
        a.SetFloat("up", float.PositiveInfinity);
        a.SetFloat("down", float.NegativeInfinity);
        a.Save();

        var b = new PreferenceStore(File_);
        // The plain value shows that the odd floats did not spoil the rest of the file.
        Assert.Equal(3, b.GetInt("level"));
        Assert.True(float.IsNaN(b.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, b.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, b.GetFloat("down"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_a_corrupt_file_is_set_aside()
    {
        var a = new PreferenceStore(File_);
        a.SetInt("k", 1);
        // Nothing was saved yet, so a fresh store must not see the key that the first one holds in
        // memory.
        Assert.False(new PreferenceStore(File_).HasKey("k"));

        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{ not json");
        var logs = new MemoryLogSink();
        Log.SetSinks(logs);
        try
        {
            var b = new PreferenceStore(File_);
            Assert.False(b.HasKey("k"));
            // The moved file gets a varying ending, hence the pattern.
            Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
            Assert.Contains(logs.Lines, l => l.Type == LogType.Error);
        }
        finally { Log.ResetToDefaults(); }
    }

    [Theory]
    [InlineData("duplicate key")]
    [InlineData("not readable")]
    public void A_damaged_file_gives_defaults_and_a_log_line_instead_of_an_exception(string damage)
    {
        Directory.CreateDirectory(_dir);
        if (damage == "duplicate key")
            File.WriteAllText(File_, """{ "yinsixieyi": { "int": 1 }, "yinsixieyi": { "int": 0 } }""");
        else
            Directory.CreateDirectory(File_);   // reading it fails as a file without read access does
        var logs = new MemoryLogSink();
        // The sinks are swapped before Preferences is first used, so the error from loading the
        // file lands in logs.
        Log.SetSinks(logs);
        Application.Configure(new ApplicationSettings { DataPath = _dir, Identifier = "t" });
        try
        {
            // What the agreement check asks at every start.
            Assert.Equal(0, Preferences.GetInt("yinsixieyi"));
            var error = Assert.Single(logs.Lines, l => l.Type == LogType.Error).Message;
            Assert.StartsWith("preferences file", error);
            // Only this case goes on to save: the bad file was moved away, which frees its name
            // for a new one. In the other case a folder still occupies that path.
            if (damage == "duplicate key")
            {
                Assert.Contains("moved to preferences.json.corrupt-", error);
                Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
                Preferences.SetInt("yinsixieyi", 1);
                Assert.True(Preferences.Save());
                // Close drops the loaded values, so the next GetInt reads the file again and
                // proves that the save reached the disk.
                Preferences.Close();
                Assert.Equal(1, Preferences.GetInt("yinsixieyi"));
            }
        }
        finally
        {
            // Closes the store before the settings change, so that later use does not go on with
            // this test's folder.
            Preferences.Close();
            Application.Configure(new ApplicationSettings());
            Log.ResetToDefaults();
        }
    }

    [Fact]
    public void Static_preferences_live_in_the_data_folder()
    {
        Application.Configure(new ApplicationSettings { DataPath = _dir, Identifier = "t" });
        try
        {
            Preferences.SetInt("EffectVolmue", 3);
            Preferences.Save();
            Preferences.Close();
            Assert.True(File.Exists(File_));
            Assert.Equal(3, Preferences.GetInt("EffectVolmue"));
        }
        finally { Application.Configure(new ApplicationSettings()); }
    }

    public void Dispose()
    {
        // A test that fails before its first write leaves no folder, and that must not hide the
        // real failure.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }
}
