/*
 * Turns a crosshair template name into a finished UI object tree. Build parses the name and picks
 * a builder, which lays out pictures and groups, attaches animator graphs, then adds the crosshair
 * component and assigns it the parts it drives. InstantiateAsync wraps the same path in a
 * coroutine and passes the result to a callback. Clips find their targets by object name ("Lines",
 * "Ring", "Veil"), so an object and the clips that name it must be renamed together. The painted
 * textures are cached in static fields and shared between the crosshairs.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Effects;

/// <summary>
/// The 16 crosshair templates of the "ui" bundle, built in code: each carries the crosshair class its crafts
/// require, drawn with engine UI (a radial-filled ring, ticks and markers as images, counters as texts) and
/// animated by code-built graphs of colour, scale, alpha and fill. Sizes are canvas units about the screen centre.
/// </summary>
public static class CrossHairTemplates
{
    /// <summary>
    /// Cross colour of the bow's main graph, and the default of Cross when a builder passes none.
    /// </summary>
    public static readonly Color Plain = new(1f, 1f, 1f, 0.9f);
    /// <summary>
    /// Replaces the normal colours while HitAble is set, in the main graph, the taser graph and the
    /// wire hook.
    /// </summary>
    public static readonly Color Hit = new(1f, 0.18f, 0.15f, 1f);
    public static readonly Color Charge = new(0.45f, 0.85f, 1f, 0.95f);
    public static readonly Color Flame = new(1f, 0.55f, 0.15f, 0.95f);
    public static readonly Color Battery = new(0.55f, 1f, 0.5f, 0.9f);

    /// <summary>The charge ring's outer size; the lit band lies between 0.62 and 0.86 of its half size.</summary>
    public const float RingSize = 96f;

    /// <summary>Each template and the crosshair class it carries.</summary>
    public static readonly IReadOnlyDictionary<CrossHairPrefab, Type> Classes = new Dictionary<CrossHairPrefab, Type>
    {
        [CrossHairPrefab.CrossHairBoltGunNotuse] = typeof(CrossHairDrone),
        [CrossHairPrefab.CrossHairBow] = typeof(CrossHairBow),
        [CrossHairPrefab.CrossHairBowDefaultNotuse] = typeof(CrossHairBow),
        [CrossHairPrefab.CrossHairSniperRifle] = typeof(CrossHairSniperRifle),
        [CrossHairPrefab.CrossHairTaserGun] = typeof(CrossHairTaserGun),
        [CrossHairPrefab.CrossHairDefault_notuse] = typeof(CrossHairDrone),
        [CrossHairPrefab.CrossHairTaserGunDefaultNotuse] = typeof(CrossHairTaserGun),
        [CrossHairPrefab.CrossHairDrone] = typeof(CrossHairDrone),
        [CrossHairPrefab.CrossHairJumpShoes] = typeof(CrossHairJumpShose),
        [CrossHairPrefab.CrossHairFlameThrower] = typeof(CrossHairFlameThrower),
        [CrossHairPrefab.CrossHairFlameThrowerDefaultNotuse] = typeof(CrossHairFlameThrower),
        [CrossHairPrefab.CrossHairFlammableGas] = typeof(CrossHairFlammableGas),
        [CrossHairPrefab.CrossHairBowFlame] = typeof(CrossHairBow),
        [CrossHairPrefab.CrossHairGrenade] = typeof(CrossHairGrenade),
        [CrossHairPrefab.CrossHairSniperRifle_Rapid] = typeof(CrossHairSniperRifle),
        [CrossHairPrefab.CrossHairLightBall] = typeof(CrossHairLightBall),
    };

    /// <summary>
    /// TryParse also accepts numeric text, which may parse to a value that is no declared member.
    /// The lookup in Classes turns such a value away, so a successful parse alone is not enough.
    /// Matching is case-sensitive.
    /// </summary>
    public static bool Has(string name) => Enum.TryParse<CrossHairPrefab>(name, out var kind) && Classes.ContainsKey(kind);

    /// <summary>Builds the template's tree and its crosshair on <paramref name="root"/>.</summary>
    public static void Build(string name, GameObject root)
    {
        // Same test as Has, repeated because the parsed kind is needed below. It throws before
        // root is touched, so a bad name leaves the object as it was.
        if (!Enum.TryParse<CrossHairPrefab>(name, out var kind) || !Classes.ContainsKey(kind)) throw new ArgumentException($"No crosshair template named \"{name}\".", nameof(name));
        var rt = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        // Anchors and pivot at the middle make the children's positions offsets from the centre,
        // which the symmetric tick positions in Cross rely on.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(64f, 64f);
        rt.anchoredPosition = Vector2.Zero;
        // Must be kept in step with Classes: a kind listed there without a case here falls to the
        // default and gets a CrossHairDrone, whatever class the table names.
        switch (kind)
        {
            case CrossHairPrefab.CrossHairBow or CrossHairPrefab.CrossHairBowDefaultNotuse: BuildBow(root, Charge); break;
            case CrossHairPrefab.CrossHairBowFlame: BuildBow(root, Flame); break;
            case CrossHairPrefab.CrossHairSniperRifle or CrossHairPrefab.CrossHairSniperRifle_Rapid: BuildSniper(root); break;
            case CrossHairPrefab.CrossHairTaserGun or CrossHairPrefab.CrossHairTaserGunDefaultNotuse: BuildTaser<CrossHairTaserGun>(root, true); break;
            case CrossHairPrefab.CrossHairLightBall: BuildTaser<CrossHairLightBall>(root, false); break;
            case CrossHairPrefab.CrossHairFlameThrower or CrossHairPrefab.CrossHairFlameThrowerDefaultNotuse: BuildFlame(root); break;
            case CrossHairPrefab.CrossHairFlammableGas: BuildGas(root); break;
            // This and the two cases below build a cross without an animator graph and differ in
            // the gap and the component. The cross comes first, so its parts exist when the
            // component is added.
            case CrossHairPrefab.CrossHairGrenade: Cross(root, 14f); root.AddComponent<CrossHairGrenade>(); break;
            case CrossHairPrefab.CrossHairJumpShoes: Cross(root, 18f); root.AddComponent<CrossHairJumpShose>(); break;
            default: Cross(root, 12f); root.AddComponent<CrossHairDrone>(); break;
        }
    }

    /// <summary>Makes a template object (inactive) after a frame, as a bundle load would, and hands it over.</summary>
    public static IEnumerator InstantiateAsync(string name, Action<GameObject> finish)
    {
        // The wait comes before the name check, so neither finish nor the error can happen in the
        // coroutine's first step.
        yield return null;
        if (!Has(name))
        {
            // An unknown name is logged and the coroutine ends without calling finish. A caller
            // that waits for the callback has to allow for that.
            Debug.LogError($"Can't loaded prefab : ui/{name}");
            yield break;
        }
        var go = new GameObject(name);
        // Set inactive before Build, so the tree is not live while components are being added and
        // their fields are still unset. finish receives it inactive, and activating it is left to
        // the receiver.
        go.SetActive(false);
        Build(name, go);
        finish(go);
    }

    // ---- textures ----

    static Texture2D? ring, dot, dots;

    /// <summary>A ring band between 0.62 and 0.86 of the half size.</summary>
    public static Texture2D RingTexture => ring ??= Paint("crosshair_ring", 128, 128, static (u, v) =>
    {
        // Maps u and v from 0..1 to -1..1, so r is 0 at the centre and 1 at the middle of each
        // edge.
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Inside the band alpha is 1. Outside it falls by 40 per unit of distance to the nearer
        // edge and reaches 0 at 0.025, which smooths the rim. For example r = 0.87 lies 0.01
        // outside, giving 1 - 0.4 = 0.6, while r = 0.9 gives 1 - 1.6, clamped to 0.
        float a = r >= 0.62f && r <= 0.86f ? 1f : Math.Clamp(1f - MathF.Min(MathF.Abs(r - 0.62f), MathF.Abs(r - 0.86f)) * 40f, 0f, 1f);
        return new Color(1, 1, 1, a);
    });

    /// <summary>
    /// Painted on first use, then reused. Alpha is (1 - r) * 4 clamped, so the disc is solid up to
    /// r = 0.75 and fades to nothing at r = 1; r = 0.9 gives 0.4.
    /// </summary>
    public static Texture2D DotTexture => dot ??= Paint("crosshair_dot", 32, 32, static (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        return new Color(1, 1, 1, Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) * 4f, 0f, 1f));
    });

    /// <summary>Round dots along u with gaps between them: the guides' scrolling dotted line.</summary>
    public static Texture2D DottedLine => dots ??= Paint("guide_dots", 32, 16, static (u, v) =>
    {
        // u and v are scaled separately, so on the 32 by 16 texture the dot is twice as wide as
        // tall in texels. Alpha is full up to about r = 0.63 and 0 from r = 0.8, and the clear
        // margin at both ends of u becomes the gap when the texture repeats.
        float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return new Color(1, 1, 1, Math.Clamp((0.8f - r) * 6f, 0f, 1f));
    });

    /// <summary>
    /// Samples at texel centres, which keeps the shapes symmetric: with w = 128 the first u is 0.5
    /// / 128 and the last 127.5 / 128. Apply has to follow the SetPixel calls for them to reach the
    /// texture used in drawing. Each call makes a new texture; the caching is done by the
    /// properties above.
    /// </summary>
    static Texture2D Paint(string name, int w, int h, Func<float, float, Color> paint)
    {
        var t = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, paint((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        return t;
    }

    // ---- pieces ----

    static readonly string[] Ticks = ["TickUp", "TickDown", "TickLeft", "TickRight"];

    /// <summary>
    /// RaycastTarget is off so that the pictures do not catch pointer input meant for controls
    /// beneath. A null texture leaves the sprite unset, which the ticks and bars use for plain
    /// rectangles. The name is what animation clips refer to.
    /// </summary>
    static GameObject Pic(Transform parent, string name, Vector2 position, Vector2 size, Color colour, Texture2D? texture = null, bool active = true) =>
        new Picture(name)
        {
            Anchor = Anchor.Center, Position = position, Size = size, Color = colour, RaycastTarget = false, Active = active,
            Sprite = texture is null ? null : Sprite.Create(texture),
        }.Build(parent);

    /// <summary>
    /// Gives parts a common parent, so one clip can scale them about the centre or one animator can
    /// own them.
    /// </summary>
    static GameObject Group(Transform parent, string name, bool active = true) =>
        new Panel(name) { Anchor = Anchor.Center, Size = new Vector2(64f, 64f), Active = active }.Build(parent);

    /// <summary>A centre dot and four ticks (under "Lines", which the movement spread scales).</summary>
    static void Cross(GameObject root, float gap, Color? colour = null)
    {
        var c = colour ?? Plain;
        var lines = Group(root.transform, "Lines");
        // The offset adds 6, half of the 12-unit tick, so the inner end lies exactly gap from the
        // centre: a gap of 10 puts the tick between 10 and 22. The other three mirror this.
        Pic(lines.transform, "TickUp", new Vector2(0, gap + 6), new Vector2(3, 12), c);
        Pic(lines.transform, "TickDown", new Vector2(0, -gap - 6), new Vector2(3, 12), c);
        Pic(lines.transform, "TickLeft", new Vector2(-gap - 6, 0), new Vector2(12, 3), c);
        Pic(lines.transform, "TickRight", new Vector2(gap + 6, 0), new Vector2(12, 3), c);
        // Placed beside "Lines" and not under it, so the spread scaling leaves the dot's size
        // alone.
        Pic(root.transform, "Dot", Vector2.Zero, new Vector2(6, 6), c, DotTexture);
    }

    /// <summary>The look of a state: the spread, the cross's colour and the colour of the other tinted parts (the cross's when none).</summary>
    static UIClip Look(string name, float spread, Color colour, Color? partColour, params string[] tinted)
    {
        // Equal start and end values hold the look steady for the whole state. Scaling the group
        // moves the ticks outward as well as enlarging them: at 1.6 a gap of 10 becomes 16.
        var clip = new UIClip(name).Scale(spread, spread, "Lines");
        foreach (var t in Ticks) clip.Tint(colour, colour, t);
        clip.Tint(colour, colour, "Dot");
        var part = partColour ?? colour;
        foreach (var t in tinted) clip.Tint(part, part, t);
        return clip;
    }

    static UIClip Look(string name, float spread, Color colour) => Look(name, spread, colour, null);

    /// <summary>
    /// The crosshair's main graph: "HitAble" tints it red, then "Aim" narrows, "Run" and "Walk" spread it; "Shot"
    /// kicks it. One state holds at a time, chosen by the bools in that order.
    /// </summary>
    static Animator MainGraph(GameObject root, string name, string[] extraBools, Color colour) =>
        MainGraph(root, name, extraBools, null, colour, null);

    /// <summary>
    /// Expects the parts made by Cross to exist beneath root, since the clips name them. Parameters
    /// are declared first, including those that extraBools and the more callback add, because the
    /// transitions further down refer to them by name.
    /// </summary>
    static Animator MainGraph(GameObject root, string name, string[] extraBools, Action<UIAnimatorGraph>? more, Color colour, Color? partColour, params string[] tinted)
    {
        var g = new UIAnimatorGraph(name).Bool("Walk").Bool("Run").Bool("Aim").Bool("HitAble").Trigger("Shot");
        foreach (var b in extraBools) g.Bool(b);
        more?.Invoke(g);
        var idle = g.State("Idle", 1f, Look("idle", 1f, colour, partColour, tinted), loop: true);
        var walk = g.State("Walk", 1f, Look("walk", 1.3f, colour, partColour, tinted), loop: true);
        var run = g.State("Run", 1f, Look("run", 1.6f, colour, partColour, tinted), loop: true);
        var aim = g.State("Aim", 1f, Look("aim", 0.75f, colour, partColour, tinted), loop: true);
        // Passes Hit for both colours, so the extra tinted parts turn red together with the cross,
        // whatever partColour is.
        var hit = g.State("HitAble", 1f, Look("hit", 0.75f, Hit, Hit, tinted), loop: true);
        // A short kick that snaps the ticks out to 1.8 and lets them settle at 1. It sets no
        // colour, does not loop, and hands over to Idle when done, from where the bools choose the
        // state again.
        var shot = g.State("Shot", 0.2f, new UIClip("shot").Scale(1.8f, 1f, "Lines"));
        g.Then(shot, idle);
        g.On("Shot", null, shot);
        // Each line repeats the negation of the bools ranked above it, so exactly one of the five
        // conditions holds for any combination. With Aim and Run both set and HitAble clear, Aim
        // matches and Run fails on its Aim = false. A new state needs its bool negated in every
        // line ranked below it, or two transitions would compete.
        Exclusive(g, hit, ("HitAble", true));
        Exclusive(g, aim, ("HitAble", false), ("Aim", true));
        Exclusive(g, run, ("HitAble", false), ("Aim", false), ("Run", true));
        Exclusive(g, walk, ("HitAble", false), ("Aim", false), ("Run", false), ("Walk", true));
        Exclusive(g, idle, ("HitAble", false), ("Aim", false), ("Run", false), ("Walk", false));
        return g.AttachTo(root);
    }

    /// <summary>
    /// Makes one transition, not tied to a source state, that needs all the conditions at once. The
    /// first condition creates it through WhenBool and the rest are added to that same transition,
    /// so the list must not be empty. The 0 is a threshold, which has no meaning for a bool.
    /// </summary>
    static void Exclusive(UIAnimatorGraph g, AnimatorState to, params (string Name, bool Value)[] conditions)
    {
        var t = g.WhenBool(conditions[0].Name, conditions[0].Value, null, to);
        for (int i = 1; i < conditions.Length; i++)
            t.AddCondition(conditions[i].Value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, conditions[i].Name);
    }

    // ---- the crosshairs ----

    static void BuildBow(GameObject root, Color ringColour)
    {
        Cross(root, 10f);
        var charge = Group(root.transform, "Charge");
        // A faint full ring under the filled one, so the part not yet charged stays visible.
        Pic(charge.transform, "RingBack", Vector2.Zero, new Vector2(RingSize, RingSize), new Color(1f, 1f, 1f, 0.18f), RingTexture);
        var ringObject = Pic(charge.transform, "Ring", Vector2.Zero, new Vector2(RingSize, RingSize), ringColour, RingTexture);
        var ringImage = ringObject.GetComponent<Image>()!;
        // fillAmount takes effect only on a Filled image, and the "Ring" clips animate that
        // amount. It starts at 0, an empty ring.
        ringImage.type = ImageType.Filled;
        ringImage.fillMethod = FillMethod.Radial360;
        ringImage.fillOrigin = 2;
        ringImage.fillClockwise = true;
        ringImage.fillAmount = 0f;
        // Built with alpha 0, so it stays unseen until the Full state pulses it.
        Pic(charge.transform, "Glow", Vector2.Zero, new Vector2(RingSize * 1.25f, RingSize * 1.25f), new Color(ringColour.r, ringColour.g, ringColour.b, 0f), RingTexture);

        var cg = new UIAnimatorGraph("BowCharge");
        // Holds the glow at alpha 0 while the ring fills, which also clears what the Full pulse
        // left when charging starts again. This graph has no transition back from Full, so a new
        // charge must be started by whoever holds chargeAnimator.
        var fill = cg.State("Charge", 1f, new UIClip("fill").Fill(0f, 1f, "Ring").Alpha(0f, 0f, "Glow"));
        var full = cg.State("Full", 0.6f, FullClip(), loop: true);
        cg.Then(fill, full);
        var chargeAnimator = cg.AttachTo(charge);

        var overlay = new Panel("hyperstealth_hud") { Anchor = Anchor.Stretch, Size = new Vector2(4000, 4000) }.Build(root.transform);
        Pic(overlay.transform, "Veil", Vector2.Zero, new Vector2(4000, 4000), new Color(0.35f, 0.25f, 0.6f, 0f));
        // Start fades the veil in and Hold keeps it; End fades it out and Done keeps it clear. No
        // transition leads back to None, which has no clip and leaves the veil at the alpha 0 it
        // was built with.
        var sg = new UIAnimatorGraph("Stealth").Trigger("Start").Trigger("End");
        sg.State("None", 0.1f);
        var show = sg.State("Show", 0.3f, VeilClip(0f, 0.3f));
        var hold = sg.State("Hold", 1f, VeilClip(0.3f, 0.3f), loop: true);
        var hide = sg.State("Hide", 0.3f, VeilClip(0.3f, 0f));
        var done = sg.State("Done", 0.1f, VeilClip(0f, 0f), loop: true);
        // The behaviour sits on Hide, and the transition to Done below is what makes Hide end by
        // itself once its clip has run. Without that step the state would not be exited after the
        // fade.
        hide.AddStateMachineBehaviour(new StateExitNotifier());
        sg.Then(show, hold);
        sg.Then(hide, done);
        sg.On("Start", null, show);
        sg.On("End", null, hide);
        sg.AttachTo(overlay);

        var bow = root.AddComponent<CrossHairBow>();
        // The main graph tints "Ring" while the charge graph sets its fill, so two animators share
        // the picture without writing the same property. The ring keeps ringColour while the cross
        // is Plain.
        bow.animator = MainGraph(root, "Bow", [], null, Plain, ringColour, "Ring");
        bow.chargeAnimator = chargeAnimator;
        bow.hyperstealth_hud = overlay.transform;
        bow._maxRange = 100f;
    }

    /// <summary>The full ring, with a glow around it pulsing.</summary>
    static UIClip FullClip()
    {
        var clip = new UIClip("full").Fill(1f, 1f, "Ring");
        // The first and last keys are equal, so the looping pulse closes without a jump.
        clip.Add(UIClipProperty.Alpha, "Glow").Key(0f, 0.6f).Key(0.5f, 0.1f).Key(1f, 0.6f);
        return clip;
    }

    /// <summary>
    /// Repeats the colour given to "Veil" in BuildBow, so only the alpha moves. Show ends at 0.3,
    /// where Hold and Hide begin, which keeps the fade continuous.
    /// </summary>
    static UIClip VeilClip(float from, float to)
    {
        var c = new Color(0.35f, 0.25f, 0.6f, from);
        var d = new Color(0.35f, 0.25f, 0.6f, to);
        return new UIClip("veil").Tint(c, d, "Veil");
    }

    static void BuildSniper(GameObject root)
    {
        // The same green is passed to MainGraph below, whose states retint the cross. If the two
        // differ, the cross changes colour as soon as the graph runs.
        Cross(root, 4f, new Color(0.2f, 1f, 0.4f, 0.95f));
        var indicator = Group(root.transform, "Indicator");
        Pic(indicator.transform, "Scope", Vector2.Zero, new Vector2(220, 220), new Color(0f, 0f, 0f, 0.25f), RingTexture);
        Pic(indicator.transform, "ZoomMark", new Vector2(0, -130), new Vector2(60, 8), new Color(0.2f, 1f, 0.4f, 0.9f));
        var ig = new UIAnimatorGraph("SniperIndicator").Bool("Zoom").Trigger("Off");
        // Writes scale and alpha back to their rest values, so it undoes what Zoomed or Off left
        // on the scope and the mark.
        var normal = ig.State("Normal", 1f, new UIClip("normal").Scale(1f, 1f, "Scope").Scale(1f, 1f, "ZoomMark").Alpha(1f, 1f, "Scope"), loop: true);
        var zoom = ig.State("Zoom", 0.2f, new UIClip("zoom").Scale(1f, 0.7f, "Scope").Scale(1f, 2f, "ZoomMark"));
        var zoomed = ig.State("Zoomed", 1f, new UIClip("zoomed").Scale(0.7f, 0.7f, "Scope").Scale(2f, 2f, "ZoomMark"), loop: true);
        var off = ig.State("Off", 0.3f, new UIClip("off").Alpha(1f, 0f, "Scope"));
        ig.Then(zoom, zoomed);
        // Off returns to Normal whatever Zoom says; if Zoom is still set, the next transition
        // starts zooming again.
        ig.Then(off, normal);
        ig.WhenBool("Zoom", true, normal, zoom);
        ig.WhenBool("Zoom", false, zoomed, normal);
        // Lets go of the zoom while its 0.2 clip is still running. With only the transition from
        // Zoomed, a short press would first have to play the zoom to its end.
        ig.WhenBool("Zoom", false, zoom, normal);
        ig.On("Off", null, off);
        var sniper = root.AddComponent<CrossHairSniperRifle>();
        sniper.indicatorAnimator = ig.AttachTo(indicator);
        sniper.crosshairAnimator = MainGraph(root, "Sniper", [], static g => g.Int("Ammo").Float("ReloadSpeed", 1f), new Color(0.2f, 1f, 0.4f, 0.95f), null);
    }

    /// <summary>
    /// Shared by the taser and the light ball, whose class must derive from CrossHairTaserGun so
    /// that the same fields can be assigned. lockOn adds the target area and marker; without it
    /// those two fields are not set here.
    /// </summary>
    static void BuildTaser<T>(GameObject root, bool lockOn) where T : CrossHairTaserGun, new()
    {
        Cross(root, 12f, Battery);
        var cells = Group(root.transform, "Cells");
        // Puts the cells at x = -27, -9, 9 and 27, a row centred on the crosshair. At 14 wide and
        // 18 apart they leave gaps of 4.
        for (int i = 0; i < 4; i++)
            Pic(cells.transform, "Cell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-27 + i * 18, -52), new Vector2(14, 8), Battery);
        var ringObject = Pic(root.transform, "Recharge", Vector2.Zero, new Vector2(72, 72), new Color(0.55f, 1f, 0.5f, 0.6f), RingTexture);
        var ring = ringObject.GetComponent<Image>()!;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 0f;
        var counter = new Label("MineCounter") { Anchor = Anchor.Center, Position = new Vector2(64, 40), Size = new Vector2(48, 28), FontSize = 20, Text = "0" }.Build(root.transform);
        var mine = Group(root.transform, "MineCursor");
        Pic(mine.transform, "MineMark", Vector2.Zero, new Vector2(22, 22), new Color(1f, 0.8f, 0.2f, 0.85f), RingTexture);
        // The mine cursor sits in screen pixels: it is kept apart from the crosshair's own layout.
        var mrt = mine.GetComponent<RectTransform>()!;
        // Replaces the 64 by 64 that Group gives, so the rectangle matches its 22-unit mark.
        mrt.sizeDelta = new Vector2(22, 22);
        var mg = new UIAnimatorGraph("MineCursor");
        mg.State("Idle", 1f, Pulse("MineMark"), loop: true);

        // Built here and not by MainGraph because IsFull has to rank between HitAble and Aim. With
        // IsFull and Aim both set the cross is white and tightest; HitAble still overrides both
        // with red. The transitions below follow the same negation rule as MainGraph.
        var g = new UIAnimatorGraph("Taser").Bool("Walk").Bool("Run").Bool("Aim").Bool("HitAble").Bool("IsFull").Int("Battery").Float("Speed", 1f).Trigger("Shot");
        var idle = g.State("Idle", 1f, Look("idle", 1f, Battery), loop: true);
        var walk = g.State("Walk", 1f, Look("walk", 1.3f, Battery), loop: true);
        var run = g.State("Run", 1f, Look("run", 1.6f, Battery), loop: true);
        var charging = g.State("Aim", 1f, Look("aim", 0.75f, Charge), loop: true);
        var full = g.State("IsFull", 1f, Look("full", 0.6f, Color.white), loop: true);
        var hit = g.State("HitAble", 1f, Look("hit", 0.6f, Hit), loop: true);
        var shot = g.State("Shot", 0.2f, new UIClip("shot").Scale(1.8f, 1f, "Lines"));
        g.Then(shot, idle);
        g.On("Shot", null, shot);
        Exclusive(g, hit, ("HitAble", true));
        Exclusive(g, full, ("HitAble", false), ("IsFull", true));
        Exclusive(g, charging, ("HitAble", false), ("IsFull", false), ("Aim", true));
        Exclusive(g, run, ("HitAble", false), ("IsFull", false), ("Aim", false), ("Run", true));
        Exclusive(g, walk, ("HitAble", false), ("IsFull", false), ("Aim", false), ("Run", false), ("Walk", true));
        Exclusive(g, idle, ("HitAble", false), ("IsFull", false), ("Aim", false), ("Run", false), ("Walk", false));

        var hair = root.AddComponent<T>();
        hair.crossHairAnimator = g.AttachTo(root);
        hair.mineAnimator = mg.AttachTo(mine);
        hair.mineCounter = counter.GetComponent<Text>();
        hair.rechargeProgress = ring;
        if (lockOn)
        {
            var area = new Panel("TargetRect") { Anchor = Anchor.Center, Size = new Vector2(360, 240) }.Build(root.transform);
            hair.targetRectTr = area.GetComponent<RectTransform>();
            var marker = Pic(root.transform, "TaserMarker", Vector2.Zero, new Vector2(34, 34), new Color(1f, 0.95f, 0.3f, 0.9f), RingTexture);
            hair.taserMarker = marker.transform;
        }
        if (hair is CrossHairLightBall ball)
        {
            var hud = Primitive.Create(PrimitiveType.Quad, "hudObject");
            // The primitive's colliders are removed at once, so the quad, which is only for show,
            // cannot take part in physics or block rays even for the current frame.
            foreach (var c in hud.GetComponents<Kestrune.Engine.Physics.Collider>()) Kestrune.Engine.Object.DestroyImmediate(c);
            hud.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = "lightball_hud", color = new Color(1f, 1f, 0.6f, 0.35f), mainTexture = RingTexture, blendMode = BlendMode.Additive };
            hud.transform.localScale = new Vector3(0.05f, 0.05f, 1f);
            // Passing false keeps the local scale of 0.05 set above relative to the new parent,
            // where true would recompute it to preserve the world size.
            hud.transform.SetParent(root.transform, false);
            ball.hudObject = hud;
        }
    }

    static UIClip Pulse(string path)
    {
        var clip = new UIClip("pulse");
        clip.Add(UIClipProperty.Scale, path).Key(0f, 1f).Key(0.5f, 1.2f).Key(1f, 1f);
        return clip;
    }

    /// <summary>
    /// The cross goes into its own "Flame" group, apart from the gas gauge, wire hook and shield.
    /// Flame, gauge and wire each get their own animator, so their states run independently.
    /// </summary>
    static void BuildFlame(GameObject root)
    {
        var flame = Group(root.transform, "Flame");
        Cross(flame, 16f, Flame);
        var gauge = Group(root.transform, "Gas");
        Pic(gauge.transform, "GasBack", new Vector2(0, -60), new Vector2(120, 10), new Color(0f, 0f, 0f, 0.45f));
        var bar = Pic(gauge.transform, "GasBar", new Vector2(0, -60), new Vector2(120, 10), Flame);
        var barImage = bar.GetComponent<Image>()!;
        barImage.type = ImageType.Filled;
        barImage.fillMethod = FillMethod.Horizontal;
        // Sits just right of the gauge: the bar ends at x = 60 and this dot spans 65 to 79. It
        // starts inactive, and the component gets the object itself to switch it.
        var maxObject = Pic(gauge.transform, "Max", new Vector2(72, -60), new Vector2(14, 14), Color.white, DotTexture, active: false);
        var gg = new UIAnimatorGraph("Gas");
        // One state with no transitions, full at its start and empty at its end, so the position
        // within the clip stands for how much gas is used.
        gg.State("Drain", 1f, new UIClip("drain").Fill(1f, 0f, "GasBar"));
        var wire = Group(root.transform, "Wire");
        Pic(wire.transform, "Hook", new Vector2(0, 40), new Vector2(18, 18), new Color(0.4f, 0.8f, 1f, 0.9f), RingTexture);
        var wg = new UIAnimatorGraph("Wire").Bool("Walk").Bool("Run").Bool("HitAble").Bool("Usable").Trigger("Shot").Trigger("Hit").Trigger("tgrCancel");
        var off = wg.State("Off", 1f, new UIClip("off").Alpha(0.25f, 0.25f, "Hook"), loop: true);
        var usable = wg.State("Usable", 1f, new UIClip("usable").Tint(new Color(0.4f, 0.8f, 1f, 0.95f), new Color(0.4f, 0.8f, 1f, 0.95f), "Hook"), loop: true);
        var lockOn = wg.State("HitAble", 1f, new UIClip("hit").Tint(Hit, Hit, "Hook"), loop: true);
        var shot = wg.State("Shot", 0.3f, new UIClip("shot").Scale(1.8f, 1f, "Hook"));
        var struck = wg.State("Hit", 0.3f, new UIClip("struck").Tint(Color.white, Hit, "Hook"));
        var cancel = wg.State("Cancel", 0.3f, new UIClip("cancel").Scale(1f, 0.5f, "Hook"));
        // The three one-shot states return to Off, from where the conditions below pick Usable or
        // HitAble again if they apply.
        wg.Then(shot, off);
        wg.Then(struck, off);
        wg.Then(cancel, off);
        wg.On("Shot", null, shot);
        wg.On("Hit", null, struck);
        wg.On("tgrCancel", null, cancel);
        // HitAble counts only while Usable is set. The three lines cover all four combinations
        // without overlap: Usable false with HitAble true still gives Off.
        Exclusive(wg, lockOn, ("Usable", true), ("HitAble", true));
        Exclusive(wg, usable, ("Usable", true), ("HitAble", false));
        Exclusive(wg, off, ("Usable", false));
        var area = new Panel("TargetRect") { Anchor = Anchor.Center, Size = new Vector2(300, 200) }.Build(root.transform);
        var shield = Group(root.transform, "Shield", active: true);
        var shieldBar = Pic(shield.transform, "ShieldBar", new Vector2(0, 0), new Vector2(80, 8), new Color(0.3f, 0.6f, 1f, 0.9f));
        var shieldImage = shieldBar.GetComponent<Image>()!;
        shieldImage.type = ImageType.Filled;
        shieldImage.fillMethod = FillMethod.Horizontal;
        var sec = new Label("ShieldSec") { Anchor = Anchor.Center, Position = new Vector2(0, 16), Size = new Vector2(60, 24), FontSize = 18, Text = "" }.Build(shield.transform);

        var hair = root.AddComponent<CrossHairFlameThrower>();
        // Attached to the "Flame" group and not to root, because that is where this builder put
        // the cross that the clips name.
        hair.flameThrowerAnimator = MainGraph(flame, "Flame", ["Shooting"], Flame);
        hair.wireHookAnimator = wg.AttachTo(wire);
        hair.gasProgress = gg.AttachTo(gauge);
        hair.max = maxObject;
        hair.targetRectTr = area.GetComponent<RectTransform>();
        hair.shieldProgressRoot = shield.transform;
        hair.shieldProgress = shieldImage;
        hair.shieldProgressSec = sec.GetComponent<Text>();
    }

    /// <summary>
    /// Attaches no animator; the component gets the group and the strip's image to work with
    /// directly.
    /// </summary>
    static void BuildGas(GameObject root)
    {
        Cross(root, 12f, new Color(0.7f, 1f, 0.3f, 0.9f));
        var hud = Group(root.transform, "Hud");
        var strip = Pic(hud.transform, "Compass", new Vector2(0, 300), new Vector2(420, 22), new Color(0.7f, 1f, 0.3f, 0.55f));
        var gas = root.AddComponent<CrossHairFlammableGas>();
        gas.hud = hud.transform;
        gas.compassImage = strip.GetComponent<Image>();
    }
}
