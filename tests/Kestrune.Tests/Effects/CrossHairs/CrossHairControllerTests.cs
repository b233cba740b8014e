/*
 * Covers the controller's part in a crosshair's life: loading templates for the slot crafts,
 * linking crafts to crosshairs and choosing the default one. Records given to the fixture form the
 * craft table, and CraftSlots selects from it. Loading is a coroutine, so Run wraps the job and
 * steps frames until it ends. Tests that need no loading file a crosshair through the fixture's
 * Hair instead.
 */
using System.Collections;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Xunit;

namespace Kestrune.Tests.Effects.CrossHairs;

public sealed class CrossHairControllerTests
{
    static CommonCraftInitData Record(CRAFT_ID id, CrossHairPrefab hair) => new CommonCraftWeaponInitData { craftID = id, crossHairType = hair };

    /// <summary>
    /// Returns true once the job has ended, or false if it has not ended within the default time
    /// limit of Until, so callers assert the result before looking at what was loaded.
    /// </summary>
    static bool Run(CrossHairFixture w, IEnumerator job)
    {
        bool done = false;
        w.Hairs.StartCoroutine(Wrap(job, () => done = true));
        return w.Until(() => done);
    }

    static IEnumerator Wrap(IEnumerator job, Action end)
    {
        // Yielding the job runs it as a nested coroutine, so end is called only after its last
        // step.
        yield return job;
        end();
    }

    [Fact]
    public void Slot_crafts_sharing_a_template_load_it_once_and_share_one_crosshair()
    {
        using var w = new CrossHairFixture(
            Record(CRAFT_ID.BOW, CrossHairPrefab.CrossHairBow), Record(CRAFT_ID.BOW_MARKS_MAN, CrossHairPrefab.CrossHairBow),
            Record(CRAFT_ID.HYPER_STEALTH, CrossHairPrefab.None), Record(CRAFT_ID.GRENADE, CrossHairPrefab.CrossHairGrenade));
        // Covers three cases at once: two crafts naming the same template, a craft whose record
        // names None, and empty slots. Only two templates are left to load.
        w.Local.CraftSlots = [CRAFT_ID.BOW, CRAFT_ID.BOW_MARKS_MAN, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.NONE, CRAFT_ID.GRENADE, CRAFT_ID.NONE];

        Assert.True(Run(w, w.Hairs.LoadAssetJob()));

        // The keys are sorted because the order in which they are held is not part of what is
        // tested.
        Assert.Equal([CrossHairPrefab.CrossHairBow, CrossHairPrefab.CrossHairGrenade], w.Hairs.crossHairs.Keys.Order());
        Assert.All(w.Hairs.crossHairs.Values, h => Assert.False(h.gameObject.activeSelf));
        var bow = w.Craft<RayWeapon>(CRAFT_ID.BOW);
        var marksman = w.Craft<RayWeapon>(CRAFT_ID.BOW_MARKS_MAN);
        var stealth = w.Craft<RayWeapon>(CRAFT_ID.HYPER_STEALTH);
        w.Hairs.Initialize(bow, [bow, marksman, stealth]);
        Assert.Same(bow.crossHair, marksman.crossHair);
        Assert.Null(stealth.crossHair);
        var def = w.Hairs.defaultCrossHair!;
        Assert.True(def.gameObject.activeSelf && def.isAiming);
        Assert.Same(marksman, def.craft);   // the last of the list links last
    }

    [Fact]
    public void A_watcher_loads_nothing_and_has_no_default_crosshair()
    {
        using var w = new CrossHairFixture(Record(CRAFT_ID.BOW, CrossHairPrefab.CrossHairBow));
        w.World.IsObserver = true;
        // The slot names a craft with a real template, so the empty registry below is due to the
        // observer flag and not to a lack of work.
        w.Local.CraftSlots = [CRAFT_ID.BOW];

        Assert.True(Run(w, w.Hairs.LoadAssetJob()));

        Assert.Empty(w.Hairs.crossHairs);
        Assert.Null(w.Hairs.defaultCrossHair);
    }

    [Fact]
    public void A_default_craft_whose_template_did_not_load_leaves_no_default_crosshair_and_a_log_line()
    {
        using var w = new CrossHairFixture(Record(CRAFT_ID.BOW, CrossHairPrefab.CrossHairBow), Record(CRAFT_ID.GRENADE, CrossHairPrefab.CrossHairGrenade));
        // Only the grenade's crosshair is filed; the bow's is left out so that Initialize finds no
        // crosshair for its default craft.
        var grenadeHair = w.Hair<CrossHairGrenade>(CrossHairPrefab.CrossHairGrenade);
        var bow = w.Craft<RayWeapon>(CRAFT_ID.BOW);
        var grenade = w.Craft<RayWeapon>(CRAFT_ID.GRENADE);

        w.Hairs.Initialize(bow, [bow, grenade]);

        Assert.Null(w.Hairs.defaultCrossHair);
        Assert.Equal(1, w.F.Fw.CountLines("CrossHairBow was not loaded"));
        Assert.Same(grenadeHair, grenade.crossHair);
        grenadeHair.StartAim();   // no default to hide: nothing fails
        grenadeHair.EndAim();
        Assert.False(grenadeHair.gameObject.activeSelf);
    }

    [Fact]
    public void A_shown_craft_links_its_crosshair_and_a_hidden_one_unlinks_it()
    {
        using var w = new CrossHairFixture(Record(CRAFT_ID.GRENADE, CrossHairPrefab.CrossHairGrenade));
        var hair = w.Hair<CrossHairGrenade>(CrossHairPrefab.CrossHairGrenade);
        var grenade = w.Craft<RayWeapon>(CRAFT_ID.GRENADE);
        grenade.setCrossHair(hair);

        grenade.ShowCraft(true);
        // hair.craft is the link back from crosshair to craft; it is set on showing and must be
        // gone after hiding, so that a hidden craft no longer drives the crosshair.
        Assert.Same(grenade, hair.craft);
        grenade.ShowCraft(false);
        Assert.Null(hair.craft);
    }
}
