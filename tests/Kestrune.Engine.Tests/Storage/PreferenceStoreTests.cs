/*
 * Tests PreferenceStore, which keeps typed values in a JSON file, and the static Preferences that
 * forwards to such a store. Each test has its own temporary folder, and a restart is played by
 * opening a second store on the same path. The constructor reads the file and logs what it could
 * not use, so a LogCapture has to exist before the store does. Changes stay in memory until Save
 * or, through Preferences, until the host shuts down.
 */
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Storage;

namespace Kestrune.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-prefs-").FullName;

    /// <summary>
    /// Hides System.IO.File inside this class, hence the full name in the tests. The "config"
    /// folder does not exist at first, so Save has to create it.
    /// </summary>
    string File => Path.Combine(folder, "config", "preferences.json");

    string Bad => File + ".bad";

    public void Dispose()
    {
        // Preferences is static and would otherwise carry a store in the deleted folder into later
        // tests.
        Preferences.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_fresh_store_answers_the_readers_defaults()
    {
        var store = new PreferenceStore(File);

        Assert.False(store.HasKey("a"));
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal(0.5f, store.GetFloat("a", 0.5f));
        Assert.Equal("x", store.GetString("a", "x"));
        // Reading alone must not create the file.
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public void Saved_values_come_back_after_a_restart_and_unsaved_ones_do_not()
    {
        var store = new PreferenceStore(File);
        // Stored as 0 and read back with a default of 1, so a lost value cannot pass for a saved
        // one.
        store.SetInt("kr.option.vibration", 0);
        store.SetFloat("kr.option.bgmSound", 40.25f);
        store.SetString("tamber.push_token", "아이디 \"quoted\"");
        store.SetInt("changes.type", 3);
        // Setting a key with another type replaces the old value: after the restart the text comes
        // back, and GetInt gives its default of -1.
        store.SetString("changes.type", "now a text");
        store.SetInt("deleted", 1);
        store.DeleteKey("deleted");
        Assert.True(store.Save());
        store.SetInt("unsaved", 1);

        var restarted = new PreferenceStore(File);

        Assert.Equal(0, restarted.GetInt("kr.option.vibration", 1));
        Assert.Equal(40.25f, restarted.GetFloat("kr.option.bgmSound", 75f));
        Assert.Equal("아이디 \"quoted\"", restarted.GetString("tamber.push_token", ""));
        Assert.Equal("now a text", restarted.GetString("changes.type", ""));
        Assert.Equal(-1, restarted.GetInt("changes.type", -1));
        Assert.False(restarted.HasKey("deleted"));
        Assert.False(restarted.HasKey("unsaved"));
        // No temporary file may be left beside the saved one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File)!, "*.tmp"));
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, a version that is not accepted,
    /// a fraction among the integers, a number among the strings, and text that is no JSON. Each
    /// costs one warning, and loading does not touch the file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": 9, \"int\": {} }")]
    [InlineData("{ \"version\": 1, \"int\": { \"a\": 1.5 } }")]
    [InlineData("{ \"version\": 1, \"string\": { \"a\": 3 } }")]
    [InlineData("\u00ff\u00fe")]
    public void A_corrupt_file_gives_the_defaults_with_a_warning_and_is_kept_until_the_next_save(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, content);
        using var log = new LogCapture();

        var store = new PreferenceStore(File);

        Assert.False(store.HasKey("a"));
        Assert.Equal(1, log.Count(LogType.Warning));
        Assert.Equal(content, System.IO.File.ReadAllText(File));

        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(File).GetInt("a", 0));
    }

    // Bytes as written: each character is one byte (Latin-1), so "\u00ff" stands for a stray 0xFF byte.
    void WriteBytes(string latin1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllBytes(File, System.Text.Encoding.Latin1.GetBytes(latin1));
    }

    /// <summary>
    /// Each row spoils one entry: an object, a boolean, null, text in place of a number, or a stray
    /// byte in a value or a key. In the first row the inner "k" must be skipped with its parent and
    /// not surface as a string.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"int\":{\"k\":{\"k\":\"x\"},\"good\":5},\"float\":{\"f\":0.5},\"string\":{\"s\":\"ok\"}}")]
    [InlineData("{\"version\":1,\"int\":{\"k\":true,\"good\":5},\"float\":{\"f\":0.5},\"string\":{\"s\":\"ok\"}}")]
    [InlineData("{\"version\":1,\"int\":{\"good\":5,\"k\":null},\"float\":{\"f\":0.5},\"string\":{\"s\":\"ok\"}}")]
    [InlineData("{\"version\":1,\"int\":{\"good\":5},\"float\":{\"f\":0.5,\"k\":\"1\"},\"string\":{\"s\":\"ok\"}}")]
    [InlineData("{\"version\":1,\"int\":{\"good\":5},\"float\":{\"f\":0.5},\"string\":{\"k\":\"a\u00ffb\",\"s\":\"ok\"}}")]
    [InlineData("{\"version\":1,\"int\":{\"good\":5},\"float\":{\"f\":0.5},\"string\":{\"k\u00ff\":\"x\",\"s\":\"ok\"}}")]
    public void One_unreadable_value_gives_its_default_with_one_warning_and_the_rest_is_kept(string latin1)
    {
        WriteBytes(latin1);
        using var log = new LogCapture();

        var store = new PreferenceStore(File);

        // The bad entry sits in a different section from row to row, so all three getters are
        // asked and each must give its own default.
        Assert.Equal(42, store.GetInt("k", 42));
        Assert.Equal(0.25f, store.GetFloat("k", 0.25f));
        Assert.Equal("default", store.GetString("k", "default"));
        Assert.Equal(5, store.GetInt("good", 0));
        Assert.Equal(0.5f, store.GetFloat("f", 0f));
        Assert.Equal("ok", store.GetString("s", ""));
        // Counted after the reads, so it also shows that asking for the lost key adds no further
        // warning.
        Assert.Equal(1, log.Count(LogType.Warning));
        // Dropping an unreadable entry while loading does not count as a change to be saved.
        Assert.False(store.IsDirty);
    }

    [Theory]
    [InlineData("float", "3e38", 0.0, 1.0, false)]
    [InlineData("float", "-0.01", 0.0, 1.0, false)]
    [InlineData("float", "1", 0.0, 1.0, true)]
    [InlineData("int", "2147483647", 0.0, 2.0, false)]
    [InlineData("int", "-1", 0.0, 2.0, false)]
    [InlineData("int", "0", 0.0, 2.0, true)]
    public void A_stored_number_outside_its_range_reads_as_the_default_with_one_warning(string section, string number, double min, double max, bool kept)
    {
        WriteBytes("{\"version\":1,\"" + section + "\":{\"k\":" + number + "}}");
        using var log = new LogCapture();
        var store = new PreferenceStore(File);
        // Both ends belong to the range: 1 with a maximum of 1 is kept, and so is 0 with a minimum
        // of 0.
        store.Limit("k", min, max);

        // Repeated reads must all give the default, yet only the first may warn.
        for (int i = 0; i < 3; i++)
        {
            double read = section == "int" ? store.GetInt("k", -7) : store.GetFloat("k", -7f);
            Assert.Equal(kept ? double.Parse(number, System.Globalization.CultureInfo.InvariantCulture) : -7, read);
        }

        Assert.Equal(kept ? 0 : 1, log.Count(LogType.Warning));
        if (!kept) Assert.Contains("'k'", log.Entries[0].Message);
        // Unlike an entry that fails to load, a value refused for its range leaves the store with
        // something to save.
        Assert.Equal(!kept, store.IsDirty);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"int\":{\"a\":1,\"b\"")]
    [InlineData("\u00ff\u0013\u0080q\u00c3(\u0001\u00fe")]
    public void A_file_unreadable_as_a_whole_is_kept_beside_it_before_the_first_save(string latin1)
    {
        WriteBytes(latin1);
        // Read before the store opens, as the reference for the copy, which must match byte for
        // byte.
        byte[] original = System.IO.File.ReadAllBytes(File);
        using var log = new LogCapture();

        var store = new PreferenceStore(File);
        Assert.Equal(1, log.Count(LogType.Warning));
        Assert.Contains("preferences.json.bad", log.Entries[0].Message);
        // Loading only announces the copy. The first Save makes it, before the damaged file is
        // replaced, and logs a second warning with its path.
        Assert.False(System.IO.File.Exists(Bad));

        store.SetInt("a", 2);
        Assert.True(store.Save());

        Assert.Equal(original, System.IO.File.ReadAllBytes(Bad));
        Assert.Equal(2, log.Count(LogType.Warning));
        Assert.Contains("kept as " + Bad, log.Entries[1].Message);
        Assert.Equal(2, new PreferenceStore(File).GetInt("a", 0));

        // Only the damaged file is moved aside: a later save of a good file keeps the copy as it is.
        store.SetInt("a", 3);
        Assert.True(store.Save());
        Assert.Equal(original, System.IO.File.ReadAllBytes(Bad));
    }

    [Fact]
    public void A_float_the_file_cannot_hold_is_refused()
    {
        var store = new PreferenceStore(File);
        // JSON has no number for NaN, so the setter throws before anything is stored and the key
        // stays absent.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("a", float.NaN));
        Assert.False(store.HasKey("a"));
    }

    [Fact]
    public void Changed_preferences_are_written_when_the_host_quits_and_an_untouched_file_is_left_alone()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, "corrupt");
        using (var host = new HeadlessHost())
        {
            Preferences.Store = new PreferenceStore(File);
            // A read that falls back to the default is no change, so the shutdown below must leave
            // the damaged file as it is.
            Assert.Equal(75f, Preferences.GetFloat("kr.option.fxSound", 75f));
            host.Runner.Shutdown();
        }
        Assert.Equal("corrupt", System.IO.File.ReadAllText(File));

        using (var host = new HeadlessHost())
        {
            // Goes to the store assigned in the first block, which stays in place across hosts.
            // This change makes the second shutdown write the file.
            Preferences.SetFloat("kr.option.fxSound", 10f);
            host.Runner.Shutdown();
        }
        Assert.Equal(10f, new PreferenceStore(File).GetFloat("kr.option.fxSound", 75f));
    }

    [Fact]
    public void The_default_file_is_in_the_users_configuration_folder()
    {
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even if an assertion fails; null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", folder);
            Assert.Equal(Path.Combine(folder, "Kestrune", "preferences.json"), Preferences.DefaultPath());
            // A relative path is not accepted, and the folder falls back to .config. Only the end
            // is compared, because the part before it depends on the machine.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/path");
            Assert.EndsWith(Path.Combine(".config", "Kestrune", "preferences.json"), Preferences.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }
}
