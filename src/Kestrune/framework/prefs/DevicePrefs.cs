using Kestrune.Engine.Storage;

namespace Kestrune.Framework.Prefs;

/// <summary>
/// Every key the game keeps in the device preferences, with its type and default. Volumes are stored
/// 0..100 (the sound manager takes value ÷ 100), sensitivities 0..1 (the battle factor is value + 0.5),
/// toggles as their selected index. The key texts are fixed: stored settings keep their meaning. Each
/// number has the range its setting's slider or choice gives; a stored one outside it reads as the
/// default (<see cref="LimitStoredValues"/>).
/// </summary>
public static class DevicePrefs
{
    /// <summary>Music volume, 0..100.</summary>
    public const string BgmSound = "kr.option.bgmSound";
    /// <summary>Sound-effect volume, 0..100.</summary>
    public const string FxSound = "kr.option.fxSound";
    /// <summary>0 = off, 1 = on.</summary>
    public const string Vibration = "kr.option.vibration";
    /// <summary>0 = off, 1 = on: push notifications wanted.</summary>
    public const string Push = "kr.option.push";
    /// <summary>Camera turn sensitivity, 0..1, middle 0.5.</summary>
    public const string RotationSensitive = "kr.option.rotationSensitive";
    /// <summary>Aiming sensitivity, 0..1, middle 0.5.</summary>
    public const string AimSensitive = "kr.option.aimSensitive";
    /// <summary>Automatic sign-in: 0 none, 1 game platform, 2 social network.</summary>
    public const string AutoLogin = "kr.option.autoLogin";
    /// <summary>Last chosen character class.</summary>
    public const string SelectChar = "kr.lobby.selectchar";
    /// <summary>Index chosen in the launcher's server list.</summary>
    public const string LauncherServer = "tambero.launcher.server";
    /// <summary>Index chosen in the launcher's asset-server list (a stored 1 is restored as 0 by the launcher).</summary>
    public const string LauncherAsset = "tambero.launcher.asset";
    /// <summary>Index chosen in the launcher's mode list.</summary>
    public const string LauncherMode = "tambero.launcher.mode";
    /// <summary>The device's push-notification id.</summary>
    public const string PushToken = "tamber.push_token";
    /// <summary>Minimap camera height after the player last changed it; written only, never read back.</summary>
    public const string MinimapCameraHeight = "MinimapCameraHeight";
    /// <summary>Gain of mouse motion on the look pad in look mode, 0.1..5, default 1.</summary>
    public const string MouseLookSpeed = "kr.option.mouseLookSpeed";
    /// <summary>The quality level, 0 low .. 2 high.</summary>
    public const string Quality = Kestrune.Framework.UI.QualityLevels.PrefKey;
    /// <summary>1 when the player chose the quality level, 0 while it follows the frame rate.</summary>
    public const string QualityChosen = Kestrune.Framework.UI.QualityLevels.ChosenPrefKey;

    public const float DefaultVolume = 75f;
    public const float DefaultSensitivity = 0.5f;

    // The launcher checks its indexes against its lists; this only keeps them plausible.
    const int MaxListIndex = 99;

    /// <summary>The 16 keys in table order.</summary>
    public static readonly IReadOnlyList<PrefKeyInfo> All =
    [
        new(BgmSound, PrefKind.Float, DefaultVolume, 0, 100),
        new(FxSound, PrefKind.Float, DefaultVolume, 0, 100),
        new(Vibration, PrefKind.Int, 1, 0, 1),
        new(Push, PrefKind.Int, 1, 0, 1),
        new(RotationSensitive, PrefKind.Float, DefaultSensitivity, 0, 1),
        new(AimSensitive, PrefKind.Float, DefaultSensitivity, 0, 1),
        new(AutoLogin, PrefKind.Int, 1, 0, 2),
        // The lobby's classes, SILENT_HUNTER (0) to BLOOD_STALKER (4).
        new(SelectChar, PrefKind.Int, 0, 0, 4),
        new(LauncherServer, PrefKind.Int, 0, 0, MaxListIndex),
        new(LauncherAsset, PrefKind.Int, 0, 0, MaxListIndex),
        new(LauncherMode, PrefKind.Int, 0, 0, MaxListIndex),
        new(PushToken, PrefKind.Text, ""),
        // The minimap rig's closest and farthest heights.
        new(MinimapCameraHeight, PrefKind.Float, null, 5, 80),
        new(MouseLookSpeed, PrefKind.Float, 1f, 0.1, 5),
        new(Quality, PrefKind.Int, 2, 0, 2),
        new(QualityChosen, PrefKind.Int, 0, 0, 1),
    ];

    /// <summary>Gives every numeric key its range in the preference store in use, before anything reads it (start-up).</summary>
    public static void LimitStoredValues()
    {
        var store = Preferences.Store;
        foreach (var info in All)
            if (info.Kind != PrefKind.Text) store.Limit(info.Key, info.Min, info.Max);
    }

    public static PrefKeyInfo? Find(string key)
    {
        foreach (var info in All)
            if (info.Key == key) return info;
        return null;
    }

    /// <summary>The integer key's stored value, or its table default.</summary>
    public static int GetInt(string key) => Preferences.GetInt(key, Default<int>(key, PrefKind.Int));

    /// <summary>The float key's stored value, or its table default.</summary>
    public static float GetFloat(string key) => Preferences.GetFloat(key, Default<float>(key, PrefKind.Float));

    /// <summary>The text key's stored value, or its table default.</summary>
    public static string GetString(string key) => Preferences.GetString(key, Default<string>(key, PrefKind.Text));

    static T Default<T>(string key, PrefKind kind)
    {
        var info = Find(key) ?? throw new ArgumentException($"'{key}' is not a device preference key.", nameof(key));
        if (info.Kind != kind) throw new ArgumentException($"'{key}' holds a {info.Kind}, not a {kind}.", nameof(key));
        if (info.Default is not T value) throw new ArgumentException($"'{key}' is written only; it has no default to read.", nameof(key));
        return value;
    }

    /// <summary>A volume as a 0..1 slider shows it.</summary>
    public static float VolumeToSlider01(float stored) => stored / 100f;

    /// <summary>A 0..1 slider's volume as it is stored.</summary>
    public static float VolumeFromSlider01(float slider) => slider * 100f;

    /// <summary>The battle's turn or aim multiplier for a stored sensitivity (0.5 gives 1.0).</summary>
    public static float SensitivityFactor(float stored) => stored + 0.5f;

    /// <summary>The stored mouse look speed kept within 0.1..5; a value that is no number gives 1.</summary>
    public static float MouseLookSpeedFactor(float stored) => float.IsFinite(stored) ? Math.Clamp(stored, 0.1f, 5f) : 1f;
}
