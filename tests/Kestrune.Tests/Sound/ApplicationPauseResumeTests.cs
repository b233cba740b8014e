/*
 * Exercises what ApplicationPauseResume does when the window loses and regains focus: reminders
 * are scheduled on the way out, and the gate is checked on the way back. The constructor replaces
 * the outside services with fakes through PauseResumeSeams, then builds the GameManager root with
 * the component under test. Tests call Away and Back, and step frames so that the gate coroutine
 * can answer. All the seams are static, so Dispose restores them before the host goes.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Sound;

public sealed class ApplicationPauseResumeTests : IDisposable
{
    /// <summary>A gate that answers after a number of frames with the answer it is told.</summary>
    sealed class FakeGate
    {
        public int Checks;
        public string Answer = "ok";
        /// <summary>
        /// Long enough for a second resume to arrive while the first check is still waiting.
        /// </summary>
        public int Frames = 3;
        public string Payload = "";

        /// <summary>
        /// Runs as a coroutine, so Checks rises when it is first advanced and the answer follows
        /// Frames frames later. The "throw" answer therefore fails inside a later frame, not in the
        /// call that started the check.
        /// </summary>
        public IEnumerator Check(Action<string> onError, Action<string, string> onSucc, Action<string> onMaintenance, Action<string> onForceAppUpdate)
        {
            Checks++;
            for (int i = 0; i < Frames; i++) yield return null;
            switch (Answer)
            {
                case "ok": onSucc("a", "b"); break;
                case "error": onError("down"); break;
                case "maintenance": onMaintenance(Payload); break;
                case "update": onForceAppUpdate(Payload); break;
                case "throw": throw new InvalidOperationException("broken answer");
                default: break;  // a status it does not know: no callback
            }
        }
    }

    readonly FrameworkHost fw = new();
    readonly FakeGate gate = new();
    readonly LoggingLocalNotifications notifications = new();
    readonly GameManager root;
    readonly ApplicationPauseResume app;
    readonly List<Uri> opened = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was there
    /// before the test replaced it.
    /// </summary>
    readonly Action<Uri> oldOpener = Application.urlOpener;
    int launcherLoads;

    public ApplicationPauseResumeTests()
    {
        PauseResumeSeams.Reset();
        PauseResumeSeams.CheckGate = gate.Check;
        PauseResumeSeams.IsGateStart = static () => true;
        PauseResumeSeams.Notifications = notifications;
        PauseResumeSeams.LoadLauncher = () => launcherLoads++;
        Application.urlOpener = opened.Add;
        root = new GameObject("GameManager").AddComponent<GameManager>();
        app = root.gameObject.AddComponent<ApplicationPauseResume>();
        fw.Step();
    }

    public void Dispose()
    {
        Application.urlOpener = oldOpener;
        PauseResumeSeams.Reset();
        fw.Dispose();
    }

    /// <summary>
    /// Losing focus alone already counts as a pause; the window need not be minimised.
    /// </summary>
    void Away() => fw.Host.Runner.SetFocused(false);

    void Back() => fw.Host.Runner.SetFocused(true);

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) fw.Step();
    }

    [Fact]
    public void Two_resumes_while_the_first_check_runs_start_one_gate_check()
    {
        Away();
        Back();
        // One frame leaves the first check unfinished, as the gate needs three. The second resume
        // must then start no other, though both resumes still cancel the notifications, hence the
        // count of 2.
        fw.Step();
        Away();
        Back();
        Frames(5);

        Assert.Equal(1, gate.Checks);
        Assert.False(app.checkingZEZ);
        Assert.Equal(2, notifications.CancelCount);
    }

    [Fact]
    public void A_resume_without_the_gate_start_only_cancels_the_pending_notifications()
    {
        PauseResumeSeams.IsGateStart = static () => false;
        notifications.Schedule(new LocalNotification("t", "d", TimeSpan.FromSeconds(5)));

        Away();
        Back();
        Frames(5);

        Assert.Equal(0, gate.Checks);
        Assert.Empty(notifications.Pending);
    }

    [Theory]
    [InlineData("unknown status")]
    [InlineData("throw")]
    [InlineData("error")]
    public void An_answer_with_no_callback_or_a_failure_ends_the_check_so_the_next_resume_checks_again(string answer)
    {
        gate.Answer = answer;
        Away();
        Back();
        Frames(5);

        Assert.False(app.checkingZEZ);
        Away();
        Back();
        // No frame is run after this resume, so the check has to start within the resume itself.
        // It would stay at 1 if the failed check had left checkingZEZ set.
        Assert.Equal(2, gate.Checks);
    }

    [Fact]
    public void A_minimised_and_unfocused_window_is_one_pause_and_one_resume()
    {
        PauseResumeSeams.FreeGiftRemaining = static () => TimeSpan.FromSeconds(30);

        fw.Host.Runner.SetPaused(true);
        Away();
        // The window is no longer minimised but still has no focus, so it is still paused: the
        // reminder stays and no check starts. Only regaining focus as well ends the pause.
        fw.Host.Runner.SetPaused(false);
        Assert.Single(notifications.Pending);
        Assert.Equal(0, gate.Checks);

        Back();
        Assert.Equal(1, gate.Checks);
    }

    [Fact]
    public void A_pause_with_a_gift_due_in_90_7_s_schedules_one_reminder_due_after_90_s()
    {
        PauseResumeSeams.FreeGiftRemaining = static () => TimeSpan.FromSeconds(90.7);
        // Only the title is translated. For the description the seam returns null, and the key
        // itself is then used as the text.
        PauseResumeSeams.Translate = static term => term == ApplicationPauseResume.FreeGiftPushTitle ? "Free gift!" : null;
        notifications.Schedule(new LocalNotification("old", "old", TimeSpan.FromSeconds(5)));

        Away();

        var reminder = Assert.Single(notifications.Pending);
        // 90.7 s is cut to whole seconds, not rounded, which gives 90. The single entry also shows
        // that the old notification was replaced.
        Assert.Equal(new LocalNotification("Free gift!", "Msg/FreeGiftPushDesc", TimeSpan.FromSeconds(90)), reminder);
    }

    /// <summary>
    /// In the last row the time is unknown, so the seam returns null and the 0.0 is not used.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(-3.0, true)]
    [InlineData(0.0, false)]
    public void A_pause_with_the_gift_already_due_or_unknown_schedules_nothing_and_keeps_earlier_notifications(double remaining, bool known)
    {
        PauseResumeSeams.FreeGiftRemaining = () => known ? TimeSpan.FromSeconds(remaining) : null;
        notifications.Schedule(new LocalNotification("old", "old", TimeSpan.FromSeconds(5)));

        Away();

        Assert.Equal("old", Assert.Single(notifications.Pending).Title);
    }

    [Fact]
    public void Confirming_the_maintenance_message_goes_back_to_the_launcher_and_releases_the_root()
    {
        string? shown = null;
        // Confirms straight away, as if the player had pressed the button the moment the message
        // appeared.
        PauseResumeSeams.ShowMessage = (message, confirm) => { shown = message; confirm(); };
        bool battleReleased = false;
        // The assignment is also the return value, so the seam both notes the call and answers
        // that the battle has handled the return.
        PauseResumeSeams.BattleGotoLauncher = () => battleReleased = true;
        gate.Answer = "maintenance";
        gate.Payload = "Back at 10:00";

        Away();
        Back();
        Frames(5);

        Assert.Equal("Back at 10:00", shown);
        Assert.True(battleReleased);
        Assert.Equal(0, launcherLoads);  // the battle's own way back loads the launcher
        Assert.False(GameManager.ExistInstance());
        Assert.False(root.Exists());
    }

    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_forced_update_opens_only_a_web_store_address_then_goes_to_the_launcher(string url, bool opens)
    {
        (string Key, string Category)? shown = null;
        // Only http and https addresses are opened. For the others the message and the return to
        // the launcher still take place; just the opening is left out.
        PauseResumeSeams.ShowMessageToKey = (key, category, confirm) => { shown = (key, category); confirm(); };
        gate.Answer = "update";
        gate.Payload = url;

        Away();
        Back();
        Frames(5);

        Assert.Equal(("UpdateGotoStore", "Msg"), shown);
        Assert.Equal(opens ? 1 : 0, opened.Count);
        // No battle takes over the return here, so the launcher is loaded directly, and only once.
        Assert.Equal(1, launcherLoads);
        Assert.False(GameManager.ExistInstance());
    }
}
