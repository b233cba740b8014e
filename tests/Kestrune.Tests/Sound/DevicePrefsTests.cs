/*
 * Exercises the typed device preferences against a real JSON file in a temporary folder. The
 * constructor points the static Preferences.Store at that file, the tests read and write through
 * DevicePrefs or Preferences, and Dispose resets the store before the folder is deleted. Tests
 * that imitate a restart save first and then install a second PreferenceStore over the same path,
 * so what they read has to have gone through the file.
 */
using Kestrune.Engine.Storage;
using Kestrune.Framework.Prefs;

namespace Kestrune.Tests.Sound;

public sealed class DevicePrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty folder of its own.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-device-prefs-").FullName;

    /// <summary>
    /// Hides System.IO.File inside this class; a static file call here would need its full name.
    /// </summary>
    string File => Path.Combine(folder, "preferences.json");

    public DevicePrefsTests() => Preferences.Store = new PreferenceStore(File);

    public void Dispose()
    {
        Preferences.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_fresh_installation_answers_every_default()
    {
        Assert.Equal(75f, DevicePrefs.GetFloat(DevicePrefs.BgmSound));
        Assert.Equal(75f, DevicePrefs.GetFloat(DevicePrefs.FxSound));
        Assert.Equal(1, DevicePrefs.GetInt(DevicePrefs.Vibration));
        Assert.Equal(1, DevicePrefs.GetInt(DevicePrefs.Push));
        // Pins the factor and not the stored number: whatever the default sensitivity is, it has
        // to map to exactly 1.
        Assert.Equal(1.0f, DevicePrefs.SensitivityFactor(DevicePrefs.GetFloat(DevicePrefs.RotationSensitive)));
        Assert.Equal(1.0f, DevicePrefs.SensitivityFactor(DevicePrefs.GetFloat(DevicePrefs.AimSensitive)));
        Assert.Equal(1, DevicePrefs.GetInt(DevicePrefs.AutoLogin));
        Assert.Equal(0, DevicePrefs.GetInt(DevicePrefs.SelectChar));
        Assert.Equal(0, DevicePrefs.GetInt(DevicePrefs.LauncherServer));
        Assert.Equal(0, DevicePrefs.GetInt(DevicePrefs.LauncherAsset));
        Assert.Equal(0, DevicePrefs.GetInt(DevicePrefs.LauncherMode));
        Assert.Equal("", DevicePrefs.GetString(DevicePrefs.PushToken));
        Assert.Equal(1f, DevicePrefs.GetFloat(DevicePrefs.MouseLookSpeed));
        Assert.Equal(2, DevicePrefs.GetInt(DevicePrefs.Quality));
        // Adding a preference means raising both counts; a name used twice leaves the first count
        // right and fails the second.
        Assert.Equal(16, DevicePrefs.All.Count);
        Assert.Equal(16, DevicePrefs.All.Select(static k => k.Key).Distinct().Count());
    }

    /// <summary>
    /// The stored value is a float even for integer keys, so that one signature serves both kinds.
    /// 3e38 is still a finite float, close to the largest one.
    /// </summary>
    [Theory]
    [InlineData(DevicePrefs.RotationSensitive, 3e38f)]
    [InlineData(DevicePrefs.AimSensitive, -1f)]
    [InlineData(DevicePrefs.BgmSound, 101f)]
    [InlineData(DevicePrefs.MouseLookSpeed, 0f)]
    [InlineData(DevicePrefs.Vibration, 7f)]
    [InlineData(DevicePrefs.AutoLogin, -1f)]
    [InlineData(DevicePrefs.SelectChar, 99f)]
    [InlineData(DevicePrefs.Quality, 3f)]
    public void A_stored_value_outside_its_settings_range_reads_as_the_default(string key, float stored)
    {
        var info = DevicePrefs.Find(key)!;
        if (info.Kind == PrefKind.Int) Preferences.SetInt(key, (int)stored);
        else Preferences.SetFloat(key, stored);
        Preferences.Save();

        // The save has to come before this: a new store over a file that was never written would
        // answer the default without any limiting.
        Preferences.Store = new PreferenceStore(File);
        DevicePrefs.LimitStoredValues();

        if (info.Kind == PrefKind.Int) Assert.Equal(info.Default, DevicePrefs.GetInt(key));
        else Assert.Equal(info.Default, DevicePrefs.GetFloat(key));
    }

    [Fact]
    public void Every_numeric_default_is_within_its_range()
    {
        foreach (var key in DevicePrefs.All)
        {
            if (key.Kind == PrefKind.Text) continue;
            Assert.True(key.Min <= key.Max, key.Key);
            // A key with no default still has the order of its bounds checked above, but there is
            // no value to place between them.
            if (key.Default is { } d) Assert.InRange(Convert.ToDouble(d, System.Globalization.CultureInfo.InvariantCulture), key.Min, key.Max);
        }
    }

    [Fact]
    public void Every_key_comes_back_with_its_type_after_a_restart()
    {
        foreach (var key in DevicePrefs.All)
        {
            switch (key.Kind)
            {
                case PrefKind.Int: Preferences.SetInt(key.Key, 2); break;
                // 40.5 is exact in binary, so it can be compared without a tolerance, and its
                // fraction would be lost if it came back as an integer.
                case PrefKind.Float: Preferences.SetFloat(key.Key, 40.5f); break;
                default: Preferences.SetString(key.Key, "token-1"); break;
            }
        }
        Preferences.Save();

        Preferences.Store = new PreferenceStore(File);

        foreach (var key in DevicePrefs.All)
        {
            // The fallbacks differ from the values written, so a key that was lost shows up as -1
            // or "none" and fails.
            object? back = key.Kind switch
            {
                PrefKind.Int => Preferences.GetInt(key.Key, -1),
                PrefKind.Float => Preferences.GetFloat(key.Key, -1f),
                _ => Preferences.GetString(key.Key, "none"),
            };
            Assert.Equal(key.Kind switch { PrefKind.Int => 2, PrefKind.Float => 40.5f, _ => (object)"token-1" }, back);
        }
    }

    [Fact]
    public void A_music_volume_of_40_shows_as_0_4_on_a_0_to_1_slider_and_stores_back_as_40()
    {
        Preferences.SetFloat(DevicePrefs.BgmSound, 40f);

        float slider = DevicePrefs.VolumeToSlider01(DevicePrefs.GetFloat(DevicePrefs.BgmSound));

        // The two conversions are compared to 5 and 4 decimals because 0.4 has no exact binary
        // form.
        Assert.Equal(0.4f, slider, 5);
        Assert.Equal(40f, DevicePrefs.VolumeFromSlider01(slider), 4);
    }

    [Theory]
    [InlineData("no.such.key")]
    [InlineData(DevicePrefs.MinimapCameraHeight)]  // written only: no default to read
    public void A_key_outside_the_table_or_without_a_default_is_refused(string key) =>
        Assert.Throws<ArgumentException>(() => DevicePrefs.GetFloat(key));

    /// <summary>
    /// The music volume is a float key, so asking for it as an integer has to throw and not round.
    /// </summary>
    [Fact]
    public void A_key_read_as_another_type_is_refused() =>
        Assert.Throws<ArgumentException>(() => DevicePrefs.GetInt(DevicePrefs.BgmSound));
}
