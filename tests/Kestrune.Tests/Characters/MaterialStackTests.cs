/*
 * Checks which effect layer a character model draws when several lie on it, and what comes back
 * when one is removed. ChangeMaterial puts a layer into the stack at a place given by its type,
 * RestoreMaterial takes it out by InstID, and the first entry of appliedEffectMaterial is the one
 * drawn. The Fake layers write each call to a shared log, so order can be asserted as well as
 * looks. The later tests put real glow, flame and infrared layers on the same one-cube model.
 */
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Characters;

/// <summary>The material stack of a character model with recording layers, and the real glow, flame, stealth and infrared layers on it.</summary>
public sealed class MaterialStackTests : IDisposable
{
    /// <summary>
    /// Declared first so that the host exists before the material and the game objects are made.
    /// </summary>
    readonly FrameworkHost fw = new();
    readonly List<string> log = [];
    readonly AbstractModelPlayer model;
    readonly MeshRenderer body;
    readonly Material own = new(Shader.lit) { name = "own" };

    public MaterialStackTests()
    {
        var go = new GameObject("model");
        model = go.AddComponent<AbstractModelPlayer>();
        var part = Primitive.Create(PrimitiveType.Cube, "torso");
        part.transform.SetParent(go.transform, false);
        body = part.GetComponent<MeshRenderer>()!;
        body.sharedMaterial = own;
        // The cube was attached after the model component was added, so the model has to collect
        // its renderers again.
        model.UpdateRendererComponents();
    }

    public void Dispose() => fw.Dispose();

    // A layer that logs its calls; its look is a material named after it. A fading layer ends its restore later.
    sealed class Fake(EffectMaterialType type, int id, List<string> log, bool fades = false) : EffectMaterialInstance(type, id)
    {
        /// <summary>
        /// Holds the end callback of a fading layer after Restore, until the test calls it; null
        /// before that.
        /// </summary>
        public Action? pendingEnd;
        readonly Material look = new(Shader.lit) { name = "look" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        public override void Apply(AbstractModelPlayer player, Renderer[] renderers)
        {
            log.Add("apply " + InstID);
            // The snapshot has to come before the loop, or it would record this layer's own look
            // as the one to put back.
            Overwrite(new EffectMaterialSnapshot(renderers));
            foreach (var r in renderers) r.sharedMaterial = look;
        }

        public override void Restore(AbstractModelPlayer player, Renderer[] renderers, Action onEnd)
        {
            log.Add("restore " + InstID);
            // The earlier look returns at once even for a fading layer; the end callback alone is
            // held back.
            org?.Restore(renderers);
            if (fades) pendingEnd = onEnd;
            else onEnd();
        }

        public override EffectMaterialSnapshot? ResultMat(Renderer[] renderers) => new([look]);

        public override void Stop(AbstractModelPlayer player, Renderer[] renderers) => log.Add("stop " + InstID);

        /// <summary>
        /// Takes no new snapshot, so the look saved by Apply stays the one Restore puts back.
        /// </summary>
        public override void Reapply(AbstractModelPlayer player, Renderer[] renderers)
        {
            log.Add("reapply " + InstID);
            foreach (var r in renderers) r.sharedMaterial = look;
        }
    }

    string Shown => body.sharedMaterial?.name ?? "none";

    /// <summary>
    /// The drawn layer comes first: "3,4" means 3 is shown and 4 waits beneath it.
    /// </summary>
    string Stack => string.Join(",", model.appliedEffectMaterial.Select(e => e.InstID));

    [Fact]
    public void Invincibility_over_super_armour_is_drawn_and_its_removal_draws_super_armour_again()
    {
        model.ChangeMaterial(new Fake(EffectMaterialType.SuperArmor, 4, log));
        model.ChangeMaterial(new Fake(EffectMaterialType.Invincible, 3, log));
        Assert.Equal(("look3", "3,4"), (Shown, Stack));
        model.RestoreMaterial(3);
        Assert.Equal(("look4", "4"), (Shown, Stack));
        // Layer 4 is stopped before 3 saves and covers the renderers, and it returns through
        // Reapply, not through a second Apply.
        Assert.Equal(["apply 4", "stop 4", "apply 3", "restore 3", "reapply 4"], log);
        model.RestoreMaterial(4);
        Assert.Equal("own", Shown);
    }

    [Fact]
    public void Super_armour_under_a_drawn_invincibility_changes_nothing_until_invincibility_goes()
    {
        model.ChangeMaterial(new Fake(EffectMaterialType.Invincible, 3, log));
        model.ChangeMaterial(new Fake(EffectMaterialType.SuperArmor, 4, log));
        Assert.Equal(("look3", "3,4"), (Shown, Stack));
        // Layer 4 slides in beneath 3 without a single call, because the drawn layer outranks it.
        Assert.Equal(["apply 3"], log);
        model.RestoreMaterial(3);
        Assert.Equal("look4", Shown);
    }

    [Fact]
    public void Removing_a_layer_below_the_top_leaves_the_renderers_and_rewires_the_look_beneath()
    {
        model.ChangeMaterial(new Fake(EffectMaterialType.SuperArmor, 4, log));
        model.ChangeMaterial(new Fake(EffectMaterialType.FlameBuff, 1, log));
        // Layer 1 saved look4 as the look beneath it. Removing 4 must swap that for "own", or the
        // next restore would bring back a layer that is gone.
        model.RestoreMaterial(4);
        Assert.Equal(("look1", "1"), (Shown, Stack));
        model.RestoreMaterial(1);
        Assert.Equal("own", Shown);
        // An id that is not on the stack is ignored.
        model.RestoreMaterial(99);
        Assert.Equal("", Stack);
    }

    [Fact]
    public void The_newer_layer_of_a_type_is_drawn_and_a_fading_top_stays_until_its_end()
    {
        var older = new Fake(EffectMaterialType.Invincible, 5, log);
        var newer = new Fake(EffectMaterialType.Invincible, 6, log, fades: true);
        model.ChangeMaterial(older);
        model.ChangeMaterial(newer);
        Assert.Equal(("look6", "6,5"), (Shown, Stack));
        model.RestoreMaterial(6);
        // Restore has been called, but layer 6 keeps its place until its end callback runs.
        Assert.Equal("6,5", Stack);
        newer.pendingEnd!();
        Assert.Equal(("look5", "5"), (Shown, Stack));
        Assert.Equal("reapply 5", log[^1]);
    }

    /// <summary>
    /// Rises from 0.2 to 0.8 in one second, so the value at t tells how long a pulse has run: 0.5 s
    /// gives 0.5.
    /// </summary>
    static AnimationCurve Ramp() => AnimationCurve.Linear(0f, 0.2f, 1f, 0.8f);

    [Fact]
    public void A_glow_pulses_rim_values_on_game_time_and_its_stopped_block_comes_back_after_a_flame()
    {
        var glow = new InvincibleEffectMaterialFactory(null, Ramp(), Color.green).CreateInstance();
        model.ChangeMaterial(glow);
        fw.Step(0.5);
        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        Assert.InRange(block.GetFloat(MaterialProps.RimMin), 0.45f, 0.55f);
        Assert.Equal(Color.green, block.GetColor(MaterialProps.RimColor));

        var flame = new FlameEffectMaterialFactory(CharacterMaterials.Find(CharacterMaterials.Flame), null).CreateInstance();
        model.ChangeMaterial(flame);
        Assert.Equal(CharacterMaterials.Flame, Shown);
        // The stopped glow must take its property block off, or its rim values would tint the
        // flame.
        Assert.False(body.HasPropertyBlock());
        model.RestoreMaterial(flame.InstID);
        Assert.Equal("own", Shown);
        body.GetPropertyBlock(block);
        Assert.True(block.HasProperty(MaterialProps.RimMin));  // the glow's last block, put back
        // One frame gives 0.2 + 0.6 / 60 = 0.21; a pulse that had gone on from 0.5 s would read
        // about 0.51.
        fw.Step(1.0 / 60);
        body.GetPropertyBlock(block);
        Assert.InRange(block.GetFloat(MaterialProps.RimMin), 0.2f, 0.22f);  // the pulse restarted from t = 0
        Assert.True(((GlowEffectMaterialInstance)glow).IsPulsing);
        model.ClearMaterial();
        Assert.Equal(("own", ""), (Shown, Stack));
        Assert.False(body.HasPropertyBlock());
    }

    [Fact]
    public void Infrared_under_a_drawn_flame_turns_the_highlight_on_when_the_flame_ends()
    {
        var highlight = model.gameObject.AddComponent<Highlighter>();
        model.highlightableObject = highlight;
        var flame = new FlameEffectMaterialFactory(CharacterMaterials.Find(CharacterMaterials.Flame), null).CreateInstance();
        model.ChangeMaterial(flame);
        model.ChangeMaterial(new InfraredSensorEffectMaterialFactory(null, null).CreateInstance());
        Assert.Equal(0f, highlight.transitionTarget);
        model.RestoreMaterial(flame.InstID);
        // Infrared leaves the material alone and works through the highlighter, so "own" shows
        // while the target goes from 0 to 1.
        Assert.Equal(("own", 1f), (Shown, highlight.transitionTarget));
    }
}
