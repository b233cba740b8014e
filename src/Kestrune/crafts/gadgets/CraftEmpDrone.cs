using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The EMP drone (EMP_DRONE): a small drone flies from beside the owner along a curve to the point under the
/// crosshair and bursts; every other character in range takes an EMP of the craft's holding time. The owner's
/// client judges the hits; other clients fly their own copy from the one jump message and show the burst.
/// </summary>
public sealed class CraftEmpDrone : CraftWeaponBase
{
    EmpDrone? _drone;
    JumpShoseCraftData _record = new();

    public JumpShoseCraftData empDroneCraft => _record;

    public EmpDrone? flyingDrone => _drone;

    public override float maxRange => _record.limitDistance;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _record = craftInitData as JumpShoseCraftData ?? new JumpShoseCraftData();
        if (prefabs.Length > 0)
        {
            _drone = prefabs[0].GetComponent<EmpDrone>() ?? prefabs[0].AddComponent<EmpDrone>();
            _drone.craft = this;
            prefabs[0].SetActive(false);
        }
    }

    /// <summary>The destination: one unit off the surface the aiming ray meets within reach, else its far end.</summary>
    public Vector3 aimPoint
    {
        get
        {
            var ray = GadgetWorld.Current.AimRay;
            var dir = ray.direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(ray.direction);
            var far = ray.origin + dir * maxRange;
            if (maxRange > 0 && Physics.Raycast(ray.origin, dir, out var hit, maxRange, raycastLayerMask)) return hit.point + hit.normal;
            return far;
        }
    }

    public override bool UseCraft()
    {
        if (!base.UseCraft()) return false;
        if (owner is not { IsLocalPlayer: true } o) return true;
        var d = aimPoint;
        _drone?.Attack(d);
        o.OnCraftEvent(new CraftEventMessageJump(craftID, eJumpEvent.none, d, true));
        SetState(CraftState.cooltime);
        BackToDefaultCraft(o);
        return true;
    }

    /// <summary>
    /// The drone flies on its own and the craft is cooling down, so the hand it took as the current craft has
    /// nothing left to do: the default craft comes back once the use is through (the player makes this craft
    /// current after its use answers), unless the player took another craft meanwhile.
    /// </summary>
    void BackToDefaultCraft(ICraftOwner o) => TimeScheduler.Add(0f, () =>
    {
        if (owner != o || o is Kestrune.Characters.AbstractPlayer { } p && p.currentCraft != craftID) return;
        o.ChangeDefaultCraft();
    });

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is CraftEventMessageJump m) _drone?.Attack(m.warningPos);
    }

    public override void UnlinkFromOwner() => ShowCraft(true);

    public override void SetShotEffect(ICraftOwner targetPlayer, CraftHit hitMessage)
    {
        var from = _drone?.transform.position ?? transform.position;
        var dir = targetPlayer.transform.position - from;
        dir = dir == Vector3.Zero ? dir : Vector3.Normalize(dir);
        var data = hitMessage.isHeadShot ? craftWeaponInitData!.hitEffectData1 : craftWeaponInitData!.hitEffectData0;
        SetShotEffectFromHitEffectData(hitMessage, data, targetPlayer, dir);
    }

    /// <summary>The burst at <paramref name="position"/>: its effect everywhere, the EMP hits on the owner's client only.</summary>
    internal void Burst(Vector3 position)
    {
        CraftEffects.Play(decalEffectName, position, Quaternion.Identity);
        if (owner is { IsLocalPlayer: true } && BattleManager.ExistInstance())
            BattleManager.I.RangeHitTestByRaycast(position, this, craftWeaponInitData!.range, true, true, 0, null, holdingTime);
        CraftSounds.Current.PlayAt("fx_emp_explosion", _drone?.transform.position ?? position);
    }
}

/// <summary>The EMP drone's flying body: each attack is one flight along the curves, ending in its own burst.</summary>
public sealed class EmpDrone : MonoBehaviour
{
    public CraftEmpDrone? craft;
    /// <summary>Pitch (×45°) against flight progress.</summary>
    public Engine.Animation.AnimationCurve _curveXrot = Engine.Animation.AnimationCurve.Linear(0, 0, 1, 1);
    /// <summary>Roll (×−45°) against flight progress.</summary>
    public Engine.Animation.AnimationCurve _curveZrot = new();

    struct Flight
    {
        public Vector3 Start, End, Dir;
        public float T0, Distance, LastP, LastLp;
        public Quaternion R;
    }

    readonly List<Flight> flights = [];

    public int FlightCount => flights.Count;

    /// <summary>2 to the owner's right, 1.5 behind and above by the start height, in the owner's frame.</summary>
    public Vector3 StartPosition
    {
        get
        {
            if (craft?.owner is not { } o) return transform.position;
            var r = craft.empDroneCraft;
            return o.transform.position + Vector3.Transform(new Vector3(2, r.jumpHeight + r.curveHeight.Evaluate(0), -1.5f), o.transform.rotation);
        }
    }

    public void Attack(Vector3 destination)
    {
        var start = StartPosition;
        transform.position = start;
        transform.SetParent(null, true);
        gameObject.SetActive(true);
        var d = destination - start;
        float length = d.Length();
        var dir = length > 1e-6f ? d / length : Vector3.UnitZ;
        flights.Add(new Flight { Start = start, End = destination, Dir = dir, T0 = Time.timeSinceLevelLoad, Distance = length, R = Quat.FromToRotation(Vector3.UnitZ, dir) });
        Step(flights.Count - 1);
    }

    public override void Update()
    {
        for (int i = flights.Count - 1; i >= 0; i--)
        {
            var f = flights[i];
            // A flight ends once its progress or its curve reached the end: a curve short of 1 must not fly on for ever.
            if (f.LastLp >= 1 || f.LastP >= 1)
            {
                flights.RemoveAt(i);
                OnExplosion(f.End);
                continue;
            }
            Step(i);
        }
    }

    void Step(int i)
    {
        var f = flights[i];
        if (craft is null) return;
        var r = craft.empDroneCraft;
        float fireTime = craft.craftWeaponInitData?.fireTime ?? 0;
        float p = fireTime > 0 ? (Time.timeSinceLevelLoad - f.T0) / fireTime : 1;
        float lp = r.curveDistance.length == 0 ? p : r.curveDistance.Evaluate(p);
        float limit = craft.maxRange;
        float lift = limit > 0 ? r.curveHeight.Evaluate(lp) * f.Distance / limit : 0;
        transform.position = Vector3.Lerp(f.Start, f.End, Math.Clamp(lp, 0, 1)) + Vector3.Transform(new Vector3(0, lift, 0), f.R);
        var flat = new Vector3(f.Dir.X, 0, f.Dir.Z);
        var face = flat == Vector3.Zero ? Quaternion.Identity : Quat.FromToRotation(Vector3.UnitZ, Vector3.Normalize(flat));
        transform.rotation = face * Quat.Euler(_curveXrot.Evaluate(lp) * 45, 0, 0) * Quat.Euler(0, 0, _curveZrot.Evaluate(lp) * -45);
        f.LastP = p;
        f.LastLp = lp;
        flights[i] = f;
    }

    void OnExplosion(Vector3 position)
    {
        craft?.Burst(position);
        if (flights.Count > 0) return;
        gameObject.SetActive(false);
        if (craft is not null) transform.SetParent(craft.transform, true);
    }
}
