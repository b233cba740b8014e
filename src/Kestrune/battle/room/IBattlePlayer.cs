using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// A registered battle character as the room session and the local answers reach it (<c>AbstractPlayer</c>).
/// The attack notifications hand over the wire record; the player makes its hit record from it. Main thread only.
/// </summary>
public interface IBattlePlayer : IRelayedCallReceiver
{
    int PlayerID { get; }

    /// <summary>The health as stored (not the read that gives 0 while dead).</summary>
    float healthPoint { get; }

    /// <summary>The character's main state is <c>Dead</c>.</summary>
    bool InDeadState { get; }

    /// <summary>The character's battle statistics, or none before it is set up.</summary>
    IBattlePlaySummary? BattlePlaySummary { get; }

    void OnBattleResult(TBattleResult? result);

    /// <summary>This player, the attacker, attacked (another client's report).</summary>
    void OnAttack(TBattleAttackInfo info);

    /// <summary>This player, the victim, was hit (another client's report).</summary>
    void OnUnderAttack(TBattleAttackInfo info);

    void OnRetire(int attackerId);

    void OnRevive(int regenPointIdx);
}
