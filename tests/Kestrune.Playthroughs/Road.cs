using Kestrune.Playthroughs.Harness;

namespace Kestrune.Playthroughs;

/// <summary>The stretches of the road every playthrough walks: from the launcher to the lobby, and back to it after a round.</summary>
internal static class Road
{
    /// <summary>The lobby's home panel: its screen and the battle button ready.</summary>
    public const string LobbyHome = "UILobby.MasterView";

    public static bool AtLobbyHome(ProbeAnswer a) => a.LobbyScreen == LobbyHome && a.Popups.Count == 0 && a.Find("BtnBattle") is { Pressable: true };

    /// <summary>Confirms the download, signs in (the platform stand-in) when the title asks, and waits for the lobby's home panel.</summary>
    public static async Task ToLobby(Playthrough play)
    {
        var confirm = await play.WaitFor("the download-size confirmation", static a => a.InScene("Launcher") && a.Find("BtnNext") is { Pressable: true });
        await play.Click(confirm.Find("BtnNext")!);
        var seen = await play.WaitFor("the title's sign-in buttons or the lobby",
            static a => AtLobbyHome(a) || a.InScene("Title") && a.Find("BtnPlatformGoogle") is { Pressable: true });
        if (!AtLobbyHome(seen)) await play.Click(seen.Find("BtnPlatformGoogle")!);
        await play.WaitFor("the lobby's home panel", AtLobbyHome);
    }

    /// <summary>The buttons that lead on through the end-of-round popups.</summary>
    static readonly string[] Onward = ["btnExit", "btnClose", "btnClose1", "BtnNext"];

    /// <summary>Goes through the result popups, pressing the way on as each shows, until the lobby's home panel is back.</summary>
    public static async Task ResultsToLobby(Playthrough play)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pressed = new List<string>();
        while (true)
        {
            var a = await play.WaitFor("a result popup's way on, or the lobby",
                a => AtLobbyHome(a) || Onward.Any(name => a.Find(name) is { Pressable: true }), TimeSpan.FromMinutes(4) - clock.Elapsed, "ui");
            if (AtLobbyHome(a)) return;
            var on = Onward.Select(a.Find).First(static w => w is { Pressable: true })!;
            pressed.Add($"{string.Join('+', a.Popups)}:{on.Name}");
            await play.Click(on);
            // The popup answers the press; wait for it to go before looking for the next one.
            await play.WaitFor($"the press of {on.Path} to be answered (pressed so far: {string.Join(", ", pressed)})",
                a => a.Find(on.Path) is not { Pressable: true } || AtLobbyHome(a), what: "ui");
        }
    }
}
