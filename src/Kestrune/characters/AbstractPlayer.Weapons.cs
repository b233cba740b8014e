/*
 * Answers weapon code holding an IWeaponOwner by forwarding to the character's current state on
 * each read, with no copy kept here.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;

namespace Kestrune.Characters;

// The character as the flame thrower's kit reaches it.
public abstract partial class AbstractPlayer : IWeaponOwner
{
    bool IWeaponOwner.GetBool(string name) => animator.Exists() && animator!.GetBool(name);

    CraftBase? IWeaponOwner.CurrentCraft => GetCurrentCraft();

    int IWeaponOwner.teamIdx => teamIdx;

    bool IWeaponOwner.IsAiPlayer => IsAiPlayer();

    float IWeaponOwner.flameThrowerCostReduce => _buffStatus.Get(PlayerBuffStatus.eStatus.flameThrowerCostReduce);

    bool IWeaponOwner.useGravity
    {
        // Anything but a LocalPlayer reads true, even after false was set, because the setter
        // ignores it.
        get => this is not LocalPlayer l || l.useGravity;
        set
        {
            if (this is LocalPlayer l) l.useGravity = value;
        }
    }

    /// <summary>
    /// A transform failing Exists is handed out as null, so callers need only a null test.
    /// </summary>
    Transform? IWeaponOwner.wirehookCatchTransform => wirehookCatchTransform.Exists() ? wirehookCatchTransform : null;

    Vector3 IWeaponOwner.wirehookCatchOffset => wirehookCatchOffset;
}
