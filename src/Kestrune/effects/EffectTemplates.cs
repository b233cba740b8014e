/*
 * Makes the built-in effects in code and registers a builder for each under its effect name.
 * Register runs once: it calls the sibling template classes, walks the World, Ui and NoticeTexts
 * tables, and adds by hand the effects that need their own component or layout. A builder fills
 * the GameObject it is handed, through BuildWorld for particle effects and through BuildText or
 * BuildPanel for UI ones. Names and BundleInfos draw on the same tables and classes as Register,
 * so an effect added outside the tables has to be entered in all three.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>
/// The built-in effect templates, made from primitives until authored particle effects come: every
/// effect a character, the round or a weapon record names by literal, each registered as a resource
/// under its effect name.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// The two hit effects are rows of World like the others; the constants let other code name
    /// them without repeating the literal.
    /// </summary>
    public const string HitBody = "FX_Hit_Body";
    public const string HitHead = "FX_Hit_Head";

    /// <summary>World effects: name, shape, colour, size, play time (0: until released).</summary>
    public static readonly (string Name, PrimitiveType Shape, Color Colour, float Size, float PlayTime)[] World =
    [
        ("FX_Regen_Buff", PrimitiveType.Cylinder, new Color(0.3f, 1f, 0.45f, 0.8f), 1.2f, 3f),
        ("FX_TaserGun_Shock", PrimitiveType.Sphere, new Color(0.5f, 0.85f, 1f, 0.8f), 0.5f, 1f),
        ("FX_WireHook_Stun", PrimitiveType.Sphere, new Color(1f, 0.95f, 0.3f, 0.8f), 0.35f, 1f),
        ("FX_Emp_debuff", PrimitiveType.Cube, new Color(0.4f, 0.6f, 1f, 0.7f), 0.3f, 1f),
        ("FX_mine_gas_debuff", PrimitiveType.Sphere, new Color(0.55f, 0.8f, 0.25f, 0.6f), 0.6f, 1f),
        ("FX_DelayMine", PrimitiveType.Sphere, new Color(1f, 0.3f, 0.2f), 0.4f, 1f),
        ("FX_JumpShoes_Jump", PrimitiveType.Cylinder, new Color(0.8f, 0.8f, 1f, 0.7f), 0.8f, 0.6f),
        ("TestGrenade", PrimitiveType.Sphere, new Color(0.2f, 0.35f, 0.15f), 0.2f, 0f),
        ("FX_Explosion_Arrow", PrimitiveType.Sphere, new Color(1f, 0.55f, 0.1f, 0.85f), 1.5f, 0.8f),
        ("FX_Flame_Arrow", PrimitiveType.Sphere, new Color(1f, 0.4f, 0.05f), 0.25f, 0f),
        ("FX_minimap_bome", PrimitiveType.Sphere, new Color(1f, 0.5f, 0.1f, 0.85f), 2f, 1f),
        ("luckybox_buff", PrimitiveType.Cylinder, new Color(1f, 0.85f, 0.3f, 0.8f), 1f, 2f),
        ("FX_Morphine", PrimitiveType.Sphere, new Color(0.4f, 1f, 0.6f, 0.7f), 0.5f, 1f),
        ("FX_Shield_DashLine", PrimitiveType.Cube, new Color(0.3f, 0.6f, 1f, 0.7f), 0.4f, 0.5f),
        (HitBody, PrimitiveType.Sphere, new Color(1f, 0.85f, 0.5f), 0.15f, 0.3f),
        (HitHead, PrimitiveType.Sphere, new Color(1f, 0.25f, 0.2f), 0.22f, 0.4f),
        // The map's own: a full gear point's glow on the ground.
        (GearPanel, PrimitiveType.Cylinder, new Color(1f, 0.82f, 0.25f, 0.85f), 0.8f, 0f),
    ];

    /// <summary>
    /// Used by World although declared below it: a const is fixed at compile time, whereas a static
    /// readonly string placed here would still be null while World is being initialised, since
    /// static fields are set in textual order.
    /// </summary>
    public const string GearPanel = "FX_gear_panel";

    /// <summary>The gas front: a translucent sheet the gas's width and height (the user scales it) puffing gas.</summary>
    public const string GasFront = "FX_gas_front";

    /// <summary>
    /// These three are kept out of World because its rows all become a plain ParticleEffect, while
    /// these need component types of their own. They are therefore listed singly in Names, Register
    /// and BundleInfos.
    /// </summary>
    public const string Flame = "FX_Flamedamage";
    public const string FlameItem = "FX_FlameThrowerItem_zint";
    public const string SprintLines = "RadiationLine";

    /// <summary>UI effects: name, layer, play time, font size.</summary>
    public static readonly (string Name, int Layer, float PlayTime, int FontSize)[] Ui =
    [
        ("headshoteffect_old", 1, 0.8f, 34),
        ("hitshoteffect", 1, 0.8f, 28),
        ("noti_attack_headshot", 0, 1f, 30),
        ("noti_attack_hit", 0, 1f, 26),
    ];

    /// <summary>The effect-based notices and the terms of their formats.</summary>
    public static readonly (string Name, string Term)[] NoticeTexts =
    [
        (Kestrune.Hud.UINotiText.Revive, "BattleNotice/Revive"),
        (Kestrune.Hud.UINotiText.ReviveLastLife, "BattleNotice/ReviveLastLife"),
    ];

    /// <summary>
    /// The two full-screen panels. Their layouts are written out in Register, as the Ui table has
    /// room only for a single line of text.
    /// </summary>
    public const string WaitForStart = "waitForStart";
    public const string DisconnectedGame = "disconnectedGame";

    /// <summary>
    /// Shared by the two panels below, so that their frames match; the alpha of 0.82 lets the scene
    /// show through faintly.
    /// </summary>
    static readonly Color Frame = new(0.05f, 0.06f, 0.1f, 0.82f);
    static readonly Color Gold = new(1f, 0.86f, 0.45f);

    /// <summary>
    /// Set on the first Register call and not reset here, so the templates are registered at most
    /// once per process.
    /// </summary>
    static bool registered;

    /// <summary>Every built-in effect name.</summary>
    public static IEnumerable<string> Names =>
        World.Select(w => w.Name).Append(GasFront).Append(Flame).Append(FlameItem).Append(SprintLines).Concat(Ui.Select(u => u.Name)).Append(WaitForStart).Append(DisconnectedGame)
            .Concat(ShotEffectTemplates.Names).Concat(NoticeTexts.Select(n => n.Name))
            .Concat(AimGuideTemplates.Names).Concat(Kestrune.Hud.WidgetTemplates.Names)
            .Concat(Kestrune.Characters.KillCameraTemplates.Names)
            .Concat(WeaponEffectTemplates.Names)
            .Concat(SoulTemplates.Names);

    /// <summary>
    /// Puts every template in place under its name. Call it before loading an effect listed by
    /// BundleInfos, since those entries carry only names and register nothing themselves.
    /// </summary>
    public static void Register()
    {
        // The flag is set before the work starts, so a nested call made during registration
        // returns at once instead of registering everything again.
        if (registered) return;
        registered = true;
        ShotEffectTemplates.Register();
        Kestrune.Hud.WidgetTemplates.Register();
        AimGuideTemplates.Register();
        Kestrune.Characters.KillCameraTemplates.Register();
        WeaponEffectTemplates.Register();
        SoulTemplates.Register();
        // The loop variable is new in each iteration, so each builder keeps its own row whenever
        // it runs; a variable declared outside the loop would leave them all with the last row.
        foreach (var w in World)
            Resources.RegisterTemplate(w.Name, go => BuildWorld<ParticleEffect>(go, w.Shape, w.Colour, w.Size, w.PlayTime));
        // The gas front has its own builder because it changes the sheet and the puffs after
        // BuildWorld has made them.
        Resources.RegisterTemplate(GasFront, static go => BuildGasFront(go));
        Resources.RegisterTemplate(Flame, go => BuildWorld<FlameParticleAttacher>(go, PrimitiveType.Capsule, new Color(1f, 0.45f, 0.05f, 0.75f), 0.9f, 3f));
        Resources.RegisterTemplate(FlameItem, go => BuildWorld<ParticleShooterItem>(go, PrimitiveType.Sphere, new Color(1f, 0.5f, 0.1f, 0.9f), 0.3f, 1f));
        // A play time of 0 means the lines stay until released, so whoever starts them also has to
        // end them.
        Resources.RegisterTemplate(SprintLines, go => BuildWorld<PlayerStateEffect>(go, PrimitiveType.Cube, new Color(1f, 1f, 1f, 0.4f), 0.05f, 0f));
        // Here the play time comes from the row, while the notices below share a fixed 2.5 seconds
        // and differ only in name and term.
        foreach (var u in Ui)
            Resources.RegisterTemplate(u.Name, go => BuildText<UIAnimateEffect>(go, u.Layer, u.PlayTime, u.FontSize));
        foreach (var (name, term) in NoticeTexts)
        {
            // Holds this iteration's term for the builder, which writes it into the component it
            // has just added.
            var t = term;
            Resources.RegisterTemplate(name, go =>
            {
                // BuildText has to come first: it adds both the RectTransform and the UINotiText
                // that the next two lines fetch, and the null-forgiving operators rely on that.
                BuildText<Kestrune.Hud.UINotiText>(go, 0, 2.5f, 30);
                // Widens the 240 by 60 box of BuildText for a longer sentence; the label is
                // anchored to stretch, so it follows the new size.
                go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(560, 90);
                go.GetComponent<Kestrune.Hud.UINotiText>()!.notiText = t;
            });
        }
        Resources.RegisterTemplate(WaitForStart, go => BuildPanel(go, new Panel("Frame") { Anchor = Anchor.TopCenter, Position = new(0, -120), Size = new(760, 96), Color = Frame }.With(
            new Label("Txt_Goal") { Anchor = Anchor.Stretch, Size = new(-40, 0), FontSize = 34, Color = Gold })));
        Resources.RegisterTemplate(DisconnectedGame, go =>
        {
            // BlocksPointer is set on this frame and not on the goal panel, because this one has a
            // button and is meant to take clicks.
            BuildPanel(go, new Panel("Frame") { Anchor = Anchor.Center, Size = new(640, 240), Color = Frame, BlocksPointer = true }.With(
                new Label("Text") { Anchor = Anchor.Stretch, Size = new(-60, -110), Position = new(0, 30), FontSize = 26 },
                new PushButton("Button") { Anchor = Anchor.BottomCenter, Position = new(0, 24), Size = new(280, 56), TextKey = "Label/GotoLobby", FontSize = 24 }));
            // Its "back to the lobby" is clicked with the cursor the round would hold.
            go.AddComponent<Kestrune.Framework.UI.CursorNeed>();
        });
    }

    /// <summary>The entries that load every built-in template into the registry.</summary>
    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        // The last argument is false for the world effects and true for the UI ones, here and in
        // the loops below; a new entry must choose the matching value. As an iterator, the method
        // yields entries only while the caller enumerates it.
        foreach (var w in World) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, w.Name, "", false);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, GasFront, "", false);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, Flame, "", false);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, FlameItem, "", false);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, SprintLines, "", false);
        foreach (var u in Ui) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, u.Name, "", true);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, WaitForStart, "", true);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, DisconnectedGame, "", true);
        foreach (var info in ShotEffectTemplates.BundleInfos()) yield return info;
        foreach (var n in NoticeTexts) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, n.Name, "", true);
        foreach (var info in AimGuideTemplates.BundleInfos()) yield return info;
        foreach (var info in Kestrune.Hud.WidgetTemplates.BundleInfos()) yield return info;
        foreach (var info in Kestrune.Characters.KillCameraTemplates.BundleInfos()) yield return info;
        foreach (var info in WeaponEffectTemplates.BundleInfos()) yield return info;
        foreach (var info in SoulTemplates.BundleInfos()) yield return info;
    }

    /// <summary>
    /// Gives the object a "look" child for the shape and a "particles" child for the sparks, then
    /// adds T with its play time. The object must already bear the effect name, because both
    /// ParticleLooks lookups and the material name use it. Size is a radius for a cylinder, which
    /// is drawn as a flat ring, and a plain scale for the other shapes.
    /// </summary>
    internal static void BuildWorld<T>(GameObject go, PrimitiveType shape, Color colour, float size, float playTime) where T : ParticleEffect, new()
    {
        // A flat ring on the ground for the discs (the revive, the lucky box, the jump); the shape itself
        // otherwise, unless the effect's own particles are all there is to it.
        bool ring = shape == PrimitiveType.Cylinder;
        // Without this branch there is no "look" child, so code that searches for it must accept
        // null, as BuildGasFront does.
        if (ring || !ParticleLooks.SpritesOnly.Contains(go.name))
        {
            // Unlit, so the colour does not depend on the scene's lights. A ring adds its light to
            // the ground; other shapes are blended when their alpha is below 1 and drawn opaque at
            // 1.
            var look = Primitive.Create(ring ? PrimitiveType.Quad : shape, "look");
            look.GetComponent<MeshRenderer>()!.sharedMaterial = ring
                ? new Material(Shader.unlit) { name = go.name, color = colour, mainTexture = EffectTextures.Ring, blendMode = BlendMode.Additive }
                : new Material(Shader.unlit) { name = go.name, color = colour, blendMode = colour.a < 1f ? BlendMode.Alpha : BlendMode.Opaque };
            // Doubled because the size is a radius: 1.2 makes a quad 2.4 wide. The ring texture is
            // brightest at 0.8 of the half-width, so the visible line lies about 0.96 from the
            // centre.
            look.transform.localScale = ring ? new Vector3(size * 2f, size * 2f, 1f) : new Vector3(size, size, size);
            // The quad faces -Z: laid down to face up.
            if (ring)
            {
                // Lifted slightly, since a quad lying exactly in the ground plane would flicker
                // against it.
                look.transform.localPosition = new Vector3(0, 0.05f, 0);
                // A quarter turn about X takes -Z to +Y, which brings the visible side up.
                look.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            }
            // Primitives come with a collider, and an effect must not block movement or shots.
            // Removing it immediately means none is left when the builder returns and the template
            // is copied.
            foreach (var c in look.GetComponents<Kestrune.Engine.Physics.Collider>()) Object.DestroyImmediate(c);
            // The false keeps the local scale, position and rotation set above relative to the new
            // parent instead of preserving the world pose.
            look.transform.SetParent(go.transform, false);
        }
        // Sparks of the effect's colour rising from it.
        var sparks = new GameObject("particles").AddComponent<ParticleSystem>();
        sparks.transform.SetParent(go.transform, false);
        sparks.maxParticles = 40;
        // At 30 a second and a life of half a second about 15 sparks are alive at once, well under
        // the limit of 40.
        sparks.emissionRate = 30f;
        sparks.startLifetime = 0.5f;
        sparks.startSpeed = 1.2f;
        // The floor of 0.5 keeps sparks of small effects visible: sizes 0.15 and 0.5 both give
        // 0.05, while 1.2 gives 0.12.
        sparks.startSize = 0.1f * MathF.Max(size, 0.5f);
        sparks.startColor = colour;
        // Negative gravity makes the sparks drift upwards.
        sparks.gravityModifier = -0.2f;
        sparks.sizeOverLifetime = Kestrune.Engine.Animation.AnimationCurve.Linear(0, 1, 1, 0.4f);
        sparks.colorOverLifetime = ShotEffectTemplates.Fade();
        if (ring) sparks.shapeRadius = size;
        // Comes after the defaults, so whatever it sets for this name replaces them; moved
        // earlier, its values would be overwritten.
        ParticleLooks.Apply(go.name, sparks, colour, size);
        var e = go.AddComponent<T>();
        e.playTime = playTime;
    }

    /// <summary>
    /// Starts from a unit cube with no end time, so that the user's scale alone sets the width and
    /// height, then adapts both children.
    /// </summary>
    static void BuildGasFront(GameObject go)
    {
        var colour = new Color(0.55f, 0.85f, 0.25f, 0.5f);
        BuildWorld<ParticleEffect>(go, PrimitiveType.Cube, colour, 1f, 0f);
        // A thin sheet across the front, its middle at the front point.
        if (go.transform.Find("look") is { } look) look.localScale = new Vector3(1f, 1f, 0.4f);
        // The true includes inactive children, so the system is found even while the template is
        // switched off. The values set here override those of BuildWorld, such as the start size
        // of 0.1, which becomes 0.4.
        if (go.GetComponentInChildren<ParticleSystem>(true) is { } puffs)
        {
            ParticleLooks.Sprite(puffs, EffectTextures.GasPuff, BlendMode.Alpha);
            puffs.startSize = 0.4f;
            puffs.shapeRadius = 0.5f;
        }
    }

    /// <summary>
    /// One stretched label in a 240 by 60 box, plus the component T that carries the layer and play
    /// time. Callers may resize the box afterwards.
    /// </summary>
    static void BuildText<T>(GameObject go, int layer, float playTime, int fontSize) where T : UIEffect, new()
    {
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(240, 60);
        new Label("Text") { Anchor = Anchor.Stretch, FontSize = fontSize, Color = new Color(1f, 0.9f, 0.6f) }.Build(go.transform);
        var e = go.AddComponent<T>();
        e.effectlayerIndex = layer;
        e.playTime = playTime;
    }

    /// <summary>
    /// Builds the panel under a 1280 by 720 root, the area its anchors and offsets refer to. With a
    /// play time of 0 it stays until released.
    /// </summary>
    static void BuildPanel(GameObject go, UINode panel)
    {
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(1280, 720);
        panel.Build(go.transform);
        var e = go.AddComponent<UIEffect>();
        e.effectlayerIndex = 0;
        e.playTime = 0f;
    }
}
