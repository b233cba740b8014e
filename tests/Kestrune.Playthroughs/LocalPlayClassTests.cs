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
    [InlineData("SILENT_HUNTER")]
    [InlineData("MACHINE_ELITE")]
    [InlineData("PYRO_MANIAC")]
    [InlineData("BLOOD_STALKER")]
    [InlineData("BOMBER_QUEEN")]
    public async Task A_class_plays_its_loadout_in_local_play_without_an_error(string characterClass)
    {
        await using var play = Playthrough.Start(
            ["--local-map", "Map_BattleMap_AbodonShelter", "--dummies", "3", "--debug-keys", "--class", characterClass],
            output.WriteLine, $"{nameof(A_class_plays_its_loadout_in_local_play_without_an_error)}-{characterClass}");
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

        for (int slot = 1; slot < start.Hud.Slots.Count && slot <= 5; slot++)
        {
            await play.Tap("F4");
            await play.Tap(slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await play.HoldButton(1, TimeSpan.FromMilliseconds(700));
            await play.Hold("s", TimeSpan.FromMilliseconds(300));
        }
        var played = await play.Ask("hud");
        output.WriteLine($"{characterClass}: {string.Join(", ", played.Hud.Slots)}");

        int code = await play.Quit();
        Assert.Equal(0, code);
        var errors = play.ErrorLines();
        Assert.True(errors.Count == 0,
            $"The client's log has {errors.Count} error lines:\n{string.Join('\n', errors.Select(static e => e.Length > 400 ? e[..400] + " ..." : e))}");
    }
}
