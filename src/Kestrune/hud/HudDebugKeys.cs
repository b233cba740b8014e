using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>
/// Debug keys of the battle screen (with the debug switch): F10 raises a notice in every lane, F11 a kill-log line
/// (the local player killing, then a gas death), so the notices can be seen before there are bots to fight.
/// </summary>
public sealed class HudDebugKeys : MonoBehaviour
{
    public const KeyCode Notices = KeyCode.F10;
    public const KeyCode Kills = KeyCode.F11;

    public UIBattleScene? screen;
    int round;

    public override void Update()
    {
        if (!DebugKeys.On || screen is null || !screen) return;
        if (Input.GetKeyDown(Notices))
        {
            round++;
            string n = round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            screen.ShowNotice(NotiType.Top_Normal, "topOneMinuteLaterBattleEnd", n);
            screen.ShowNotice(NotiType.Middle_Normal, "midSeriesKill_arg1", n);
            screen.ShowNotice(NotiType.Bottom_Normal, "gearmax");
        }
        if (Input.GetKeyDown(Kills) && BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } local)
        {
            screen.ShowKillLog(local, local);
            screen.ShowKillLog(null, local);
        }
    }
}
