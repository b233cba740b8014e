/*
 * Checks what a tracking dart leaves on its victim and what the victim's death takes away again,
 * using plain test players in a WeaponWorld. Dart equips the thrower, Throw plays one whole throw
 * up to the return to the default weapon, and the tests then read the hits, the dart's own
 * records, the sub-states and the logged effect lines. Dart has to run before Throw, because it
 * also supplies the default weapon.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The tracking dart: the mark of a hit (damage, tracking effect, one highlight) and its release at the victim's death.</summary>
public sealed class TrackingDartTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.TRACKING_DART), PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER));
    readonly TestPlayer thrower, target;

    public TrackingDartTests()
    {
        thrower = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, WireHookTests.Bones);
        target = w.Add(3, new Vector3(0, 0, 6));
    }

    public void Dispose() => w.Dispose();

    CraftTrackingDart Dart()
    {
        // The flame thrower is made and linked before the dart, as the default weapon the thrower
        // goes back to after a throw.
        w.Craft<CraftFlameThrower>(thrower, CRAFT_ID.FLAME_THROWER).LinkToOwner(thrower);
        var d = w.Craft<CraftTrackingDart>(thrower, CRAFT_ID.TRACKING_DART);
        d.OnCraftStateChangeEvent();
        return d;
    }

    void Throw(CraftTrackingDart d)
    {
        d.IsPreUse = true;
        w.Run(0.1);
        Assert.True(d.UseCraft());
        d.ShowCraft(true);
        // Due at the current time, so HookDriver raises it in the first frame of the next Run.
        w.Hooks.At(CraftFixture.Now, "dart shot", d.OnStartShooting);
        w.Run(1.2);   // 0.1 + the flight of 0.4 + 0.2 back, with room
    }

    int Count(string line) => w.F.Effects.Count(e => e.StartsWith(line, StringComparison.Ordinal));

    [Fact]
    public void Two_hits_cost_health_twice_highlight_once_and_the_death_releases_the_mark()
    {
        var d = Dart();

        Throw(d);
        Throw(d);

        Assert.Equal(2, target.Hits.Count);
        Assert.Equal(2, d.TrackingEffects(target));
        Assert.Equal(2, Count("play FX_TrackingDart under player3"));
        Assert.True(d._dicDetectedEnemy[target]);
        Assert.True(target.HasSubState(PlayerSubState.detected));
        Assert.Equal(2, thrower.Animator.Count(a => a == "default craft"));

        IgEventSystem.I.FireEvent(eIgEventType.dead, target.playerID, null);

        Assert.Equal(2, Count("release FX_TrackingDart"));
        // The victim keeps its entry, now false; the two releases above answer the two hits, one
        // effect each.
        Assert.False(d._dicDetectedEnemy[target]);
        Assert.False(target.HasSubState(PlayerSubState.detected));
        IgEventSystem.I.FireEvent(eIgEventType.dead, target.playerID, null);   // unlinked: nothing more to release
        Assert.Equal(2, Count("release FX_TrackingDart"));
    }

    [Fact]
    public void A_miss_marks_nothing_and_the_thrower_is_back_on_the_default_weapon_after_the_flight()
    {
        // Turned 90 degrees about Y the thrower faces +X, so the target at +Z is out of the dart's
        // path.
        thrower.transform.rotation = Kestrune.Engine.Quat.Euler(0, 90, 0);
        var d = Dart();

        Throw(d);

        Assert.Empty(target.Hits);
        Assert.Equal(0, Count("play FX_TrackingDart"));
        Assert.Contains("default craft", thrower.Animator);
        Assert.False(thrower.HasSubState(PlayerSubState.hold));
    }
}
