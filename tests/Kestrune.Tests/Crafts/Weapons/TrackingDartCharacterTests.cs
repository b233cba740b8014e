/*
 * Throws one tracking dart from a LocalPlayer at a RemotePlayer, both made by CharacterWorld, and
 * follows the mark from the hit to the victim's death. The constructor puts the two packed records
 * into the craft table and sets their templates before any character is made. The test then
 * readies and uses the dart, raises the shot by hand, steps time through the flight, and compares
 * the enemy's detected sub-state and Highlighter before and after the dead event.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The tracking dart between characters from the real factory: the mark shows as the see-through highlight on the thrower's screen.</summary>
public sealed class TrackingDartCharacterTests : IDisposable
{
    readonly CharacterWorld w = new();

    public TrackingDartCharacterTests()
    {
        var table = new CraftTable();
        // SetTable gets a whole new table, so the other crafts' records are carried over; the two
        // under test are skipped here and added from the packed content, which keeps each id
        // single.
        foreach (var r in w.Crafts.Table.records)
            if (r.craftID is not (CRAFT_ID.FLAME_THROWER or CRAFT_ID.TRACKING_DART)) table.records.Add(r);
        table.records.Add(PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER));
        var dart = PackedContentRecords.Get(CRAFT_ID.TRACKING_DART);
        dart.gearCost = 0;   // the own character's gear is the server's word; there is none here
        table.records.Add(dart);
        w.Crafts.Table.SetTable(table);
        CraftTemplates.Register();
        foreach (var id in new[] { CRAFT_ID.FLAME_THROWER, CRAFT_ID.TRACKING_DART })
            w.Crafts.Manager!.SetTemplate(id, Resources.Load<GameObject>(CraftTemplates.BattlePrefix + id));
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_dart_on_a_real_enemy_highlights_it_see_through_until_it_dies()
    {
        var thrower = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.PYRO_MANIAC, 100,
            (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT1), (CRAFT_ID.TRACKING_DART, CRAFT_SLOT.CRAFT2)), new Vector3(10, 0, 10));
        var enemy = (RemotePlayer)w.Character(CharacterWorld.User(2, CHARACTER_CLASS.SILENT_HUNTER, 100, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 16));
        enemy.UpdateRendererComponents();
        w.Run(0.2);
        var dart = (CraftTrackingDart)thrower.GetCraft(CRAFT_ID.TRACKING_DART)!;
        dart.ResetCooltime();   // the round's start lowered it, which starts its cooldown

        dart.IsPreUse = true;
        w.Run(0.1);
        thrower.UseCraft(dart);
        Assert.Equal(CraftState.craftUsing, dart.craftState);
        dart.OnStartShooting();
        // The flight over 6 units ends well inside 1.2 s, so the mark is in place before the
        // asserts.
        w.Run(1.2);

        Assert.Same(enemy, dart.target);
        Assert.True(enemy.CheckSubState(Kestrune.Characters.PlayerSubState.detected));
        var highlight = enemy.GetComponentInChildren<Kestrune.Engine.Rendering.Highlighter>(true);
        Assert.NotNull(highlight);
        Assert.Equal((true, 1f), (highlight.seeThrough, highlight.transitionTarget));

        IgEventSystem.I.FireEvent(eIgEventType.dead, enemy.PlayerID, null);

        // No frame is stepped after the event, so the mark must be withdrawn while the event is
        // being fired.
        Assert.False(enemy.CheckSubState(Kestrune.Characters.PlayerSubState.detected));
        Assert.Equal(0f, highlight.transitionTarget);
    }
}
