/*
 * Plays whole launcher runs, from the logo through the gate check, manifest, size look-up and
 * downloads to the title scene, along with the ways a run can stop. A test sets up the fakes, lets
 * frames run until a state or message appears, answers the message, and then checks counters,
 * events and loaded scenes. Order matters: PassLogo comes first, and FinishManifest must be called
 * before the launcher starts its manifest step, because it waits for a new one. Tests that load
 * the static language tables clear them in a finally block.
 */
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

public class LauncherTests
{
    static readonly ManifestBundle[] TwoBundles =
    [
        new("scene", "h1", "http://content.test/scene"),
        new("ui", "h2", "http://content.test/ui"),
    ];

    /// <summary>
    /// The scene is already loaded when the bundles are set. That is early enough, because the
    /// launcher reads them only after the logo and the manifest. With both sizes 0 the size
    /// confirmation is skipped.
    /// </summary>
    static LauncherFixture WithBundles(long sceneBytes, long uiBytes)
    {
        var f = new LauncherFixture();
        f.Content.Bundles = TwoBundles;
        f.Content.Sizes["http://content.test/scene"] = sceneBytes;
        f.Content.Sizes["http://content.test/ui"] = uiBytes;
        return f;
    }

    [Fact]
    public void A_new_player_confirms_the_size_watches_the_download_and_reaches_the_title()
    {
        // Together 5242885 bytes, five over 5 MB, which the message rounds down to 5MB.
        using var f = WithBundles(4L * 1048576, 1048576 + 5);
        Assert.True(UILauncherScene.I.pnlLogo);
        Assert.Equal(LauncherState.Idle, f.ViewModel.State);
        Assert.Equal(0, f.Gate.Checks);

        f.PassLogo();
        // FinishManifest is spelled out here so that the gate's settings and answer can be checked
        // while the manifest is still open.
        int before = f.Content.Initializes;
        f.Until(() => f.Content.Initializes > before, "the manifest step");
        Assert.Equal(("http://127.0.0.1:8080/check", "http://127.0.0.1:13000/notice", "1", "ZBT"), f.Gate.Configured);
        Assert.Equal("127.0.0.1:11000", GameManager.ServerHost);
        Assert.True(GameManager.IsZEZ);

        f.Content.Manifest.isDone = true;
        f.Until(() => f.Message is not null, "the size confirmation");
        Assert.True(LauncherState.ConfirmSize == f.ViewModel.State, f.Message + f.ViewModel.State);
        Assert.Equal("New content must be downloaded (5MB). Press OK to start.", f.Message);
        f.Run(1);
        Assert.Empty(f.Content.Downloads);  // nothing starts before OK

        f.Confirm();
        f.Until(() => f.ViewModel.State == LauncherState.Download && f.Content.Downloads.Count == 2, "the downloads");
        f.Content.Downloads[0].progress = 1f;
        f.Content.Downloads[0].isDone = true;
        f.Content.Downloads[1].progress = 0.5f;
        f.Run(0.1);
        Assert.True(f.Panel.visible);
        Assert.Equal("Downloading the game content...", f.Panel.message);
        // The panel shows the mean of the two downloads: (1 + 0.5) / 2 = 0.75.
        Assert.Equal(0.75f, f.Panel.progress, 3);

        f.Content.Downloads[1].isDone = true;
        f.Until(() => f.Loaded.Count > 0, "the title loads");
        Assert.Equal(("Title", "scene"), f.Loaded[0]);
        Assert.Equal(LauncherState.LoadingScene, f.ViewModel.State);
        Assert.Contains("ZEZ", f.Events);  // the update took more than a second
        // The default of -1 tells a stored index 0 from a choice that was not stored.
        Assert.Equal(0, f.Preferences.GetInt(UILauncherViewModel.PrefAsset, -1));
        Assert.Equal(0, f.Preferences.GetInt(UILauncherViewModel.PrefMode, -1));
    }

    [Fact]
    public void With_nothing_to_download_no_confirmation_shows()
    {
        using var f = WithBundles(100, 100);
        // The sizes stay at 100 each, so only the cache, not a total of zero, can explain why no
        // question appears.
        f.Content.Cached.UnionWith(["http://content.test/scene", "http://content.test/ui"]);
        f.PassLogo();
        f.FinishManifest();

        f.Until(() => f.Loaded.Count > 0, "the title loads");
        Assert.Null(f.Message);
    }

    [Fact]
    public void The_window_keeps_running_frames_while_the_sizes_are_looked_up()
    {
        using var f = WithBundles(0, 0);
        // Without this option SetResult could run the waiting launcher code right here on the test
        // thread.
        var release = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var asked = new List<string>();
        f.Content.Head = (url, _) =>
        {
            // The look-ups run on pool threads while the test reads the list, so both sides take
            // the lock.
            lock (asked) asked.Add(url);
            return url.EndsWith("ui", StringComparison.Ordinal) ? release.Task : Task.FromResult(2000L);
        };
        f.PassLogo();
        f.FinishManifest();

        f.HoldSizes = true;
        int before = f.Framework.Host.FrameCount;
        f.Run(2);  // a HEAD request hangs; the frames go on
        // Two seconds are 120 frames; one frame of slack is allowed.
        Assert.True(f.Framework.Host.FrameCount >= before + 119);
        Assert.Equal(LauncherState.Manifest, f.ViewModel.State);
        Assert.Null(f.Message);

        // The result must be set before Until runs again, since Until blocks on an unfinished
        // look-up for up to ten seconds and then fails.
        release.SetResult(1000);
        f.HoldSizes = false;
        f.Until(() => f.Message is not null, "the size confirmation");
        lock (asked) Assert.Equal(["http://content.test/scene", "http://content.test/ui"], asked);
        // 2000 + 1000 = 3000 bytes, which is cut to 2KB.
        Assert.Equal("New content must be downloaded (2KB). Press OK to start.", f.Message);
    }

    [Fact]
    public void A_stalled_download_says_so_offers_a_retry_and_waits_longer_the_next_time()
    {
        using var f = WithBundles(0, 0);  // sizes unknown: no confirmation
        f.PassLogo();

        var stalls = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            // From the second round on, this waits for the manifest that the retry at the end of
            // the previous round sets off.
            f.FinishManifest();
            f.Until(() => f.Content.Downloads.Count == 2 && f.ViewModel.State == LauncherState.Download, "the downloads");
            // A change in progress restarts the stall wait, so this fixes the moment from which
            // the standstill counts.
            f.Content.Downloads[0].progress = 0.3f;
            f.Run(0.1);
            // Taken up to 0.1 seconds after the progress was noticed, which is why the ranges
            // below start at 2.9 and not at 3. It is the fixture's clock, so a slow machine does
            // not matter.
            double stalledAt = f.Framework.Clock.Elapsed.TotalSeconds;
            f.Until(() => f.Message is not null, "the failure message");
            stalls.Add(f.Framework.Clock.Elapsed.TotalSeconds - stalledAt);

            Assert.Equal("The game content could not be downloaded. Press OK to try again.", f.Message);
            Assert.Contains(f.Content.DownloadingErrors, e => e.Key == "Contentbundle Download Processing" && e.Value == "Timeout File Download");
            Assert.Contains("ZEZ Timeout", f.Events);
            // Read after the failure, so that only the clear made by the retry is counted.
            int clears = f.Content.Clears;
            f.Confirm();  // retry: the error table is emptied and the gate asked again
            Assert.Equal(clears + 1, f.Content.Clears);
            Assert.Empty(f.Content.DownloadingErrors);
        }
        Assert.Equal(4, f.Gate.Checks);  // the first check and one per retry
        // Each time-out makes the next wait three seconds longer: 3, then 6, then 9. The retries
        // must therefore keep the same timeout object's value.
        Assert.InRange(stalls[0], 2.9, 3.2);
        Assert.InRange(stalls[1], 5.9, 6.2);
        Assert.InRange(stalls[2], 8.9, 9.2);
    }

    [Fact]
    public void The_stall_event_names_the_guest_by_a_masked_id_only()
    {
        // The guest id is the whole credential of a guest account.
        using var f = WithBundles(0, 0);
        f.GuestId = "47ad269d453c433dafad694b97f40903";
        f.PassLogo();
        f.FinishManifest();
        f.Until(() => f.Content.Downloads.Count == 2 && f.ViewModel.State == LauncherState.Download, "the downloads");
        f.Until(() => f.Message is not null, "the failure message");

        // Single looks through the attributes of all events sent so far, so the id may not turn up
        // under this key in a second event either.
        var guest = Assert.Single(f.EventAttributes, a => a.Key == "GuestID");
        Assert.Equal("47ad…", guest.Value);
    }

    [Fact]
    public void A_failed_download_is_shown_with_a_retry()
    {
        using var f = WithBundles(0, 0);
        f.PassLogo();
        f.FinishManifest();
        f.Until(() => f.Content.Downloads.Count == 2, "the downloads");

        // A finished operation does not say whether it worked; the entry in the error table is
        // what marks the failure. It has to be there before the operations are done.
        f.Content.DownloadingErrors.Add(new("ui", "404 Not Found"));
        foreach (var d in f.Content.Downloads) d.isDone = true;
        f.Until(() => f.Message is not null, "the failure message");
        Assert.Equal(LauncherState.Message, f.ViewModel.State);
        Assert.Equal(3f, f.ViewModel.timeout_time.Seconds);  // not a time-out: the wait stays

        f.Confirm();
        f.Until(() => f.Gate.Checks == 2, "the retry");
    }

    [Fact]
    public void A_manifest_whose_progress_moves_even_downwards_never_times_out()
    {
        using var f = WithBundles(0, 0);
        f.PassLogo();
        // The manifest has to stay open in this test, so FinishManifest is not used.
        f.Until(() => f.Content.Initializes == 1, "the manifest step");
        for (int i = 0; i < 40; i++)
        {
            // The value swings between 0.4 and 0.2 once a second for 40 seconds, far longer than
            // the 3 second wait. Any change restarts the wait, not only growth.
            f.Content.Manifest.progress = i % 2 == 0 ? 0.4f : 0.2f;
            f.Run(1);
        }
        Assert.Null(f.Message);
        Assert.Equal(LauncherState.Manifest, f.ViewModel.State);

        f.Run(3.5);  // now it stands still
        Assert.NotNull(f.Message);
        Assert.Contains(f.Content.DownloadingErrors, e => e.Key == "Download Processing");
        // The time-out has lengthened the next wait from 3 to 6 seconds.
        Assert.Equal(6f, f.ViewModel.timeout_time.Seconds);
    }

    [Fact]
    public void An_unreachable_gate_shows_its_error_and_ok_asks_again()
    {
        using var f = new LauncherFixture();
        // The gate passes a term, which the launcher turns into the sentence checked below.
        f.Gate.Answer = a => a.OnError("FailedConnectGate");
        f.PassLogo();
        f.Until(() => f.Message is not null, "the gate error");
        Assert.Equal("The server could not be reached. Press OK to try again.", f.Message);
        Assert.False(f.Panel.visible);

        // Changed before OK is pressed, because the press makes the launcher ask the gate again.
        f.Gate.Answer = a => a.OnError("Some gate text");
        f.Confirm();
        f.Until(() => f.Message is not null, "the second error");
        Assert.Equal("Some gate text", f.Message);  // no translation: the key itself
        Assert.Equal(2, f.Gate.Checks);
    }

    [Fact]
    public void A_forced_update_opens_the_store_of_the_language()
    {
        using var f = new LauncherFixture();
        // English is listed first, but the fixture's language code is ko-KR, so the Korean address
        // must be opened.
        f.Gate.Answer = a => a.OnForcedUpdate("""{"urlInfos":[{"lang":"en","url":"https://store.test/en"},{"lang":"ko","url":"https://store.test/ko"}]}""");
        f.PassLogo();
        f.Until(() => f.Message is not null, "the update message");
        Assert.Equal("A new version is required. Press OK to open the store.", f.Message);

        f.Confirm();
        // No frame runs after the press, so the address is opened by the press itself.
        Assert.Equal(["https://store.test/ko"], f.Opened);
    }

    [Fact]
    public void Maintenance_shows_the_gate_text_and_ok_quits()
    {
        using var f = new LauncherFixture();
        f.Gate.Answer = a => a.OnMaintenance("Back at 10:00");
        f.PassLogo();
        f.Until(() => f.Message is not null, "the maintenance text");
        Assert.Equal("Back at 10:00", f.Message);
        f.Confirm();
        Assert.Equal(1, f.Quits);
    }

    [Fact]
    public void Clearing_the_cache_checks_the_content_again_without_a_size_confirmation()
    {
        using var f = WithBundles(4096, 4096);
        f.PassLogo();
        f.FinishManifest();
        f.Until(() => f.Message is not null, "the first confirmation");
        f.Confirm();
        f.Until(() => f.Content.Downloads.Count == 2, "the downloads");
        foreach (var d in f.Content.Downloads) d.isDone = true;
        f.Until(() => f.Loaded.Count == 1, "the title");

        Assert.True(LocalizationManager.LoadBuiltIn());
        try
        {
            Assert.True(LocalizationManager.SetLanguage("en"));
            // The fixture passes each look-up on to the current Terms, so replacing it works even
            // after the scene has loaded. A term missing from the tables falls back to the
            // launcher's own texts.
            f.Terms = t => LocalizationManager.GetTermTranslation(t) ?? LauncherTerms.Get(t);
            // Started directly instead of through the button, at a time when the title has already
            // been loaded.
            f.ViewModel.StartCoroutine(f.ViewModel.ClearCache());
            Assert.Equal("Clean Cache...", f.Panel.message);
            // Long enough for the wait of about three seconds before the clean, after which the
            // manifest starts again.
            f.Run(3.2);
            f.FinishManifest();
            f.Until(() => f.Content.Downloads.Count == 2 && f.ViewModel.State == LauncherState.Download, "the downloads again");
            // Both bundles are still uncached with 4096 bytes each, so an ordinary start would
            // have asked here.
            Assert.Null(f.Message);  // a cleaned cache is filled again at once
        }
        finally
        {
            // The tables are static and would otherwise change the texts that other tests see.
            LocalizationManager.Clear();
        }
    }

    [Theory]
    [InlineData("guest record", "The guest sign-in of this device cannot be stored: /d/Kestrune/keychain.json is a folder, not a file.")]
    [InlineData("cache", "The game content cannot be stored: /c/Kestrune/bundles is a file, not a folder.")]
    public void A_place_the_game_cannot_write_is_named_before_anything_and_ok_quits(string place, string told)
    {
        using var f = WithBundles(100, 100);
        // Both problems are looked up only after the logo, so setting them on a loaded launcher is
        // early enough.
        if (place == "guest record") f.UnusableGuestRecord = "/d/Kestrune/keychain.json is a folder, not a file";
        else f.Content.Unusable = "/c/Kestrune/bundles is a file, not a folder";

        f.PassLogo();
        f.Until(() => f.Message is not null, "the message");

        Assert.StartsWith(told, f.Message);
        Assert.EndsWith("Press OK to quit.", f.Message);
        Assert.False(f.Panel.visible);
        f.Confirm();
        f.Run(2);
        Assert.Equal(1, f.Quits);
        // All three counts at 0 show that the run ended before the gate, the manifest and the
        // downloads, also in the two seconds after the press.
        Assert.Equal((0, 0, 0), (f.Gate.Checks, f.Content.Initializes, f.Content.Downloads.Count));
    }

    [Fact]
    public void A_cache_that_stops_taking_files_during_the_downloads_is_named_instead_of_a_retry()
    {
        using var f = WithBundles(0, 0);
        f.PassLogo();
        f.FinishManifest();
        f.Until(() => f.Content.Downloads.Count == 2 && f.ViewModel.State == LauncherState.Download, "the downloads");

        // Set only once the downloads run: the check at the start has passed, so the launcher must
        // look again when a download fails.
        f.Content.Unusable = "/c/Kestrune/bundles: No space left on device";
        // On its own this entry would lead to the message with a retry; the unusable cache has to
        // take precedence.
        f.Content.DownloadingErrors.Add(new("ui", "No space left on device"));
        foreach (var d in f.Content.Downloads) d.isDone = true;
        f.Until(() => f.Message is not null, "the message");

        Assert.StartsWith("The game content cannot be stored: /c/Kestrune/bundles: No space left on device.", f.Message);
        f.Confirm();
        f.Run(2);
        // The gate count stays at 1, so OK has quit without starting another attempt.
        Assert.Equal((1, 1), (f.Quits, f.Gate.Checks));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_guest_id_file_is_told_before_anything_and_the_player_chooses(bool goOn)
    {
        using var f = WithBundles(100, 100);
        // With both bundles cached the size confirmation cannot appear, so the damaged file is the
        // only question in this run.
        f.Content.Cached.UnionWith(["http://content.test/scene", "http://content.test/ui"]);
        f.DamagedGuestRecord = "/home/player/.local/share/Kestrune/keychain.json";
        Assert.True(LocalizationManager.LoadBuiltIn());
        try
        {
            Assert.True(LocalizationManager.SetLanguage("en"));
            f.Terms = t => LocalizationManager.GetTermTranslation(t) ?? LauncherTerms.Get(t);
            f.PassLogo();
            f.Until(() => f.Message is not null, "the question");
            Assert.Contains("(/home/player/.local/share/Kestrune/keychain.json) cannot be read", f.Message);
            Assert.Contains("new guest account", f.Message);
            // Here cancelling is a real choice, unlike a message that OK alone can answer.
            Assert.True(UIMessagePopup.I.IsCancelShown);
            f.Run(2);
            Assert.Equal(0, f.Gate.Checks);  // nothing goes on until the player chooses
            Assert.Equal(0, f.KeptGuestRecords);

            if (goOn)
            {
                // OK has the file kept aside. The fixture then reports no damaged file, so going
                // on does not bring the question up again.
                f.Confirm();
                f.FinishManifest();
                f.Until(() => f.Loaded.Count > 0, "the title loads");
                Assert.Equal(1, f.KeptGuestRecords);
                Assert.Equal(1, f.Gate.Checks);
                Assert.Equal(0, f.Quits);
            }
            else
            {
                f.Cancel();
                f.Run(2);
                Assert.Equal(1, f.Quits);
                // Quitting must leave the damaged file where it is, so the player can still try to
                // rescue it.
                Assert.Equal(0, f.KeptGuestRecords);
                Assert.Equal(0, f.Gate.Checks);
            }
        }
        finally
        {
            LocalizationManager.Clear();
        }
    }

    [Fact]
    public void The_damaged_guest_id_question_is_in_English_and_Korean()
    {
        Assert.True(LocalizationManager.LoadBuiltIn());
        try
        {
            Assert.True(LocalizationManager.SetLanguage("en"));
            string english = LocalizationManager.GetTermTranslation("Msg/GuestRecordDamaged")!;
            Assert.True(LocalizationManager.SetLanguage("ko"));
            string korean = LocalizationManager.GetTermTranslation("Msg/GuestRecordDamaged")!;
            // The placeholder takes the path of the file; a translation without it would hide from
            // the player which file is meant.
            Assert.Contains("{0}", english);
            Assert.Contains("{0}", korean);
            // Equal texts would mean that the Korean table has no entry of its own or repeats the
            // English one.
            Assert.NotEqual(english, korean);
        }
        finally
        {
            LocalizationManager.Clear();
        }
    }
}
