using Kestrune.Protocol.Game;
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Status = Kestrune.Characters.PlayerBuffStatus.eStatus;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// Viagra: while it runs its owner's walk speed, gas cost, aim move penalty and damage factors are multiplied by
/// four values of its record, divided back at the end, and a buff object rides on the owner. A factor that is not
/// positive could never be divided back: the buff status refuses it (with a log) at both ends.
/// </summary>
public class CraftViagra : CraftBuffBase
{
    [NonSerialized] public GameObject? buffEffect;
    [NonSerialized] public FlammableGasCraftData? viagraInitData;

    public float multiplySpeed => viagraInitData?.explosionDelay ?? 1f;

    public float multiplyGasCost => viagraInitData?.bulletLifeTime ?? 1f;

    public float multiplyAimMovePenalty => viagraInitData?.gasMovePenalty ?? 1f;

    public float multiplyDamage => viagraInitData?.lighterAfterDelay ?? 1f;

    public override float coolTime => BuffOwners.Has(owner, PlayerCheatState.craftCoolTimeZero) ? 0 : craftInitData.cooldownTime;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        buffEffect = prefabs.Length > 0 ? prefabs[0] : null;
        viagraInitData = craftInitData as FlammableGasCraftData;
    }

    public override void StartBuff()
    {
        base.StartBuff();
        Apply();
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.StartBuffNetwork(agent, useTime);
        Apply();
    }

    public override void EndBuff()
    {
        base.EndBuff();
        Restore();
    }

    public override void EndBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.EndBuffNetwork(agent, useTime);
        Restore();
    }

    void Apply()
    {
        if (owner is null) return;
        if (buffEffect.Exists())
        {
            buffEffect!.transform.SetParent(owner.transform, false);
            buffEffect.transform.localPosition = Vector3.Zero;
            buffEffect.transform.localRotation = Quaternion.Identity;
            buffEffect.SetActive(true);
        }
        if (owner is not AbstractPlayer p) return;
        var s = p.buffStatus;
        s.Apply(Status.walkSpeed, multiplySpeed);
        s.Apply(Status.flameThrowerCostReduce, multiplyGasCost);
        s.Apply(Status.aimMovePenalty, multiplyAimMovePenalty);
        s.Apply(Status.damage, multiplyDamage);
    }

    void Restore()
    {
        if (buffEffect.Exists()) buffEffect!.transform.SetParent(transform, false);
        if (owner is not AbstractPlayer p) return;
        var s = p.buffStatus;
        s.Restore(Status.walkSpeed, multiplySpeed);
        s.Restore(Status.flameThrowerCostReduce, multiplyGasCost);
        s.Restore(Status.aimMovePenalty, multiplyAimMovePenalty);
        s.Restore(Status.damage, multiplyDamage);
    }
}
