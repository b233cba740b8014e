/*
 * Walks a playthrough to the lobby, opens the craft window, closes it with one of three inputs and
 * waits for the lobby's home panel. Each Hand value is one theory row with a playthrough of its
 * own, and only the closing input differs between rows.
 */
using Kestrune.Playthroughs.Harness;
using Xunit.Abstractions;

namespace Kestrune.Playthroughs;

/// <summary>A press and release that land inside one frame count as a tap, as a held tap does.</summary>
public sealed class OneFrameTapTests(ITestOutputHelper output)
{
    public enum Hand { EscHeld, EscInOneFrame, ClickInOneFrame }

    [PlaythroughTheory]
    [InlineData(Hand.EscHeld)]
    [InlineData(Hand.EscInOneFrame)]
    [InlineData(Hand.ClickInOneFrame)]
    public async Task A_tap_closes_the_craft_window(Hand hand)
    {
        await using var play = Playthrough.Start([], output.WriteLine, $"{nameof(A_tap_closes_the_craft_window)}-{hand}");
        await Road.ToLobby(play);
        await play.Click("BtnGoUpgrade");
        // The answer is kept because the ClickInOneFrame row clicks the close button found in it;
        // the condition has already matched that button as pressable, so the lookup there is not
        // null.
        var open = await play.WaitFor("the craft window", static a => a.LobbyScreen == "UILobby.CraftUpgradeView" && a.Find("BtnUpgradeWindowClose") is { Pressable: true }, what: "ui");

        switch (hand)
        {
            case Hand.EscHeld: await play.Tap("Escape"); break;
            case Hand.EscInOneFrame: play.TapInOneFrame("Escape"); break;
            case Hand.ClickInOneFrame: await play.ClickInOneFrame(open.Find("BtnUpgradeWindowClose")!); break;
        }

        await play.WaitFor($"the craft window to close after {hand}", Road.AtLobbyHome, TimeSpan.FromSeconds(60), "ui");
    }
}
