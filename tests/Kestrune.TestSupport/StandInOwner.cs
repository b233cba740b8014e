/*
 * Answers what crafts and weapons ask of their carrier with constants, or with public fields that
 * a test fills in beforehand. Commands such as SubGear or SetTrigger have empty bodies, so a step
 * can run without changing what the next one reads; RemoveThrowCraft and the useGravity setter are
 * the ones that do change state. The derived class adds the aiming state, built from its aiming
 * flag and current craft.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.TestSupport;

/// <summary>A player that carries crafts and does nothing else: the smallest owner the crafts' frame steps need, and the base of the other stand-ins.</summary>
public class StandInOwner : MonoBehaviour, ICraftOwner
{
    public int id;
    public bool local;
    public readonly List<CraftBase> Crafts = [];
    public readonly List<CraftThrowBase> Thrown = [];
    public string StateTag = "";

    public int playerID => id;
    public bool IsLocalPlayer => local;
    public Transform transformForAutoTarget => transform;
    /// <summary>
    /// Stays at 1000 because SubGear and AddGear do nothing, so a craft's cost never runs the owner
    /// out of gear.
    /// </summary>
    public int gear => 1000;
    public PlayerCheatState cheatState => PlayerCheatState.None;
    bool ICraftOwner.IsAlive => true;
    public float hp => 100;
    public float maxHp => 100;
    public bool IsOnShotOrReload => false;
    /// <summary>
    /// The first craft added counts as the default, so the order in which a test fills Crafts
    /// matters; an empty list gives null.
    /// </summary>
    public CraftBase? DefaultCraft => Crafts.Count > 0 ? Crafts[0] : null;
    public bool HasSubState(PlayerSubState state) => false;
    public void SetSubState(PlayerSubState state, float value) { }
    public void ClearSubState(PlayerSubState state) { }
    public void SubGear(int gear) { }
    public void AddGear(Vector3 from, int gear) { }
    public void AddHealthPoint(int hp) { }
    public void AddBuff(CRAFT_ID id) { }
    public void RemoveBuff(CRAFT_ID id) { }
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public void SetFloat(string name, float value) { }
    public bool CurrentStateHasTag(string tag) => StateTag == tag;
    public void RebindAnimator() { }
    public void SetAsDefaultWeapon() { }
    public void ChangeDefaultCraft() { }

    public CraftBase? GetCraft(CRAFT_ID id)
    {
        foreach (var c in Crafts) if (c.craftID == id) return c;
        return null;
    }

    /// <summary>
    /// Searches Thrown, which is filled separately from Crafts; with duplicate ids the first one
    /// added wins, and an unknown id gives null.
    /// </summary>
    public CraftThrowBase? GetThrowCraftById(int throwCraftId)
    {
        foreach (var c in Thrown) if (c.throwCraftId == throwCraftId) return c;
        return null;
    }

    /// <summary>
    /// Changes the list at once, so a foreach over Thrown must not call this for a listed craft.
    /// </summary>
    public void RemoveThrowCraft(CraftThrowBase craft) => Thrown.Remove(craft);
    public void OnCraftEvent(CraftEventMessageBase message) { }
    public void SetRotationY(Quaternion rotation) { }
    public void Move(Vector3 motion) { }
    public virtual void UnderAttack(CraftHit hit) { }
    public void RemoveCraftHitListItem(int attackerId, CRAFT_ID craftId) { }
    public void SnapToTargetPosition() { }
    public void SetFlame(CraftHit hit) { }
    public void SetSlow(CraftHit hit) { }
}

/// <summary>A player that aims with its craft in hand and takes what comes without reacting, as the weapons' steps read it; a wire hook pulls it by its catch point.</summary>
public sealed class ArmedStandInOwner : StandInOwner, IWeaponOwner, IAimingOwner
{
    public bool aiming;
    public CraftBase? current;
    public Transform? catchPoint;

    /// <summary>
    /// Every name other than "isAiming" reads false, even while aiming.
    /// </summary>
    public bool GetBool(string name) => aiming && name == "isAiming";
    public CraftBase? CurrentCraft => current;
    public int teamIdx => 0;
    public bool IsAiPlayer => false;
    public float flameThrowerCostReduce => 1;
    public bool useGravity { get; set; } = true;
    public Transform? wirehookCatchTransform => catchPoint;
    public Vector3 wirehookCatchOffset => Vector3.Zero;
    /// <summary>
    /// Together with the empty AddCraftHitListItem this means no hit is remembered: a second hit by
    /// the same attacker and craft reads like the first.
    /// </summary>
    public bool CheckCraftHitList(int attackerId, CRAFT_ID craftId) => false;
    public void AddCraftHitListItem(int attackerId, CRAFT_ID craftId) { }
    public bool IsAimingWith(CraftBase craft) => aiming && current == craft;
}
