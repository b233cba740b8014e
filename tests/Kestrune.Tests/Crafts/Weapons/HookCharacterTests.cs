using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>
/// The hook and the dart between characters from the real factory, thrown at the shot of the thrower's own
/// animation: the dart's mark shows as the see-through highlight, the hook pulls and hands the thrower back.
/// </summary>
public sealed class HookCharacterTests : IDisposable
{
    static readonly CRAFT_ID[] Kit = [CRAFT_ID.FLAME_THROWER, CRAFT_ID.WIRE_HOOK, CRAFT_ID.TRACKING_DART];
    readonly CharacterWorld w = new();
    readonly LocalPlayer thrower;
    readonly RemotePlayer enemy;

    public HookCharacterTests()
    {
        w.UseContentCrafts(Kit);

        thrower = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.PYRO_MANIAC, 100,
            (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT1), (CRAFT_ID.WIRE_HOOK, CRAFT_SLOT.CRAFT2), (CRAFT_ID.TRACKING_DART, CRAFT_SLOT.CRAFT3)), new Vector3(10, 0, 10));
        enemy = (RemotePlayer)w.Character(CharacterWorld.User(2, CHARACTER_CLASS.SILENT_HUNTER, 100, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 16));
        enemy.UpdateRendererComponents();
        w.Run(0.2);
    }

    public void Dispose() => w.Dispose();

    /// <summary>Readied on the slot, used on its release, thrown by the owner's animation.</summary>
    T Use<T>(CRAFT_ID id) where T : CraftHookBase
    {
        var craft = (T)thrower.GetCraft(id)!;
        craft.ResetCooltime();   // the round's start lowered it, which starts its cooldown
        craft.IsPreUse = true;
        w.Run(0.1);
        thrower.UseCraft(craft);
        Assert.Equal(CraftState.craftUsing, craft.craftState);
        return craft;
    }

    [Fact]
    public void A_dart_on_a_real_enemy_highlights_it_see_through_until_it_dies()
    {
        var dart = Use<CraftTrackingDart>(CRAFT_ID.TRACKING_DART);
        w.Run(1.2);

        Assert.Same(enemy, dart.target);
        Assert.True(enemy.CheckSubState(SubState.detected));
        var highlight = enemy.GetComponentInChildren<Kestrune.Engine.Rendering.Highlighter>(true);
        Assert.NotNull(highlight);
        Assert.Equal((true, 1f), (highlight.seeThrough, highlight.transitionTarget));
        Assert.Same(thrower.DefaultCraft, thrower.GetCurrentCraft());

        IgEventSystem.I.FireEvent(eIgEventType.dead, enemy.PlayerID, null);

        Assert.False(enemy.CheckSubState(SubState.detected));
        Assert.Equal(0f, highlight.transitionTarget);
    }

    [Fact]
    public void A_hook_pulls_a_real_enemy_before_the_thrower_who_keeps_his_super_armour_until_the_end()
    {
        var hook = Use<CraftWirehook>(CRAFT_ID.WIRE_HOOK);
        bool armoured = true;
        for (double end = CraftFixture.Now + 1.8; CraftFixture.Now < end;)
        {
            w.Frame();
            armoured &= thrower.CheckSubState(SubState.superArmor);
        }
        Assert.True(armoured, "the thrower lost his super armour during the throw or the pull");
        Assert.Same(enemy, hook.target);

        w.Run(0.5);   // the pull has ended, the hook not yet housed
        Assert.True(Vector3.Distance(enemy.Position, thrower.Position) < 2.5f, $"the enemy was not pulled: {enemy.Position}");
        w.Run(1);

        Assert.Same(thrower.DefaultCraft, thrower.GetCurrentCraft());
        Assert.False(thrower.CheckSubState(SubState.superArmor | SubState.hold | SubState.rotationHold));
    }

    [Fact]
    public void A_training_dummy_pulled_by_the_hook_stays_where_the_hook_left_it()
    {
        // a dummy is its own owner: no pose stream comes to move it on or back
        var floor = new GameObject("floor") { layer = Kestrune.Battle.BattleLayers.Map };
        floor.transform.position = new Vector3(10, -0.5f, 10);
        floor.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = new Vector3(40, 1, 40);
        var dummy = enemy.gameObject.AddComponent<TrainingDummy>();
        dummy.home = enemy.Position;
        dummy.homeRotation = enemy.transform.rotation;
        Use<CraftWirehook>(CRAFT_ID.WIRE_HOOK);
        w.Run(2.3);   // the pull has ended, the hook not yet housed
        var left = enemy.Position;
        Assert.True(Vector3.Distance(left, thrower.Position) < 2.5f, $"the dummy was not pulled: {left}");

        w.Run(3);

        Assert.False(enemy.CheckSubState(SubState.ignoreSync));
        Assert.True(Vector3.Distance(new Vector3(left.X, 0, left.Z), new Vector3(enemy.Position.X, 0, enemy.Position.Z)) < 0.1f,
            $"the dummy went from {left} to {enemy.Position}");
        Assert.InRange(enemy.Position.Y, -0.1f, 0.1f);   // on the floor, not hanging where the rope held it
    }
}
