/*
 * Builds the HUD's effect objects in code and offers them to the engine as named templates.
 * Register hands Resources one builder per name, and BundleInfos lists the same names as effects
 * of the built-in bundle, so both must cover the same set. A builder receives a bare GameObject,
 * gives it a sized root, builds its child nodes, then adds the effect component and wires the
 * component's fields by looking those children up by name. The node names are therefore a contract
 * between the layout and the lookups in the same builder. The only state kept is the flag that
 * makes registration run once.
 */
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Hud;

/// <summary>
/// The HUD widgets' effect templates, built in code: the name tag with its bar, the lucky-box gauge, the timed text
/// bars, the two hit arrows, the countdown text, the gear gain and the infrared sensor's screen tint.
/// </summary>
public static class WidgetTemplates
{
    /// <summary>
    /// Aliases the sensor's own constant, so the template name follows it if the sensor's default
    /// screen effect is renamed.
    /// </summary>
    public const string SensorScreen = Kestrune.Crafts.Buffs.CraftInfraredSensor.DefaultScreenEffect;

    static readonly Color Back = new(0f, 0f, 0f, 0.55f);
    static readonly Color Hp = new(0.9f, 0.2f, 0.2f);
    /// <summary>
    /// Shared beyond the health bar's trailing fill: the kill count, damage, countdown and gear
    /// amount labels use it too, so changing it recolours them all.
    /// </summary>
    static readonly Color Trail = new(1f, 0.85f, 0.4f);
    static readonly Color Gauge = new(0.35f, 0.8f, 1f);

    /// <summary>
    /// A name added here also needs a RegisterTemplate call in Register; otherwise BundleInfos
    /// lists an effect that has no builder here.
    /// </summary>
    public static IEnumerable<string> Names =>
        [UIHpProgress.EffectName, UILuckyBoxProgress.EffectName, UITextProgressBar.TextProgress, UITextProgressBar.JumpProgress,
         EnemyNavi.Explosion, EnemyNavi.Projectile, ReviveEffect.EffectName, UINotiGear.EffectName, SensorScreen];

    static bool registered;

    /// <summary>
    /// Repeat calls return at the flag, so callers need not track whether the templates are already
    /// in place.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        Resources.RegisterTemplate(UIHpProgress.EffectName, BuildHpBar);
        Resources.RegisterTemplate(UILuckyBoxProgress.EffectName, BuildLuckyBox);
        // Both timed bars share one builder and differ only in height: the jump bar sits 40 units
        // lower (-160 against -120).
        Resources.RegisterTemplate(UITextProgressBar.TextProgress, go => BuildTextBar(go, new Vector2(0, -120)));
        Resources.RegisterTemplate(UITextProgressBar.JumpProgress, go => BuildTextBar(go, new Vector2(0, -160)));
        Resources.RegisterTemplate(EnemyNavi.Explosion, go => BuildArrow(go, new Color(1f, 0.55f, 0.1f, 0.9f), 44));
        Resources.RegisterTemplate(EnemyNavi.Projectile, go => BuildArrow(go, new Color(1f, 0.2f, 0.2f, 0.9f), 30));
        Resources.RegisterTemplate(ReviveEffect.EffectName, BuildCountdown);
        Resources.RegisterTemplate(UINotiGear.EffectName, BuildGear);
        Resources.RegisterTemplate(SensorScreen, BuildSensorScreen);
    }

    public static IEnumerable<EffectBundleInfo> BundleInfos() => Names.Select(n => new EffectBundleInfo(EffectManager.BuiltInBundle, n, "", true));

    /// <summary>
    /// Each builder calls this first, so the children built afterwards have a sized RectTransform
    /// to anchor and stretch against.
    /// </summary>
    static RectTransform Root(GameObject go, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Looks up a node built directly under the root; nested nodes go through Find. A misspelt name
    /// fails here while the template is being built, not later in play.
    /// </summary>
    static GameObject Child(GameObject go, string name) => go.transform.Find(name)!.gameObject;

    /// <summary>
    /// Reaches nested nodes as well, such as imgProgress inside ProgressBar. It must also find
    /// inactive ones, because Maker is built inactive.
    /// </summary>
    static T Find<T>(GameObject go, string name) where T : Component => Kestrune.Framework.GameObjectFinder.Find(go, name)!.GetComponent<T>()!;

    static void BuildHpBar(GameObject go)
    {
        Root(go, new Vector2(150, 52));
        // The kill count's pivot is its right edge, placed 2 units left of the tag's left edge, so
        // it hangs outside the tag and leaves the name centred.
        new Node("NameTag") { Anchor = Anchor.TopCenter, Position = new(0, 0), Size = new(150, 22) }.With(
            new Label("NameText") { Anchor = Anchor.Stretch, FontSize = 16, Alignment = TextAnchor.MiddleCenter },
            new Picture("Maker") { Anchor = Anchor.Center, Size = new(14, 14), Color = new Color(1f, 0.3f, 0.3f), RaycastTarget = false, Active = false },
            new Label("killCount") { Anchor = Anchor.MiddleLeft, Pivot = new(1, 0.5f), Position = new(-2, 0), Size = new(30, 22), FontSize = 14, Color = Trail }).Build(go.transform);
        // Sibling order matters: the health fill comes after the trailing fill and is drawn over
        // it, so the trail shows only where it is the longer of the two.
        new Picture("ProgressBar") { Anchor = Anchor.BottomCenter, Position = new(0, 8), Size = new(120, 12), Color = Back, RaycastTarget = false }.With(
            new Picture("imgProgressReduce") { Anchor = Anchor.Stretch, Color = Trail, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false },
            new Picture("imgProgress") { Anchor = Anchor.Stretch, Color = Hp, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false },
            new Label("txtHp") { Anchor = Anchor.Stretch, FontSize = 11 },
            new Label("txtDmg") { Anchor = Anchor.MiddleRight, Pivot = new(0, 0.5f), Position = new(4, 0), Size = new(40, 16), FontSize = 14, Color = Trail }).Build(go.transform);
        var e = go.AddComponent<UIHpProgress>();
        e.NameTag = Child(go, "NameTag");
        e.NameText = Find<Transform>(go, "NameText").gameObject;
        e.txtName = Find<Text>(go, "NameText");
        e.Maker = Find<Transform>(go, "Maker").gameObject;
        e.killCount = Find<Text>(go, "killCount");
        e.ProgressBar = Child(go, "ProgressBar");
        e.imgProgress = Find<Image>(go, "imgProgress");
        e.imgProgressReduce = Find<Image>(go, "imgProgressReduce");
        e.txtHp = Find<Text>(go, "txtHp");
        e.txtDmg = Find<Text>(go, "txtDmg");
        e.effectlayerIndex = 0;
        e.playTime = 1f;
    }

    static void BuildLuckyBox(GameObject go)
    {
        Root(go, new Vector2(64, 10));
        // The fill starts at 0 because UILuckyBoxProgress.Update writes it only after
        // StartProgress; until then the gauge must look empty.
        new Picture("back") { Anchor = Anchor.Stretch, Color = Back, RaycastTarget = false }.With(
            new Picture("imgProgress") { Anchor = Anchor.Stretch, Color = Gauge, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false }).Build(go.transform);
        // No Animator is added here, and without one OnGetBox releases the gauge at once instead
        // of playing its get animation.
        var e = go.AddComponent<UILuckyBoxProgress>();
        e.imgProgress = Find<Image>(go, "imgProgress");
        // Initialize uses this as the index into the effect manager's layer list when it parents
        // the gauge.
        e.effectlayerIndex = 0;
        e.playTime = 0f;
    }

    static void BuildTextBar(GameObject go, Vector2 at)
    {
        Root(go, new Vector2(320, 48));
        // The offset goes on this inner frame, not on the root, because playing the effect puts
        // the root at the layer's centre.
        new Node("frame") { Anchor = Anchor.Center, Position = at, Size = new(320, 48) }.With(
            new Label("txtdes") { Anchor = Anchor.TopCenter, Size = new(320, 26), FontSize = 20 },
            new Picture("back") { Anchor = Anchor.BottomCenter, Size = new(300, 14), Color = Back, RaycastTarget = false }.With(
                new Picture("imgProgress") { Anchor = Anchor.Stretch, Color = Gauge, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false }))
            .Build(go.transform);
        var e = go.AddComponent<UITextProgressBar>();
        e.txtdes = Find<Text>(go, "txtdes");
        e.imgProgress = Find<Image>(go, "imgProgress");
        e.effectlayerIndex = 0;
        e.playTime = 0f;
    }

    static void BuildArrow(GameObject go, Color colour, float size)
    {
        Root(go, new Vector2(8, 8));
        // The root turns about the screen centre; the mark stands above it, so it points outward toward the attacker.
        new Picture("arrow") { Anchor = Anchor.Center, Position = new(0, 150), Size = new(size, size * 0.5f), Color = colour, RaycastTarget = false }.With(
            new Picture("tip") { Anchor = Anchor.TopCenter, Position = new(0, size * 0.25f), Size = new(size * 0.4f, size * 0.4f), Color = colour, RaycastTarget = false })
            .Build(go.transform);
        var e = go.AddComponent<EnemyNavi>();
        e.effectlayerIndex = 0;
        e.playTime = 1f;
    }

    static void BuildCountdown(GameObject go)
    {
        Root(go, new Vector2(160, 48));
        new Label("txtTime") { Anchor = Anchor.Stretch, FontSize = 34, Color = Trail }.Build(go.transform);
        var e = go.AddComponent<ReviveEffect>();
        e.txtTime = Find<Text>(go, "txtTime");
        e.effectlayerIndex = 0;
        e.playTime = 1f;
    }

    static void BuildGear(GameObject go)
    {
        Root(go, new Vector2(80, 32));
        new Label("txtAmount") { Anchor = Anchor.Stretch, FontSize = 24, Color = Trail }.Build(go.transform);
        // The animator field stays unset, which UINotiGear accepts: its triggers are skipped and
        // only the flight and the amount text remain.
        var e = go.AddComponent<UINotiGear>();
        e.txtAmount = Find<Text>(go, "txtAmount");
        e.effectlayerIndex = 0;
        // UINotiGear.Play(int) passes this on as the effect's play time; it matches the default
        // one-second consumeDelay of the flight.
        e.playTime = 1f;
    }

    static void BuildSensorScreen(GameObject go)
    {
        var rt = Root(go, Vector2.Zero);
        // Anchors at opposite corners with a zero size delta make the root cover its whole parent
        // at any resolution.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        var tint = new Color(1f, 0.15f, 0.1f, 0.22f);
        // On a stretched axis the size is added to the parent's, so 0 means full width and 24 is
        // the strip's thickness. Strips overlap in the corners, where two layers of 0.22 alpha
        // give about 0.39. Raycasts are off so the tint does not take touches meant for the
        // controls.
        new Picture("top") { Anchor = Anchor.StretchTop, Size = new(0, 24), Color = tint, RaycastTarget = false }.Build(go.transform);
        new Picture("bottom") { Anchor = Anchor.StretchBottom, Size = new(0, 24), Color = tint, RaycastTarget = false }.Build(go.transform);
        new Picture("left") { Anchor = Anchor.StretchLeft, Size = new(24, 0), Color = tint, RaycastTarget = false }.Build(go.transform);
        new Picture("right") { Anchor = Anchor.StretchRight, Size = new(24, 0), Color = tint, RaycastTarget = false }.Build(go.transform);
        // The plain effect class is enough, since the tint has no text or fill to drive.
        var e = go.AddComponent<UIEffect>();
        e.effectlayerIndex = 0;
        e.playTime = 0f;
    }
}
