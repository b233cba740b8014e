using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Kestrune.TestSupport;

namespace Kestrune.Bench.Crafts;

/// <summary>A registered player that carries crafts and takes hits, and does nothing else: the gadgets' smallest round member.</summary>
public sealed class BenchCharacter : StandInOwner, ICraftOwner, IBattleCharacter
{
    public int hits;
    readonly List<CraftThrowBase> of = [];

    bool IBattleCharacter.IsAlive => true;

    /// <summary>
    /// Refills and returns one shared list, so repeated queries need no new list. The next call,
    /// for whatever id, overwrites the result, so a caller must not keep it.
    /// </summary>
    public List<CraftThrowBase> ThrowCraftsOf(CRAFT_ID id)
    {
        of.Clear();
        foreach (var c in Thrown) if (c.craftID == id) of.Add(c);
        return of;
    }

    public override void UnderAttack(CraftHit hit) => hits++;

    public int PlayerID => id;
    public float healthPoint => 100;
    public bool InDeadState => false;
    IBattlePlaySummary? IBattlePlayer.BattlePlaySummary => null;
    public BattlePlaySummary? PlaySummary => null;
    public string AgentName => name;
    public bool IsRetired => false;

    public IRangeHit? UnderAttack(IRangeHit hit)
    {
        hits++;
        return hit;
    }

    public void OnBattleResult(TBattleResult? result) { }
    public void OnAttack(TBattleAttackInfo info) { }
    public void OnUnderAttack(TBattleAttackInfo info) { }
    public void OnRetire(int attackerId) { }
    public void OnRevive(int regenPointIdx) { }
    public void RpcOnNetSerializeView(object?[] values) { }
    public void RpcOnCraftEvent(object?[] values) { }
    public void RpcOnChangeCraft(object?[] values) { }
    public void RpcOnSubCraftStart(object?[] values) { }
    public void RpcOnSubCraftEnd(object?[] values) { }
    public void RpcOnHPCheat(object?[] values) { }
    public void RpcOnStartInvincible() { }
    public void RpcOnEndInvincible() { }
    public void OnDead(int attackerId, bool isGameOver, CRAFT_ID craftId) { }
    public void InitWhenStart() { }
    public void Show() { }
    public void Hide() { }
    public void SetDebug(bool isDebug) { }
}
