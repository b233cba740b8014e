/*
 * Drives the lobby client against an in-process local server, with the two settings managers
 * instantiated from the packed "settings" bundle, so that the slot of a craft comes from that
 * content. InitializeAsync fills the manager singletons before it starts the server and makes the
 * pump. The round-trip test signs in through SignIn and sends requests through Await; both step
 * the fixture's host until a callback sets a captured local. DisposeAsync closes the client before
 * the server and resets the static singletons, which outlive a test instance.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;
using Kestrune.Tests.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Session;

/// <summary>Craft slots answered by the shipped design tables (the packed "settings" bundle), as the running program has them.</summary>
public sealed class CraftSlotTests : IAsyncLifetime
{
    readonly SessionFixture fx = new();
    LocalServerHost server = null!;

    public async Task InitializeAsync()
    {
        ResetTables();
        // The assembly that declares the settings components is registered before the bundle
        // holding them is loaded and instantiated.
        TemplateCatalog.AddComponentAssembly(typeof(ItemSettingsManager).Assembly);
        var bundle = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        Object.Instantiate(bundle.LoadAsset<GameObject>("ItemSettingsManager")!);
        Object.Instantiate(bundle.LoadAsset<GameObject>("RewardCraftSettingsManager")!);
        fx.Framework.Host.Step();
        Assert.IsType<ContentAccountTables>(SessionPlatform.Tables);  // the shipped default
        server = await LocalServerHost.StartAsync(Kestrune.Tests.LocalServer.LobbyCallTests.OlderAccounts());
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        LobbyPump.Make();
    }

    public async Task DisposeAsync()
    {
        NetLobby.Close();
        await server.DisposeAsync();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetLobby.ReleaseInstance();
        NetBattle.ReleaseInstance();
        ResetTables();
        fx.Dispose();
    }

    static void ResetTables()
    {
        TPlacedSingleton<ItemSettingsManager>.ResetForTests();
        TPlacedSingleton<RewardCraftSettingsManager>.ResetForTests();
    }

    [Theory]
    [InlineData(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)]
    [InlineData(CRAFT_ID.INFRARED_SENSOR, CRAFT_SLOT.CRAFT3)]
    [InlineData(CRAFT_ID.EXPLOSION_MINE, CRAFT_SLOT.CRAFT2)]
    [InlineData(CRAFT_ID.RC_CAR, CRAFT_SLOT.CRAFT4)]
    [InlineData(CRAFT_ID.MORPHINE, CRAFT_SLOT.NONE)]  // a battle item: no card names it
    [InlineData(CRAFT_ID.NONE, CRAFT_SLOT.NONE)]
    public void A_crafts_slot_is_that_of_its_card(CRAFT_ID craft, CRAFT_SLOT slot) =>
        Assert.Equal(slot, SessionPlatform.Tables.GetCraftSlot(craft));

    [Fact]
    public void A_made_and_equipped_craft_is_still_equipped_at_the_next_sign_in()
    {
        SignIn();
        AccountManager.I.SetCurrentClass(CHARACTER_CLASS.SILENT_HUNTER);

        // An account made before new ones held their crafts owns none but holds cards of each class's first craft slot: making the bow pays with the bow's card.
        var made = Await<C2L_UpgradeCraftResult>((ok, err) => NetLobby.UpgradeCraft(CRAFT_ID.BOW, 500, 2, ok, err));
        // The reply must show level 1 and card 100000, the card that paid for the craft.
        Assert.Equal((1, 100000), (made.Level, made.Card_id));
        Await<C2L_EquipCraftResult>((ok, err) => NetLobby.EquipCraft(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1, ok, err));

        // Closing the connection and releasing AccountManager drops the client's copy of the
        // account, so the equipped bow found below can only come from what the server sends at the
        // second sign-in.
        NetLobby.Close();
        AccountManager.ReleaseInstance();
        SignIn();
        AccountManager.I.SetCurrentClass(CHARACTER_CLASS.SILENT_HUNTER);

        Assert.Equal(CRAFT_ID.BOW, AccountManager.I.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT1));
    }

    void SignIn()
    {
        bool done = false;
        Exception? error = null;
        Assert.True(NetLobby.TrySplitAddress(server.LobbyAddress, out var host, out int port));
        NetLobby.ConnectLobby(host, port, AccountManager.I.GetLoginToken()!, r =>
        {
            // The account is stored before done is set, so a caller returning from SignIn can use
            // AccountManager at once.
            AccountManager.I.SetAccountInfo(r.User_info!);
            done = true;
        }, null, e => error = e, e => error = e, null);
        // An error ends the wait as well as a success, so a refused sign-in shows its exception
        // below instead of running out the 30 seconds.
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => done || error is not null, seconds: 30), "no sign-in");
        Assert.Null(error);
    }

    /// <summary>
    /// Turns a callback request into a blocking call: null in both locals means still waiting,
    /// which is why T must be a reference type.
    /// </summary>
    T Await<T>(Action<Action<T>, Action<Exception>> request) where T : class
    {
        T? reply = null;
        Exception? error = null;
        request(r => reply = r, e => error = e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => reply is not null || error is not null, seconds: 30), "no reply");
        Assert.Null(error);
        return reply!;
    }
}
