using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The flammable gas (FLAMMABLE_GAS), for an owner whose default weapon is the flame thrower: a volley of
/// gas bullets from the flame thrower's muzzle becomes slowing clouds, and a lighter thrown after the last
/// sets them off from the last cloud back to the first. The thrower's client aims, fires (one relayed event
/// per bullet) and judges the bursts; every client flies the same bullets and lighter and shows the clouds.
/// </summary>
[NeedsDefaultCraft(typeof(CraftFlameThrower), "a flame thrower")]
public sealed class CraftFlammableGas : CraftWeaponBase
{
    public enum eState { readyToFire = 0, firing = 1, throwLighter = 2, burst = 3, cancel = 4 }

    public const string FiringName = "Firing";
    public const string AfterFiringName = "AfterFiring";

    public GameObject? lighterModel;
    public GameObject? targetingArea;
    public CraftFlammableGasItem? bulletItemBase;
    public readonly List<CraftFlammableGasItem> bulletList = [];
    public CraftFlameThrower? flameThrowerCraft;
    public FlammableGasCraftData flammableGasInitData = new();
    ParabolaAimSystemEx? _parabolaAimSystem;
    eState _state;
    Transform? _handTransform;
    int _bulletIndex;
    public int flammableAmmo;
    bool _isLocal;
    Coroutine? _startParabola;
    float _cameraUpLimitOri;

    static IWeaponScene Scene => WeaponScene.Current;

    static ILocalSurroundings Surroundings => LocalSurroundings.Current;

    public eState state => _state;

    public ParabolaAimSystemEx? aimingGuide => _parabolaAimSystem;

    public bool IsLocalOwner => _isLocal;

    public Transform? handTransform => _handTransform;

    public override float rotationPenaltyX => _state == eState.readyToFire ? base.rotationPenaltyX : flammableGasInitData.rotationPenaltyX_Fire;

    public override float rotationPenaltyY => _state == eState.readyToFire ? base.rotationPenaltyY : flammableGasInitData.rotationPenaltyY_Fire;

    /// <summary>The launch power of every gas arc: the record's reach.</summary>
    public float LaunchPower => ParabolaAimSystemEx.CalculatePowerFromRange(limitDistance);

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _isLocal = owner is { IsLocalPlayer: true };
        if (owner is null) CDebug.LogError("CraftFlammableGas: no owner");
        if (_isLocal) _cameraUpLimitOri = Surroundings.CameraUpLimit;
        flammableGasInitData = craftInitData as FlammableGasCraftData ?? new FlammableGasCraftData();
        // the parts are set on the template after the component is made, so they are found here
        bulletItemBase ??= GetComponentInChildren<CraftFlammableGasItem>(true) ?? NewItem();
        lighterModel ??= GameObjectFinder.Find(gameObject, "lighter") ?? NewChild("lighter");
        targetingArea ??= GameObjectFinder.Find(gameObject, "targetingArea") ?? NewChild("targetingArea");

        foreach (var item in bulletList)
            if (item != bulletItemBase && item.Exists()) Destroy(item.gameObject);
        bulletList.Clear();
        bulletList.Add(bulletItemBase);
        if (MiniMapController.ExistInstance()) Scene.CreateMinimapItem(MinimapItemType.exgas_shot, bulletItemBase.gameObject);
        int size = Math.Max(1, maxAmmoInWeapon);
        while (bulletList.Count < size)
        {
            var copy = Instantiate(bulletItemBase.gameObject);
            copy.name = bulletItemBase.name + bulletList.Count;
            copy.transform.SetParent(bulletItemBase.transform.parent, false);
            bulletList.Add(copy.GetComponent<CraftFlammableGasItem>()!);
        }
        float r = 2 * maxRange;
        targetingArea.transform.localScale = new Vector3(r, r, r);
        targetingArea.SetActive(false);
        InitalizeBulletItems();
    }

    CraftFlammableGasItem NewItem()
    {
        var go = NewChild("bulletItem");
        return go.AddComponent<CraftFlammableGasItem>();
    }

    GameObject NewChild(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go;
    }

    void InitalizeBulletItems()
    {
        foreach (var item in bulletList) item.Initialize(this);
        _bulletIndex = 0;
    }

    /// <summary>Refused, with a log line, when the default craft is no flame thrower: the gas leaves from its muzzle.</summary>
    public override bool UseCraft()
    {
        if (DefaultCraftRules.Refusal(this, owner?.DefaultCraft) is { } refusal)
        {
            CDebug.LogError("{0} {1}; use refused", craftID.ToString(), refusal);
            return false;
        }
        return base.UseCraft();
    }

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        flameThrowerCraft = owner.DefaultCraft as CraftFlameThrower;
        InitalizeBulletItems();
        var bones = MakeDummyObjectList(owner.gameObject);
        _handTransform = bones.Count > 0 ? bones[0] : owner.transform;
        if (_isLocal)
        {
            owner.SetSubState(PlayerSubState.aim, 1);
            owner.SetBool("isAiming", true);
            Surroundings.SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget.aim);
            if (Layout is { } layout)
            {
                layout.SetExplosionProgress(flammableGasInitData.explosionDelay + W.fireTime * maxAmmoInWeapon);
                layout.SetRemainAmmo(maxAmmoInWeapon);
            }
            flammableAmmo = maxAmmoInWeapon;
            if (_startParabola is not null) StopCoroutine(_startParabola);
            _startParabola = StartCoroutine(StartParabola());
            LimitViewUp();
        }
        _state = eState.readyToFire;
        if (lighterModel is not null)
        {
            lighterModel.transform.SetParent(_handTransform, false);
            lighterModel.transform.localPosition = Vector3.Zero;
            lighterModel.transform.localRotation = Quaternion.Identity;
            lighterModel.SetActive(false);
        }
        if (_isLocal && targetingArea is not null) Scene.ShowMinimapItem(MinimapItemType.exgas_aim, targetingArea);
    }

    /// <summary>
    /// While the gas is held the view may look up only to the record's limit angle. The pitch is carried into
    /// the new limit's frame (a steep look up is first brought down to the old limit less the new one), then
    /// kept within the view's limits.
    /// </summary>
    void LimitViewUp()
    {
        float limit = flammableGasInitData.limitAngle;
        float a = Degrees360(Scene.Pitch);
        float d = Surroundings.CameraUpLimit - limit;
        float shown = 180 < a && a < d + 360 ? d + 360 : a;
        Surroundings.CameraUpLimit = limit;
        Surroundings.SetPitch(Signed(shown));
    }

    static float Degrees360(float degrees) => ((degrees % 360) + 360) % 360;

    static float Signed(float degrees)
    {
        float a = Degrees360(degrees);
        return a > 180 ? a - 360 : a;
    }

    CommonCraftWeaponInitData W => craftWeaponInitData ?? new CommonCraftWeaponInitData();

    static VirtualControllerLayoutFlammableGas? Layout =>
        UIBattleScene.ExistInstance() ? UIBattleScene.I.selectedControllerLayout as VirtualControllerLayoutFlammableGas : null;

    Transform MuzzleSource => flameThrowerCraft?.transformShot ?? transformShot ?? transform;

    IEnumerator StartParabola()
    {
        yield return new WaitForSeconds(0.1f);
        _startParabola = null;
        Surroundings.SetCraftSlotsEnabled(false);
        ReleaseGuide();
        _parabolaAimSystem = CraftGuides.Take<ParabolaAimSystemEx>(GuideName);
        if (_parabolaAimSystem is null) yield break;
        _parabolaAimSystem.Play(() => MuzzleSource.position, () => MuzzleSource.rotation, LaunchPower, flammableGasInitData.raycastLayerMaskAim.value);
        _parabolaAimSystem.cursor = targetingArea;
        targetingArea?.SetActive(true);
    }

    public string GuideName => string.IsNullOrEmpty(flammableGasInitData.parabolaAimSystemName) ? AimGuideTemplates.Gas : flammableGasInitData.parabolaAimSystemName;

    bool ReleaseGuide()
    {
        if (_parabolaAimSystem is null) return false;
        _parabolaAimSystem.Release();
        _parabolaAimSystem = null;
        targetingArea?.SetActive(false);
        return true;
    }

    public override void UnlinkFromOwner()
    {
        base.UnlinkFromOwner();
        if (_startParabola is not null) StopCoroutine(_startParabola);
        _startParabola = null;
        if (_isLocal)
        {
            Surroundings.SetCraftSlotsEnabled(true);
            Surroundings.CameraUpLimit = _cameraUpLimitOri;
            owner?.SetBool("isAiming", false);
            Surroundings.SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget.basic);
        }
        if (ReleaseGuide() && _isLocal) Surroundings.SetPitch(3);
        HideMinimapItem();
        owner?.ClearSubState(PlayerSubState.aim);
    }

    /// <summary>The gas's minimap items off: the landing area's (local owner) and every gas item's.</summary>
    public void HideMinimapItem()
    {
        if (_isLocal && targetingArea is not null) Surroundings.HideMinimapItem(MinimapItemType.exgas_aim, targetingArea);
        foreach (var item in bulletList)
            if (item.Exists()) Surroundings.HideMinimapItem(MinimapItemType.exgas_shot, item.gameObject);
    }

    public override void OnDisable()
    {
        HideMinimapItem();
        base.OnDisable();
    }

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out Kestrune.Engine.Physics.RaycastHit hit) =>
        Kestrune.Engine.Physics.Physics.Raycast(new Ray(from, direction), out hit, maxRange, raycastLayerMask);

    public override void FixedUpdate()
    {
        if (_parabolaAimSystem is null || !_isLocal || _state != eState.readyToFire || !TbVirtualInputModule.ExistInstance()) return;
        var hub = TbVirtualInputModule.I;
        if (hub.IsKeyDown(eKey.craftCancel)) OnCancelKey();
        else if (hub.IsKeyDown(eKey.craftFire0) || hub.IsKeyDown(eKey.craftFire1)) OnFireKey();
    }

    /// <summary>Cancel before the volley: back to the default weapon; no shot was counted, so none is taken off.</summary>
    public void OnCancelKey()
    {
        if (_state != eState.readyToFire) return;
        owner?.SetAsDefaultWeapon();
        _state = eState.cancel;
        if (_isLocal && targetingArea is not null) Surroundings.HideMinimapItem(MinimapItemType.exgas_aim, targetingArea);
    }

    /// <summary>The volley: one bullet at once and one every fire time until the clip of gas items is spent.</summary>
    public void OnFireKey()
    {
        if (_state != eState.readyToFire) return;
        battleCraftSummary.shootCount++;
        _state = eState.firing;
        TimeScheduler.AddRepeat(this, FiringName, W.fireTime, Firing);
        DecreaseAmmo();
        if (Layout is { } layout)
        {
            layout.btnGas?.gameObject.SetActive(false);
            layout.btnGasAuto?.gameObject.SetActive(false);
        }
    }

    void Firing() => Firing(MuzzleSource.position, MuzzleSource.rotation);

    /// <summary>One bullet from a muzzle pose; the last one throws the lighter. A received gas event runs this.</summary>
    public void Firing(Vector3 position, Quaternion rotation)
    {
        _bulletIndex++;
        if (bulletList.Count < _bulletIndex)
        {
            // a bullet past the volley (a late or extra event) fires nothing and throws no second lighter
            CDebug.LogError("Firing count error : " + _bulletIndex);
            return;
        }
        var fired = bulletList[_bulletIndex - 1];
        fired.Fire(position, rotation);
        if (_isLocal)
        {
            if (_bulletIndex == 1 && targetingArea is not null) Surroundings.HideMinimapItem(MinimapItemType.exgas_aim, targetingArea);
            Scene.ShowMinimapItem(MinimapItemType.exgas_shot, fired.gameObject);
        }
        if (_bulletIndex < bulletList.Count)
        {
            owner?.ClearSubState(PlayerSubState.aim);
            owner?.SetTrigger("tgrShooting");
            if (_parabolaAimSystem is not null) _parabolaAimSystem.isSync = false;
            TimeScheduler.Add(this, AfterFiringName, 0.2f, AfterFiring);
        }
        else
        {
            TimeScheduler.Remove(this, FiringName);
            bulletList[^1].ThrowLighter(_handTransform ?? transform);
            _state = eState.throwLighter;
            owner?.SetTrigger("tgrLighterThrow");
        }
        owner?.SetSubState(PlayerSubState.hold, 1);
        flammableAmmo--;
        if (!_isLocal || owner is null) return;
        Layout?.SetRemainAmmo(flammableAmmo);
        owner.OnCraftEvent(new CraftEventMessageGas(eGasEvent.fire, position, rotation));
        if (_state != eState.throwLighter || _parabolaAimSystem is null) return;
        _parabolaAimSystem.isGhost = true;
        targetingArea?.SetActive(false);
    }

    void AfterFiring()
    {
        owner?.ClearSubState(PlayerSubState.hold);
        if (_parabolaAimSystem is not null) _parabolaAimSystem.isSync = true;
    }

    /// <summary>The lighter landed: the clouds burst from the last to the first, one explosion delay apart.</summary>
    internal void SetBurstTimes()
    {
        float et = flammableGasInitData.explosionDelay * (bulletList.Count - 1);
        foreach (var item in bulletList)
        {
            item.SetBurstTime(et);
            et -= flammableGasInitData.explosionDelay;
        }
    }

    /// <summary>The end of the lighter: the owner back on the default weapon (its client) and out of the hold (every client).</summary>
    internal void AfterLighter()
    {
        if (_isLocal) owner?.SetAsDefaultWeapon();
        // other clients' copies of the owner were held by the last bullet too; nothing else clears it there
        owner?.ClearSubState(PlayerSubState.hold);
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is CraftEventMessageGas { gasEvent: eGasEvent.fire } m) Firing(m.muzzlePosition, m.muzzleRotation);
    }

    public override void ShowFireEffect(Vector3 from, Vector3 to) => base.ShowFireEffect(from, Vector3.Zero);

    /// <summary>A burst's victim: the record's body reaction, pushed level along the hit's normal.</summary>
    public override void SetShotEffect(ICraftOwner targetPlayer, CraftHit hitMessage)
    {
        var d = new Vector3(hitMessage.normal.X, 0, hitMessage.normal.Z);
        SetShotEffectFromHitEffectData(hitMessage, W.hitEffectData0, targetPlayer, d == Vector3.Zero ? d : Vector3.Normalize(d));
    }

    public override void Return()
    {
        TimeScheduler.Remove(this);
        foreach (var item in bulletList) item.Destroy();
        base.Return();
    }
}
