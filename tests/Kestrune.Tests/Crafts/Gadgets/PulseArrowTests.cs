/*
 * Checks the pulse arrow through GadgetRound, which holds one client's world, its players and its
 * clock. A test places players, gives the owner the slot craft, and lets Shoot aim and throw an
 * instance at a chosen point. It then runs game time and reads the highlight from two places, the
 * arrow's own record and the player's detected substate. The replay test uses two worlds in turn
 * and carries only the message parameters from the first to the second.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>The pulse arrow: the blink, a player who leaves, the count limit, the replay, the bow's own arrow per owner.</summary>
public sealed class PulseArrowTests
{
    // the packed record: at most 3, holding 10 s, reach 40, range 8
    const int Owner = 1, B = 2;

    /// <summary>
    /// The slot craft must already have been given to the owner, and throwId must be new for that
    /// owner, because instances are told apart by it.
    /// </summary>
    static CraftPulseArrow Shoot(GadgetRound r, TestPlayer owner, int throwId, Vector3 at)
    {
        // The ray starts 10 behind the target at height 1 and slopes down to it. For a target of
        // (0, 0, 10) it runs from (0, 1, 0) along (0, -1, 10), so it meets the floor at the target
        // itself.
        var from = new Vector3(at.X, 1, at.Z - 10);
        r.Scripted.Aim = new Ray(from, Vector3.Normalize(at - from));
        var arrow = r.Thrown<CraftPulseArrow>(owner, CRAFT_ID.PULSE_ARROW, throwId);
        arrow.OnStartShooting();
        return arrow;
    }

    [Fact]
    public void A_player_in_range_blinks_highlighted_plain_highlighted_half_a_second_apart()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var other = r.Player(5, new Vector3(2, 0, 10));
        r.Craft<CraftPulseArrow>(owner, CRAFT_ID.PULSE_ARROW);

        var arrow = Shoot(r, owner, 0, new Vector3(0, 0, 10));
        // The first sample is taken at time 0, before any time runs, so the highlight has to come
        // from the shot and not from a later check.
        var seen = new List<bool> { arrow.IsHighlighted(5) && other.HasSubState(PlayerSubState.detected) };
        // The quarter second shifts the later samples to 0.75, 1.25 and 1.75 s. Each falls midway
        // between two half-second switches, so rounding of the frame time cannot flip a result.
        r.Run(0.25);   // sampled between the checks
        for (int i = 0; i < 3; i++)
        {
            r.Run(0.5);
            seen.Add(arrow.IsHighlighted(5) && other.HasSubState(PlayerSubState.detected));
        }

        Assert.Equal([true, false, true, false], seen);
        Assert.Empty(owner.Hits);
        // Single shows that the blinking is not sent: only the throw goes out, with the landing
        // point in it.
        var sent = Assert.IsType<CraftEventMessageSpecialArrow>(Assert.Single(owner.Sent));
        Assert.Equal(new Vector3(0, 0, 10), sent.postion, new Tolerance(1e-3f));
    }

    [Fact]
    public void A_player_who_leaves_the_range_stays_highlighted_until_the_arrow_times_out()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var other = r.Player(5, new Vector3(2, 0, 10));
        r.Craft<CraftPulseArrow>(owner, CRAFT_ID.PULSE_ARROW);
        var arrow = Shoot(r, owner, 0, new Vector3(0, 0, 10));

        // At x 30 the player is far outside the range of 8, so a highlight that was still tied to
        // distance would be gone by the next check.
        other.transform.position = new Vector3(30, 0, 10);
        r.Run(5);
        Assert.True(arrow.IsHighlighted(5) && other.HasSubState(PlayerSubState.detected));
        // This brings the total to 10.1 s, just past the arrow's 10 s life. Its end must clear the
        // substate and also take the instance off the owner's list.
        r.Run(5.1);

        Assert.False(other.HasSubState(PlayerSubState.detected));
        Assert.Empty(owner.Thrown);
    }

    [Fact]
    public void A_fourth_arrow_takes_the_oldest_away_with_its_highlights()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var byFirst = r.Player(5, new Vector3(-20, 0, 10));
        r.Craft<CraftPulseArrow>(owner, CRAFT_ID.PULSE_ARROW);
        // The first arrow lands 1 from the player, while the later three land at x 20, 40 away.
        // Only the first can therefore be the cause of the highlight.
        var first = Shoot(r, owner, 0, new Vector3(-20, 0, 11));
        Assert.True(byFirst.HasSubState(PlayerSubState.detected));
        r.Run(0.25);
        for (int i = 1; i < 4; i++) Shoot(r, owner, i, new Vector3(20, 0, 10 * i));

        // Throw id 0 is gone and the rest keep their order, so the limit of 3 removes from the old
        // end.
        Assert.Equal([1, 2, 3], owner.Thrown.Select(t => t.throwCraftId));
        Assert.False(byFirst.HasSubState(PlayerSubState.detected));
        Assert.False(first.IsHighlighted(5));
    }

    [Fact]
    public void Two_clients_the_other_replays_the_shot_through_the_slot_craft_with_no_blink_and_drops_an_unknown_throw()
    {
        object?[] shot;
        using (var a = new GadgetRound(Owner))
        {
            var owner = a.Player(Owner, Vector3.Zero, local: true);
            a.Craft<CraftPulseArrow>(owner, CRAFT_ID.PULSE_ARROW);
            Shoot(a, owner, 0, new Vector3(0, 0, 10));
            // The parameters are taken while the first world is still alive; they are all that the
            // second client gets from it.
            shot = Assert.Single(owner.Sent).ToRpcParam();
        }
        using var b = new GadgetRound(B);
        var ownerCopy = b.Player(Owner, new Vector3(0, 0, -5));
        // Both this player and the other one stand within 2 of the landing point, well inside the
        // range, so a missing highlight cannot be put down to distance.
        var me = b.Player(B, new Vector3(1, 0.05f, 10), local: true);
        var other = b.Player(5, new Vector3(2, 0, 10));
        b.Craft<CraftPulseArrow>(ownerCopy, CRAFT_ID.PULSE_ARROW);
        // The copy needs throw id 0, the id in the message, for the replay to find it.
        var copy = b.Thrown<CraftPulseArrow>(ownerCopy, CRAFT_ID.PULSE_ARROW, 0);

        Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, shot));
        b.Run(1);

        Assert.Equal(new Vector3(0, 0, 10), copy.transform.position, new Tolerance(1e-3f));
        // One second of a 10 s life leaves 0.9, so the replay has started the copy's own
        // countdown.
        Assert.InRange(copy.remainDurationProgress, 0.85f, 0.95f);
        Assert.False(other.HasSubState(PlayerSubState.detected) || me.HasSubState(PlayerSubState.detected));
        // No instance has throw id 7. Had the message been applied to the copy anyway, it would
        // have moved to (9, 0, 9).
        var unknown = new CraftEventMessageSpecialArrow(CRAFT_ID.PULSE_ARROW, eSpecialArrowEvent.Throw, 7, new Vector3(9, 0, 9)) { senderUserID = Owner };
        Kestrune.Crafts.CraftEvents.Receive(ownerCopy, unknown.ToRpcParam());
        Assert.Equal(new Vector3(0, 0, 10), copy.transform.position, new Tolerance(1e-3f));
        // With the earlier second this makes 10.5 s, so the copy times out on its own clock
        // without a message from the owner.
        b.Run(9.5);
        Assert.Empty(ownerCopy.Thrown);
    }

    [Fact]
    public void The_bows_own_arrow_given_way_is_kept_per_owner_so_each_owner_gets_its_own_back()
    {
        using var r = new GadgetRound(Owner);
        var a = r.Player(Owner, Vector3.Zero, local: true);
        var b = r.Player(B, new Vector3(5, 0, 0));
        // Each owner gets a child object with the same piece name, so a lookup or a memory shared
        // between owners would mix the two up.
        var arrowA = new GameObject(CraftBow.ArrowPieceName);
        arrowA.transform.SetParent(a.transform, false);
        var arrowB = new GameObject(CraftBow.ArrowPieceName);
        arrowB.transform.SetParent(b.transform, false);
        var slotA = r.Craft<CraftPulseArrow>(a, CRAFT_ID.PULSE_ARROW);
        var slotB = r.Craft<CraftPulseArrow>(b, CRAFT_ID.PULSE_ARROW);

        r.Thrown<CraftPulseArrow>(a, CRAFT_ID.PULSE_ARROW, 0);
        r.Thrown<CraftPulseArrow>(b, CRAFT_ID.PULSE_ARROW, 0);
        Assert.False(arrowA.activeSelf || arrowB.activeSelf);
        // Only the first slot lets go here. The second owner's arrow must stay hidden until its
        // own slot is unlinked.
        slotA.UnlinkFromOwner();

        Assert.True(arrowA.activeSelf);
        Assert.False(arrowB.activeSelf);
        Assert.Equal(CraftState.cooltime, slotA.craftState);
        slotB.UnlinkFromOwner();
        Assert.True(arrowB.activeSelf);
    }
}
