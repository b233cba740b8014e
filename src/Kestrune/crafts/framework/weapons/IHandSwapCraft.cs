namespace Kestrune.Crafts;

/// <summary>
/// A default craft that moves between the hand and the back while the attack shield is raised (the
/// flame thrower). An owner whose default craft lacks it keeps that craft where it is.
/// </summary>
public interface IHandSwapCraft
{
    /// <summary>To the back, freeing the shield hand.</summary>
    void ChangeWeaponToHand();

    /// <summary>Back into the hand.</summary>
    void ReturnWeaponToChangeHand();
}
