using Kestrune.Playthroughs.Harness;
using Xunit.Abstractions;

namespace Kestrune.Playthroughs;

/// <summary>
/// Each class in local play on a map with training dummies, played as a player does: move, fire the default weapon
/// with the mouse, take each slot craft with its number key and use it; the run ends with no error line.
/// </summary>
public sealed class LocalPlayClassTests(ITestOutputHelper output)
{
    [PlaythroughTheory]
    [InlineData("SILENT_HUNTER", null)]
    [InlineData("MACHINE_ELITE", null)]
    [InlineData("PYRO_MANIAC", null)]
    [InlineData("BLOOD_STALKER", null)]
    [InlineData("BOMBER_QUEEN", null)]
    [InlineData("MACHINE_ELITE", "LIGHT_BALL,ATTACK_SHIELD_HEAL,EMP_DRONE,JUMP_SHOES,TOE_POPPER")]
    public async Task A_class_plays_its_loadout_in_local_play_without_an_error(string characterClass, string? crafts)
    {
        string[] loadout = crafts is null ? [] : ["--crafts", crafts];
        await using var play = Playthrough.Start(
            ["--local-map", "Map_BattleMap_AbodonShelter", "--dummies", "3", "--debug-keys", "--class", characterClass, .. loadout],
            output.WriteLine, $"{nameof(A_class_plays_its_loadout_in_local_play_without_an_error)}-{characterClass}{(crafts is null ? "" : "-kit")}");
        var start = await play.WaitFor("the round to be played",
            static a => a.Hud.Phase == "playing" && a.Hud.Position is not null && a.Hud.Slots.Count > 0, TimeSpan.FromMinutes(5), "hud");
        Assert.Equal(characterClass, start.Hud.Class);

        // The dummies stand in a row ahead: close in, within the flame thrower's reach too.
        await play.Hold("w", TimeSpan.FromSeconds(2));
        await play.Tap("F3");
        await play.MoveMouse(640, 512);
        await play.HoldButton(1, TimeSpan.FromMilliseconds(1500));
        var fired = await play.WaitFor("the default weapon's shot to count",
            static a => a.Hud.Slots is [{ Used: true }, ..] || a.Hud.Phase != "playing", TimeSpan.FromMinutes(2), "hud");
        Assert.True(fired.Hud.Slots is [{ Used: true }, ..], $"The left button shot nothing: {string.Join(", ", fired.Hud.Slots)}.");

        // Step back while the default weapon's shot and reload play out, as between the slots.
        await play.Hold("s", TimeSpan.FromMilliseconds(300));
        var unused = new List<string>();
        for (int slot = 1; slot < start.Hud.Slots.Count && slot <= 5; slot++)
        {
            if (start.Hud.Slots[slot].Craft == "NONE") continue;
            await play.Tap("F3");
            await play.Tap("F4");
            var before = await play.Ask("hud");
            // A press while the last craft or shot still plays out is not taken, as in the game: a player presses
            // again. Bounded by the craft showing its use, else by a generous ceiling; then it did nothing.
            int i = slot;
            var after = before;
            var next = DateTime.MinValue;
            for (var until = DateTime.UtcNow + TimeSpan.FromMinutes(1); !UsedSince(before.Hud, after.Hud, i) && after.Hud.Phase == "playing" && DateTime.UtcNow < until;)
            {
                if (DateTime.UtcNow >= next)
                {
                    // Held as a player holds it: some slots use their craft on a long press, or on the release.
                    await play.Hold(slot.ToString(System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromMilliseconds(800));
                    await play.HoldButton(1, TimeSpan.FromMilliseconds(700));
                    next = DateTime.UtcNow + TimeSpan.FromSeconds(3);
                }
                else await Task.Delay(250);
                after = await play.Ask("hud");
            }
            output.WriteLine($"{characterClass} slot {slot}: {before.Hud.Slots[slot]} -> {after.Hud.Slots[slot]}, gear {before.Hud.Gear} -> {after.Hud.Gear}");
            if (!UsedSince(before.Hud, after.Hud, slot)) unused.Add(after.Hud.Slots[slot].ToString());
            // A jump runs its course before the next key: the slots are off while in the air.
            if (after.Hud.Slots[slot].Phase is { } phase && Enum.IsDefined(typeof(JumpPhase), phase))
            {
                var landed = await play.WaitFor("the jump to land",
                    a => a.Hud.Slots[i].Phase is "End" or "None" || a.Hud.Phase != "playing", TimeSpan.FromMinutes(2), "hud");
                Assert.Equal("End", landed.Hud.Slots[slot].Phase);
            }
            // Back to the default weapon before the next key, as a player does: C puts a craft still in hand away.
            if ((await play.Ask("hud")).Hud.InHand != start.Hud.Slots[0].Craft) await play.Tap("c");
            await play.Hold("s", TimeSpan.FromMilliseconds(300));
        }
        Assert.True(unused.Count == 0, $"Used as a player does, these crafts did nothing: {string.Join("; ", unused)}.");

        int code = await play.Quit();
        Assert.Equal(0, code);
        var errors = play.ErrorLines();
        Assert.True(errors.Count == 0,
            $"The client's log has {errors.Count} error lines:\n{string.Join('\n', errors.Select(static e => e.Length > 400 ? e[..400] + " ..." : e))}");
    }

    enum JumpPhase { StartJump, Jumping, Fly, Landing, End }

    /// <summary>The slot's craft did something a player sees: gear spent, a cool-down or use begun, a shot or hit, its phase moved on.</summary>
    static bool UsedSince(HudValues before, HudValues after, int slot)
    {
        var b = before.Slots[slot];
        var a = after.Slots[slot];
        return after.Gear < before.Gear
            || a.Cooldown > 0 || a.State is "craftUsing" or "cooltime"
            || a.Shots > b.Shots || a.Hits > b.Hits || a.Gas < b.Gas
            || a.Phase is not null && a.Phase != b.Phase && a.Phase != "None"
            || after.InHand == a.Craft && before.InHand != a.Craft;
    }
}
