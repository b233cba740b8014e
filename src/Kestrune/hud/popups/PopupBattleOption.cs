/*
 * Fills the option controls from the device preferences when the popup is enabled and passes later
 * changes straight to the running game. A moved slider goes through its handler to the local
 * player's sensitivity setters or to the sound manager, and the same handler refreshes the
 * percentage text. Nothing is written to the preferences while the popup is open; OnDisable reads
 * the controls once and stores them. Sliders work in 0 to 1, while volumes are stored and handed
 * to the sound manager in 0 to 100, so the factor of 100 has to stay matched on reading, applying
 * and saving.
 */
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;
using Kestrune.Framework.Prefs;
using Kestrune.Framework.Sound;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

/// <summary>
/// The battle's options: look and aim sensitivity, music and effect volume, vibration. Values act at once and
/// are stored in the device preferences when the popup closes (only while a local player exists).
/// </summary>
public sealed class PopupBattleOption : AbstractPopup
{
    public Slider? sensitiveH;
    public Slider? sensitiveV;
    public Slider? volumeBGM;
    public Slider? volumeFX;
    public TbToggleGroup? vibration;
    public Text? txtSensitiveH;
    public Text? txtSensitiveV;
    public Text? txtVolumeBGM;
    public Text? txtVolumeFX;
    /// <summary>
    /// Keeps the listeners to one set per popup, because OnEnable runs again on a later showing and
    /// a second set would call the handlers twice per change.
    /// </summary>
    [NonSerialized] bool wired;

    /// <summary>The local player's sensitivity setters; none without a local player.</summary>
    static ISensitivityTarget? Sensitivity =>
        ScreenPlayers.Battle is { ExistLocalPlayer: true } battle ? battle.LocalPlayer as ISensitivityTarget : null;

    static bool HasLocalPlayer => ScreenPlayers.Battle is { ExistLocalPlayer: true };

    public override void OnEnable()
    {
        if (!wired)
        {
            wired = true;
            if (vibration is not null)
                foreach (var t in vibration.Toggles) t.onValueChanged.AddListener(_ => OnVibrationToggle());
            sensitiveH?.onValueChanged.AddListener(_ => OnSensitiveHChanged());
            sensitiveV?.onValueChanged.AddListener(_ => OnSensitiveVChanged());
            volumeBGM?.onValueChanged.AddListener(_ => OnVolumeBGMChanged());
            volumeFX?.onValueChanged.AddListener(_ => OnVolumeFXChanged());
        }
        // Stored values are clamped on the way in: a file edited by hand cannot push a slider out of its range.
        Set(sensitiveH, txtSensitiveH, Clamp01(DevicePrefs.RotationSensitive, DevicePrefs.DefaultSensitivity));
        // Set writes the slider without notifying, so loading a stored value does not run the
        // change handlers and push it back into the game.
        Set(sensitiveV, txtSensitiveV, Clamp01(DevicePrefs.AimSensitive, DevicePrefs.DefaultSensitivity));
        Set(volumeBGM, txtVolumeBGM, Volume(DevicePrefs.BgmSound) / 100f);
        Set(volumeFX, txtVolumeFX, Volume(DevicePrefs.FxSound) / 100f);
        if (vibration is not null)
        {
            // Cleared first so that the next assignment is a change of index even when the group
            // already stands on the stored one. OnVibrationToggle ignores the -1 in between.
            vibration.selectedToggleIndex = -1;
            vibration.selectedToggleIndex = VibrationIndex(vibration.Toggles.Length);
        }
    }

    static float Clamp01(string key, float fallback)
    {
        float v = Preferences.GetFloat(key, fallback);
        // NaN would pass through Math.Clamp unchanged, so a value that is not finite is replaced
        // by the fallback before clamping.
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    static float Volume(string key)
    {
        float v = Preferences.GetFloat(key, DevicePrefs.DefaultVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 100f) : DevicePrefs.DefaultVolume;
    }

    /// <summary>The stored vibration index; one outside the toggles gives the default (on).</summary>
    static int VibrationIndex(int toggles)
    {
        int v = Preferences.GetInt(DevicePrefs.Vibration, 1);
        // With two toggles a stored 5 or -1 gives 1. With a single toggle the default 1 is itself
        // out of range and becomes 0, and with none the result is -1, meaning no selection.
        return v >= 0 && v < toggles ? v : Math.Min(1, toggles - 1);
    }

    static void Set(Slider? slider, Text? text, float value)
    {
        slider?.SetValueWithoutNotify(value);
        SetText(text, value);
    }

    /// <summary>A slider value as a whole percentage with no leading zeros; 0 gives an empty text.</summary>
    public static string PercentText(float value)
    {
        // Midpoints round away from zero: 0.125 is 12.5 and shows 13, where the default rounding
        // to even would give 12.
        int n = (int)MathF.Round(value * 100f, MidpointRounding.AwayFromZero);
        return n == 0 ? "" : n.ToString("###", CultureInfo.InvariantCulture);
    }

    static void SetText(Text? text, float value)
    {
        if (text is not null) text.text = PercentText(value);
    }

    public void OnSensitiveHChanged()
    {
        // Without a local player the text stays as it was too. A local player that is no
        // ISensitivityTarget still gets the new text, but no setter is called.
        if (!HasLocalPlayer || sensitiveH is null) return;
        Sensitivity?.SetRotationSensitive(sensitiveH.value);
        SetText(txtSensitiveH, sensitiveH.value);
    }

    public void OnSensitiveVChanged()
    {
        if (!HasLocalPlayer || sensitiveV is null) return;
        Sensitivity?.SetAimSensitive(sensitiveV.value);
        SetText(txtSensitiveV, sensitiveV.value);
    }

    public void OnVolumeBGMChanged()
    {
        // Unlike the sensitivity handlers this needs no local player; without a sound manager the
        // percentage still follows the slider.
        if (volumeBGM is null) return;
        if (SoundManager.ExistInstance()) SoundManager.I?.SetBgmVolume(volumeBGM.value * 100f);
        SetText(txtVolumeBGM, volumeBGM.value);
    }

    public void OnVolumeFXChanged()
    {
        if (volumeFX is null) return;
        if (SoundManager.ExistInstance()) SoundManager.I?.SetFxVolume(volumeFX.value * 100f);
        SetText(txtVolumeFX, volumeFX.value);
    }

    public void OnVibrationToggle()
    {
        if (vibration is null) return;
        int index = vibration.selectedToggleIndex;
        if (index >= 0 && SoundManager.ExistInstance() && SoundManager.I is { } sound) sound.isOnVibration = index;
    }

    public override void OnDisable()
    {
        // Changes made without a local player are not stored, although the volume handlers have
        // already applied them to the sound manager.
        if (!HasLocalPlayer) return;
        if (sensitiveH is not null) Preferences.SetFloat(DevicePrefs.RotationSensitive, sensitiveH.value);
        if (sensitiveV is not null) Preferences.SetFloat(DevicePrefs.AimSensitive, sensitiveV.value);
        if (volumeBGM is not null) Preferences.SetFloat(DevicePrefs.BgmSound, volumeBGM.value * 100f);
        if (volumeFX is not null) Preferences.SetFloat(DevicePrefs.FxSound, volumeFX.value * 100f);
        // An index of -1 can be stored here when nothing is selected; VibrationIndex turns it back
        // into the default on the next load.
        if (vibration is not null) Preferences.SetInt(DevicePrefs.Vibration, vibration.selectedToggleIndex);
        Preferences.Save();
    }
}
