using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>The own character's crosshairs: linked when it is activated, driven by its aim controls.</summary>
public partial class LocalPlayer
{
    // PERF: the crafts handed to the crosshair registry, kept between activations.
    [NonSerialized] readonly List<CraftBase> crossHairCrafts = [];

    /// <summary>The default weapon in hand, then every craft linked to its crosshair (the default one shown).</summary>
    public override void Activate()
    {
        base.Activate();
        if (CraftCrossHairs.Current is not { } hairs) return;
        crossHairCrafts.Clear();
        if (craftDic is not null)
            foreach (var c in craftDic.Values) crossHairCrafts.Add(c);
        hairs.Initialize(DefaultCraft, crossHairCrafts);
    }

    IAimCrossHair? HandCrossHair => GetCurrentCraft()?.crossHair as IAimCrossHair;

    /// <summary>The aim button went down: the crosshair shows, held (paused) until the aim pose is reached.</summary>
    void CrossHairAimDown()
    {
        if (HandCrossHair is not { } hair) return;
        hair.StartAim();
        hair.Pause();
    }

    /// <summary>The aim pose is reached: the crosshair starts again, charging from 0.</summary>
    void CrossHairAimReady() => HandCrossHair?.StartAim();

    void CrossHairEndAim() => HandCrossHair?.EndAim();

    /// <summary>A shot ended: every crosshair but the sniper rifle's ends its aim.</summary>
    void CrossHairShotEnd()
    {
        if (GetCurrentCraft()?.craftAnimationID == CRAFT_ANIMATION_ID.SNIPER_RIFLE) return;
        CrossHairEndAim();
    }
}
