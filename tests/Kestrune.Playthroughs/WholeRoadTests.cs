using Kestrune.Playthroughs.Harness;
using Xunit.Abstractions;

namespace Kestrune.Playthroughs;

/// <summary>The whole road a player walks: launcher, sign-in, every lobby screen, a fast match played to its end, the results, quit.</summary>
public sealed class WholeRoadTests(ITestOutputHelper output)
{
    /// <summary>Each lobby button, what it opens (a lobby screen or a popup) and the button that closes it.</summary>
    static readonly (string Button, string Opens, string Close)[] LobbyScreens =
    [
        ("BtnGoUpgrade", "UILobby.CraftUpgradeView", "BtnUpgradeWindowClose"),
        ("Equip0", "UILobby.CraftUpgradeView", "BtnUpgradeWindowClose"),
        ("BtnStore", "UIStore", "BtnClose"),
        ("BtnGold", "UIStore", "BtnClose"),
        ("BtnCash", "UIStore", "BtnClose"),
        ("BtnProfile", "UIProfileViewModel", "BtnClose"),
        ("BtnRank", "UIMessagePopup", "BtnNext"),
        ("BtnAccount", "UIAccountViewModel", "BtnClose"),
        ("BtnSetting", "UISettingViewModel", "BtnClose"),
        ("BtnGift", "UIGiftViewModel", "BtnClose"),
        ("BtnMail", "UIMailViewModel", "BtnClose"),
        ("BtnBattle", "UILobby.ModeSelectView", "BtnClose"),
    ];

    [PlaythroughFact]
    public async Task A_player_walks_from_the_launcher_through_the_lobby_and_a_round_back_to_the_lobby_without_an_error()
    {
        await using var play = Playthrough.Start(["--local-play-time", "30"], output.WriteLine);
        await Road.ToLobby(play);

        foreach (var (button, opens, close) in LobbyScreens)
        {
            await play.Click(button);
            var open = await play.WaitFor($"{button} to open {opens} with its {close}",
                a => (a.LobbyScreen == opens || a.Popups.Contains(opens)) && a.Find(close) is { Pressable: true }, what: "ui");
            await play.Click(open.Find(close)!);
            await play.WaitFor($"the lobby's home panel after {opens} closed", Road.AtLobbyHome, what: "ui");
        }

        await play.Click("BtnBattle");
        await play.Click("BtnFastMatch");
        // The room may start its countdown before the player readies; a player presses Ready while it shows.
        var room = await play.WaitFor("the fast-match room or the round",
            static a => a.Find("BtnReady") is { Pressable: true } || a.Hud.Phase is not null);
        if (room.Find("BtnReady") is { Pressable: true } ready) await play.Click(ready);

        var start = await play.WaitFor("the round to be played", static a => a.Hud.Phase == "playing" && a.Hud.Position is not null, what: "hud");
        await play.Hold("w", TimeSpan.FromSeconds(2));
        for (int shot = 0; shot < 3; shot++)
        {
            // The bow aims while the left button is held and shoots when it is let go.
            await play.MoveMouse(640, 360);
            await play.HoldButton(1, TimeSpan.FromMilliseconds(600));
            await play.Hold("d", TimeSpan.FromMilliseconds(500));
        }
        var moved = await play.Ask("hud");
        Assert.True(moved.Hud.Phase != "playing" || Vector3Distance(start.Hud.Position!.Value, moved.Hud.Position!.Value) > 0.5f,
            $"W held two seconds left the character where it stood ({start.Hud.Position} to {moved.Hud.Position}).");

        await play.WaitFor("the round's end", static a => a.Hud.Phase is "end" or null || a.InScene("Lobby"), TimeSpan.FromMinutes(4), "hud");
        await Road.ResultsToLobby(play);

        int code = await play.Quit();
        Assert.Equal(0, code);
        var errors = play.ErrorLines();
        Assert.True(errors.Count == 0, $"The client's log has {errors.Count} error lines:\n{string.Join('\n', errors)}");
    }

    static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
