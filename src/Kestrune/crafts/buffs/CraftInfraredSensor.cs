using Kestrune.Protocol.Game;
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// The infrared sensor: a gear on the owner's head for the holding time; every 0.5 s (first at 0.9 s) the owner's
/// client highlights the enemies within the record's range and marks them <c>detected</c> (so the minimap shows
/// them), and unmarks those that left. Other clients see the head gear, whose lights go out while its wearer is
/// invisible.
/// </summary>
public class CraftInfraredSensor : CraftBuffBase
{
    public const string DetectJob = "OnDetectEnemy";
    public const float FirstCheck = 0.9f;
    public const float CheckEvery = 0.5f;
    public const string DefaultScreenEffect = "FX_InfraredSensor_Screen";

    /// <summary>Lights of the head gear, hidden while a remote wearer is invisible.</summary>
    public GameObject[] effects = [];
    public Material? changeEnemyMaterial;
    public string screenEffectName = DefaultScreenEffect;

    [NonSerialized] public InfraredSensorEffectMaterialFactory? changeMaterialInstance;
    [NonSerialized] public bool isHideEffect;
    [NonSerialized] IUIEffect? uiScreenEffect;
    [NonSerialized] Coroutine? watch;
    [NonSerialized] MonoBehaviour? watchHost;

    AbstractPlayer? Player => owner as AbstractPlayer;

    public override float coolTime => BuffOwners.Has(owner, PlayerCheatState.craftCoolTimeZero) ? 0 : craftInitData.cooldownTime;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        changeMaterialInstance = new InfraredSensorEffectMaterialFactory(changeEnemyMaterial, owner as AbstractPlayer);
        isHideEffect = false;
        ShowEffects(true);
        // The gear shows only while worn.
        if (prefabs.Length > 0 && prefabs[0].Exists()) prefabs[0].SetActive(false);
    }

    /// <summary>The living remote players (bots included) within <paramref name="range"/> of the point raised by 0.5.</summary>
    public static List<AbstractPlayer> InRangeList(Vector3 position, float range)
    {
        var list = new List<AbstractPlayer>();
        var centre = position + new Vector3(0f, 0.5f, 0f);
        foreach (var p in BuffOwners.Others())
            if (p is RemotePlayer && p.IsAlive && Vector3.Distance(p.Position, centre) <= range) list.Add(p);
        return list;
    }

    public override void StartBuff()
    {
        base.StartBuff();
        EquipHeadMountSensor();
        if (Player is { State: PlayerState.Stand }) owner!.SetTrigger("tgrSensor");
        ReleaseScreenEffect();
        if (BattleParts.Effects()?.GetUIEffect(screenEffectName) is { } screen)
        {
            uiScreenEffect = screen;
            screen.Play();
        }
        TimeScheduler.Remove(this, DetectJob);
        TimeScheduler.AddRepeat(this, DetectJob, FirstCheck, CheckEvery, OnDetectEnemy);
    }

    public void OnDetectEnemy()
    {
        if (changeMaterialInstance is null) return;
        // Around the owner: the craft object rides on it, but keeps whatever offset it had in its pool.
        var inRange = InRangeList(owner?.transform.position ?? transform.position, craftInitData.limitDistance);
        bool fluoroscope = owner is AbstractPlayer o && o.IsAppliedBuff(CRAFT_ID.FLUOROSCOPE);
        foreach (var p in BuffOwners.Others())
        {
            bool near = inRange.Contains(p);
            bool detected = p.CheckSubState(SubState.detected);
            if (near && !detected)
            {
                p.ChangeMaterial(changeMaterialInstance.CreateInstance());
                p.SetSubState(SubState.detected, 1f);
            }
            else if (!near && detected)
            {
                // The fluoroscope's marks are shared: while it runs they stay, only this sensor's highlight goes.
                if (!fluoroscope) p.UnsetSubState(SubState.detected);
                p.RestoreMaterial(changeMaterialInstance.InstID);
            }
        }
    }

    public override void EndBuff()
    {
        if (changeMaterialInstance is not null)
            foreach (var p in BuffOwners.Others()) p.RestoreMaterial(changeMaterialInstance.InstID);
        ReleaseScreenEffect();
        UnequipHeadMountSensor();
        base.EndBuff();
        TimeScheduler.Remove(this, DetectJob);
        BuffOwners.UndetectUnlessStillSeen(owner as AbstractPlayer);
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.StartBuffNetwork(agent, useTime);
        EquipHeadMountSensor();
        if (Player is { State: PlayerState.Stand }) agent.SetTrigger("tgrSensor");
    }

    public override void EndBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.EndBuffNetwork(agent, useTime);
        UnequipHeadMountSensor();
    }

    public override void Return()
    {
        base.Return();
        TimeScheduler.Remove(this, DetectJob);
        StopWatch();
    }

    void ReleaseScreenEffect()
    {
        uiScreenEffect?.Release();
        uiScreenEffect = null;
    }

    /// <summary>The head gear on the owner's sensor bone, and the watch that puts its lights out while a remote wearer is invisible.</summary>
    void EquipHeadMountSensor()
    {
        if (owner is null) return;
        if (prefabs.Length > 0 && prefabs[0].Exists() && dummyTypes.Length > 0
            && GameObjectFinder.Find(owner.gameObject, dummyTypes[0].ToString()) is { } bone)
        {
            var gear = prefabs[0].transform;
            gear.SetParent(bone.transform, false);
            gear.localPosition = Vector3.Zero;
            gear.localRotation = Quaternion.Identity;
            prefabs[0].SetActive(true);
        }
        StopWatch();
        if (owner is MonoBehaviour host && host.isActiveAndEnabled)
        {
            watchHost = host;
            watch = host.StartCoroutine(Watch());
        }
    }

    void UnequipHeadMountSensor()
    {
        if (prefabs.Length > 0 && prefabs[0].Exists())
        {
            prefabs[0].transform.SetParent(transform, false);
            prefabs[0].SetActive(false);
        }
        StopWatch();
    }

    void StopWatch()
    {
        if (watch is not null && watchHost.Exists()) watchHost!.StopCoroutine(watch);
        watch = null;
        watchHost = null;
    }

    IEnumerator Watch()
    {
        while (true)
        {
            if (Player is { IsLocal: false } p)
            {
                bool invisible = p.CheckSubState(SubState.invisible);
                if (invisible != isHideEffect)
                {
                    isHideEffect = invisible;
                    ShowEffects(!invisible);
                }
            }
            yield return null;
        }
    }

    void ShowEffects(bool show)
    {
        foreach (var e in effects)
            if (e.Exists()) e.SetActive(show);
    }
}
