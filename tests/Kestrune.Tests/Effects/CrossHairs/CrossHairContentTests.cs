/*
 * Reads the craft table from the packed settings bundle and checks it against the templates in the
 * packed ui bundle and the registered effect names. A record passes when its template carries a
 * crosshair of the class that Needs returns for its craft. Mismatches are collected as text and
 * asserted at the end, so one run reports them together.
 */
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework.Content;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Content;
using Kestrune.Tests.Framework;
using Xunit;

namespace Kestrune.Tests.Effects.CrossHairs;

/// <summary>The packed crosshair templates and guides against the craft records that name them.</summary>
public sealed class CrossHairContentTests
{
    /// <summary>The crosshair class each craft talks to; the others need any crosshair.</summary>
    static Type Needs(CRAFT_ID id) => id switch
    {
        CRAFT_ID.BOW or CRAFT_ID.BOW_MARKS_MAN or CRAFT_ID.BOW_FLAME => typeof(CrossHairBow),
        CRAFT_ID.SNIPER_RIFLE or CRAFT_ID.SNIPER_RIFLE_RAPID => typeof(CrossHairSniperRifle),
        CRAFT_ID.TASER_GUN => typeof(CrossHairTaserGun),
        CRAFT_ID.LIGHT_BALL => typeof(CrossHairLightBall),
        CRAFT_ID.FLAME_THROWER or CRAFT_ID.FLAME_THROWER_PILLAR or CRAFT_ID.WIRE_HOOK or CRAFT_ID.TRACKING_DART => typeof(CrossHairFlameThrower),
        CRAFT_ID.GRENADE => typeof(CrossHairGrenade),
        CRAFT_ID.SELF_DESTRUCTS_DRONE => typeof(CrossHairDrone),
        CRAFT_ID.JUMP_SHOES => typeof(CrossHairJumpShose),
        CRAFT_ID.FLAMMABLE_GAS => typeof(CrossHairFlammableGas),
        _ => typeof(AbstractCrossHair),
    };

    [Fact]
    public void Every_craft_record_names_a_template_carrying_its_class_and_every_guide_exists()
    {
        using var host = new FrameworkHost();
        // Registered before the ui bundle is opened, because the templates in it carry components
        // from this assembly.
        TemplateCatalog.AddComponentAssembly(typeof(CrossHairController).Assembly);
        var settings = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        var ui = ContentBundle.LoadFromFile("ui", PackedContent.Bundle("ui"));
        var errors = new ContentErrors();
        var table = CraftTable.Read(TableReader.FromAsset(settings.LoadAsset<TextAsset>("crafts")!, errors));
        var problems = new List<string>();
        foreach (var r in table.records)
        {
            // None names no template, so the record is skipped whole, guide name included.
            if (r.crossHairType == CrossHairPrefab.None) continue;
            var template = ui.LoadAsset<GameObject>(r.crossHairType.ToString());
            var hair = template?.GetComponent<AbstractCrossHair>();
            // IsInstanceOfType accepts subclasses, so the default arm of Needs lets any crosshair
            // pass. A missing template and a template without a crosshair are both reported as
            // carrying nothing.
            if (hair is null || !Needs(r.craftID).IsInstanceOfType(hair)) problems.Add($"{r.craftID}: {r.crossHairType} carries {hair?.GetType().Name ?? "nothing"}");
            // The pattern lets through only gas records with a non-empty guide name; an empty one
            // is not looked up.
            if (r is FlammableGasCraftData { parabolaAimSystemName.Length: > 0 } gas && !EffectTemplates.Names.Contains(gas.parabolaAimSystemName))
                problems.Add($"{r.craftID}: no guide {gas.parabolaAimSystemName}");
        }
        // Going through the enum also covers kinds that no craft record names.
        foreach (var kind in Enum.GetValues<CrossHairPrefab>())
            if (kind != CrossHairPrefab.None && ui.LoadAsset<GameObject>(kind.ToString())?.GetComponent<AbstractCrossHair>() is null) problems.Add($"no template {kind}");
        foreach (var guide in new[] { "parabola_mine", "parabola_jumpdrone", "rangeGuide" })
            if (!EffectTemplates.Names.Contains(guide)) problems.Add("no guide " + guide);

        // Table errors are asserted first, since a badly read record could make the list of
        // problems misleading.
        Assert.Empty(errors.Items);
        Assert.Empty(problems);
    }
}
