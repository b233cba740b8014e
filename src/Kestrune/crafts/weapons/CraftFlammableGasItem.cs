using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// One gas bullet of a volley: it flies its arc, lingers as a cloud that slows the players in it, and
/// bursts when the lighter's chain reaches it (or by itself after the cloud's life). The last item of a
/// volley also carries the lighter.
/// </summary>
public sealed class CraftFlammableGasItem : MonoBehaviour
{
    public GameObject? bullet, gasEffect_out, gasEffect_in, explosion;
    public float trailTime = 1;
    CraftFlammableGas? _craftFlammableGas;
    public Vector3 _target;
    float _fireStartTime;
    ParabolaAimSystemEx? _guide;
    /// <summary>Level times of the item's last shot, landing and burst (-1 before any); kept when it is put away.</summary>
    public float firedAt = -1, landedAt = -1, burstAt = -1;

    FlammableGasCraftData Record => _craftFlammableGas?.flammableGasInitData ?? new FlammableGasCraftData();

    static float Now => Time.timeSinceLevelLoad;

    public void Initialize(CraftFlammableGas craft)
    {
        _craftFlammableGas = craft;
        bullet ??= Part("bullet");
        gasEffect_out ??= Part("gasEffect_out");
        gasEffect_in ??= Part("gasEffect_in");
        explosion ??= Part("explosion");
        Reset();
    }

    GameObject Part(string name)
    {
        if (GameObjectFinder.Find(gameObject, name) is { } found) return found;
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go;
    }

    void Reset()
    {
        StopAllCoroutines();
        TimeScheduler.Remove(this);
        _guide?.Release();
        _guide = null;
        if (_craftFlammableGas is not null) transform.SetParent(_craftFlammableGas.bulletItemBase?.transform.parent ?? _craftFlammableGas.transform, false);
        bullet?.SetActive(false);
        gasEffect_in?.SetActive(false);
        gasEffect_out?.SetActive(false);
        explosion?.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>The bullet leaves the muzzle pose along the record's arc.</summary>
    public void Fire(Vector3 position, Quaternion rotation)
    {
        if (_craftFlammableGas is not { } craft) return;
        _fireStartTime = firedAt = Now;
        gameObject.SetActive(true);
        bullet?.SetActive(true);
        transform.SetParent(null, true);
        transform.position = position;
        _guide = CraftGuides.Take<ParabolaAimSystemEx>(craft.GuideName);
        if (_guide is not null)
        {
            _guide.Play(position, rotation, craft.LaunchPower, craft.raycastLayerMask);
            _guide.isGhost = true;
            _target = _guide.aimPoint;
            var curve = Record.throwCurveD is { length: > 0 } c ? c : null;
            _guide.TakeIn(gameObject, curve, Speed(craft), OnLanded);
        }
        else
        {
            _target = position;
            OnLanded(null);
        }
        CraftSounds.Current.PlayAt("fx_gas_shoot", position);
    }

    static float Speed(CraftFlammableGas craft) => craft.craftWeaponInitData?.bulletSpeed ?? 1;

    void OnLanded(AbstractEffect? guide)
    {
        _guide?.Release();
        _guide = null;
        landedAt = Now;
        bullet?.SetActive(false);
        transform.rotation = Quaternion.Identity;
        gasEffect_out?.SetActive(true);
        TimeScheduler.Add(this, Record.bulletLifeTime, Burst);
    }

    float Range => _craftFlammableGas?.maxRange ?? 0;

    // PERF: the cloud's step walks the players with one cached handler over these, allocating nothing
    static Vector3 s_at;
    static float s_range;
    static bool s_outShown, s_ownerLocal, s_localInside;
    static readonly Action<GamePlayer> s_slow = static gp =>
    {
        if (gp.player is not ICraftOwner p || !p.IsAlive) return;
        if (Vector3.Distance(p.transform.position, s_at) > s_range) return;
        if (p is IWeaponOwner { IsAiPlayer: true }) p.SetSubState(PlayerSubState.gasGasGas, 1);
        else if (p.IsLocalPlayer && s_outShown && !s_ownerLocal)
        {
            p.SetSubState(PlayerSubState.gasGasGas, 1);
            s_localInside = true;
        }
    };

    /// <summary>The cloud slows this client's bots in reach, and the local player when the cloud is another player's.</summary>
    public override void Update()
    {
        if (_craftFlammableGas is null || !BattleManager.ExistInstance()) return;
        s_at = transform.position;
        s_range = Range;
        s_outShown = gasEffect_out is { activeSelf: true };
        s_ownerLocal = _craftFlammableGas.IsLocalOwner;
        s_localInside = false;
        BattleManager.I.GamePlayerForEach(s_slow);
        if (s_outShown && !s_ownerLocal) gasEffect_in?.SetActive(s_localInside);
    }

    /// <summary>The lighter, flown from <paramref name="from"/> to this item's landing point.</summary>
    public void ThrowLighter(Transform from)
    {
        if (_craftFlammableGas is null) return;
        _craftFlammableGas.lighterModel?.SetActive(true);
        StartCoroutine(Lighter(from));
        CraftSounds.Current.PlayAt("fx_fuse", transform.position);
    }

    IEnumerator Lighter(Transform from)
    {
        var craft = _craftFlammableGas!;
        var lighter = craft.lighterModel;
        craft.flameThrowerCraft?.ChangeWeaponToHand();
        yield return new WaitForSeconds(2 * (craft.craftWeaponInitData?.fireTime ?? 0));
        lighter?.transform.SetParent(null, true);
        _fireStartTime = Now;
        float flight = Speed(craft);
        while (true)
        {
            float tp = flight > 0 ? MathF.Min((Now - _fireStartTime) / flight, 1) : 1;
            var sp = from.position;
            float d = Record.throwCurveD is { length: > 0 } c ? c.Evaluate(tp) : tp;
            float h = Record.lighterThrowCurveH is { length: > 0 } hc ? hc.Evaluate(tp) : 0;
            if (lighter is not null) lighter.transform.position = sp + (_target - sp) * d + Vector3.UnitY * h;
            if (tp >= 1) break;
            yield return null;
        }
        craft.SetBurstTimes();
        if (lighter is not null)
        {
            lighter.transform.SetParent(craft.transform, false);
            lighter.SetActive(false);
        }
        yield return new WaitForSeconds(Record.lighterAfterDelay);
        craft.AfterLighter();
        craft.flameThrowerCraft?.ReturnWeaponToChangeHand();
    }

    public void SetBurstTime(float t)
    {
        TimeScheduler.Remove(this);
        TimeScheduler.Add(this, t, Burst);
    }

    /// <summary>The burst: on the owner's client every player in reach but the thrower is hit once per volley.</summary>
    public void Burst()
    {
        if (_craftFlammableGas is not { } craft) return;
        burstAt = Now;
        explosion?.SetActive(true);
        gasEffect_out?.SetActive(false);
        var owner = craft.owner;
        if (craft.IsLocalOwner && owner is not null && BattleManager.ExistInstance())
        {
            var thrower = owner as IBattleCharacter;
            var hits = BattleManager.I.RangeHitTestByRaycast(transform.position, craft, Range, true, true, 0.5f, p => !ReferenceEquals(p, thrower), 1f);
            foreach (var h in hits)
                if (h.targetObject?.GetComponent<ICraftOwner>() is IWeaponOwner victim) victim.AddCraftHitListItem(owner.playerID, craft.craftID);
        }
        TimeScheduler.Add(this, Record.lighterAfterDelay + 2, Destroy);
    }

    /// <summary>Put away: its routines and timed calls stopped, back under the craft, hidden.</summary>
    public void Destroy() => Reset();
}
