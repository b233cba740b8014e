using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Crafts;

/// <summary>A registered player that carries crafts and takes hits, and does nothing else: the gadgets' smallest round member.</summary>
public sealed class BenchCharacter : MonoBehaviour, ICraftOwner, IBattleCharacter
{
    public int id;
    public bool local;
    public int hits;
    public readonly List<CraftBase> Crafts = [];
    public readonly List<CraftThrowBase> Thrown = [];
    readonly List<CraftThrowBase> of = [];

    public int playerID => id;
    public bool IsLocalPlayer => local;
    public Transform transformForAutoTarget => transform;
    public int gear => 1000;
    public PlayerCheatState cheatState => PlayerCheatState.None;
    bool ICraftOwner.IsAlive => true;
    bool IBattleCharacter.IsAlive => true;
    public float hp => 100;
    public float maxHp => 100;
    public bool IsOnShotOrReload => false;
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
    public bool CurrentStateHasTag(string tag) => false;
    public void RebindAnimator() { }
    public void SetAsDefaultWeapon() { }
    public void ChangeDefaultCraft() { }

    public CraftBase? GetCraft(CRAFT_ID id)
    {
        foreach (var c in Crafts) if (c.craftID == id) return c;
        return null;
    }

    public CraftThrowBase? GetThrowCraftById(int throwCraftId)
    {
        foreach (var c in Thrown) if (c.throwCraftId == throwCraftId) return c;
        return null;
    }

    public List<CraftThrowBase> ThrowCraftsOf(CRAFT_ID id)
    {
        of.Clear();
        foreach (var c in Thrown) if (c.craftID == id) of.Add(c);
        return of;
    }

    public void RemoveThrowCraft(CraftThrowBase craft) => Thrown.Remove(craft);
    public void OnCraftEvent(CraftEventMessageBase message) { }
    public void SetRotationY(Quaternion rotation) { }
    public void Move(Vector3 motion) { }
    public void UnderAttack(CraftHit hit) => hits++;
    public void RemoveCraftHitListItem(int attackerId, CRAFT_ID craftId) { }
    public void SnapToTargetPosition() { }
    public void SetFlame(CraftHit hit) { }
    public void SetSlow(CraftHit hit) { }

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
