using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>What the battle controller asks of the local user's character (<c>LocalPlayer</c>) alone.</summary>
public interface ILocalBattlePlayer : IBattleCharacter
{
    void AddGear(int amount, GearType type);

    /// <summary>Gear taken at <paramref name="position"/>: the own character shows it flying there from the place.</summary>
    void AddGear(Vector3 position, int amount, GearType type) => AddGear(amount, type);

    void SetAsDefaultWeapon();

    /// <summary>The local player retired while others play on: it watches from now on.</summary>
    void OnObserver();

    /// <summary>
    /// The game-over scene: activates the character, places it at <paramref name="position"/> turned
    /// <paramref name="yaw"/> degrees about the vertical axis, sets its victory and end-of-battle animator
    /// values, fires the craft change and points the camera at the game-over target.
    /// </summary>
    void ShowGameOverPose(Vector3 position, float yaw, bool isVictory);

    void AddHealthPointCheat(float amount);

    void RandomWarp();

    void CooltimeReset();
}
