/*
 * Drives a simple player from the touch-input hub so that the battle HUD has an owner to show.
 * `Start` fills the six slots from the loadout, `Update` binds to the battle scene once it is
 * loaded and then applies look, movement and camera, and `FixedUpdate` turns key presses into aim,
 * fire and sprint. HUD slots call `UseCraft`, and the crafts call back through the explicit
 * `ICraftOwner` members, many of which are fixed answers or do nothing. These paths share
 * `subState`, `current`, `crafts` and the gear value.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>
/// The battle screen's player when the round's local character is not the own character (a round of stand-in
/// parts, as the HUD's screenshots build): it carries the loadout's crafts, walks by the movement
/// stick (faster while sprinting), turns by the look pad, aims, fires (a battle-log line) and uses crafts from
/// the HUD slots, reading the touch-input hub as the local player will. Main thread only.
/// </summary>
public sealed class StandInHudPlayer : MonoBehaviour, IHudPlayer, ICraftOwner
{
    public const float WalkSpeed = 4f;
    public const float SprintFactor = 1.6f;
    /// <summary>Degrees of turn per pixel of look-pad motion.</summary>
    public const float TurnPerPixel = 0.2f;

    /// <summary>
    /// Filled together with `slots` in `Start`, so an id found in a slot, other than NONE, has a
    /// craft here.
    /// </summary>
    [NonSerialized] readonly Dictionary<CRAFT_ID, CraftBase> crafts = [];
    /// <summary>
    /// The index is the integer value of `CRAFT_SLOT`. NONE marks a free slot, and `Start` relies
    /// on that to keep the first craft that claims it.
    /// </summary>
    [NonSerialized] CRAFT_ID[] slots = [CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE];
    HudSubState subState;
    CRAFT_ID current = CRAFT_ID.NONE;
    /// <summary>
    /// Set once by `Update` and never cleared, so the player binds to the HUD a single time.
    /// </summary>
    bool bound;
    bool following;
    float yaw;
    float pitch = 12f;
    int gearValue = 100;

    public bool sprinting { get; private set; }

    public int shotCount { get; private set; }

    public float yawDegrees => yaw;

    public int PlayerID => NetBattleRoom.ExistInstance() ? NetBattleRoom.I.LocalPlayerID : 0;

    /// <summary>
    /// Without a battle or a local player the answer is true, so the HUD treats the player as
    /// living.
    /// </summary>
    public bool IsAlive => BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } p ? p.IsAlive : true;

    public IReadOnlyList<CRAFT_ID> craftSlots => slots;

    public CRAFT_ID DefaultCraftID => slots[0];

    public CRAFT_ID currentCraft => current;

    public bool isIndoor => false;

    /// <summary>
    /// A single one of these bits is enough to block items; aiming counts, so items are unavailable
    /// until the aim ends.
    /// </summary>
    public bool IsItemUseable => (subState & (HudSubState.aim | HudSubState.shot | HudSubState.reload | HudSubState.shock0 | HudSubState.shock1 | HudSubState.hold | HudSubState.stun)) == 0;

    public override void Start()
    {
        // Taken from the object's placement, because `Update` writes the rotation from `yaw` and
        // would otherwise turn the player to 0.
        yaw = transform.eulerAngles.Y;
        var loadout = LocalPlay.Crafts ?? BattleParts.ClassCrafts(LocalPlay.Class);
        // Covers a list that exists but is empty; the null case is already handled by the class
        // crafts above.
        if (loadout.Count == 0) loadout = ClassCraftsFromTable(LocalPlay.Class);
        var list = LocalPlay.CraftList(loadout, BattleParts.Crafts);
        int items = (int)CRAFT_SLOT.ITEM1;
        foreach (var entry in list)
        {
            // Entries without a slot take the next item slot in turn: the first gets ITEM1, the
            // second the one after. The counter advances even if the entry is then skipped.
            int slot = entry.Slot == CRAFT_SLOT.NONE ? items++ : (int)entry.Slot;
            // Skips rather than fails: an entry out of range, or aimed at a taken slot, is dropped
            // and the earlier craft stays.
            if (slot < 0 || slot >= slots.Length || slots[slot] != CRAFT_ID.NONE || !CraftSettingsManager.ExistInstance()) continue;
            if (CraftSettingsManager.I.Get(entry.Craft_id) is null) continue;
            // The character's own buffs run for real: their slots show and use them.
            if (GetComponent<Kestrune.Characters.AbstractPlayer>()?.GetCraft(entry.Craft_id) is CraftBuffBase buff)
            {
                // The character's own buff object is stored, not a copy, so its owner remains the
                // character; `UseCraft` checks for exactly that.
                slots[slot] = entry.Craft_id;
                crafts[entry.Craft_id] = buff;
                continue;
            }
            var go = new GameObject("Craft_" + entry.Craft_id.ToString());
            go.transform.SetParent(transform, false);
            var craft = go.AddComponent<StandInCraft>();
            // Levels below 1 are raised to 1.
            craft.Initialize(this, entry.Craft_id, Math.Max(1, (int)entry.Level));
            slots[slot] = entry.Craft_id;
            crafts[entry.Craft_id] = craft;
        }
        if (crafts.Count == 0)
            Debug.LogWarning($"The local player's stand-in carries no crafts (loadout of {list.Count}, craft table {(CraftSettingsManager.ExistInstance() ? "loaded" : "missing")}).");
        // An empty first slot leaves NONE here; `GetCraft` then returns null and no weapon is
        // marked as in use.
        current = slots[0];
        if (GetCraft(current) is { } weapon) weapon.SetState(CraftState.craftUsing);
    }

    // The class's crafts by the craft table's slots, when local play names none.
    static List<CRAFT_ID> ClassCraftsFromTable(CHARACTER_CLASS cls)
    {
        var found = new List<CRAFT_ID>();
        if (!CraftSettingsManager.ExistInstance()) return found;
        // Looping over slots on the outside gives the result in slot order, whatever the order of
        // the table's records.
        for (var slot = CRAFT_SLOT.CRAFT1; slot <= CRAFT_SLOT.ITEM2; slot++)
            foreach (var record in CraftSettingsManager.I.records)
                if (record.@class == cls && record.slot == slot) found.Add(record.craftID);
        return found;
    }

    public CraftBase? GetCraft(CRAFT_ID id) => crafts.GetValueOrDefault(id);

    /// <summary>
    /// True if any of the given bits is set, not just when all are.
    /// </summary>
    public bool CheckSubState(HudSubState bits) => (subState & bits) != 0;

    public void SetSubState(HudSubState bits, float value) => subState |= bits;

    public void UseCraft(CraftBase craft)
    {
        // Buffs owned by the real character are used through it, so their effect applies there.
        // Its state afterwards tells whether the use succeeded, and a line is logged just in that
        // case.
        if (craft is CraftBuffBase && craft.owner is Kestrune.Characters.AbstractPlayer character)
        {
            character.UseCraft(craft);
            if (craft.craftState == CraftState.craftUsing) Note("Craft " + craft.craftID.ToString() + " used");
            return;
        }
        if (!craft.UseCraft()) return;
        if (craft.type == CraftType.Weapon)
        {
            // Using a weapon selects it and swaps the controller layout; unlike the other crafts
            // below, it does not go into cooldown.
            current = craft.craftID;
            if (UIBattleScene.ExistInstance()) UIBattleScene.I.ChangeControllerCraftLayout(craft.craftID, 0);
            return;
        }
        Note("Craft " + craft.craftID.ToString() + " used");
        craft.SetState(CraftState.cooltime);
    }

    public void OnBtnAimDown(GameObject? sender, PointerEventData? eventData)
    {
        if (CheckSubState(HudSubState.stun | HudSubState.shock0 | HudSubState.shock1 | HudSubState.hold)) return;
        subState |= HudSubState.aim | HudSubState.aimReady;
        if (TbVirtualInputModule.ExistInstance())
        {
            // While aiming, the sprint layer is ignored and the weapon-aim layer is let through.
            // `OnBtnAimCancelDown` reverses both, so the two methods must change together.
            TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
            TbVirtualInputModule.I.UnsetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
        }
    }

    public void OnBtnAimCancelDown(GameObject? sender, PointerEventData? eventData)
    {
        // Also clears `hold`, which would otherwise keep refusing both aim and fire.
        subState &= ~(HudSubState.aim | HudSubState.aimReady | HudSubState.hold);
        if (TbVirtualInputModule.ExistInstance())
        {
            TbVirtualInputModule.I.UnsetIgnoreLayerMask(UIControllerLayerType.Sprint);
            TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
        }
    }

    public void OnBtnFireDown(GameObject? sender, PointerEventData? eventData)
    {
        if (CheckSubState(HudSubState.stun | HudSubState.shock0 | HudSubState.shock1 | HudSubState.hold)) return;
        shotCount++;
        Note("Fire " + current.ToString());
    }

    public void SetAsDefaultWeapon()
    {
        subState &= ~(HudSubState.reload | HudSubState.shot);
        current = DefaultCraftID;
        if (UIBattleScene.ExistInstance()) UIBattleScene.I.ChangeControllerCraftLayout(current, 0);
    }

    public void SetAimCraftFieldOfView(float fieldOfView)
    {
        // Zero or a negative value leaves the camera as it is.
        if (Camera.main is { } eye && fieldOfView > 0) eye.fieldOfView = fieldOfView;
    }

    public override void Update()
    {
        // Waits for both the HUD layout and the battle, which may finish loading in either order.
        if (!bound && UIBattleScene.ExistInstance() && UIBattleScene.I.IsLayoutLoaded && BattleManager.ExistInstance() && BattleManager.I.IsLoaded)
        {
            // Set before the calls below, so an exception in them is not repeated each frame.
            bound = true;
            if (TbVirtualInputModule.ExistInstance()) TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon, true);
            UIBattleScene.I.Initialize(this);
            // The crafts weigh their state once the slots listen, as a gear change makes them do.
            foreach (var craft in crafts.Values) craft.OnCraftStateChangeEvent();
        }
        if (!TbVirtualInputModule.ExistInstance()) return;
        var hub = TbVirtualInputModule.I;
        if (hub.GetAxis("BasicPad", true) is { } look)
        {
            // A drag of 100 along X turns the player 20 degrees. Pitch is held between -30 and 60:
            // from 12, a drag of 300 along Y would give 72 and stops at 60.
            yaw -= look.axis2d.X * TurnPerPixel;
            pitch = Math.Clamp(pitch + look.axis2d.Y * TurnPerPixel, -30f, 60f);
        }
        var facing = Quat.Euler(0f, yaw, 0f);
        // Written on each update from `yaw`, so a rotation that a craft sets through
        // `SetRotationY` lasts until the next one.
        transform.rotation = facing;
        if (hub.GetAxis("BasicStick", true) is { } move && move.axis2d != Vector2.Zero)
        {
            float speed = WalkSpeed * (sprinting ? SprintFactor : 1f);
            // Turns the stick's direction to the player's facing. Its length is kept, so half a
            // push moves at half speed; full speed is 4 units per second, or 6.4 while sprinting.
            var step = Vector3.Transform(new Vector3(move.axis2d.X, 0f, move.axis2d.Y), facing) * speed * Time.deltaTime;
            transform.position += step;
        }
        // The view follows once the player first moves or looks; until then the map's own view stays.
        if (!following && (hub.GetAxis("BasicStick", true)?.axis2d ?? Vector2.Zero) == Vector2.Zero && (hub.GetAxis("BasicPad", true)?.axis2d ?? Vector2.Zero) == Vector2.Zero)
            return;
        // Never reset, so after the first input the camera keeps following even when the player
        // stands still.
        following = true;
        if (Camera.main is { } eye)
        {
            var view = Quat.Euler(pitch, yaw, 0f);
            // Looks from 6 units behind a point 1.4 above the player: with yaw and pitch at 0 the
            // offset is (0, 1.4, -6).
            eye.transform.position = transform.position + new Vector3(0f, 1.4f, 0f) - Vector3.Transform(new Vector3(0f, 0f, 6f), view);
            eye.transform.rotation = view;
        }
    }

    public override void FixedUpdate()
    {
        if (!TbVirtualInputModule.ExistInstance()) return;
        var hub = TbVirtualInputModule.I;
        if (hub.IsKeyJustDown(eKey.sprint)) sprinting = true;
        // Tested after the press, so if both fall in one step the sprint ends up off.
        if (hub.IsKeyJustUp(eKey.sprint)) sprinting = false;
        if (hub.IsKeyJustDown(eKey.aim)) OnBtnAimDown(null, null);
        // The bow's layout fires on the release itself; the aim ends with the key.
        if (hub.IsKeyJustUp(eKey.aim) && CurrentAimMode() != eAimMode.noAim) OnBtnAimCancelDown(null, null);
        if (hub.IsKeyJustDown(eKey.aimCancel)) OnBtnAimCancelDown(null, null);
        if (hub.IsKeyJustDown(eKey.fire)) OnBtnFireDown(null, null);
        // Changes `yaw` alone; the next `Update` turns the object by it.
        if (hub.IsKeyJustDown(eKey.quickTurn)) yaw += 180f;
        if (hub.IsKeyJustDown(eKey.nearAttack)) Note("Reload " + current.ToString());
    }

    // What the stand-in does goes to the battle log (shown on screen with the debug switch).
    static void Note(string line)
    {
        // The line is passed as an argument, not as the format, so braces in it are not read as
        // placeholders.
        LogBattle.Log("{0}", line);
        if (BattleManager.ExistInstance()) BattleManager.I.AddLog(line);
    }

    /// <summary>
    /// Without a scene or a selected layout this gives `__default`, which is not `noAim`, so
    /// releasing the aim key still ends the aim.
    /// </summary>
    static eAimMode CurrentAimMode() =>
        UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is { } layout ? layout.aimMode : eAimMode.__default;

    // ---- what the crafts ask of their owner ----

    bool ICraftOwner.IsLocalPlayer => true;
    int ICraftOwner.playerID => PlayerID;
    Transform ICraftOwner.transformForAutoTarget => transform;
    int ICraftOwner.gear => gearValue;
    PlayerCheatState ICraftOwner.cheatState => PlayerCheatState.None;
    float ICraftOwner.hp => 100f;
    float ICraftOwner.maxHp => 100f;
    bool ICraftOwner.IsOnShotOrReload => CheckSubState(HudSubState.aim | HudSubState.shot | HudSubState.reload);
    bool ICraftOwner.HasSubState(PlayerSubState state) => false;
    void ICraftOwner.SetSubState(PlayerSubState state, float value) { }
    void ICraftOwner.ClearSubState(PlayerSubState state) { }

    void ICraftOwner.SubGear(int gear)
    {
        // The crafts read the gear through `ICraftOwner.gear`, so they are told to weigh their
        // state again after the value changes, not before.
        gearValue -= gear;
        foreach (var craft in crafts.Values) craft.OnCraftStateChangeEvent();
    }

    void ICraftOwner.AddGear(Vector3 from, int gear)
    {
        gearValue += gear;
        foreach (var craft in crafts.Values) craft.OnCraftStateChangeEvent();
    }

    void ICraftOwner.AddHealthPoint(int hp) { }
    void ICraftOwner.AddBuff(CRAFT_ID id) { }
    void ICraftOwner.RemoveBuff(CRAFT_ID id) { }
    void ICraftOwner.SetTrigger(string name) { }
    void ICraftOwner.ResetTrigger(string name) { }
    void ICraftOwner.SetBool(string name, bool value) { }
    void ICraftOwner.SetFloat(string name, float value) { }
    bool ICraftOwner.CurrentStateHasTag(string tag) => false;
    void ICraftOwner.RebindAnimator() { }
    /// <summary>
    /// Goes through `SetAsDefaultWeapon`, so it also clears the reload and shot bits and updates
    /// the controller layout.
    /// </summary>
    void ICraftOwner.ChangeDefaultCraft() => SetAsDefaultWeapon();
    CraftBase? ICraftOwner.DefaultCraft => GetCraft(DefaultCraftID);
    CraftThrowBase? ICraftOwner.GetThrowCraftById(int throwCraftId) => null;
    void ICraftOwner.RemoveThrowCraft(CraftThrowBase craft) { }
    void ICraftOwner.OnCraftEvent(CraftEventMessageBase message) { }
    void ICraftOwner.SetRotationY(Quaternion rotation) => transform.rotation = rotation;
    void ICraftOwner.Move(Vector3 motion) => transform.position += motion;
    void ICraftOwner.UnderAttack(CraftHit hit) { }

    bool ICraftOwner.TakesHitsForTheCallOnly => true;
    // The stand-in takes no hits, keeps no hit list and is never a remote copy.
    void ICraftOwner.SetFlame(CraftHit hit) { }
    void ICraftOwner.SetSlow(CraftHit hit) { }
    void ICraftOwner.RemoveCraftHitListItem(int attackerId, CRAFT_ID craftId) { }
    void ICraftOwner.SnapToTargetPosition() { }
}
