using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>The flammable gas's layout: the gas button starts the explosion countdown; shown, it enters aim, hidden, it leaves it.</summary>
public sealed class VirtualControllerLayoutFlammableGas : VirtualControllerLayout
{
    public TbVirtualButton? btnGas;
    public TbVirtualButton? btnGasAuto;
    public Animator? timeAnimator;
    public Image? ammo;

    public override void Start() => btnGas?.AddPointerDown((_, _) => timeAnimator?.SetTrigger("On"));

    static bool Selected => UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is not null;

    public override void OnEnable()
    {
        if (Selected) Player?.OnBtnAimDown(null, null);
    }

    public override void OnDisable()
    {
        if (Selected) Player?.OnBtnAimCancelDown(null, null);
    }

    /// <summary>The countdown animation lasts 10 units of animation time.</summary>
    public void SetExplosionProgress(float time) => timeAnimator?.SetFloat("Speed", 10f / time);

    public void SetRemainAmmo(int count)
    {
        if (ammo is not null) ammo.fillAmount = count / 5f;
    }
}
