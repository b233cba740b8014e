/*
 * Covers the pool of CraftHit records, which weapons borrow for a shot and give back afterwards.
 * Shoot follows that path: lend, fill, hit, attack, give back. The game's own characters finish
 * with the record during those calls, so it can be used again, while the test player stores it in
 * its lists and so must keep it for good. The tests tell the two cases apart by comparing object
 * identity between shots.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Crafts;

/// <summary>A shot's record is lent and refilled by the next shot only when no holder of it keeps it.</summary>
public sealed class LentCraftHitTests
{
    static readonly Vector3 Back = new(0, 0, -1);

    // One shot as the weapons make it: the victim's hit, the owner's attack, the record given back.
    static CraftHit Shoot(CraftWeaponBase weapon, ICraftOwner victim, ICraftOwner owner, Vector3 at, bool headShot)
    {
        // The head-shot flag and target are set after lending and before Hit, because the victim
        // and the owner read them during their calls.
        var m = CraftHit.LendAt(weapon, at, Back);
        m.isHeadShot = headShot;
        m.targetObject = victim.gameObject;
        CraftHit.Hit(victim, m);
        CraftHit.Attack(owner, m);
        CraftHit.GiveBack(m);
        // Returned only so that a test can compare or inspect it. Unless a holder kept it, the
        // record is already cleared and may be lent again.
        return m;
    }

    [Fact]
    public void Between_the_games_characters_the_next_shot_refills_the_record_and_reports_only_its_own_values()
    {
        using var w = new CharacterWorld();
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.SILENT_HUNTER, 100, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.PYRO_MANIAC, 1000, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 10));
        var bow = (CraftWeaponBase)a.GetCraft(CRAFT_ID.BOW)!;
        var at = b.Position + new Vector3(0.1f, 1.3f, 0f);
        // Counts the reports sent so far, so that only those from the two shots below are
        // compared.
        int reports = w.Sent.Hits.Count;

        var first = Shoot(bow, b, a, at, headShot: true);
        Assert.Equal((CRAFT_ID.NONE, false, (GameObject?)null), (first.craftID, first.isHeadShot, first.targetObject));   // cleared when given back
        w.Frame();
        var second = Shoot(bow, b, a, at, headShot: false);

        Assert.Same(first, second);
        // The first report still says head shot although its record was cleared and refilled, so a
        // report must not read from the record later on.
        var sent = w.Sent.Hits.Skip(reports).Select(h => (h.Info.Craft_id, h.Info.Is_head_shot)).ToList();
        Assert.Equal([(CRAFT_ID.BOW, true), (CRAFT_ID.BOW, false)], sent);
    }

    [Theory]
    [InlineData(true)]    // a victim that keeps its hits
    [InlineData(false)]   // an owner that keeps its attacks
    public void A_record_a_holder_keeps_is_never_refilled_by_a_later_shot(bool victimKeeps)
    {
        using var w = new CharacterWorld();
        // This player puts the records it receives into its Hits and Attacks lists, which is what
        // makes it a holder.
        var keeper = w.Crafts.Player(3, false);
        var shooter = w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.SILENT_HUNTER, 100, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var other = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.PYRO_MANIAC, 1000, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 10));
        var bow = (CraftWeaponBase)shooter.GetCraft(CRAFT_ID.BOW)!;
        // The keeper takes one side and a game character the other, so each run shows that one
        // holder alone is enough to stop reuse.
        ICraftOwner victim = victimKeeps ? keeper : other, owner = victimKeeps ? shooter : keeper;

        var kept = Shoot(bow, victim, owner, new Vector3(1, 2, 3), headShot: true);
        var later = Shoot(bow, victim, owner, new Vector3(4, 5, 6), headShot: false);

        Assert.NotSame(kept, later);
        // The values of the first shot are intact after both the give-back and the second shot:
        // neither clearing nor refilling touched them.
        Assert.Equal((CRAFT_ID.BOW, new Vector3(1, 2, 3), true), (kept.craftID, kept.point, kept.isHeadShot));
        Assert.Same(kept, victimKeeps ? keeper.Hits[0] : keeper.Attacks[0]);
    }

    [Fact]
    public void A_record_given_back_twice_is_lent_to_one_holder_only()
    {
        var m = CraftHit.Lend();
        CraftHit.GiveBack(m);
        // If the second return put the record in the pool again, the two lends below would hand
        // the same object to two users.
        CraftHit.GiveBack(m);

        var first = CraftHit.Lend();
        var second = CraftHit.Lend();

        Assert.NotSame(first, second);
        // Both records go back because the pool is static and outlives this test.
        CraftHit.GiveBack(first);
        CraftHit.GiveBack(second);
    }
}
