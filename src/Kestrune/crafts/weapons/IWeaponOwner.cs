using System.Numerics;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The player as the flame thrower and the crafts that share its hands (gas, wire hook, tracking dart)
/// reach it beyond <see cref="ICraftOwner"/>: its replicated animator bools, its craft in hand, its team,
/// whether this client drives it as a bot, and where a hook takes hold of it. Main thread only.
/// </summary>
public interface IWeaponOwner : ICraftOwner
{
    /// <summary>An animator bool of the character; "isAiming" is replicated for every player.</summary>
    bool GetBool(string name);

    CraftBase? CurrentCraft { get; }

    int teamIdx { get; }

    /// <summary>A bot this client drives: its crafts judge hits here as a local player's do.</summary>
    bool IsAiPlayer { get; }

    /// <summary>The factor on the flame thrower's gas cost (a buff lowers it; 1 without one).</summary>
    float flameThrowerCostReduce { get; }

    /// <summary>Gravity on the character; only the local player's own controller falls.</summary>
    bool useGravity { get; set; }

    /// <summary>Where a hook or dart takes hold (the bust); none on a model without one.</summary>
    Transform? wirehookCatchTransform { get; }

    /// <summary>The hook's offset from the catch point, in the catch point's frame.</summary>
    Vector3 wirehookCatchOffset { get; }

    /// <summary>This lasting craft of that attacker has hit the player already, so its further hits are ignored.</summary>
    bool CheckCraftHitList(int attackerId, CRAFT_ID craftId);

    void AddCraftHitListItem(int attackerId, CRAFT_ID craftId);
}
