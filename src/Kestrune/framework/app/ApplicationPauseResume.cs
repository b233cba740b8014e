using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Framework.App;

/// <summary>
/// The root's reaction to the application going to the background and coming back. Either a pause or
/// a lost focus (a minimised or unfocused window) counts as going away; coming back is when neither
/// holds. On coming back it re-checks the gate (once at a time) and cancels pending local
/// notifications; on going away it schedules the free-gift reminder. Lives on the root's object, so
/// a running check ends with the root. Main thread only.
/// </summary>
public sealed class ApplicationPauseResume : MonoBehaviour
{
    public const string FreeGiftPushTitle = "Msg/FreeGiftPushTitle";
    public const string FreeGiftPushDesc = "Msg/FreeGiftPushDesc";

    bool paused;
    bool focused = true;
    bool away;

    /// <summary>A gate re-check started on resume is running.</summary>
    public bool checkingZEZ;

    public override void OnApplicationPause(bool pauseStatus)
    {
        paused = pauseStatus;
        Refresh();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        focused = hasFocus;
        Refresh();
    }

    void Refresh()
    {
        bool nowAway = paused || !focused;
        if (nowAway == away) return;
        away = nowAway;
        if (away) OnPause();
        else OnResume();
    }

    /// <summary>Back in the foreground: re-check the gate when the start went through it and no check runs; cancel pending notifications.</summary>
    public void OnResume()
    {
        if (PauseResumeSeams.IsGateStart() && !checkingZEZ && PauseResumeSeams.CheckGate is { } check)
        {
            checkingZEZ = true;
            StartCoroutine(Recheck(check));
        }
        PauseResumeSeams.Notifications.CancelAll();
    }

    /// <summary>Gone to the background: remind of a pending free gift, due after the time left in whole seconds.</summary>
    public void OnPause()
    {
        if (PauseResumeSeams.FreeGiftRemaining() is not { } remaining) return;
        if (remaining <= TimeSpan.Zero) return;
        var notifications = PauseResumeSeams.Notifications;
        notifications.CancelAll();
        notifications.Schedule(new LocalNotification(Term(FreeGiftPushTitle), Term(FreeGiftPushDesc),
            TimeSpan.FromSeconds(Math.Floor(remaining.TotalSeconds))));
    }

    IEnumerator Recheck(GateCheck check)
    {
        IEnumerator gate;
        try
        {
            gate = check(OnGateError, OnGateSuccess, OnMaintenance, OnForceUpdate);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            checkingZEZ = false;
            yield break;
        }
        // Stepped by hand so a failure inside the check, like an answer it calls no callback for, still ends the check.
        while (true)
        {
            object? current;
            try
            {
                if (!gate.MoveNext()) break;
                current = gate.Current;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                break;
            }
            yield return current;
        }
        checkingZEZ = false;
    }

    void OnGateError(string error) => checkingZEZ = false;

    void OnGateSuccess(string a, string b) => checkingZEZ = false;

    void OnMaintenance(string message)
    {
        checkingZEZ = false;
        PauseResumeSeams.ShowMessage(message, GotoLauncher);
    }

    void OnForceUpdate(string storeUrl)
    {
        checkingZEZ = false;
        PauseResumeSeams.ShowMessageToKey("UpdateGotoStore", "Msg", () =>
        {
            // The address comes from the server: only http and https are opened (the opener refuses the rest).
            Application.OpenURL(storeUrl);
            GotoLauncher();
        });
    }

    static void GotoLauncher()
    {
        if (!PauseResumeSeams.LobbyGotoLauncher() && !PauseResumeSeams.BattleGotoLauncher()) PauseResumeSeams.LoadLauncher();
        GameManager.ReleaseInstance();
    }

    static string Term(string term) => PauseResumeSeams.Translate(term) ?? term;
}
