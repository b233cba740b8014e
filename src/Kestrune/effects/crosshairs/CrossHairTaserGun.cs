/*
 * Turns the taser craft's battery and charge state into animator values, a recharge ring and an
 * aim point, and places the cursor for laying mines. Start works out the canvas centre, lock-on
 * area and mine data; SetCraft supplies the craft, and without an ITaserCraft Update ends after
 * the base work. Each Update refreshes the mine cursor, counter, animator and ring, then ends with
 * LockOn. LockOn writes _crossHairPos and _isSelectedTarget, from which the aim point methods and
 * CheckSelectedTarget answer. Subclasses change the behaviour through AfterFull, RingFill and
 * LockOn.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Effects;

/// <summary>
/// The taser gun's crosshair: battery cells and the ring towards the next cell, the charge, the laid-mine
/// count and the mine cursor; at full charge its aim point locks on to the nearest enemy inside the lock-on
/// area and within range.
/// </summary>
public class CrossHairTaserGun : AbstractCrossHair, ITaserCrossHair, IMineAimCrossHair
{
    public Animator? mineAnimator;
    public Animator? crossHairAnimator;
    public Text? mineCounter;
    public Transform? taserMarker;
    public RectTransform? targetRectTr;
    public Image? rechargeProgress;
    public float MineCursorSpeed = 3f;

    [NonSerialized] protected bool isHitAble, isFull, isAim, isWalk, isRun;
    [NonSerialized] protected int cachedMineCount;
    /// <summary>
    /// Tells whether the ring is shown. It starts true so that the first Update with nothing to
    /// show really switches the ring off.
    /// </summary>
    [NonSerialized] protected bool isChargingBattery = true;
    [NonSerialized] protected ITaserCraft? _tasergun;
    [NonSerialized] protected RectTransform? mineCrosshair;
    [NonSerialized] protected Vector2 _canvasCenter;
    [NonSerialized] protected Vector2 _crossHairPos;
    [NonSerialized] protected Rect _targetRect;
    [NonSerialized] protected bool _isSelectedTarget;
    /// <summary>
    /// Set by the target-changed event and combined with the charge step in Update to give HitAble.
    /// </summary>
    [NonSerialized] protected bool isTargetable;
    [NonSerialized] protected ExplosionMineCraftData? _craftExplosionMine;
    [NonSerialized] protected Vector2 prevMineVector;
    [NonSerialized] Vector3 _minePosition, _aimPointForMine;

    /// <summary>The count of the own player's mines lying on the map; the mines keep it.</summary>
    public static Func<int> LocalPlayerMineCount { get; set; } = static () => CraftManager.localPlayerMineCount;

    public override CrossHairType crossHairType => CrossHairType.TaserGun;

    public Vector3 MinePosition => _minePosition;

    public Vector3 AimPointForMine => _aimPointForMine;

    public Vector2 canvasCenter => _canvasCenter;

    public Rect targetRect => _targetRect;

    public Vector2 mineCursor => prevMineVector;

    public override void Start()
    {
        base.Start();
        OnTargetChanged += t => isTargetable = IsEnemyTag(t);
        _canvasCenter = CanvasCenter();
        // Needs the canvas centre from the line before, because the area is placed relative to it.
        _targetRect = LockOnArea(targetRectTr, _canvasCenter);
        _crossHairPos = _canvasCenter;
        if (mineAnimator.Exists()) mineCrosshair = mineAnimator!.GetComponent<RectTransform>();
        // Without a local player or a mine craft the data stays null, which turns the mine aiming
        // in Update off.
        var mineId = World.LocalPlayer?.MineCraftID ?? Kestrune.Protocol.Game.CRAFT_ID.NONE;
        _craftExplosionMine = mineId == Kestrune.Protocol.Game.CRAFT_ID.NONE ? null : CraftSettingsManager.I.Get(mineId) as ExplosionMineCraftData;
    }

    /// <summary>The centre of the root canvas's pixel rectangle.</summary>
    protected Vector2 CanvasCenter()
    {
        // The nearest canvas may be nested, so the loop climbs until it reaches a root canvas or
        // finds none above.
        var root = GetComponentInParent<Canvas>();
        while (root is not null && !root.isRootCanvas && root.transform.parent?.GetComponentInParent<Canvas>() is { } up) root = up;
        if (root is null) return new Vector2(Screen.width / 2f, Screen.height / 2f);
        var rt = root.rectTransform;
        rt.SyncLayout();
        var r = rt.GetWorldRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>The lock-on area: the marker rectangle's corner and size as directions through its matrix, about the canvas centre.</summary>
    public static Rect LockOnArea(RectTransform? area, Vector2 canvasCenter)
    {
        // Without a marker the area has no size and sits at the canvas centre.
        if (area is null || !area.Exists()) return new Rect(canvasCenter.X, canvasCenter.Y, 0, 0);
        area.SyncLayout();
        var r = area.rect;
        var m = area.transform.localToWorldMatrix;
        // TransformNormal applies the matrix's scale and rotation but not its translation, so the
        // marker's own position plays no part. A rectangle from (-50, -50) sized 100 by 100, at
        // scale 2 and centre (960, 540), gives a corner at (860, 440) and a size of 200 by 200.
        var pos = Vector3.TransformNormal(new Vector3(r.x, r.y, 0f), m);
        var size = Vector3.TransformNormal(new Vector3(r.width, r.height, 0f), m);
        return new Rect(pos.X + canvasCenter.X, pos.Y + canvasCenter.Y, size.X, size.Y);
    }

    public override void SetCraft(CraftBase? craft)
    {
        base.SetCraft(craft);
        // A null craft keeps the taser and range set before, while another kind of craft clears
        // _tasergun.
        if (craft is null) return;
        _tasergun = craft as ITaserCraft;
        if (_tasergun is not null) maxRange = _tasergun.maxRange;
    }

    public void SetChargetime(float chargeTime)
    {
        // The speed is the inverse of the charge time: 2 s gives 0.5. A time of 0 or less gives 1,
        // which avoids the division.
        if (crossHairAnimator.Exists()) crossHairAnimator!.SetFloat("Speed", chargeTime > 0f ? 1f / chargeTime : 1f);
    }

    public override Vector2 GetAimPointInScreen() => _crossHairPos;

    public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(_crossHairPos);

    public override GameObject? CheckSelectedTarget() => _isSelectedTarget ? base.CheckSelectedTarget() : null;

    public override void StartAim()
    {
        base.StartAim();
        ResetAim();
        _pause = false;
        if (LocalAiming) SetAnimation(crossHairAnimator, "Aim", true, ref isAim);
    }

    public override void EndAim()
    {
        base.EndAim();
        SetAnimation(crossHairAnimator, "Aim", false, ref isAim);
    }

    public override void Fire()
    {
        Pause();
        Trigger(crossHairAnimator, "Shot");
    }

    public override void OnEnable() => isHitAble = isFull = isAim = isWalk = isRun = false;

    public override void Update()
    {
        base.Update();
        if (_craft is null || _tasergun is null) return;
        if (_craftExplosionMine is not null) UpdateAimPointForMine();
        int mines = LocalPlayerMineCount();
        // The label is rewritten only when the count changes.
        if (mines != cachedMineCount)
        {
            cachedMineCount = mines;
            if (mineCounter.Exists()) mineCounter!.text = mines.ToString(CultureInfo.InvariantCulture);
        }
        Movement(crossHairAnimator, ref isWalk, ref isRun);
        UpdateRechargeRing();
        if (crossHairAnimator.Exists()) crossHairAnimator!.SetInteger("Battery", _tasergun.batteryCount);
        // Follows the craft's charging state every frame, so it overrides what StartAim set.
        SetAnimation(crossHairAnimator, "Aim", _tasergun.isCharging, ref isAim);
        SetAnimation(crossHairAnimator, "IsFull", _tasergun.chargeStep == _tasergun.chargeMax, ref isFull);
        // A negative charge step counts as no charge, so an enemy under the aim is not shown as
        // HitAble then.
        SetAnimation(crossHairAnimator, HitAbleName, _tasergun.chargeStep >= 0 && isTargetable, ref isHitAble);
        // Called after isFull is updated, because an override may read it.
        AfterFull();
        // The aim button belongs to the taser layout only, and is shown while at least one battery
        // cell is left.
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is VirtualControllerLayoutTaserGun layout && layout.btnAim is { } aim && aim.gameObject.Exists())
        {
            bool show = _tasergun.batteryCount > 0;
            if (aim.gameObject.activeSelf != show) aim.gameObject.SetActive(show);
        }
        LockOn();
    }

    protected virtual void AfterFull() { }

    /// <summary>Full, charging, or a step cost of 0 or no second step: the ring is hidden; otherwise it shows the share of the next cell.</summary>
    void UpdateRechargeRing()
    {
        var steps = _tasergun!.chargeInfos;
        // The second step's cost serves as the size of one cell.
        float cost = steps.Length > 1 ? steps[1].cost : 0f;
        // Written as a negation so that a NaN cost hides the ring too; past this point the
        // division by cost is sound.
        bool hide = _tasergun.IsMaxBattery || _tasergun.chargeStep >= 0 || _tasergun.isCharging || !(cost > 0f);
        if (hide)
        {
            if (isChargingBattery) SetRing(false);
            return;
        }
        if (!isChargingBattery) SetRing(true);
        if (rechargeProgress.Exists())
        {
            // The whole cells are dropped and the rest fills the ring: a battery of 250 at a cost
            // of 100 gives 2.5, so the ring stands at 0.5.
            float q = _tasergun.battery / cost;
            rechargeProgress!.fillAmount = RingFill(q - MathF.Floor(q));
        }
    }

    /// <summary>
    /// Lets a subclass adjust the share, which is at least 0 and below 1, before it reaches the
    /// image.
    /// </summary>
    protected virtual float RingFill(float fraction) => fraction;

    void SetRing(bool on)
    {
        isChargingBattery = on;
        if (rechargeProgress.Exists()) rechargeProgress!.gameObject.SetActive(on);
    }

    /// <summary>The nearest visible, living other player inside the lock-on area and within range, only at full charge.</summary>
    protected virtual void LockOn()
    {
        // Stays the result when nobody qualifies, so losing the target or the full charge brings
        // the aim back to the centre.
        var candidate = _canvasCenter;
        float best = float.MaxValue;
        _isSelectedTarget = false;
        var camera = cam;
        if (_tasergun!.chargeStep == _tasergun.chargeMax && camera is not null)
        {
            var world = World;
            var local = world.LocalPlayer;
            bool teams = world.IsTeamBattle;
            var eye = camera.transform.position;
            int n = world.PlayerCount;
            for (int i = 0; i < n; i++)
            {
                var p = world.PlayerAt(i);
                if (p is null || p.IsLocalPlayer || p.IsInvisible || !p.IsAlive) continue;
                // Teammates are passed over only in a team battle and only when the local player
                // is known.
                if (teams && local is not null && p.teamIdx == local.teamIdx) continue;
                var at = p.AutoTargetPosition;
                var s3 = camera.WorldToScreenPoint(at);
                var s = new Vector2(s3.X, s3.Y);
                float d = Vector3.Distance(eye, at);
                // The depth test drops players behind the camera. The strict comparison keeps the
                // earlier player when two are equally far, while a distance of exactly maxRange
                // still counts.
                if (s3.Z > 0f && _targetRect.Contains(s) && d < best && d <= maxRange)
                {
                    candidate = s;
                    best = d;
                    _isSelectedTarget = true;
                }
            }
        }
        if (taserMarker.Exists())
        {
            var m = Vector2.Lerp(_crossHairPos, candidate, Math.Clamp(3f * Time.deltaTime, 0f, 1f));
            taserMarker!.position = new Vector3(m.X, m.Y, 0f);
        }
        // Written after the marker, whose interpolation starts from the previous aim point.
        _crossHairPos = candidate;
    }

    /// <summary>The mine's aim along the player-side ray within its reach; with nothing hit, the far point and the ground below it.</summary>
    protected void UpdateAimPointForMine()
    {
        // Update calls this only when the mine data is present.
        var mine = _craftExplosionMine!;
        float limit = mine.limitDistance;
        int mask = mine.raycastLayerMask.value;
        var ray = GatRayFromPlayer();
        if (Physics.Raycast(ray, out var hit, limit, mask))
        {
            _aimPointForMine = hit.point;
            // Lifted 0.3 along the surface normal, so on a wall the mine position moves out from
            // it rather than up.
            _minePosition = hit.point + hit.normal * 0.3f;
        }
        else
        {
            _aimPointForMine = Vector3.Zero;
            _minePosition = Vector3.Zero;
            _aimPointForMine = ray.origin + ray.direction * limit;
            // The downward ray starts 0.5 higher, so ground up to that much above the far point is
            // still met from above. If no ground is found, the mine position keeps the zero set
            // before.
            if (Physics.Raycast(_aimPointForMine + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, float.PositiveInfinity, mask)) _minePosition = ground.point;
        }
        _minePosition += Vector3.UnitY * 0.01f;
        var main = World.MainCamera;
        // Without a main camera both world points are already updated; only the screen cursor
        // stays where it was.
        if (main is null) return;
        var s = main.WorldToScreenPoint(_minePosition);
        // The cursor covers part of the remaining gap each frame: at speed 3 and a frame of 0.02 s
        // that is 6 percent. The clamp keeps a long frame from overshooting.
        prevMineVector = Vector2.Lerp(prevMineVector, new Vector2(s.X, s.Y), Math.Clamp(Time.deltaTime * MineCursorSpeed, 0f, 1f));
        if (mineCrosshair.Exists()) mineCrosshair!.transform.position = new Vector3(prevMineVector.X, prevMineVector.Y, 0f);
    }
}
