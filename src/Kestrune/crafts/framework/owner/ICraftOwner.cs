using System.Numerics;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The player carrying a craft (<c>AbstractPlayer</c> and, for the local user, <c>LocalPlayer</c>) as the
/// crafts reach it: gear, power-ups, buffs, animator, sub-states, its crafts and its craft events.
/// Main thread only.
/// </summary>
public interface ICraftOwner
{
    int playerID { get; }

    /// <summary>The local user's own character: only its crafts report uses and pay gear.</summary>
    bool IsLocalPlayer { get; }

    GameObject gameObject { get; }

    Transform transform { get; }

    /// <summary>The aim point of hits and effects on this player.</summary>
    Transform transformForAutoTarget { get; }

    int gear { get; }

    PlayerCheatState cheatState { get; }

    bool IsAlive { get; }

    /// <summary>The health estimate.</summary>
    float hp { get; }

    float maxHp { get; }

    /// <summary>Aiming, shooting or reloading.</summary>
    bool IsOnShotOrReload { get; }

    bool HasSubState(PlayerSubState state);

    void SetSubState(PlayerSubState state, float value);

    void ClearSubState(PlayerSubState state);

    /// <summary>Pays gear (local player only).</summary>
    void SubGear(int gear);

    /// <summary>Books gear earned, with soul particles flying from <paramref name="from"/> (local player only).</summary>
    void AddGear(Vector3 from, int gear);

    void AddHealthPoint(int hp);

    void AddBuff(CRAFT_ID id);

    void RemoveBuff(CRAFT_ID id);

    void SetTrigger(string name);

    void ResetTrigger(string name);

    void SetBool(string name, bool value);

    void SetFloat(string name, float value);

    void SetInteger(string name, int value) { }

    /// <summary>The current animator state on layer 0 carries this tag.</summary>
    bool CurrentStateHasTag(string tag);

    void RebindAnimator();

    /// <summary>Back to the default weapon (an aim cancel).</summary>
    void SetAsDefaultWeapon();

    /// <summary>Back to the default craft after a throw.</summary>
    void ChangeDefaultCraft();

    CraftBase? DefaultCraft { get; }

    CraftBase? GetCraft(CRAFT_ID id);

    CraftThrowBase? GetThrowCraftById(int throwCraftId);

    void RemoveThrowCraft(CraftThrowBase craft);

    /// <summary>The live thrown instances of a craft, oldest first.</summary>
    List<CraftThrowBase> ThrowCraftsOf(CRAFT_ID id) => [];

    /// <summary>The character stands indoors.</summary>
    bool isIndoor => false;

    /// <summary>Relays a craft event built here, or hands one received to the addressed craft.</summary>
    void OnCraftEvent(CraftEventMessageBase message);

    /// <summary>Turns the character about the vertical axis only.</summary>
    void SetRotationY(Quaternion rotation);

    /// <summary>Moves the character controller (local player).</summary>
    void Move(Vector3 motion);

    /// <summary>Applies a hit (damage and reporting as for every weapon hit).</summary>
    void UnderAttack(CraftHit hit);

    /// <summary>This player's own shot or hit landed: the attack event and, for the local player, the attack report.</summary>
    void OnAttack(CraftHit hit) { }

    /// <summary>Starts burning from this hit.</summary>
    void SetFlame(CraftHit hit);

    /// <summary>
    /// Whether <see cref="UnderAttack"/>, <see cref="OnAttack"/>, <see cref="SetFlame"/> and <see cref="SetSlow"/>
    /// are done with their record when they return (a shot may then refill it); an owner that may keep one says no.
    /// </summary>
    bool TakesHitsForTheCallOnly => false;

    /// <summary>Starts slowing from this hit.</summary>
    void SetSlow(CraftHit hit);

    /// <summary>Removes the first entry of the pair from this player's craft hit list, when there is one.</summary>
    void RemoveCraftHitListItem(int attackerId, CRAFT_ID craftId);

    /// <summary>A remote player is put at once at its last received position (<c>target_position</c>); any other stays where it is.</summary>
    void SnapToTargetPosition();
}
