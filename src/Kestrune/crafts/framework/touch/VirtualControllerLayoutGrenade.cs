using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>The grenade's layout: a touch on the aim button throws at once while the grenade is not busy; it shows the ammunition and the time until ready.</summary>
public sealed class VirtualControllerLayoutGrenade : VirtualControllerLayout
{
    public Text? xxAmmo;
    public Text? xxCool;
    [NonSerialized] IGrenadeCraft? _craftGrenade;
    [NonSerialized] int shownAmmo = int.MinValue;
    [NonSerialized] int shownCool = int.MinValue;

    public override void Start() => btnAim?.AddPointerDown(OnAimDown);

    void OnAimDown(GameObject sender, PointerEventData? eventData)
    {
        if (eventData is null || Player is not { } p || _craftGrenade is null || _craftGrenade.IsBusy()) return;
        p.SetSubState(HudSubState.aimReady, 1);
        p.OnBtnFireDown(null, null);
    }

    public override void EnableLayaout()
    {
        base.EnableLayaout();
        _craftGrenade = Player?.GetCraft(craftID) as IGrenadeCraft;
    }

    public override void Update()
    {
        if (!BattleLoaded || Player is null || _craftGrenade is null) return;
        SetUsable(btnAim, !_craftGrenade.IsBusy());
        // PERF: formatted only when the shown value changes (hundredths for the time).
        int ammo = _craftGrenade.ammoInClip;
        if (xxAmmo is not null && ammo != shownAmmo)
        {
            shownAmmo = ammo;
            xxAmmo.text = ammo.ToString(CultureInfo.InvariantCulture);
        }
        float cool = MathF.Max(0f, _craftGrenade.GetBusyTime());
        int hundredths = (int)MathF.Round(cool * 100f);
        if (xxCool is not null && hundredths != shownCool)
        {
            shownCool = hundredths;
            xxCool.text = FormatCool(cool);
        }
    }

    /// <summary>The time until ready as "00.00", never negative.</summary>
    public static string FormatCool(float seconds) => MathF.Max(0f, seconds).ToString("00.00", CultureInfo.InvariantCulture);
}
