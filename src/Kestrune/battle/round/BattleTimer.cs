using System.Collections;
using System.Globalization;
using Kestrune.Framework.Tables;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Battle;

/// <summary>
/// Counts the round down on the battle screen in real time and warns at 3, 2 and 1 minute left, each once,
/// as the count passes it; a round that starts below a mark never warns it. The count reaches 0 five
/// seconds before the play time is over, and the routine runs until the whole play time has passed. Its
/// widgets belong to the battle screen; main thread only.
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

    // PERF: the count changes once a second but is drawn every frame; each text is made once and kept
    // (an hour and a half of "mm:ss" and the last-seconds numbers at most).
    static readonly string?[] clockTexts = new string?[100 * 60];
    static readonly string?[] numberTexts = new string?[31];

    static string MinutesSeconds(int s)
    {
        if ((uint)s >= clockTexts.Length) return string.Create(CultureInfo.InvariantCulture, $"{s / 60:00}:{s % 60:00}");
        return clockTexts[s] ??= string.Create(CultureInfo.InvariantCulture, $"{s / 60:00}:{s % 60:00}");
    }

    static string Number(int n) =>
        (uint)n < numberTexts.Length ? numberTexts[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    static void SetText(Text? widget, string text)
    {
        if (widget is not null && !ReferenceEquals(widget.text, text)) widget.text = text;
    }

    /// <summary>The minute marks, in seconds left, from the first.</summary>
    const int FirstWarning = 180;
    const int WarningStep = 60;

    float startTime;
    float endTime;
    int playTimeSec;
    // The next mark to warn; 0 once none is left.
    int nextWarning;

    IEnumerator Countdown(int playTime)
    {
        Begin(playTime, Time.realtimeSinceStartup);
        var endOfFrame = new WaitForEndOfFrame();
        do yield return endOfFrame;
        while (Tick(Time.realtimeSinceStartup));
        yield return endOfFrame;
    }

    /// <summary>Starts a count of <paramref name="playTime"/> seconds at real time <paramref name="now"/>.</summary>
    public void Begin(int playTime, float now)
    {
        playTimeSec = playTime;
        startTime = now;
        endTime = now + playTime - EarlySeconds;
        // Only a mark the count will pass: a short round starts below the first ones and never warns them.
        nextWarning = FirstWarning;
        while (nextWarning > 0 && nextWarning >= playTime - EarlySeconds) nextWarning -= WarningStep;
    }

    /// <summary>One frame of the count at real time <paramref name="now"/>; false once the whole play time has passed.</summary>
    public bool Tick(float now)
    {
        second = (int)(now - startTime);
        int n = (int)(endTime - now);
        if (n > 30)
        {
            SetText(time, MinutesSeconds(n));
            if (nextWarning > 0 && nextWarning >= n)
            {
                // A stalled frame that passed several marks tells only the time left now.
                while (nextWarning > WarningStep && nextWarning - WarningStep >= n) nextWarning -= WarningStep;
                Warn(nextWarning / 60);
                nextWarning -= WarningStep;
            }
        }
        else if (n > 5)
        {
            if (lastTimeEffect is not null && !lastTimeEffect.activeInHierarchy)
            {
                time?.transform.parent?.gameObject.SetActive(false);
                lastTimeEffect.SetActive(true);
            }
            SetText(lastTime, Number(n));
        }
        else if (n >= 0)
        {
            if (lastTimeXlEffect is not null && !lastTimeXlEffect.activeInHierarchy)
            {
                lastTimeEffect?.SetActive(false);
                lastTimeXlEffect.SetActive(true);
            }
            SetText(lastTimeXl, Number(n));
        }
        else if (lastTimeXlEffect is not null && lastTimeXlEffect.activeSelf)
        {
            lastTimeXlEffect.SetActive(false);
        }
        return second < playTimeSec;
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
