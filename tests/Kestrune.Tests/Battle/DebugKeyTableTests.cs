using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine.Input;
using Kestrune.Hud;

namespace Kestrune.Tests.Battle;

/// <summary>The debug keys of the round, the effects, the characters and the battle screen share one keyboard with the controls: no key does two things.</summary>
public sealed class DebugKeyTableTests
{
    [Fact]
    public void Every_debug_key_of_the_battle_is_its_own()
    {
        var keys = new List<(string Owner, KeyCode Key)>();
        foreach (var (cheat, key) in DebugKeyboard.Keys) keys.Add(($"round {cheat}", key));
        keys.Add(("effects blur", EffectDebugKeys.BlurKey));
        keys.Add(("effects shot", EffectDebugKeys.ShotKey));
        keys.Add(("screen notices", HudDebugKeys.Notices));
        keys.Add(("screen kills", HudDebugKeys.Kills));
        keys.Add(("characters kill", Kestrune.Characters.CharacterDebugKeys.KillKey));
        keys.Add(("characters free camera", Kestrune.Characters.CharacterDebugKeys.FreeCameraKey));
        // Nor does a debug key take one the controls already answer to.
        foreach (var (key, use) in Kestrune.Hud.DesktopTouchBindings.Keys) keys.Add(($"controls {use}", key));

        var clashes = keys.GroupBy(k => k.Key).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(k => k.Owner))}").ToList();
        Assert.True(clashes.Count == 0, "keys doing two things: " + string.Join("; ", clashes));
    }
}
