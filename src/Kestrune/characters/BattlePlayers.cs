using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>
/// The local user's own character as far as the battle rules need it: gear, the game-over pose, the
/// debug keys. Movement, camera, input and the state stream come with the local player's own steps.
/// </summary>
public class LocalPlayer : AbstractPlayer, ILocalBattlePlayer
{
    protected override bool IsLocalCharacter => true;

    public override void Awake()
    {
        base.Awake();
        tag = BattleLayers.TagPlayer;
    }

    public void AddGear(int amount, GearType type)
    {
        _gear = Math.Clamp(_gear + amount, 0, Math.Max(gearMax, 0));
        battleSummary?.AddGear(amount, type);
        ChangeGearEvent();
    }

    public override void CollectHitGear(Vector3 at, int amount) => AddGear(amount, GearType.kill);

    public const string EndInvincibleName = "OnEndInvincible";

    /// <summary>The own character comes back invincible for the battle's revive time.</summary>
    public override void OnRevive(int regen_idx)
    {
        base.OnRevive(regen_idx);
        float time = BattleManager.ExistInstance() ? BattleManager.I.InvincibleTimeWhenRevive : 3f;
        SetSubState(PlayerSubState.invincible, 1f);
        Framework.TimeScheduler.Add(this, EndInvincibleName, time, () => UnsetSubState(PlayerSubState.invincible));
    }

    public override void OnBattleResult(TBattleResult? result)
    {
        if (result is not null && BattleManager.ExistInstance()) BattleManager.I.BattleResult(result);
    }

    public void ShowGameOverPose(Vector3 position, float yaw, bool isVictory)
    {
        gameObject.SetActive(true);
        Show();
        transform.SetPositionAndRotation(position, Engine.Quat.Euler(0f, yaw, 0f));
        SetBool("isVictory", isVictory);
        SetBool("isEndBattle", true);
        SetTrigger("tgrChangeCraft");
    }

    public void AddHealthPointCheat(float amount)
    {
        if (!IsAlive) return;
        if (healthPoint == healthPointMax)
        {
            healthPointMax += amount;
            _healthPoint = healthPointMax;
        }
        else
        {
            _healthPoint = MathF.Min(_healthPoint + amount, healthPointMax);
        }
    }

    public void RandomWarp()
    {
        if (BattleManager.ExistInstance() && BattleManager.I.GetRandomSpawnTransform() is { } at) OnWarp(at.position, at.rotation);
    }

    public void CooltimeReset()
    {
        if (craftDic is null) return;
        foreach (var c in craftDic.Values) c.ResetCooltime();
    }
}

/// <summary>Every other player's and every bot's character: hit colliders, and the relayed invincibility.</summary>
public class RemotePlayer : AbstractPlayer
{
    public override void Awake()
    {
        base.Awake();
        tag = BattleLayers.TagEnemy;
    }

    ColliderMaker? Colliders => GetComponent<ColliderMaker>();

    public override void OnDead(int attacker_id, bool isGameOver, CRAFT_ID craftID)
    {
        base.OnDead(attacker_id, isGameOver, craftID);
        Colliders?.SetColliderActive(false);
    }

    public override void OnRevive(int regen_idx)
    {
        base.OnRevive(regen_idx);
        Colliders?.SetColliderActive(true);
    }

    public override void OnRetire(int attackerUserID)
    {
        base.OnRetire(attackerUserID);
        Colliders?.SetColliderActive(false);
    }
}

// The relayed calls every player object answers. The state stream, craft changes and craft events are
// the remote player's own steps; until they come they are only logged. Invincibility applies here.
public abstract partial class AbstractPlayer
{
    public virtual void RpcOnNetSerializeView(object?[] values) { }

    public virtual void RpcOnCraftEvent(object?[] values) { }

    public virtual void RpcOnChangeCraft(object?[] values) { }

    public virtual void RpcOnSubCraftStart(object?[] values) { }

    public virtual void RpcOnSubCraftEnd(object?[] values) { }

    public virtual void RpcOnHPCheat(object?[] values) { }

    public virtual void RpcOnStartInvincible() => SetSubState(PlayerSubState.invincible, 1f);

    public virtual void RpcOnEndInvincible() => UnsetSubState(PlayerSubState.invincible);
}
