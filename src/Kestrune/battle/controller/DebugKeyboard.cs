using Kestrune.Engine;
using Kestrune.Engine.Input;

namespace Kestrune.Battle;

/// <summary>
/// The debug keys on the desktop keyboard and the game pad's d-pad, read through the engine's input. Keys are
/// latched once per physics step, as the touch hub latches its key buffer: a key is just down in the first
/// physics step that sees it held after the last one read saw it up. Main thread only.
/// </summary>
public static class DebugKeyboard
{
    /// <summary>The keyboard key of each debug key.</summary>
    public static readonly IReadOnlyDictionary<CheatKey, KeyCode> Keys = new Dictionary<CheatKey, KeyCode>
    {
        [CheatKey.heal] = KeyCode.F1,
        [CheatKey.test0] = KeyCode.F2,
        [CheatKey.test1] = KeyCode.F3,
        [CheatKey.cheat_cooltime_reset] = KeyCode.F4,
        [CheatKey.test3] = KeyCode.F5,
        [CheatKey.test2] = KeyCode.F6,
        [CheatKey.exitGame] = KeyCode.F9,
    };

    static readonly KeyValuePair<CheatKey, KeyCode>[] table = [.. Keys];
    static float latchedAt = float.NaN;
    static int held, before;

    /// <summary>Whether the debug key has just gone down in this physics step.</summary>
    public static bool IsKeyJustDown(CheatKey key)
    {
        Latch();
        int bit = 1 << (int)key;
        return (held & bit) != 0 && (before & bit) == 0;
    }

    /// <summary>The d-pad held now; none without a game pad.</summary>
    public static DPad ReadDPad()
    {
        if (!Input.gamepadConnected) return default;
        return new DPad(Sign(Input.GetGamepadAxis(GamepadAxis.DPadX)), Sign(Input.GetGamepadAxis(GamepadAxis.DPadY)));
    }

    static int Sign(float v) => v > 0.5f ? 1 : v < -0.5f ? -1 : 0;

    static void Latch()
    {
        float now = Time.fixedTime;  // the same through one physics step
        if (now == latchedAt) return;
        int current = 0;
        foreach (var (key, code) in table)
            if (Input.GetKey(code)) current |= 1 << (int)key;
        // Read every physics step of a round in play; a key already held when the reading starts counts as just pressed.
        before = held;
        held = current;
        latchedAt = now;
    }
}
