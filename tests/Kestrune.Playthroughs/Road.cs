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
            static a => AtLobbyHome(a) || ShowsNotice(a) || a.InScene("Title") && a.Find("BtnPlatformGoogle") is { Pressable: true });
        if (!AtLobbyHome(seen) && !ShowsNotice(seen)) await play.Click(seen.Find("BtnPlatformGoogle")!);
        await PastNotices(play);
    }

    static bool ShowsNotice(ProbeAnswer a) => a.Popups.Contains(NoticePopup) && a.Find("NoticePopup/Window/BtnNext") is { Pressable: true };

    const string NoticePopup = "NoticePopup";

    /// <summary>The lobby opens with the server's notices: each is read and passed with its "Next", as a player does.</summary>
    static async Task PastNotices(Playthrough play)
    {
        for (int page = 0; ; page++)
        {
            var a = await play.WaitFor("the lobby's home panel or a notice page", static a => AtLobbyHome(a) || ShowsNotice(a));
            if (AtLobbyHome(a)) return;
            if (page > 20) throw new InvalidOperationException("The notices never ended: " + a);
            var next = a.Find("NoticePopup/Window/BtnNext")!;
            await play.Click(next);
            await play.WaitFor("the notice's Next to be answered", static a => !ShowsNotice(a) || AtLobbyHome(a), what: "ui");
        }
    }

    /// <summary>The buttons that lead on through the end-of-round popups.</summary>
    static readonly string[] Onward = ["btnExit", "btnClose", "btnClose1", "BtnNext"];

    static Widget? WayOn(ProbeAnswer now, ProbeAnswer? before)
    {
        foreach (string name in Onward)
            if (now.Find(name) is { Pressable: true } w && before?.Find(name) is { } b && (w.X, w.Y, w.W, w.H) == (b.X, b.Y, b.W, b.H))
                return w;
        return null;
    }

    /// <summary>
    /// Goes through the result popups, pressing the way on as each shows, until the lobby's home panel is back;
    /// gives what was pressed, as "popups:button".
    /// </summary>
    public static async Task<IReadOnlyList<string>> ResultsToLobby(Playthrough play)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pressed = new List<string>();
        while (true)
        {
            // The popups move on by themselves too: whichever way on shows, still in its place, is pressed.
            ProbeAnswer? before = null;
            var a = await play.WaitFor("a result popup's way on, or the lobby", a =>
            {
                bool ready = AtLobbyHome(a) || WayOn(a, before) is not null;
                before = a;
                return ready;
            }, TimeSpan.FromMinutes(4) - clock.Elapsed, "ui");
            if (AtLobbyHome(a)) return pressed;
            var on = WayOn(a, before)!;
            pressed.Add($"{string.Join('+', a.Popups)}:{on.Name}");
            await play.Click(on);
            await play.WaitFor($"the press of {on.Path} to be answered (pressed so far: {string.Join(", ", pressed)})",
                a => a.Find(on.Path) is not { Pressable: true } || AtLobbyHome(a), what: "ui");
        }
    }
}
