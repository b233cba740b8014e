using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Effects;

/// <summary>
/// The base of every crosshair of the own player: a widget on the crosshair registry's screen canvas (its own
/// position is a screen point in pixels) that finds the object under the aim, reports it as the selected
/// target and gives its crafts the aim point in the world and the rays they cast. Main thread only.
/// </summary>
public abstract class AbstractCrossHair : TbAbstractUi, IAimCrossHair
{
    public const string HitAbleName = "HitAble";

    public float _maxRange = 100f;

    [NonSerialized] protected Camera? _camera;
    [NonSerialized] protected bool _pause;
    [NonSerialized] protected CraftBase? _craft;
    [NonSerialized] protected GameObject? _selectedTarget;
    [NonSerialized] protected bool _isAiming;
    // A craft whose ray test is missing is asked once, not every frame.
    [NonSerialized] CraftBase? _craftWithoutHitTest;

    public event Action<GameObject?>? OnTargetChanged;

    public abstract CrossHairType crossHairType { get; }

    public float maxRange
    {
        get => _maxRange;
        set => _maxRange = value;
    }

    public virtual float progress => 1f;

    public bool isAiming => _isAiming;

    public bool isPaused => _pause;

    public GameObject? selectedTarget => _selectedTarget;

    public CraftBase? craft => _craft;

    protected static ICrossHairWorld World => CrossHairWorld.Current;

    /// <summary>The camera of the screen rays: the director's, taken when first needed (the director may come later).</summary>
    protected Camera? cam => _camera.Exists() ? _camera : (_camera = World.Camera);

    public override void Start()
    {
        base.Start();
        _camera = World.Camera;
    }

    public virtual void SetCraft(CraftBase? craft) => _craft = craft;

    /// <summary>The frame step of an active crosshair: the target under the aim, reported when it changes.</summary>
    public override void Update()
    {
        var target = CheckSelectedTarget();
        if (target is not null && IsEnemyTag(target))
        {
            var local = World.LocalPlayer;
            if (World.TargetOf(target) is { } player && local is not null && !local.CanSee(player)) target = null;
        }
        if (!ReferenceEquals(target, _selectedTarget))
        {
            OnTargetChanged?.Invoke(target);
            _selectedTarget = target;
        }
    }

    public static bool IsEnemyTag(GameObject? target) =>
        target is not null && target.tag is BattleLayers.TagEnemy or BattleLayers.TagEnemyHead;

    public virtual void ResetSelectedTarget()
    {
        _selectedTarget = null;
        OnTargetChanged?.Invoke(null);
    }

    /// <summary>The object the linked craft's ray test meets towards the aim point, or none.</summary>
    public virtual GameObject? CheckSelectedTarget()
    {
        if (_craft is null || !_craft.Exists() || ReferenceEquals(_craft, _craftWithoutHitTest)) return null;
        var point = GetAimPointInWorld();
        try
        {
            return _craft.CraftHitTest(point, out var hit) ? hit.collider?.gameObject : null;
        }
        catch (NotImplementedException)
        {
            _craftWithoutHitTest = _craft;
            return null;
        }
    }

    /// <summary>Has no effect.</summary>
    public virtual void SetProgress(float value) { }

    public abstract Vector3 GetAimPointInWorld();

    public virtual Vector2 GetAimPointInScreen()
    {
        rectTransform.SyncLayout();
        var p = transform.position;
        return new Vector2(p.X, p.Y);
    }

    public virtual void Show() => gameObject.SetActive(true);

    public virtual void Hide() => gameObject.SetActive(false);

    public virtual void StartAim()
    {
        var hairs = CrossHairController.Current;
        var def = hairs?.defaultCrossHair;
        if (!ReferenceEquals(def, this))
        {
            if (crossHairType != CrossHairType.DefaultCrossHair) def?.Hide();
            Show();
        }
        ResetSelectedTarget();
        _isAiming = true;
    }

    public virtual void ResetAim() { }

    public virtual void Pause() => _pause = true;

    public virtual void Fire() { }

    public virtual void EndAim()
    {
        var def = CrossHairController.Current?.defaultCrossHair;
        if (!ReferenceEquals(def, this))
        {
            if (crossHairType != CrossHairType.DefaultCrossHair) def?.Show();
            Hide();
        }
        _isAiming = false;
    }

    public Ray GatRayFromCrossHair()
    {
        var s = GetAimPointInScreen();
        return ScreenRay(s);
    }

    /// <summary>The crosshair ray with its origin moved along it by 0.8 of the distance from its origin to the owner's aim point.</summary>
    public Ray GatRayFromPlayer()
    {
        var ray = GatRayFromCrossHair();
        if (_craft?.owner is { } owner && owner.gameObject.Exists())
        {
            float d = Vector3.Distance(ray.origin, owner.transformForAutoTarget.position);
            return new Ray(ray.origin + ray.direction * (d * 0.8f), ray.direction);
        }
        return ray;
    }

    /// <summary>The weapon crafts' aim ray: through the aim point on the screen.</summary>
    public Ray GetAimRay() => ScreenRay(GetAimPointInScreen());

    protected Ray ScreenRay(Vector2 s)
    {
        var c = cam;
        return c is null ? new Ray(Vector3.Zero, Vector3.UnitZ) : c.ScreenPointToRay(new Vector3(s.X, s.Y, 0f));
    }

    /// <summary>The linked weapon's ray mask; the default layers for another craft.</summary>
    protected int CraftMask => _craft is CraftWeaponBase { craftWeaponInitData: not null } w ? w.raycastLayerMask : Physics.DefaultRaycastLayers;

    /// <summary>The camera ray through <paramref name="s"/>, ended at its first hit within <see cref="maxRange"/> or at its far end.</summary>
    protected Vector3 ScreenRayAimPoint(Vector2 s)
    {
        var ray = ScreenRay(s);
        var point = ray.origin + ray.direction * _maxRange;
        if (Physics.Raycast(ray, out var hit, _maxRange, CraftMask)) point = hit.point;
        return point;
    }

    // ---- helpers of the subclasses ----

    /// <summary>Sets an animator bool only when it differs from the cache.</summary>
    protected static void SetAnimation(Animator? animator, string name, bool value, ref bool cache)
    {
        if (cache == value) return;
        cache = value;
        if (animator.Exists()) animator!.SetBool(name, value);
    }

    protected static void Trigger(Animator? animator, string name)
    {
        if (animator.Exists()) animator!.SetTrigger(name);
    }

    /// <summary>"Walk" and "Run" from the own player's state; dead or retired changes nothing.</summary>
    protected static void Movement(Animator? animator, ref bool walk, ref bool run)
    {
        if (!World.HasBattle || World.LocalPlayer is not { } p) return;
        switch (p.State)
        {
            case PlayerState.Stand:
                SetAnimation(animator, "Walk", false, ref walk);
                SetAnimation(animator, "Run", false, ref run);
                break;
            case PlayerState.Walk:
                SetAnimation(animator, "Walk", true, ref walk);
                SetAnimation(animator, "Run", false, ref run);
                break;
            case PlayerState.Sprint:
                SetAnimation(animator, "Walk", false, ref walk);
                SetAnimation(animator, "Run", true, ref run);
                break;
        }
    }

    protected static bool LocalAiming => World.HasBattle && World.LocalPlayer is { IsAiming: true };
}
