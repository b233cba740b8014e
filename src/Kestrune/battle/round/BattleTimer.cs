using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Battle;

/// <summary>
/// Counts the round down on the battle screen in real time and warns at 3, 2 and 1 minute left. The
/// count reaches 0 five seconds before the play time is over, and the routine runs until the whole play
/// time has passed. Its widgets belong to the battle screen; main thread only.
/// </summary>
public sealed class BattleTimer : TPlacedSingleton<BattleTimer>
{
    /// <summary>Seconds the displayed count runs ahead of the play time.</summary>
    public const int EarlySeconds = 5;

    public Text? time;
    /// <summary>Whole real seconds since the timer started; read by the moving map blocks.</summary>
    public int second;
    public GameObject? lastTimeEffect;
    public Text? lastTime;
    public GameObject? lastTimeXlEffect;
    public Text? lastTimeXl;

    public override void OnEnable()
    {
        lastTimeEffect?.SetActive(false);
        if (time is not null) time.text = string.Empty;
    }

    /// <summary>Starts the countdown afresh (the minimap view calls it when the battle starts).</summary>
    public void StartTimer() => StartTimer(NetBattleRoom.ExistInstance() ? NetBattleRoom.I.BattlePlayTimeSec : 0);

    /// <summary>Starts the countdown afresh for a play time of <paramref name="playTime"/> seconds.</summary>
    public void StartTimer(int playTime)
    {
        StopAllCoroutines();
        StartCoroutine(Countdown(playTime));
    }

    public string TimeString() => MinutesSeconds(second);

    static string MinutesSeconds(int s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s / 60:00}:{s % 60:00}");

    IEnumerator Countdown(int playTime)
    {
        float start = Time.realtimeSinceStartup;
        float end = start + playTime - EarlySeconds;
        int b = 180;
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            float now = Time.realtimeSinceStartup;
            second = (int)(now - start);
            int n = (int)(end - now);
            if (n > 30)
            {
                if (time is not null) time.text = MinutesSeconds(n);
                if (b >= n)
                {
                    Warn(b / 60);
                    b -= 60;
                }
            }
            else if (n > 5)
            {
                if (lastTimeEffect is not null && !lastTimeEffect.activeInHierarchy)
                {
                    time?.transform.parent?.gameObject.SetActive(false);
                    lastTimeEffect.SetActive(true);
                }
                if (lastTime is not null) lastTime.text = n.ToString(CultureInfo.InvariantCulture);
            }
            else if (n >= 0)
            {
                if (lastTimeXlEffect is not null && !lastTimeXlEffect.activeInHierarchy)
                {
                    lastTimeEffect?.SetActive(false);
                    lastTimeXlEffect.SetActive(true);
                }
                if (lastTimeXl is not null) lastTimeXl.text = n.ToString(CultureInfo.InvariantCulture);
            }
            else if (lastTimeXlEffect is not null && lastTimeXlEffect.activeSelf)
            {
                lastTimeXlEffect.SetActive(false);
            }
            if (second >= playTime) break;
        }
        yield return endOfFrame;
    }

    void Warn(int minutes)
    {
        string m = minutes.ToString(CultureInfo.InvariantCulture);
        var screen = BattleParts.Screen();
        screen?.ShowNotice(NotiType.Top_Normal, "topOneMinuteLaterBattleEnd", m);
        BattleParts.Sound.Play("fx_hurry_up_1min");
        int cutline = NetBattleRoom.ExistInstance() ? NetBattleRoom.I.AliveCutline : 0;
        int rank = BattleManager.ExistInstance() ? BattleManager.I.LocalPlayer?.PlaySummary?.rankValue ?? 0 : 0;
        if (cutline < rank) screen?.ShowNotice(NotiType.Middle_Normal, "end_" + m + "min_cut");
    }
}
