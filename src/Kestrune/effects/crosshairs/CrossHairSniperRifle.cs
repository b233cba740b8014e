using System.Collections;
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Effects;

/// <summary>
/// The sniper rifles' crosshair: the zoom indicator, the enemy under the aim, the shot with the shots left,
/// a recoil kick of the view after each shot and the delayed switch-off of the touch layout's return.
/// </summary>
public sealed class CrossHairSniperRifle : AbstractCrossHair, ISniperCrossHair
{
    public const string OffImplName = "OffImpl";
    public const float OffDelay = 0.3f;
    public const float BounceTime = 0.3f;

    public Animator? indicatorAnimator;
    public Animator? crosshairAnimator;

    [NonSerialized] bool isAim, isHitAble;
    [NonSerialized] CraftSniperRifle? _craftSniperRifle;
    [NonSerialized] Action? ___actxxx;

    public override CrossHairType crossHairType => CrossHairType.SniperRifle;

    public override void Start()
    {
        base.Start();
        OnTargetChanged += t => SetAnimation(crosshairAnimator, HitAbleName, IsEnemyTag(t), ref isHitAble);
    }

    public override void SetCraft(CraftBase? craft)
    {
        base.SetCraft(craft);
        _craftSniperRifle = craft as CraftSniperRifle;
    }

    public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(GetAimPointInScreen());

    /// <summary>"ReloadSpeed" plays a 2 s reload in the rifle's reload time; a reload time of 0 (or none) gives 1.</summary>
    public override void OnEnable()
    {
        isAim = isHitAble = false;
        float reload = _craft is CraftWeaponBase { craftWeaponInitData: { } w } ? w.reloadTime : 0f;
        if (crosshairAnimator.Exists()) crosshairAnimator!.SetFloat("ReloadSpeed", reload > 0f && float.IsFinite(reload) ? 2f / reload : 1f);
    }

    public override void StartAim()
    {
        base.StartAim();
        ResetAim();
        _pause = false;
        if (indicatorAnimator.Exists()) indicatorAnimator!.SetBool("Zoom", false);
        if (LocalAiming) SetAnimation(crosshairAnimator, "Aim", true, ref isAim);
        StopAllCoroutines();
    }

    public override void Fire()
    {
        Pause();
        if (crosshairAnimator.Exists() && _craftSniperRifle is not null) crosshairAnimator!.SetInteger("Ammo", _craftSniperRifle.ammoInClip);
        Trigger(crosshairAnimator, "Shot");
        SetAnimation(crosshairAnimator, "Aim", false, ref isAim);
        if (gameObject.activeInHierarchy) StartCoroutine(BounceCo());
    }

    /// <summary>The kick: twice the recoil at once, half of it back after 0.3 s, so the view ends turned by the recoil.</summary>
    IEnumerator BounceCo()
    {
        var data = _craftSniperRifle?.sniperRifleCraftData ?? new SniperRifleCraftData();
        float rx = -Random.Range(data.recoilDegreeX_min, data.recoilDegreeX_Max);
        float ry = Random.Range(data.recoilDegreeY_min, data.recoilDegreeY_Max);
        World.LocalPlayer?.RotateX(2f * rx);
        World.LocalPlayer?.RotateY(2f * ry);
        yield return new WaitForSeconds(BounceTime);
        World.LocalPlayer?.RotateX(-rx);
        World.LocalPlayer?.RotateY(-ry);
    }

    public void ZoomIn()
    {
        if (indicatorAnimator.Exists()) indicatorAnimator!.SetBool("Zoom", true);
    }

    public void ZoomOut()
    {
        if (indicatorAnimator.Exists()) indicatorAnimator!.SetBool("Zoom", false);
    }

    /// <summary>Plays "Off" and runs <paramref name="act"/> 0.3 s later; a second call within that time replaces the first.</summary>
    public void Off(Action act)
    {
        var owner = World.LocalPlayer?.gameObject;
        TimeScheduler.Remove(owner, OffImplName);
        Trigger(indicatorAnimator, "Off");
        ___actxxx = act;
        TimeScheduler.Add(owner, OffImplName, OffDelay, OffImpl);
    }

    void OffImpl()
    {
        var act = ___actxxx;
        ___actxxx = null;
        act?.Invoke();
    }
}
