using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// A registered character as the battle controller reaches it (<c>AbstractPlayer</c>): the local player,
/// a remote player or a bot. Main thread only.
/// </summary>
public interface IBattleCharacter : IBattlePlayer
{
    /// <summary>The display name.</summary>
    string AgentName { get; }

    /// <summary>The local user's own character (<c>LocalPlayer</c>).</summary>
    bool IsLocalPlayer { get; }

    /// <summary>The main state is <c>Retire</c>.</summary>
    bool IsRetired { get; }

    /// <summary>Exists and is not dead.</summary>
    bool IsAlive { get; }

    GameObject gameObject { get; }

    Transform transform { get; }

    /// <summary>The aim point of range tests and auto-aim.</summary>
    Transform transformForAutoTarget { get; }

    /// <summary>The character's battle statistics, or none before it is set up.</summary>
    BattlePlaySummary? PlaySummary { get; }

    void OnDead(int attackerId, bool isGameOver, CRAFT_ID craftId);

    void InitWhenStart();

    void Show();

    void Hide();

    void SetDebug(bool isDebug);

    /// <summary>Applies a hit; gives the record back (also when the hit is refused), none to skip it.</summary>
    IRangeHit? UnderAttack(IRangeHit hit);
}
