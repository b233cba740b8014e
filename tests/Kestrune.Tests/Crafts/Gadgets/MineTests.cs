/*
 * Follows a mine from the throw to the blast, on the owner's client and on others that replay it.
 * Lay throws one as the owner does and lets it land; Replay builds another client's copy and feeds
 * it the messages that Of took from the owner's sent list. The rest is a matter of distance and
 * time: players are put inside or outside the trigger, search and blast ranges, and frames are run
 * past the warning or the lifetime. Rounds share static state, so tests with several clients run
 * them one after another.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using static Kestrune.Crafts.CraftExplosionMine;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>The mines: laying, the count limit on every client, triggers, the remote mine, teams, the watch, progress and the relayed checks.</summary>
public sealed class MineTests
{
    // the packed explosion mine: lifetime 90, warning 1.5, trigger 3, blast 4, at most 3, flight 0.8, placed 6 ahead
    const int Owner = 1, B = 2, C = 3;
    /// <summary>
    /// Adds up to 1.4 s. Tests that measure a mine's age must take it into account, because Lay has
    /// already spent this time when it returns.
    /// </summary>
    const float Throw = 0.5f + 0.8f + 0.1f;    // from the throw's start to the landing, with a few frames to spare
    static readonly Vector3 Spot = new(0, 0.01f, 6);

    // The three-client test lays its mines in a row from where the crosshair aims.
    static Vector3 Row(int i) => new(-15 + 10 * i, 0, 0);

    /// <summary>
    /// The four rows start at x -15, -5, 5 and 15, so the newest mine lies at (15, 0.01, 6). Mines
    /// 10 apart keep a player near one of them out of the blast of 4 of the next.
    /// </summary>
    static readonly Vector3 Last = Row(3) + Spot;

    /// <summary>The owner's throw: a numbered instance placed by the crosshair, shown 0.5 s into the throw, landed after its flight.</summary>
    static CraftExplosionMine Lay(GadgetRound r, TestPlayer owner, CRAFT_ID id, int throwId, Vector3? aimFrom = null)
    {
        // The aim is set before the instance is made, because linking it to the owner already
        // settles where it will land: the no-ground test reads throwEndPoint straight after
        // Thrown.
        r.Scripted.Aim = new Ray((aimFrom ?? owner.transform.position) + new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        var mine = r.Thrown<CraftExplosionMine>(owner, id, throwId);
        mine.OnStartShooting();
        r.Run(Throw);
        return mine;
    }

    /// <summary>Another client's copy of a throw: the owner's animation makes and shows it, then its messages arrive.</summary>
    static CraftExplosionMine Replay(GadgetRound r, TestPlayer ownerCopy, CRAFT_ID id, int throwId, IEnumerable<object?[]> messages)
    {
        var mine = r.Thrown<CraftExplosionMine>(ownerCopy, id, throwId);
        mine.OnStartShooting();
        // Brings the copy to the 0.5 s at which the throw is shown, before the first message
        // arrives.
        r.Run(0.5);
        foreach (var m in messages)
        {
            Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, m));
            // Slightly longer than the flight of 0.8 s, so the throw has landed before the next
            // message, the position sync, is handed over.
            r.Run(0.85);
        }
        return mine;
    }

    /// <summary>
    /// Filters by throw number, since one player's sent list mixes the messages of the mines he has
    /// thrown.
    /// </summary>
    static List<object?[]> Of(TestPlayer p, int throwId) =>
        p.Sent.OfType<CraftEventMessageMine>().Where(m => m.throwCraftID == throwId).Select(m => m.ToRpcParam()).ToList();

    [Fact]
    public void Three_clients_the_fourth_landing_fizzles_the_oldest_everywhere_and_a_trigger_on_one_explodes_the_mine_on_all_each_judging_its_own()
    {
        List<object?[]>[] throws = new List<object?[]>[4];
        using (var a = new GadgetRound(Owner))
        {
            var owner = a.Player(Owner, Vector3.Zero, local: true);
            // Four throws of 1.4 s take 5.6 s, far below the lifetime of 90, so the first mine can
            // only have gone because of the limit of three.
            var mines = Enumerable.Range(0, 4).Select(i => Lay(a, owner, CRAFT_ID.EXPLOSION_MINE, i, Row(i))).ToList();
            Assert.Equal(Row(3) + Spot, mines[3].transform.position, new Tolerance(1e-3f));
            Assert.Equal(mines.Skip(1), owner.Thrown.Cast<CraftExplosionMine>());
            Assert.Equal(eMineState.ready, mines[0].mineState);
            Assert.Single(a.W.F.Effects, e => e.StartsWith("play FX_DelayMine", StringComparison.Ordinal));
            Assert.Equal(3, CraftManager.localPlayerMineCount);
            for (int i = 0; i < 4; i++) throws[i] = Of(owner, i);
            Assert.All(throws, t => Assert.Equal(2, t.Count));   // throwing, then syncpos
        }
        // B replays the four throws; its own player walks onto the newest mine and triggers it.
        object?[] trigger;
        using (var b = new GadgetRound(B))
        {
            var ownerCopy = b.Player(Owner, Vector3.Zero);
            var me = b.Player(B, new Vector3(30, 0.05f, 30), local: true);
            // The bot's 3.5 lies between the trigger range of 3 and the blast of 4: it cannot set
            // the mine off itself, yet must be hit once the player beside it has.
            var myBot = b.Player(7, Last + new Vector3(3.5f, 0, 0));   // beyond the trigger range, in the blast
            b.Drive(myBot);
            var copies = Enumerable.Range(0, 4).Select(i => Replay(b, ownerCopy, CRAFT_ID.EXPLOSION_MINE, i, throws[i])).ToList();
            Assert.Equal(eMineState.ready, copies[0].mineState);
            Assert.Equal(copies.Skip(1), ownerCopy.Thrown.Cast<CraftExplosionMine>());
            Assert.True(copies[3].rangeEnemy!.activeSelf);
            // Replaying four throws, with one mine fizzling, must send nothing; otherwise each
            // client would echo the owner's events.
            Assert.Empty(ownerCopy.Sent);

            me.transform.position = Last + new Vector3(1, 0.05f, 0);
            b.Run(0.55);
            // The client that sets the mine off gets this state, while one that learns of it from
            // the message gets triggerd, as client C does below. Both go on to explode.
            Assert.Equal(eMineState.triggerd_xxxx, copies[3].mineState);
            var sent = Assert.Single(ownerCopy.Sent);
            trigger = sent.ToRpcParam();
            b.Run(1.5);
            Assert.Equal(eMineState.explosion, copies[3].mineState);
            Assert.Single(me.Hits);
            Assert.Single(myBot.Hits);
            Assert.Empty(ownerCopy.Hits);
        }
        // C replays the last throw and gets B's trigger.
        using (var c = new GadgetRound(C))
        {
            var ownerCopy = c.Player(Owner, Vector3.Zero);
            // One unit aside and five along z make √26, about 5.1, from the mine.
            var me = c.Player(C, Last + new Vector3(-1, 0.05f, 5), local: true);
            var copy = Replay(c, ownerCopy, CRAFT_ID.EXPLOSION_MINE, 3, throws[3]);
            Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, trigger));
            Assert.Equal(eMineState.triggerd, copy.mineState);
            Assert.True(copy.rangeExplosion!.activeSelf);
            c.Run(1.55);
            Assert.Equal(eMineState.explosion, copy.mineState);
            Assert.Empty(me.Hits);   // 5.1 from the blast, beyond its 4
        }
    }

    [Fact]
    public void Repeated_triggers_change_nothing_and_the_mine_explodes_once()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var mine = Lay(r, owner, CRAFT_ID.EXPLOSION_MINE, 0);
        var bot = r.Player(7, Spot + new Vector3(2, 0, 0));
        r.Drive(bot);

        r.Run(0.55);      // the owner's watch lets the bot trigger it
        mine.OnTrigger();
        mine.OnNetworkMsgTaken(new CraftEventMessageMine(0, Spot, eMineEvent.trigger) { senderUserID = B });
        // The watch triggers the mine within the first 0.55 s, so with the 1.5 s warning the blast
        // is due by 2.05 s. The test stops at 2.55 s: if the last message, sent at 1.55 s,
        // restarted the warning, the blast would come too late to be counted.
        r.Run(1.0);
        mine.OnNetworkMsgTaken(new CraftEventMessageMine(0, Spot, eMineEvent.trigger) { senderUserID = C });
        r.Run(1.0);

        Assert.Single(owner.Sent, m => m is CraftEventMessageMine { mineEvent: eMineEvent.trigger });
        Assert.Single(r.W.F.Effects, e => e.StartsWith("play FX_Explosion_Arrow", StringComparison.Ordinal));
        Assert.Single(bot.Hits);
        Assert.Empty(owner.Hits);
        Assert.Contains("mine panel", r.Scripted.Log);
    }

    [Fact]
    public void A_remote_mine_never_goes_off_by_itself_and_the_owners_second_use_sets_it_off_and_hides_the_action_button()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        // Two objects take part: this one is the craft in the owner's slot, which he uses, and the
        // one from Lay is the thrown mine. The second use of the slot has to find and set off the
        // thrown one.
        var slot = r.Craft<CraftExplosionMine>(owner, CRAFT_ID.REMOTE_MINE);
        slot.OnCraftStateChangeEvent();
        var bot = r.Player(7, Spot + new Vector3(1, 0, 0));
        r.Drive(bot);

        Assert.True(slot.UseCraft());
        Assert.Contains("trigger tgrThrowing", owner.Animator);
        var mine = Lay(r, owner, CRAFT_ID.REMOTE_MINE, 0);
        slot.UnlinkFromOwner();                // back to the default craft after the throw
        Assert.Equal(CraftState.craftUsing, slot.craftState);
        Assert.Contains("action REMOTE_MINE True", r.Scripted.Log);
        // Runs past the 90 s that end an explosion mine, with a driven bot one unit away the whole
        // time. Neither time nor nearness may change the remote mine, and its progress stays full.
        r.Run(120);
        Assert.Equal(eMineState.layMine, mine.mineState);
        Assert.Empty(bot.Hits);
        Assert.Equal(1f, mine.remainDurationProgress);

        // False here does not mean that nothing happened: no new throw starts, but the mine laid
        // earlier is set off and the slot goes into its cooldown.
        Assert.False(slot.UseCraft());
        Assert.Equal(eMineState.triggerd_xxxx, mine.mineState);
        Assert.Contains("action REMOTE_MINE False", r.Scripted.Log);
        Assert.Equal(CraftState.cooltime, slot.craftState);
        r.Run(0.55);
        Assert.Single(bot.Hits);
    }

    [Fact]
    public void A_teammates_mine_is_not_triggered_by_this_client_but_its_blast_still_hits_its_player()
    {
        using var r = new GadgetRound(B);
        // Both players get team 1 through the round's table, and the battle has to be a team
        // battle for that to count. Bot 7 has no entry, so its team reads -1.
        NetBattleRoom.I.isTeamBattle = true;
        r.Teams[Owner] = 1;
        r.Teams[B] = 1;
        var ownerCopy = r.Player(Owner, Vector3.Zero);
        var me = r.Player(B, Spot + new Vector3(1, 0.05f, 0), local: true);
        var myBot = r.Player(7, Spot + new Vector3(-1, 0, 0));
        r.Drive(myBot);
        var copy = Replay(r, ownerCopy, CRAFT_ID.EXPLOSION_MINE, 0,
            [new CraftEventMessageMine(0, Spot, new Vector3(0, 1, 0), 0, eMineEvent.throwing) { senderUserID = Owner }.ToRpcParam(),
             new CraftEventMessageMine(0, Spot, eMineEvent.syncpos) { senderUserID = Owner }.ToRpcParam()]);
        // Two seconds with the player and the bot one unit from the mine are ample for a trigger,
        // as 0.55 s is enough in the other tests. An empty sent list therefore means the mine was
        // spared on purpose.
        r.Run(2);
        Assert.Equal(eMineState.Throwing, copy.mineState);   // a replayed landing keeps the state
        Assert.Empty(ownerCopy.Sent);

        // The trigger comes from a third client, since this one may not set the mine off. Once
        // triggered, the blast judges this client's player and bot whatever their team.
        Kestrune.Crafts.CraftEvents.Receive(ownerCopy, new CraftEventMessageMine(0, Spot, eMineEvent.trigger) { senderUserID = C }.ToRpcParam());
        r.Run(1.6);

        Assert.Single(me.Hits);
        Assert.Single(myBot.Hits);
    }

    [Fact]
    public void The_owners_watch_highlights_players_in_search_range_and_shows_them_on_the_minimap_again_after_they_left_and_came_back()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var other = r.Player(5, Spot + new Vector3(6, 0, 0));     // in search range 8, beyond trigger range 3
        var mine = Lay(r, owner, CRAFT_ID.EXPLOSION_MINE, 0);
        Assert.True(mine.IsDetected(5));
        other.transform.position = Spot + new Vector3(20, 0, 0);
        // Gives the watch time to notice the change; moving the player back without this pause
        // would leave him detected throughout, and he would be shown only once.
        r.Run(0.5);
        Assert.False(mine.IsDetected(5));
        other.transform.position = Spot + new Vector3(6, 0, 0);
        r.Run(0.5);

        Assert.True(mine.IsDetected(5));
        Assert.Equal(2, r.Scripted.Log.Count(l => l == "show enemy player5"));
        Assert.Equal(eMineState.layMine, mine.mineState);        // no bot of this client: nothing triggers it
    }

    [Fact]
    public void A_bot_handed_to_another_client_no_longer_triggers_the_owners_mine_here()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var bot = r.Player(7, Spot + new Vector3(20, 0, 0));
        r.Drive(bot);
        var mine = Lay(r, owner, CRAFT_ID.EXPLOSION_MINE, 0);
        // The bot was driven here while the mine was laid, so the watch must ask who drives it at
        // the time of the check and not remember the answer.
        r.StopDriving(bot);
        bot.transform.position = Spot + new Vector3(1, 0, 0);

        r.Run(2);

        Assert.Equal(eMineState.layMine, mine.mineState);
    }

    [Fact]
    public void The_remaining_progress_is_two_thirds_thirty_seconds_into_ninety_and_another_client_counts_from_the_throws_receipt()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var mine = Lay(r, owner, CRAFT_ID.EXPLOSION_MINE, 0);
        // Lay has used 1.4 s and the throw began 0.5 s into it, so 30 - 1.4 + 0.5 = 29.1 s more
        // make the mine 30 s old: (90 - 30) / 90 = 2/3.
        r.Run(30 - Throw + 0.5);     // thrown 0.5 s into the throw animation
        Assert.Equal(2f / 3, mine.remainDurationProgress, 2);

        var ownerCopy = r.Player(9, new Vector3(-10, 0, 0));
        var copy = r.Thrown<CraftExplosionMine>(ownerCopy, CRAFT_ID.EXPLOSION_MINE, 0);
        // Before the throwing message the copy has no start time and reads full; its count begins
        // on receipt, so exactly 30 s are run after it.
        Assert.Equal(1f, copy.remainDurationProgress);
        copy.OnNetworkMsgTaken(new CraftEventMessageMine(0, Spot, Vector3.One, 0, eMineEvent.throwing) { senderUserID = 9 });
        r.Run(30);
        Assert.Equal(2f / 3, copy.remainDurationProgress, 2);
    }

    [Fact]
    public void With_no_ground_under_the_aim_the_mine_is_placed_at_the_aim_point_not_at_the_world_origin()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, new Vector3(60, 0, 0), local: true);   // beyond the floor
        r.Scripted.Aim = new Ray(new Vector3(60, 1.5f, 0), Vector3.UnitZ);
        var mine = r.Thrown<CraftExplosionMine>(owner, CRAFT_ID.EXPLOSION_MINE, 0);

        // Six ahead of the owner at the aim's height of 1.5, plus the same 0.01 lift that Spot has
        // above the floor.
        Assert.Equal(new Vector3(60, 1.51f, 6), mine.throwEndPoint, new Tolerance(1e-3f));
    }

    [Fact]
    public void A_mine_message_for_an_unknown_throw_is_dropped_and_a_remote_owner_keeps_at_most_one_mine_over_its_limit()
    {
        using var r = new GadgetRound(B);
        var ownerCopy = r.Player(Owner, Vector3.Zero);
        var first = r.Thrown<CraftExplosionMine>(ownerCopy, CRAFT_ID.EXPLOSION_MINE, 0);

        Assert.False(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, new CraftEventMessageMine(42, Spot, eMineEvent.trigger) { senderUserID = Owner }.ToRpcParam()));
        Assert.Equal(eMineState.ready, first.mineState);

        for (int i = 1; i < 6; i++) r.Thrown<CraftExplosionMine>(ownerCopy, CRAFT_ID.EXPLOSION_MINE, i);

        // The owner's client drops the oldest mine on the fourth landing, but none of these six
        // has landed. The copy's list is capped as mines are added instead, at 3 + 1, so the two
        // oldest, 0 and 1, are gone.
        Assert.Equal(4, ownerCopy.Thrown.Count);       // maxSetupCount 3, plus one in flight
        Assert.Equal([2, 3, 4, 5], ownerCopy.Thrown.Select(t => t.throwCraftId));
    }
}
