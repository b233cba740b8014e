/*
 * Sets up the battle screen for the HUD tests and steers it frame by frame. CraftFixture owns the
 * host, the craft table and the clock, and HudFixture adds a HudPlayer to its test player, fills
 * it with crafts and loads the screen on top. Tests then send touches or device input, call Step
 * or Run, and read the screen or the player. HudPlayer is the other end of the loop: the HUD calls
 * it through IHudPlayer, and it notes the requests in Calls and keeps the aim state and the hub's
 * layer masks in step.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;

namespace Kestrune.Tests.Hud;

/// <summary>
/// The battle screen on the headless host with the craft table, the code-built touch layouts and a local player
/// that records what the HUD asks of it. Frames are 0.02 s (one fixed step each).
/// </summary>
public sealed class HudFixture : IDisposable
{
    public const double FrameSeconds = 0.02;

    public readonly CraftFixture Crafts;
    public readonly TestPlayer Owner;
    public readonly HudPlayer Player;
    public readonly UIBattleScene Screen;

    public HudFixture(CRAFT_ID[] slots, params CommonCraftInitData[] records) : this(slots, static (_, _, _) => null, records) { }

    /// <param name="make">Makes a craft of the loadout itself (none: a test craft of the record's type).</param>
    public HudFixture(CRAFT_ID[] slots, Func<CraftFixture, TestPlayer, CRAFT_ID, CraftBase?> make, params CommonCraftInitData[] records)
    {
        Crafts = new CraftFixture(records);
        Owner = Crafts.Player();
        Player = Owner.gameObject.AddComponent<HudPlayer>();
        Player.slots = slots;
        foreach (var id in slots)
        {
            // Empty slots get no craft, and an id that is listed twice shares the first one made.
            if (id == CRAFT_ID.NONE || Player.crafts.ContainsKey(id)) continue;
            // Every other id in the loadout needs a record, because its craftType is read below
            // when make returns null.
            var record = Crafts.Table.Get(id)!;
            // The switch binds tighter than ??, so it runs only when make returns null, and the
            // record's type then picks the test craft.
            CraftBase craft = make(Crafts, Owner, id) ?? record.craftType switch
            {
                CraftType.Weapon => Crafts.Craft<TestWeapon>(Owner, id),
                CraftType.Buff => Crafts.Craft<TestBuff>(Owner, id),
                _ => Crafts.Craft<StandInCraft>(Owner, id),
            };
            Player.crafts[id] = craft;
        }
        // The first slot is the weapon in hand, so the loadout must not be empty.
        Player.current = slots[0];
        Screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        var job = Screen.LoadAssetJob(Player);
        // The layouts load in a coroutine, which advances only as frames are stepped. Initialize
        // must wait for it, since it needs the finished layouts.
        Screen.StartCoroutine(job);
        Assert.True(Run(() => Screen.IsLayoutLoaded), "the layouts load");
        // Starts in the state of a player who is not aiming: the aim layer is ignored until
        // OnBtnAimDown lifts the mask.
        Hub.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon, true);
        Screen.Initialize(Player);
        // Raises the state event once per craft so that the slots show the right cost and mask
        // before a test looks at them.
        foreach (var craft in Player.crafts.Values) craft.OnCraftStateChangeEvent();
        Step();
    }

    public HeadlessHost Host => Crafts.Fw.Host;

    public TbVirtualInputModule Hub => TbVirtualInputModule.I;

    public CraftSlotList Slots => Screen.CraftSlotList!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Crafts.Frame(FrameSeconds);
    }

    /// <summary>Steps until the condition holds, bounded by 30 s of real time.</summary>
    public bool Run(Func<bool> condition)
    {
        // The limit uses the system clock, not the manual one, so a condition that never comes
        // true ends in false instead of a hang.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
        }
        return true;
    }

    public T Control<T>(VirtualControllerLayout layout, string name) where T : Component =>
        Find(layout.gameObject, name).GetComponent<T>()!;

    public static GameObject Find(GameObject root, string name) =>
        Kestrune.Framework.GameObjectFinder.Find(root, name) ?? throw new InvalidOperationException($"no '{name}' under {root.name}");

    public GameObject Common => Screen.commonControllerLayout!;

    /// <summary>A touch aimed at a control's centre (ids from 120, clear of the desktop bindings').</summary>
    public void Touch(int finger, Component control, bool down, Vector2? at = null)
    {
        // The control may be a UI element itself or only share its object with a virtual
        // controller. If it is neither, the caller must pass a position, as there is no centre to
        // take.
        var ui = control as Kestrune.Framework.UI.TbAbstractUi ?? control.GetComponent<TbAbstractVirtualController>();
        EventSystem.current.SetPointerOn(120 + finger, control.gameObject, at ?? ui!.scaledPostion, down);
    }

    /// <summary>
    /// The player and the screen live on the host of CraftFixture, so disposing that is all the
    /// clean-up done here.
    /// </summary>
    public void Dispose() => Crafts.Dispose();
}

/// <summary>The local player as the HUD asks it: crafts by slot, sub-states, and a record of the aim, fire and use calls.</summary>
public sealed class HudPlayer : MonoBehaviour, IHudPlayer
{
    public CRAFT_ID[] slots = [];
    public readonly Dictionary<CRAFT_ID, CraftBase> crafts = [];
    public readonly List<string> Calls = [];
    public CRAFT_ID current = CRAFT_ID.NONE;
    public HudSubState sub;
    public bool Indoor;
    public bool Alive = true;
    public float AimFov;

    public int PlayerID => CraftFixture.LocalId;
    public bool IsAlive => Alive;
    public IReadOnlyList<CRAFT_ID> craftSlots => slots;
    public CRAFT_ID DefaultCraftID => slots[0];
    public CRAFT_ID currentCraft => current;
    public CraftBase? GetCraft(CRAFT_ID id) => crafts.GetValueOrDefault(id);
    public bool isIndoor => Indoor;
    /// <summary>
    /// Any one of these four bits blocks items. EMP is not among them.
    /// </summary>
    public bool IsItemUseable => (sub & (HudSubState.aim | HudSubState.shot | HudSubState.reload | HudSubState.stun)) == 0;
    /// <summary>
    /// True when any of the given bits is set, not only when all are.
    /// </summary>
    public bool CheckSubState(HudSubState bits) => (sub & bits) != 0;
    /// <summary>
    /// Only adds bits and ignores the value, so a sub-state lasts until something clears it.
    /// </summary>
    public void SetSubState(HudSubState bits, float value) => sub |= bits;

    public void UseCraft(CraftBase craft)
    {
        // Noted before the craft runs, so the list shows that the HUD asked, whatever the craft
        // then does.
        Calls.Add("use " + craft.craftID);
        craft.UseCraft();
    }

    /// <summary>
    /// Aiming and sprinting exclude each other through the hub's masks: this hides the sprint layer
    /// and opens the aim layer, and OnBtnAimCancelDown does the reverse. Change the two together,
    /// or a key stays dead after an aim.
    /// </summary>
    public void OnBtnAimDown(GameObject? sender, PointerEventData? eventData)
    {
        Calls.Add("aim");
        sub |= HudSubState.aim | HudSubState.aimReady;
        TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
        TbVirtualInputModule.I.UnsetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
    }

    public void OnBtnAimCancelDown(GameObject? sender, PointerEventData? eventData)
    {
        Calls.Add("aim cancel");
        sub &= ~(HudSubState.aim | HudSubState.aimReady);
        TbVirtualInputModule.I.UnsetIgnoreLayerMask(UIControllerLayerType.Sprint);
        TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
    }

    /// <summary>Reads the aim keys as the local player does: aim on just-down, the aim's end on just-up.</summary>
    public bool ReadsKeys;

    /// <summary>
    /// Runs in the fixed step, of which there is one per frame here, so a just-down or just-up key
    /// is seen once. The press is checked before the release, so if both fall in one step the aim
    /// starts and then ends.
    /// </summary>
    public override void FixedUpdate()
    {
        if (!ReadsKeys || !TbVirtualInputModule.ExistInstance()) return;
        var hub = TbVirtualInputModule.I;
        if (hub.IsKeyJustDown(eKey.aim)) OnBtnAimDown(null, null);
        if (hub.IsKeyJustUp(eKey.aim)) OnBtnAimCancelDown(null, null);
        if (hub.IsKeyJustDown(eKey.aimCancel)) OnBtnAimCancelDown(null, null);
    }

    public void OnBtnFireDown(GameObject? sender, PointerEventData? eventData) => Calls.Add("fire");

    public void SetAsDefaultWeapon()
    {
        Calls.Add("default weapon");
        current = DefaultCraftID;
    }

    public void SetAimCraftFieldOfView(float fieldOfView) => AimFov = fieldOfView;
}
