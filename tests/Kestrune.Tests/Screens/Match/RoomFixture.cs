/*
 * Builds the world a room screen needs and takes it down again. The constructor first clears
 * singletons and texts left by earlier tests, then installs the fakes in the static entry points,
 * and last fills the account, whose class and items the screens read. Tests answer for the server
 * through the link and the peer, move time with Advance and read the results from Loads and
 * Message. Because this state is static, a fixture must be disposed before the next one is made.
 */
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens.Match;

/// <summary>
/// A room screen on the headless host with the manual clock: the account with two items in its item
/// slots, the match session on a fake game connection, and a scripted wait-room peer.
/// </summary>
internal sealed class RoomFixture : IDisposable
{
    public readonly SessionFixture Session = new();
    public readonly ScriptedWaitRoom Peer = new();
    public readonly FakeGameRoomLink Link = new() { IsConnected = true };
    public readonly List<string> Loads = [];
    public readonly FrontEndServices Services;

    public RoomFixture(CHARACTER_CLASS accountClass = CHARACTER_CLASS.SILENT_HUNTER)
    {
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        TPlacedSingleton<UIMatchScene>.ResetForTests();
        TPlacedSingleton<UISearchMatchingPopup>.ResetForTests();
        UILoadingPopup.Hide();
        LocalizationManager.Clear();
        // The texts were just cleared, so they must load again before a language is chosen; tests
        // compare messages with the English wording.
        Assert.True(LocalizationManager.LoadBuiltIn());
        LocalizationManager.SetLanguage("en");
        Services = new FrontEndServices { Lobby = new FakeLobbyLink(), Term = LocalizationManager.GetTermTranslation, StartPlaylist = static _ => { } };
        FrontEndServices.Current = Services;
        SessionPlatform.GameRoom = Link;
        SessionPlatform.LoadScene = Record;
        NetBattleWaitRoom.Current = Peer;
        NetMatchRoom.OnDisconnected = null;
        SharedScreens.EnsureAll();
        // The stored choice, the user's class entry and the current class all get the same value,
        // so the screens cannot start from differing classes.
        Session.Preferences.SetInt("kr.lobby.selectchar", (int)accountClass);
        var user = LobbyReplies.User("Me");
        user.Class_info![0].Class_type = accountClass;
        AccountManager.I.SetAccountInfo(user);
        AccountManager.I.SetCurrentClass(accountClass);
        AccountManager.I.SetInventory(new C2L_GetInvenItemsResult
        {
            Craft_info = [],
            Item_info = [new Kestrune.Net.InvenItemInfo { Item_id = (int)CRAFT_ID.MORPHINE, Count = 3 }, new Kestrune.Net.InvenItemInfo { Item_id = (int)CRAFT_ID.FLUOROSCOPE, Count = 1 }],
        });
        var info = AccountManager.I.GetCurrentClassInfo()!;
        // Pressing fills the first free slot, so this order puts MORPHINE in ITEM1 and FLUOROSCOPE
        // in ITEM2.
        BattleItemSlots.Press(info, CRAFT_ID.MORPHINE);
        BattleItemSlots.Press(info, CRAFT_ID.FLUOROSCOPE);
    }

    /// <summary>
    /// An iterator body runs only when enumerated, so a scene is listed once its load routine is
    /// really run, not when it is requested.
    /// </summary>
    System.Collections.IEnumerator Record(string scene, string bundle)
    {
        Loads.Add(scene);
        yield break;
    }

    /// <summary>Moves the manual clock in frames of 0.05 s.</summary>
    public void Advance(double seconds)
    {
        var host = Session.Framework.Host;
        // The last frame is cut to what remains: 0.12 s runs as 0.05, 0.05 and 0.02. The small
        // tolerance stops rounding in the sum from adding a sliver of a frame at the end.
        for (double t = 0; t < seconds - 1e-9; t += 0.05) host.Step(TimeSpan.FromSeconds(Math.Min(0.05, seconds - t)));
    }

    public static WaitRoomUserInfo Member(int id, string name, bool ready = false, CHARACTER_CLASS clz = CHARACTER_CLASS.SILENT_HUNTER) =>
        new() { Player_id = id, Name = name, B_ready = ready, Class_type = clz };

    public T Room<T>(Func<GameObject> build) where T : LobbyScreenBase
    {
        var room = build().GetComponent<T>()!;
        room.Active();
        room.Show();
        return room;
    }

    public string? Message => Services.Popups.CurrentText;

    public void Dispose()
    {
        NetBattleWaitRoom.Current = new NetBattleWaitRoom();
        NetMatchRoom.OnDisconnected = null;
        // Released only if one exists, so the next test starts with a new match session.
        if (NetMatchRoom.ExistInstance()) NetMatchRoom.ReleaseInstance();
        FrontEndServices.Current = null;
        UILoadingPopup.Hide();
        LocalizationManager.Clear();
        Session.Dispose();
    }
}
