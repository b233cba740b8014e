/*
 * Runs bots in local play, where no server appoints them. BotWorld starts a round on the small
 * level below with the bots listed in its arguments, and NetBattleRoom then holds one controller
 * per bot id, counted down from -1. The first test follows a controller from its appointment to
 * its hand-over, the second checks whose balance a gear claim changes. The template loader is
 * shared static state, so the constructor replaces it and Dispose puts the earlier one back.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Battle.Bots;

/// <summary>Bots of local play: listed by the map's server settings, appointed to the local player at the round's start, handed over.</summary>
public sealed class BotAppointmentTests : IDisposable
{
    /// <summary>
    /// The bots' spawn values index spawnPoints from zero: spawn 1 is [10, 0, 0], where the first
    /// bot's controller is expected. The single gear point gives each controller one way point.
    /// </summary>
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ],
          "spawnPoints": [ [-10, 0, -10], [10, 0, 0], [0, 0, 10] ],
          "gearPoints": [ { "position": [10, 1, 8], "spin": false } ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader as it was
    /// before the replacement.
    /// </summary>
    readonly Func<string, GameObject?> loadTemplate = ResourceSeam.LoadTemplate;

    public BotAppointmentTests()
    {
        // The map's controller template, as its bundle brings it.
        Resources.RegisterTemplate(CharacterManager.DefaultAiControllerName, static go =>
            go.AddComponent<AiRemotePlayerController>().craftControllerInitDataList = [BotWorld.Row(CRAFT_ID.BOW)]);
        ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);
    }

    public void Dispose() => ResourceSeam.LoadTemplate = loadTemplate;

    [Fact]
    public void Local_play_appoints_its_listed_bots_to_the_local_player_and_a_hand_over_takes_the_controller_away()
    {
        using var w = new BotWorld(Level,
            new KRServerSetting.LocalBot { classType = CHARACTER_CLASS.SILENT_HUNTER, spawn = 1 },
            new KRServerSetting.LocalBot { classType = CHARACTER_CLASS.BOMBER_QUEEN, spawn = 2 });
        Assert.True(w.RunUntil(() => w.Battle.battleState == BattleManager.BattleState.playing, 30));
        w.Frame();
        var room = NetBattleRoom.I;

        var first = Assert.IsType<AiRemotePlayerController>(room.GetAiPlayer(-1));
        var second = Assert.IsType<AiRemotePlayerController>(room.GetAiPlayer(-2));
        var bot = Assert.IsType<RemotePlayer>(w.Battle.GetPlayerWithPlayerID(-1));
        Assert.Same(bot, first.targetPlayer);
        Assert.Equal(CHARACTER_CLASS.BOMBER_QUEEN, second.targetPlayer!.charClass);
        Assert.Equal(new Vector3(10, 0, 0), first.transform.position);
        Assert.Equal(LocalPlay.LocalPlayerId, first.hostUserId);
        Assert.False(bot.navMeshObstacle!.enabled);  // off while its own agent walks it
        Assert.Single(first.wayPoints);
        Assert.Single(first.craftControllers);

        // Player id 5 takes over bot -1 alone; bot -2 stays with the local player and serves as
        // the control below.
        room.SetAiPlayer(5, -1);  // another client drives it now
        w.Frame();

        Assert.False(room.IsAiPlayer(-1));
        Assert.False(first.Exists());
        Assert.True(bot.navMeshObstacle.enabled);
        Assert.True(room.IsAiPlayer(-2));
        // Counted after the hand-over, so that the growth checked below can only come from claims
        // made during the next 20 seconds.
        int claims = w.Sent.Gear.Count;
        w.Run(20);
        Assert.DoesNotContain(w.Sent.Gear, g => g.Bot == -1);
        Assert.True(w.Sent.Gear.Count > claims);  // the other bot walks on and claims in its own name
        Assert.All(w.Sent.Gear, g => Assert.Equal(-2, g.Bot));
    }

    [Fact]
    public void A_bot_claim_in_local_play_leaves_the_local_players_balance_alone()
    {
        // The local balance is static and would otherwise carry over gear from an earlier test.
        NetBattle.ResetLocalPlay();
        using var w = new BotWorld(Level);
        int total = -1;

        // Both callbacks write total and the later one wins. Had the bot's 10 been credited too,
        // the player's claim of 5 would report 15.
        NetBattle.ObtainGear(10, GearType.field, r => total = r.Gear_total, -1);
        NetBattle.ObtainGear(5, GearType.field, r => total = r.Gear_total, 0);

        Assert.Equal(5, NetBattle.localplayGear);
        Assert.Equal(5, total);
    }
}
