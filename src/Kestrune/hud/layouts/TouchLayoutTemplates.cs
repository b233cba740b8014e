/*
 * Builds the touch controls of a named layout as a tree of objects under a given root. Build finds
 * the name in a table, stretches the root over its parent and runs that layout's builder;
 * InstantiateAsync does the same on a new, inactive object after a frame. The craft builders start
 * with Base, which adds the layout component, its modes, the sprint button and a TouchRoles, and
 * then add what is their own. The order of role entries matters, since TouchRoles.Find returns the
 * first control that can be pressed. The order of children matters too, because later ones lie
 * over earlier ones.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Input;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>
/// The touch layouts, built in code: the common layout (five craft slots, the hold ring, the movement stick,
/// the look pad, reload, quick turn and craft cancel) and the ten craft layouts named by
/// <see cref="VirtualControllerPrefab"/>, each with its buttons' key events, its aim and fire modes and its
/// desktop roles. Positions are in the 1280 by 720 reference, origin bottom-left.
/// </summary>
public static class TouchLayoutTemplates
{
    /// <summary>
    /// Fully clear: the sticks, pads and slot controls take touches over an area that is not itself
    /// seen.
    /// </summary>
    static readonly Color Pad = new(1f, 1f, 1f, 0f);
    static readonly Color Ring = new(1f, 1f, 1f, 0.5f);
    static readonly Color StickFill = new(1f, 1f, 1f, 0.12f);
    static readonly Color Knob = new(1f, 1f, 1f, 0.55f);
    static readonly Color FireColour = new(0.85f, 0.25f, 0.2f, 0.7f);
    static readonly Color AimColour = new(0.25f, 0.55f, 0.9f, 0.7f);
    static readonly Color SprintColour = new(0.3f, 0.8f, 0.4f, 0.7f);
    static readonly Color ToolColour = new(0.8f, 0.8f, 0.8f, 0.55f);
    static readonly Color CancelColour = new(0.9f, 0.6f, 0.15f, 0.75f);
    static readonly Color GlyphColour = new(1f, 1f, 1f, 0.95f);
    static readonly Color StaminaColour = new(0.55f, 1f, 0.5f, 0.9f);
    static readonly Color LockOnColour = new(1f, 0.25f, 0.2f, 0.95f);

    /// <summary>
    /// Keyed by exact name, case included. Layouts that differ in the craft alone share a builder:
    /// the drone with the car, and the two rifles; the bow and the taser also differ in their
    /// layout type.
    /// </summary>
    static readonly Dictionary<string, Action<GameObject>> builders = new(StringComparer.Ordinal)
    {
        [UIBattleScene.CommonLayoutName] = BuildCommon,
        [nameof(VirtualControllerPrefab.VirtualControllerDrone)] = go => BuildDrone(go, CRAFT_ID.SELF_DESTRUCTS_DRONE),
        [nameof(VirtualControllerPrefab.VirtualControllerBow)] = go => BuildBow<VirtualControllerLayoutBow>(go, CRAFT_ID.BOW),
        [nameof(VirtualControllerPrefab.VirtualControllerSniperRifle)] = go => BuildSniper(go, CRAFT_ID.SNIPER_RIFLE),
        [nameof(VirtualControllerPrefab.VirtualControllerTaserGun)] = go => BuildBow<VirtualControllerLayoutTaserGun>(go, CRAFT_ID.TASER_GUN),
        [nameof(VirtualControllerPrefab.VirtualControllerJumpShoes)] = BuildJumpShoes,
        [nameof(VirtualControllerPrefab.VirtualControllerFlameThrower)] = BuildFlame,
        [nameof(VirtualControllerPrefab.VirtualControllerFlammableGas)] = BuildGas,
        [nameof(VirtualControllerPrefab.VirtualControllerGrenade)] = BuildGrenade,
        [nameof(VirtualControllerPrefab.VirtualControllerSniperRifle_Rapid)] = go => BuildSniper(go, CRAFT_ID.SNIPER_RIFLE_RAPID),
        [nameof(VirtualControllerPrefab.VirtualControllerRcCar)] = go => BuildDrone(go, CRAFT_ID.RC_CAR),
    };

    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>
    /// Asked before Build by callers that want their own handling of an unknown name. A null name
    /// throws, as it does for any dictionary key.
    /// </summary>
    public static bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Builds the layout's tree under <paramref name="root"/> and its components on it.</summary>
    public static void Build(string name, GameObject root)
    {
        // Fails before the root is touched, so an unknown name leaves it as it was.
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No touch layout named \"{name}\".", nameof(name));
        // Keeps the root's own RectTransform when it has one. What follows is added without a look
        // at what is already there, so build a root once.
        var rt = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        // Anchors at the parent's two corners with no size of their own make the root exactly as
        // large as its parent, and the anchors of the controls then refer to the edges of that
        // area.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        build(root);
    }

    /// <summary>Makes a layout object (inactive) after a frame, as a bundle load would, and hands it over.</summary>
    public static IEnumerator InstantiateAsync(string name, Action<GameObject> finish)
    {
        // The wait means finish is not called within the caller's first step, even though the
        // build itself is immediate.
        yield return null;
        // On an unknown name the routine logs and ends without calling finish, so a caller must
        // not count on the callback alone to go on.
        if (!Has(name))
        {
            Debug.LogError($"Can't loaded prefab : ui/{name}");
            yield break;
        }
        var go = new GameObject(name);
        // Switched off before the build, so the controls are added to an inactive tree. The object
        // is handed over still inactive, and showing it is up to the receiver.
        go.SetActive(false);
        Build(name, go);
        finish(go);
    }

    // ---- pieces ----

    static T Control<T>(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color colour,
        UIControllerLayerType layer, Action<T>? setup = null) where T : TbAbstractVirtualController, new()
    {
        // Filled by the Setup callback below, which is how the component gets out of the picture's
        // build.
        T? control = null;
        new Picture(name)
        {
            Anchor = anchor,
            Position = position,
            Size = size,
            Color = colour,
            Setup = go =>
            {
                // The component is added during the build, on the picture's own object, so the
                // picture's rectangle is also the control's touch area.
                control = go.AddComponent<T>();
                // Set before the caller's setup, which could therefore still change it. The layer
                // decides when the control is masked, and a masked control is passed over by
                // TouchRoles.
                control.controllerLayer = layer;
                setup?.Invoke(control);
            },
        }.Build(parent);
        // Not null because Build has run Setup by now; were Setup put off, this would return null
        // in spite of the mark.
        return control!;
    }

    /// <summary>
    /// Placed from the bottom right corner, so a negative x moves left: -40 is 40 in from the right
    /// edge. Without keys the button gets an empty event list, as the rifle's fire and zoom buttons
    /// do.
    /// </summary>
    static TbVirtualButton Button(Transform parent, string name, Vector2 position, float size, Color colour, UIControllerLayerType layer, HudGlyphs.Kind glyph,
        params eKey[] keys)
    {
        var button = Control<TbVirtualButton>(parent, name, Anchor.BottomRight, position, new Vector2(size, size), colour, layer, b =>
        {
            var list = new TbVirtualButtonEvent[keys.Length];
            // One press event per key, in the order given; no release event is listed.
            for (int i = 0; i < keys.Length; i++) list[i] = new TbVirtualButtonEvent { eventType = eVirtualEventType.pointerDown, key = keys[i] };
            b.eventList = list;
        });
        // The glyph takes 62 percent of the side, 49.6 on a button of 80, so the button's colour
        // stays visible round it.
        Glyph(button, glyph, size * 0.62f);
        return button;
    }

    /// <summary>What the button does, drawn on it.</summary>
    static void Glyph(Component on, HudGlyphs.Kind glyph, float size) =>
        new Picture("glyph") { Anchor = Anchor.Center, Size = new Vector2(size, size), Sprite = HudGlyphs.Get(glyph), Color = GlyphColour, RaycastTarget = false }
            .Build(on.transform);

    // A craft's icon: clear until the craft's picture is put on it (CraftIcons.Show), so a glyph under it shows meanwhile.
    static Image Icon(Component on, string name, float size)
    {
        // Not a raycast target, because it lies over the control and would otherwise take its
        // touches.
        var go = new Picture(name) { Anchor = Anchor.Center, Size = new Vector2(size, size), Color = Color.clear, RaycastTarget = false }.Build(on.transform);
        return go.GetComponent<Image>()!;
    }

    /// <summary>
    /// Starts empty and returns the text component, which the callers store in a field of their
    /// layout, slot, marker or spinner.
    /// </summary>
    static Text Words(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, int fontSize) =>
        new Label(name) { Anchor = anchor, Position = position, Size = size, FontSize = fontSize, Text = "" }.Build(parent).GetComponent<Text>()!;

    /// <summary>
    /// The axis name also names the object. The common layout, the drone and the jump shoes pass
    /// different axes, so their sticks are told apart though they share a position.
    /// </summary>
    static TbVirtualStick Stick(Transform parent, string axis, Vector2 position)
    {
        // The touch area stays the square; the picture is its round ground with the four ways marked.
        var stick = Control<TbVirtualStick>(parent, axis, Anchor.BottomLeft, position, new Vector2(220, 220), Pad, UIControllerLayerType.DefaultLayer, s =>
        {
            // The four directions get two sets of keys, the letters and the arrows.
            s.axisName = axis;
            s.editorKeyUp = KeyCode.W;
            s.editorKeyDown = KeyCode.S;
            s.editorKeyLeft = KeyCode.A;
            s.editorKeyRight = KeyCode.D;
            s.editorKeyUpAlt = KeyCode.UpArrow;
            s.editorKeyDownAlt = KeyCode.DownArrow;
            s.editorKeyLeftAlt = KeyCode.LeftArrow;
            s.editorKeyRightAlt = KeyCode.RightArrow;
            s.GamePadKeyType = KeyCode.JoystickButton8;
        });
        var rt = stick.GetComponent<RectTransform>()!;
        // The pivot in the middle makes the position the stick's centre: at (190, 190) a side of
        // 220 covers 80 to 300 both ways.
        rt.pivot = new Vector2(0.5f, 0.5f);
        // Ground, rim and knob are added in this order so that the knob lies on top. None of them
        // takes touches; the square control beneath does.
        new Picture("ground") { Anchor = Anchor.Stretch, Sprite = HudGlyphs.Get(HudGlyphs.Kind.Disc), Color = StickFill, RaycastTarget = false }.Build(stick.transform);
        new Picture("rim") { Anchor = Anchor.Stretch, Sprite = HudGlyphs.Get(HudGlyphs.Kind.StickBase), Color = Ring, RaycastTarget = false }.Build(stick.transform);
        // The knob is handed over as an object of its own, so it can be moved without its ground
        // and rim.
        stick.StickGameObject = new Picture("Knob") { Anchor = Anchor.Center, Size = new Vector2(90, 90), Sprite = HudGlyphs.Get(HudGlyphs.Kind.Knob), Color = Knob, RaycastTarget = false }
            .Build(stick.transform);
        return stick;
    }

    /// <summary>
    /// Built stretched over the parent and then narrowed, so that it leaves the left side to the
    /// stick.
    /// </summary>
    static TbVirtualPad LookPad(Transform parent, string axis)
    {
        var pad = Control<TbVirtualPad>(parent, axis, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Pad, UIControllerLayerType.DefaultLayer, p =>
        {
            p.axisName = axis;
            p.GamePadKeyType = KeyCode.JoystickButton9;
            p.GamePadSpeed = 8f;
            // The player reads the look as (pitch, yaw): a drag down pitches down, a drag right turns right.
            p.rotationFor3d = new Vector3(0f, 0f, -90f);
        });
        var rt = pad.GetComponent<RectTransform>()!;
        // The pad starts at 40 percent of the width: at 1280 it covers 512 to 1280, clear of the
        // stick, which ends at 300.
        rt.anchorMin = new Vector2(0.4f, 0f);
        rt.anchorMax = Vector2.One;
        // With no size of its own the pad fills its anchors exactly.
        rt.sizeDelta = Vector2.Zero;
        return pad;
    }

    // ---- the common layout ----

    static void BuildCommon(GameObject root)
    {
        var t = root.transform;
        var roles = root.AddComponent<TouchRoles>();
        // The pad comes before the buttons, which then lie over it; added after them, it would
        // cover those on the right side.
        var look = LookPad(t, "BasicPad");
        Stick(t, "BasicStick", new Vector2(190, 190));
        roles.Add(TouchRole.Look, look);
        // The reload button sends the nearAttack key, not a reload key of its own.
        roles.Add(TouchRole.Reload, Button(t, "btnReload", new Vector2(-330, 40), 80, ToolColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Reload, eKey.nearAttack));
        roles.Add(TouchRole.QuickTurn, Button(t, "btnQuickTurn", new Vector2(-330, 140), 80, ToolColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.QuickTurn, eKey.quickTurn));
        // Not on the craft layer: the crafts that mask the slots while readied (the gas) are cancelled with it.
        roles.Add(TouchRole.CraftCancel, Button(t, "btnCraftCancel", new Vector2(-330, 240), 80, CancelColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Cancel, eKey.craftCancel));

        // The slot list sits on the root and is given both the five slots and the ring made
        // further down.
        var list = root.AddComponent<CraftSlotList>();
        var slots = new CraftSlot[5];
        for (int i = 0; i < slots.Length; i++)
        {
            // Along the top: the bottom centre is the player's own ground.
            slots[i] = Slot(t, i, new Vector2(-240 + i * 120, -124));
            // Counts on Slot1 to Slot5 being consecutive values: i = 4 gives 7 + 4 = 11, Slot5. A
            // sixth slot would run into Scoreboard. Both controls are listed under the slot's
            // role, the button first, so the pad is found when the button cannot be pressed.
            roles.Add(TouchRole.Slot1 + i, slots[i].vbtn!);
            roles.Add(TouchRole.Slot1 + i, slots[i].vpd!);
        }
        list.craftSlots = slots;

        // Disc, icon and progress ring share this panel, so one switch shows or hides them
        // together.
        var ringObject = new Panel("CraftUseProgress") { Anchor = Anchor.Center, Position = new Vector2(0, -60), Size = new Vector2(140, 140) }.Build(t);
        var ring = ringObject.AddComponent<CraftUseProgress>();
        // Added before the progress ring, which is therefore drawn over it; the icon is a child of
        // this disc.
        var back = new Picture("ring") { Anchor = Anchor.Stretch, Sprite = HudGlyphs.Get(HudGlyphs.Kind.Disc), Color = new Color(0f, 0f, 0f, 0.45f), RaycastTarget = false }
            .Build(ringObject.transform);
        // A fill of 0 shows no ring until the progress is set.
        var mask = new Picture("progressMask")
        {
            Anchor = Anchor.Stretch, Sprite = HudGlyphs.Get(HudGlyphs.Kind.Ring), Color = new Color(1f, 0.8f, 0.2f, 0.9f), Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360, FillAmount = 0, RaycastTarget = false,
        }.Build(ringObject.transform);
        ring.progressMask = mask.GetComponent<Image>();
        ring.icoList = [Icon(back.transform, "ico", 80)];
        // Hidden once its parts are in place; the slot list keeps a reference to its component, so
        // it can still be reached.
        ringObject.SetActive(false);
        list.craftUseProgress = ring;
    }

    /// <summary>
    /// Builds the layers from the bottom up: icon, progress, mask, effects, cost and amount, action
    /// mark, and last the two touch controls over the whole slot. With its pivot at the bottom, y =
    /// -124 and a height of 104, the slot ends 20 below the top edge.
    /// </summary>
    static CraftSlot Slot(Transform parent, int index, Vector2 position)
    {
        var go = new Panel("Slot" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Anchor = Anchor.TopCenter, Pivot = new Vector2(0.5f, 0f), Position = position, Size = new Vector2(104, 104),
            Color = new Color(0.1f, 0.12f, 0.16f, 0.7f),
        }.Build(parent);
        var slot = go.AddComponent<CraftSlot>();
        slot.imgIco = Icon(go.transform, "imgIco", 84);
        // Starts at a fill of 0, so nothing is shaded until an amount is set.
        slot.imgProgress = new Picture("imgProgress")
        {
            Anchor = Anchor.Stretch, Color = new Color(0f, 0f, 0f, 0.65f), Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360, FillAmount = 0, RaycastTarget = false,
        }.Build(go.transform).GetComponent<Image>();
        // Unlike the two effects after it, the mask is built active.
        slot.imgMask = new Picture("imgMask") { Anchor = Anchor.Stretch, Color = new Color(0.35f, 0.05f, 0.05f, 0.55f), RaycastTarget = false }
            .Build(go.transform).GetComponent<Image>();
        // The size is added to the stretched area, so the glow stands out 5 beyond the slot on
        // each side.
        slot.activeFX = new Picture("activeFX") { Anchor = Anchor.Stretch, Size = new Vector2(10, 10), Color = new Color(1f, 0.9f, 0.4f, 0.35f), RaycastTarget = false, Active = false }
            .Build(go.transform);
        slot.empFx = new Picture("empFx") { Anchor = Anchor.Stretch, Color = new Color(0.3f, 0.6f, 1f, 0.4f), RaycastTarget = false, Active = false }.Build(go.transform);
        // A dark band under the cost, so its white or red reads over any icon and the mask.
        new Picture("costBack") { Anchor = Anchor.StretchBottom, Pivot = new Vector2(0.5f, 0f), Size = new Vector2(0, 28), Color = new Color(0f, 0f, 0f, 0.6f), RaycastTarget = false }
            .Build(go.transform);
        slot.txtCost = Words(go.transform, "txtCost", Anchor.BottomCenter, new Vector2(0, 0), new Vector2(100, 28), 22);
        // The field is an array, filled here with a single text.
        slot.txtAmount = [Words(go.transform, "txtAmount", Anchor.TopCenter, new Vector2(0, -2), new Vector2(100, 30), 20)];
        // Shown while the craft has a second use to set off: an action buff's action, a laid remote mine.
        slot.actionBtn = new Picture("actionBtn") { Anchor = Anchor.TopRight, Size = new Vector2(36, 36), Color = CancelColour, RaycastTarget = false, Active = false }
            .Build(go.transform);
        Glyph(slot.actionBtn.transform, HudGlyphs.Kind.Fire, 26);
        // The button and the pad cover the same area on the Craft layer, so masking that layer
        // blocks both. This button is given no key events here; the pad gets its axis name.
        slot.vbtn = Control<TbVirtualButton>(go.transform, "vbtn", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Pad, UIControllerLayerType.Craft);
        slot.vpd = Control<TbVirtualPad>(go.transform, "vpd", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Pad, UIControllerLayerType.Craft,
            p => p.axisName = "CraftSlotPad");
        return slot;
    }

    // ---- craft layouts ----

    // Where a layout's instant cancel sits: above the common layout's craft cancel, in the column of its tools. The layouts
    // with a cancel of their own (the rifles' way back, the flame's action cancel) put it here instead, so there is one.
    static readonly Vector2 InstantCancelAt = new(-330, 340);

    // The buttons every craft layout has: sprint and instant cancel, and the aim button with its icon.
    static (T Layout, TouchRoles Roles) Base<T>(GameObject root, CRAFT_ID craft, eAimMode aim, eFireMode fire, bool aimButton = true,
        HudGlyphs.Kind aimGlyph = HudGlyphs.Kind.Aim, bool instantCancel = true, params eKey[] aimKeys)
        where T : VirtualControllerLayout, new()
    {
        // Puts the layout component and its own TouchRoles on the root and returns both. The aim
        // button gets no role here, because what presses it differs between crafts; each builder
        // that has one adds its entries itself.
        var t = root.transform;
        var layout = root.AddComponent<T>();
        layout.craftID = craft;
        layout.aimMode = aim;
        layout.fireMode = fire;
        var roles = root.AddComponent<TouchRoles>();
        // On a layer of its own, so it can be masked apart from the other buttons.
        layout.btnSprint = Button(t, "btnSprint", new Vector2(-40, 40), 100, SprintColour, UIControllerLayerType.Sprint, HudGlyphs.Kind.Sprint, eKey.sprint);
        roles.Add(TouchRole.Sprint, layout.btnSprint);
        layout.sprintPrograssBar = SprintGauge(layout.btnSprint, 100);
        // A caller that passes false places its own cancel at the same spot and has to add the
        // AimCancel role and the icon itself.
        if (instantCancel)
        {
            var cancel = Button(t, "btnAimCancel", InstantCancelAt, 80, CancelColour, UIControllerLayerType.AimWeapon, HudGlyphs.Kind.Cancel, eKey.aimCancel);
            layout.icoAimCancel = Icon(cancel, "icoAimCancel", 56);
            roles.Add(TouchRole.AimCancel, cancel);
        }
        // Without the aim button btnAim and icoAim are not set here, so a builder that passes
        // false must not use them.
        if (aimButton)
        {
            // No keys means the aim key. A caller that wants none has to pass something, as the
            // grenade does, or it gets this default.
            layout.btnAim = Button(t, "btnAim", new Vector2(-40, 300), 120, AimColour, UIControllerLayerType.DefaultLayer, aimGlyph,
                aimKeys.Length > 0 ? aimKeys : [eKey.aim]);
            layout.icoAim = Icon(layout.btnAim, "icoAim", 80);
        }
        return (layout, roles);
    }

    // A ring round the sprint button showing the stamina left: the gauge's timeline (the stamina used) empties it.
    static SprintProgressBar SprintGauge(TbVirtualButton sprint, float size)
    {
        // At 1.22 times the button, 122 for a side of 100, the ring shows outside the button's
        // edge.
        var ring = new Picture("extendPrograss")
        {
            Anchor = Anchor.Center, Size = new Vector2(size * 1.22f, size * 1.22f), Sprite = HudGlyphs.Get(HudGlyphs.Kind.Ring), Color = StaminaColour,
            Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 2, RaycastTarget = false,
        }.Build(sprint.transform);
        var graph = new UIAnimatorGraph("SprintGauge");
        // The clip runs from a full ring to an empty one, so a position further along it shows
        // less stamina left.
        graph.State("Stamina", 1f, new UIClip("stamina").Fill(1f, 0f));
        // The bar sits on the button and not on the ring, so hiding the ring below does not switch
        // the bar off.
        var bar = sprint.gameObject.AddComponent<SprintProgressBar>();
        // Attached to the ring because the clip drives that picture's fill.
        bar.extendPrograss = graph.AttachTo(ring);
        ring.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Also used for the taser, whose layout type derives from the bow's.
    /// </summary>
    static void BuildBow<T>(GameObject root, CRAFT_ID craft) where T : VirtualControllerLayoutBow, new()
    {
        var (layout, roles) = Base<T>(root, craft, eAimMode.finishAimWhenBtnUp, eFireMode.bow);
        // One button does the whole shot: it aims while held, and the aim mode ends the aim when
        // it is let go. There is no fire button, so both desktop roles press this one.
        roles.Add(TouchRole.Primary, layout.btnAim!);
        roles.Add(TouchRole.Secondary, layout.btnAim!);
    }

    static void BuildGrenade(GameObject root)
    {
        // The nothing key is passed just to keep Base from putting the aim key on the button.
        var (layout, roles) = Base<VirtualControllerLayoutGrenade>(root, CRAFT_ID.GRENADE, eAimMode.noAim, eFireMode.__default, true, HudGlyphs.Kind.Throw, aimKeys: eKey.nothing);
        // Empties the list altogether, so the throw button sends no key event of its own; the
        // layout has the button in btnAim.
        layout.btnAim!.eventList = [];
        // The amount stands above the button and the cooldown below it, both as children, so they
        // move and hide with it.
        layout.xxAmmo = Words(layout.btnAim.transform, "xxAmmo", Anchor.TopCenter, new Vector2(0, 24), new Vector2(120, 28), 22);
        layout.xxCool = Words(layout.btnAim.transform, "xxCool", Anchor.BottomCenter, new Vector2(0, -28), new Vector2(120, 28), 20);
        // With a single button, both desktop roles throw.
        roles.Add(TouchRole.Primary, layout.btnAim);
        roles.Add(TouchRole.Secondary, layout.btnAim);
    }

    static void BuildSniper(GameObject root, CRAFT_ID craft)
    {
        // The rifle always aims while its layout shows, so its way back to the default weapon is the layout's one cancel.
        var (layout, roles) = Base<VirtualControllerLayoutSniperRifle>(root, craft, eAimMode.__default, eFireMode.__default, aimButton: false, instantCancel: false);
        var t = root.transform;
        // No keys are given for fire and zoom, so their event lists are empty; the layout reaches
        // them through its fields.
        layout.btnFire = Button(t, "btnFire", new Vector2(-40, 170), 120, FireColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Fire);
        layout.btnZoom = Button(t, "btnZoom", new Vector2(-180, 300), 90, AimColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Zoom);
        // On the default layer, unlike the cancel Base would build on the AimWeapon layer, so
        // masking that layer leaves this one usable.
        layout.btnAimcancel = Button(t, "btnAimcancel", InstantCancelAt, 80, CancelColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Cancel, eKey.aimCancel);
        layout.icoAimCancel = Icon(layout.btnAimcancel, "icoAimCancel", 56);
        // The panel is the dark ground; the bar inside it is stretched to the same size and
        // shrinks sideways with its fill.
        var gauge = new Panel("ammoGauge") { Anchor = Anchor.BottomRight, Position = new Vector2(-200, 180), Size = new Vector2(100, 16), Color = new Color(0, 0, 0, 0.4f) }.Build(t);
        layout.ammoProgress = new Picture("ammoProgress")
        {
            Anchor = Anchor.Stretch, Color = new Color(1f, 0.85f, 0.3f, 0.9f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false,
        }.Build(gauge.transform).GetComponent<Image>();
        // Both fields point at the same image, so a change through one is seen through the other.
        layout.ammoImage = layout.ammoProgress;
        roles.Add(TouchRole.Primary, layout.btnFire);
        roles.Add(TouchRole.Secondary, layout.btnZoom);
        // Needed here because Base was told to leave out its cancel, and the role with it.
        roles.Add(TouchRole.AimCancel, layout.btnAimcancel);
    }

    static void BuildFlame(GameObject root)
    {
        // Its instant cancel is its own object rather than the aim layer's button, and the quick turn is the common
        // layout's: the flame adds neither a second cancel nor a second quick turn.
        var (layout, roles) = Base<VirtualControllerLayoutFlame>(root, CRAFT_ID.FLAME_THROWER, eAimMode.__default, eFireMode.__default, instantCancel: false);
        var t = root.transform;
        // Sends the fire key, but comes second for the primary role below.
        var fire = Button(t, "btnFire", new Vector2(-40, 170), 120, FireColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Fire, eKey.fire);
        var cancel = Button(t, "btnActionCancel", InstantCancelAt, 80, CancelColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Cancel, eKey.aimCancel);
        // The layout takes the button's object rather than the control, so it can show or hide it
        // as a whole.
        layout.btnActionCancel = cancel.gameObject;
        // This layout's instant cancel is that button: its icon goes there.
        layout.icoAimCancel = Icon(cancel, "icoAimCancel", 56);
        // The flame burns while the aim is held and its fire button does nothing: the left button aims, as the right one does.
        roles.Add(TouchRole.Primary, layout.btnAim!);
        // Reached by Find when the aim button is hidden or masked, since the entry before it comes
        // first.
        roles.Add(TouchRole.Primary, fire);
        roles.Add(TouchRole.Secondary, layout.btnAim!);
        // Replaces the entry Base would have made for its own cancel.
        roles.Add(TouchRole.AimCancel, cancel);
    }

    /// <summary>
    /// Keeps Base's cancel but not its aim button; the two gas buttons take its place on the right.
    /// </summary>
    static void BuildGas(GameObject root)
    {
        var (layout, roles) = Base<VirtualControllerLayoutFlammableGas>(root, CRAFT_ID.FLAMMABLE_GAS, eAimMode.__default, eFireMode.__default, aimButton: false);
        var t = root.transform;
        // This button sends craftFire1 and the one after it craftFire0; swapping them would swap
        // what the two desktop roles send.
        layout.btnGas = Button(t, "btnGas", new Vector2(-40, 170), 120, FireColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Fire, eKey.craftFire1);
        // The gas fires on either of its fire keys: the second button sends the other one.
        layout.btnGasAuto = Button(t, "btnGasAuto", new Vector2(-180, 300), 90, AimColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Fire, eKey.craftFire0);
        // A bare bar on the root, without the dark panel the rifle's gauge has behind it.
        layout.ammo = new Picture("ammo")
        {
            Anchor = Anchor.BottomRight, Position = new Vector2(-200, 180), Size = new Vector2(100, 16), Color = new Color(0.6f, 0.9f, 0.3f, 0.9f),
            Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false,
        }.Build(t).GetComponent<Image>();
        roles.Add(TouchRole.Primary, layout.btnGas);
        roles.Add(TouchRole.Secondary, layout.btnGasAuto);
    }

    /// <summary>
    /// Shared by the drone and the car. What belongs to the flight goes under one "ui" panel, while
    /// the sprint and cancel buttons from Base stay on the root.
    /// </summary>
    static void BuildDrone(GameObject root, CRAFT_ID craft)
    {
        var (layout, roles) = Base<VirtualControllerLayoutDrone>(root, craft, eAimMode.noAim, eFireMode.__default, aimButton: false);
        var ui = new Panel("ui") { Anchor = Anchor.Stretch }.Build(root.transform);
        // Added first, so that the pad, the stick and the fire button lie over the markers.
        layout.pnlIconObj = Markers(ui.transform);
        var pad = LookPad(ui.transform, "DronePad");
        // Stands where the common layout's stick stands, with an axis of its own.
        Stick(ui.transform, "DroneStick", new Vector2(190, 190));
        layout.btnFire = Button(ui.transform, "btnFire", new Vector2(-40, 170), 120, FireColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Fire, eKey.craftFire0);
        var coordinates = new Panel("pos") { Anchor = Anchor.TopCenter, Position = new Vector2(0, -40), Size = new Vector2(240, 40) }.Build(ui.transform);
        // The two spinners are 100 wide and centred at -60 and 60, which leaves a gap of 20
        // between them.
        layout.posX = Spinner(coordinates.transform, "posX", -60);
        layout.posY = Spinner(coordinates.transform, "posY", 60);
        layout.ui = ui;
        // While the panel is off its controls are inactive, so TouchRoles passes over the fire
        // button and the pad until it is shown.
        ui.SetActive(false);
        roles.Add(TouchRole.Primary, layout.btnFire);
        // A Look entry in the craft's own TouchRoles, apart from the one the common layout has for
        // its pad.
        roles.Add(TouchRole.Look, pad);
    }

    /// <summary>Markers a drone flight can bind, one per participant; more participants than this get none.</summary>
    public const int DroneMarkers = 10;

    // The drone's target markers, hidden until a flight binds them: a disc with the class's icon, a lock-on
    // ring and the participant's name (shown while the drone drops).
    static GameObject Markers(Transform parent)
    {
        var panel = new Panel("pnlIcon") { Anchor = Anchor.Stretch }.Build(parent);
        // The markers are made up front and hidden, so a flight binds existing ones instead of
        // creating them.
        for (int i = 0; i < DroneMarkers; i++)
        {
            var marker = new Panel("DroneTargetIcon" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Anchor = Anchor.BottomLeft, Size = new Vector2(48, 48),
            }.Build(panel.transform);
            // Holds the visible parts, so they can be switched as a group while the marker itself
            // stays active.
            var target = new Panel("target") { Anchor = Anchor.Stretch }.Build(marker.transform);
            // The sizes nest: the class picture of 30 lies on the disc of 48, and the lock-on ring
            // of 70 runs round both.
            var back = new Picture("backIcon") { Anchor = Anchor.Center, Size = new Vector2(48, 48), Sprite = HudGlyphs.Get(HudGlyphs.Kind.Disc), RaycastTarget = false }
                .Build(target.transform).GetComponent<Image>()!;
            var cls = new Picture("classIcon") { Anchor = Anchor.Center, Size = new Vector2(30, 30), RaycastTarget = false }.Build(target.transform).GetComponent<Image>()!;
            var lockon = new Picture("lockon")
            {
                Anchor = Anchor.Center, Size = new Vector2(70, 70), Sprite = HudGlyphs.Get(HudGlyphs.Kind.Ring), Color = LockOnColour, RaycastTarget = false, Active = false,
            }.Build(target.transform);
            // Sits on the marker rather than on its target child, so it keeps running when that
            // child is hidden.
            var icon = marker.AddComponent<DroneTargetIcon>();
            icon.targetIconObject = target;
            icon.backIcon = back;
            icon.classIcon = cls;
            icon.lockonObj = lockon;
            icon.idText = Words(target.transform, "idText", Anchor.TopCenter, new Vector2(0, 20), new Vector2(180, 24), 18);
            icon.classIconSpr = ClassPictures.Icons;
            // Switched off after its fields are filled, so a marker is complete when it is first
            // shown.
            marker.SetActive(false);
        }
        return panel;
    }

    /// <summary>
    /// Three digits side by side, 30 apart, centred in the panel.
    /// </summary>
    static UINumericSpinner Spinner(Transform parent, string name, float x)
    {
        var go = new Panel(name) { Anchor = Anchor.Center, Position = new Vector2(x, 0), Size = new Vector2(100, 36) }.Build(parent);
        var spinner = go.AddComponent<UINumericSpinner>();
        var digits = new Text[3];
        // Index 0 is the rightmost digit: x = 30, then 0, then -30. The array thus runs from the
        // lowest place to the highest, and reversing it would mirror the number.
        for (int i = 0; i < digits.Length; i++)
            digits[i] = Words(go.transform, "d" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.Center, new Vector2(30 - i * 30, 0), new Vector2(30, 36), 24);
        spinner.txts = digits;
        return spinner;
    }

    static void BuildJumpShoes(GameObject root)
    {
        // The layout needs nothing beyond what Base sets, so just the roles are kept.
        var (_, roles) = Base<VirtualControllerLayoutJumpShose>(root, CRAFT_ID.JUMP_SHOES, eAimMode.noAim, eFireMode.__default, aimButton: false);
        Stick(root.transform, "JumpShoesStick", new Vector2(190, 190));
        // Sends craftFire0, the same key as the drone's fire button.
        var jump = Button(root.transform, "btnJump", new Vector2(-40, 170), 120, FireColour, UIControllerLayerType.DefaultLayer, HudGlyphs.Kind.Jump, eKey.craftFire0);
        // There is no Secondary entry, so Find returns null for that role on this layout.
        roles.Add(TouchRole.Primary, jump);
    }
}
