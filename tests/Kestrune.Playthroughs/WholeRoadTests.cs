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
        ("BtnGameNotice", "NoticePopup", "BtnNext"),
        ("BtnBattle", "UILobby.ModeSelectView", "BtnClose"),
    ];

    [PlaythroughFact]
    public async Task A_player_walks_from_the_launcher_through_the_lobby_and_a_round_back_to_the_lobby_without_an_error()
    {
        await using var play = Playthrough.Start(["--local-play-time", "30"], output.WriteLine);
        await Road.ToLobby(play);
        var home = await play.Ask("ui");
        var picture = play.Screenshot();
        Assert.True(picture.DistinctColours() > 50, $"The lobby's picture is nearly blank ({picture.DistinctColours()} colours).");
        var battle = home.Find("BtnBattle")!;
        var (r, g, b) = picture.At(battle.X + 6, battle.Y + 6);
        Assert.True(r > 120 && r > g * 1.4 && g > b * 1.5, $"The battle button is not drawn orange at its corner: {r},{g},{b}.");

        foreach (var (button, opens, close) in LobbyScreens)
        {
            await play.Click(button);
            await play.WaitFor($"{button} to open {opens} with its {close}",
                a => (a.LobbyScreen == opens || a.Popups.Contains(opens)) && a.Find(close) is { Pressable: true }, what: "ui");
            // As a player does, once the screen has settled: pressable and still over two answers.
            await play.Click(close);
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
        var played = await play.Ask("hud");
        if (played.Hud.Phase == "playing")
        {
            Assert.True(System.Numerics.Vector3.Distance(start.Hud.Position!.Value, played.Hud.Position!.Value) > 0.5f,
                $"W held two seconds left the character where it stood ({start.Hud.Position} to {played.Hud.Position}).");
            Assert.True(played.Hud.Slots is [{ Shots: > 0 }, ..], $"Three presses of the left button shot nothing: {string.Join(", ", played.Hud.Slots)}.");
        }

        await play.WaitFor("the round's end", static a => a.Hud.Phase is "end" or null || a.InScene("Lobby"), TimeSpan.FromMinutes(4), "hud");
        var pressed = await Road.ResultsToLobby(play);
        Assert.Contains(pressed, static p => p.Contains("PopupRecord", StringComparison.Ordinal));

        int code = await play.Quit();
        Assert.Equal(0, code);
        // This client drove every bot of the round: the server took all its claims and the bots' as honest.
        // A claim that crosses the round's end on the wire is refused as outside the round: no false refusal of play.
        var refusals = play.Output.Split('\n')
            .Where(static l => l.Contains(" refused: ", StringComparison.Ordinal) && !l.Contains(" outside the round", StringComparison.Ordinal)).ToList();
        Assert.True(refusals.Count == 0, $"The server refused claims of this client:\n{string.Join('\n', refusals)}");
        var errors = play.ErrorLines();
        // An exception's message carries its whole stack on one line: the head of each is enough to tell them apart.
        Assert.True(errors.Count == 0,
            $"The client's log has {errors.Count} error lines:\n{string.Join('\n', errors.Select(static e => e.Length > 400 ? e[..400] + " ..." : e))}");
    }
}
