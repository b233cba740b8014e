/*
 * Drives factory-built characters frame by frame and checks when a shot turns into a reload, when
 * that reload ends, and what state it leaves behind. Most tests get a settled character from
 * Shooter, start the shot through OnAttack or the weapon itself, and compare events, sub-state
 * flags and the animator with the clip lengths in CraftAnimationLengths. Reload times are
 * overridden in the constructor before any character exists, so expected ends are the shooting
 * length plus the reload length times ReloadTime. The gas test builds its own character and
 * watches a whole volley until the default craft returns.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Object = Kestrune.Engine.Object;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>
/// The shot and the reload of characters from the real factory with real crafts: a bow, rifle or taser shot
/// goes on into the reload at the weapon's reload speed, whose hooks the crafts hear; the gas volley keeps
/// its aim, view and hold through the shots of its bullets.
/// </summary>
public sealed class ReloadCharacterTests : IDisposable
{
    static readonly CRAFT_ID[] Kit = [CRAFT_ID.BOW, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.TASER_GUN, CRAFT_ID.FLAME_THROWER, CRAFT_ID.FLAMMABLE_GAS];
    const float ReloadTime = 2f;   // twice the authored pass: the reload must take twice its length
    readonly CharacterWorld w = new();
    readonly TbVirtualInputModule hub;

    public ReloadCharacterTests()
    {
        // The callback edits the content records as they are taken in; the gas keeps its own
        // reload time because its volley is tested with its real timings.
        w.UseContentCrafts(Kit, r =>
        {
            if (r is CommonCraftWeaponInitData weapon && r.craftID != CRAFT_ID.FLAMMABLE_GAS) weapon.reloadTime = ReloadTime;
        });
        hub = new GameObject("TbVirtualInputModule").AddComponent<TbVirtualInputModule>();
    }

    public void Dispose()
    {
        // The hub is a separate game object, so it is destroyed here by hand, and only if it still
        // exists.
        if (hub.Exists()) Object.DestroyImmediate(hub.gameObject);
        w.Dispose();
    }

    /// <summary>A character with the weapon in hand, settled past the round's start.</summary>
    AbstractPlayer Shooter(int id, CRAFT_ID weapon, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER)
    {
        // The id sets the place: id 2 stands at z 16 and id 3 at z 19, so two shooters in one
        // world never overlap.
        var p = w.Character(CharacterWorld.User(id, cls, 100, (weapon, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10 + 3 * id));
        w.Run(0.5);
        return p;
    }

    [Theory]
    [InlineData(CRAFT_ID.BOW, CRAFT_ANIMATION_ID.BOW)]
    [InlineData(CRAFT_ID.SNIPER_RIFLE, CRAFT_ANIMATION_ID.SNIPER_RIFLE)]
    [InlineData(CRAFT_ID.TASER_GUN, CRAFT_ANIMATION_ID.TASER_GUN)]
    public void A_shot_goes_on_into_the_reload_at_the_weapons_speed_and_raises_both_reload_events(CRAFT_ID weapon, CRAFT_ANIMATION_ID set)
    {
        var p = Shooter(2, weapon);
        var events = new List<(eIgEventType Type, float At)>();
        // Each handler stores the clock at the moment it is called, which lets the order and the
        // timing be checked after the loop.
        IgEventSystem.I.LinkEvent(eIgEventType.reload, p.PlayerID, _ => events.Add((eIgEventType.reload, CraftFixture.Now)));
        IgEventSystem.I.LinkEvent(eIgEventType.reloadEnd, p.PlayerID, _ => events.Add((eIgEventType.reloadEnd, CraftFixture.Now)));
        var t = CraftAnimationLengths.For(set);
        var craft = (CraftWeaponBase)p.GetCraft(weapon)!;

        float shot = CraftFixture.Now;
        // The attack is handed over as a finished hit message, with a point 8 units ahead, so the
        // test needs neither aiming nor a ray.
        p.OnAttack(new HitMessage(craft, p.Position + new Vector3(0, 1.3f, 8), new Vector3(0, 0, -1)));
        bool reloading = false;
        // Stops once both events are heard; the 10 s limit only keeps a reload that never ends
        // from hanging the test, and the event list below then fails.
        for (double end = shot + 10; CraftFixture.Now < end && events.Count < 2;)
        {
            w.Frame();
            // Sampled only between the two events, so a flag raised before the reload or left on
            // after it does not count.
            if (events.Count == 1) reloading |= p.CheckSubState(SubState.reload);
        }

        Assert.Equal([eIgEventType.reload, eIgEventType.reloadEnd], events.Select(e => e.Type));
        Assert.Equal(shot + t.Shooting, events[0].At, 0.05f);
        // The weapon's reload time stretches the clip: with ReloadTime 2, a reload clip of 1.5 s
        // would have to end 3 s after the shooting part.
        Assert.Equal(shot + t.Shooting + t.Reload * ReloadTime, events[1].At, 0.05f);
        Assert.True(reloading, "the reload flag was never set while reloading");
        // The flags and the animator state are read one frame after reloadEnd, not in the frame
        // that raised it.
        w.Frame();
        Assert.False(p.CheckSubState(SubState.reload | SubState.shot));
        Assert.True(p.animator!.GetCurrentAnimatorStateInfo(0).IsName(CharacterGraphs.Idle));
    }

    [Theory]
    [InlineData(CRAFT_ID.BOW)]
    [InlineData(CRAFT_ID.SNIPER_RIFLE)]
    [InlineData(CRAFT_ID.TASER_GUN)]
    public void A_hit_during_the_reload_ends_it_once_though_its_animation_plays_on(CRAFT_ID weapon)
    {
        var p = (LocalPlayer)Shooter(CharacterWorld.LocalId, weapon);
        var foe = Shooter(3, CRAFT_ID.SNIPER_RIFLE);
        int ends = 0;
        IgEventSystem.I.LinkEvent(eIgEventType.reloadEnd, p.PlayerID, _ => ends++);
        var craft = (CraftWeaponBase)p.GetCraft(weapon)!;

        p.OnAttack(new HitMessage(craft, p.Position + new Vector3(0, 1.3f, 8), new Vector3(0, 0, -1)));
        var t = CraftAnimationLengths.For(craft.craftAnimationID);
        // Steps until the reload flag appears, so the hit below lands inside the reload whatever
        // the length of the weapon's shooting clip.
        for (double end = CraftFixture.Now + 10; CraftFixture.Now < end && !p.CheckSubState(SubState.reload);) w.Frame();
        Assert.True(p.CheckSubState(SubState.reload), "the reload never began");
        w.Frame();

        // No frame runs between the hit and the asserts: the hit itself must raise reloadEnd and
        // clear both flags.
        p.OnUnderAttack(CharacterWorld.Hit(foe, CRAFT_ID.SNIPER_RIFLE, p, pow: 0.01f));
        Assert.Equal(1, ends);
        Assert.False(p.CheckSubState(SubState.reload | SubState.shot));
        // Waits longer than the whole shot and reload from this point, so the animation surely
        // reaches its own end; a second reloadEnd raised there would make the count 2.
        w.Run(t.Shooting + t.Reload * ReloadTime + 0.5);

        Assert.True(p.animator!.GetCurrentAnimatorStateInfo(0).IsName(CharacterGraphs.Idle), "the reload animation never ended");
        Assert.Equal(1, ends);
        Assert.False(p.CheckSubState(SubState.reload | SubState.shot));
    }

    [Fact]
    public void A_hit_during_a_shot_with_a_reload_started_by_hand_ends_the_reload_once()
    {
        var p = (LocalPlayer)Shooter(CharacterWorld.LocalId, CRAFT_ID.SNIPER_RIFLE);
        var foe = Shooter(3, CRAFT_ID.SNIPER_RIFLE);
        int ends = 0;
        IgEventSystem.I.LinkEvent(eIgEventType.reloadEnd, p.PlayerID, _ => ends++);
        p.SetSubState(SubState.shot, 1f);   // as a shot from the fire control does
        p.OnStartReload();                  // as the reload key does, with no end of its own

        p.OnUnderAttack(CharacterWorld.Hit(foe, CRAFT_ID.SNIPER_RIFLE, p, pow: 0.01f));

        // Both the shot and the reload were open when the hit came, yet they must give one end
        // between them, and without an animation to close either.
        Assert.Equal(1, ends);
        Assert.False(p.CheckSubState(SubState.reload | SubState.shot));
    }

    [Fact]
    public void The_own_bow_shows_its_next_arrow_when_the_reload_ends_and_a_taser_cools_down()
    {
        var archer = (LocalPlayer)Shooter(CharacterWorld.LocalId, CRAFT_ID.BOW);
        var bow = (CraftBow)archer.GetCraft(CRAFT_ID.BOW)!;
        Assert.NotNull(bow.bowArrowModel);
        // Fired through the weapon itself rather than OnAttack; the arrow model must vanish within
        // the call, before any frame runs.
        bow.Fire(archer.Position + new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        Assert.False(bow.bowArrowModel!.activeSelf);
        // This wait ends 0.1 s into the reload, where the arrow must still be hidden; the next
        // covers the stretched reload, so the arrow is back about 0.2 s after the expected end at
        // the latest.
        w.Run(CraftAnimationLengths.For(CRAFT_ANIMATION_ID.BOW).Shooting + 0.1);
        Assert.False(bow.bowArrowModel.activeSelf);
        w.Run(CraftAnimationLengths.For(CRAFT_ANIMATION_ID.BOW).Reload * ReloadTime + 0.1);
        Assert.True(bow.bowArrowModel.activeSelf, "the next arrow never came back on the bow");

        var tasing = Shooter(3, CRAFT_ID.TASER_GUN);
        var taser = (CraftWeaponBase)tasing.GetCraft(CRAFT_ID.TASER_GUN)!;
        var states = new List<CraftState>();
        // Collects the states passed through, because the check is that the cooldown was entered,
        // not that it is still the state at the end.
        taser.OnChangeCraftState += states.Add;
        tasing.OnAttack(new HitMessage(taser, tasing.Position + new Vector3(0, 1.3f, 8), new Vector3(0, 0, -1)));
        var t = CraftAnimationLengths.For(CRAFT_ANIMATION_ID.TASER_GUN);
        w.Run(t.Shooting + t.Reload * ReloadTime + 0.1);
        Assert.Contains(CraftState.cooltime, states);
    }

    [Fact]
    public void The_gas_volley_keeps_its_aim_view_and_hold_through_its_bullets_shots_until_it_ends()
    {
        var pyro = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.PYRO_MANIAC, 100,
            (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT1), (CRAFT_ID.FLAMMABLE_GAS, CRAFT_SLOT.CRAFT2)), new Vector3(10, 0, 10));
        w.Run(0.2);
        w.Battle.SetLocalPlayer(pyro);   // the round's own stand-in for the local user took the place
        var gas = (CraftFlammableGas)pyro.GetCraft(CRAFT_ID.FLAMMABLE_GAS)!;
        var record = (FlammableGasCraftData)CraftSettingsManager.I.Get(CRAFT_ID.FLAMMABLE_GAS)!;
        Assert.True(record.ammoSize >= 2, "a volley of one bullet has no shot before its last");
        // UseCraft needs a craft that is off cooldown and readied, so both are set and given 0.1 s
        // before the call.
        gas.ResetCooltime();
        gas.IsPreUse = true;
        w.Run(0.1);
        pyro.UseCraft(gas);
        w.Run(0.2);   // the aiming guide comes 0.1 s after the link
        Assert.Same(gas, pyro.GetCurrentCraft());
        Assert.Equal(eLocalPlayerCameraTarget.aim_craft, pyro.cameraTarget);

        gas.OnFireKey();
        // The first bullet leaves with the key press and the others follow one fireTime apart: 3
        // bullets at 0.2 s would put the last at 0.4 s.
        float last = CraftFixture.Now + (record.ammoSize - 1) * record.fireTime;
        // Faults are gathered instead of asserted at once, each stamped relative to the last
        // bullet, so a negative time means it came during the volley.
        var faults = new List<string>();
        for (double end = CraftFixture.Now + 20; CraftFixture.Now < end && pyro.GetCurrentCraft() == gas;)
        {
            w.Frame();
            // The frame that hands the default craft back also gives up the aim, so it must not be
            // checked for it.
            if (pyro.GetCurrentCraft() != gas) break;
            if (pyro.cameraTarget != eLocalPlayerCameraTarget.aim_craft) faults.Add($"view {pyro.cameraTarget} at {CraftFixture.Now - last:0.00}");
            if (!pyro.animator!.GetBool("isAiming")) faults.Add($"aim pose ended at {CraftFixture.Now - last:0.00}");
            // The hold is demanded only from 0.05 s after the last bullet is due, up to the
            // hand-back.
            if (CraftFixture.Now > last + 0.05f && !pyro.CheckSubState(SubState.hold)) faults.Add($"hold lost at {CraftFixture.Now - last:0.00}");
        }

        Assert.Same(pyro.DefaultCraft, pyro.GetCurrentCraft());
        // Take(5) keeps the failure message short, since one lost state would add a fault on every
        // later frame.
        Assert.Empty(faults.Take(5));
        Assert.Equal(eLocalPlayerCameraTarget.basic, pyro.cameraTarget);
        Assert.False(pyro.CheckSubState(SubState.hold));
    }
}
