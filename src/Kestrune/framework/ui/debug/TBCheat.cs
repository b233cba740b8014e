/*
 * Links two sliders to the sensitivity of the local player. Start hides the cheat window and loads
 * both sliders through ReadPreference; after that the value-changed handlers pass slider values on
 * to whatever LocalPlayer returns. Nothing here writes a preference, so a change reaches only the
 * player.
 */
using Kestrune.Engine;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>The battle debug panel: look and aim sensitivity sliders for the local player.</summary>
public sealed class TBCheat : MonoBehaviour
{
    public GameObject? _pnlCheatWindow;
    public GameObject? _pnlCheatFunction;
    public Slider? rotationSensitive;
    public Slider? aimSensitive;

    /// <summary>The local player of the running battle, none outside a battle.</summary>
    public static Func<ISensitivityTarget?> LocalPlayer { get; set; } = static () => null;

    /// <summary>Reads a float preference; none when unset.</summary>
    public static Func<string, float?> ReadPreference { get; set; } = DefaultReadPreference;

    /// <summary>
    /// The key is checked first so that an unset one gives null and the caller picks the fallback.
    /// </summary>
    public static float? DefaultReadPreference(string key) => Preferences.HasKey(key) ? Preferences.GetFloat(key, 0.5f) : null;

    public override void Start()
    {
        _pnlCheatWindow = GameObjectFinder.Find(gameObject, "pnlCheatWindow");
        _pnlCheatFunction = GameObjectFinder.Find(gameObject, "pnlCheatFunction");
        if (_pnlCheatWindow is not null && _pnlCheatWindow.activeSelf) _pnlCheatWindow.SetActive(false);
        _pnlCheatFunction?.SetActive(true);
        // Set without notifying, so filling the slider does not run its change listeners; an unset
        // preference puts it at 0.5.
        rotationSensitive?.SetValueWithoutNotify(ReadPreference("kr.option.rotationSensitive") ?? 0.5f);
        aimSensitive?.SetValueWithoutNotify(ReadPreference("kr.option.aimSensitive") ?? 0.5f);
    }

    public void OnRotationValueChanged()
    {
        // The player is asked for on every change, not cached, and outside a battle the change is
        // dropped.
        if (rotationSensitive is not null) LocalPlayer()?.SetRotationSensitive(rotationSensitive.value);
    }

    public void OnAimValueChanged()
    {
        if (aimSensitive is not null) LocalPlayer()?.SetAimSensitive(aimSensitive.value);
    }

    public void OnBtnCheatWindowToggle() { }
}
