/*
 * Drives the launcher's controls through a headless scene and reads back what they show. A test
 * builds a LauncherFixture, steps frames by hand, sets toggles or invokes button clicks, and
 * compares texts, rows and the calls counted by the fake gate and content. Texts come from the
 * real built-in language tables, which are static, so they are reloaded before a test and cleared
 * after it. Times are seconds of the fixture's clock at 60 frames per second, not real time.
 */
using Kestrune.Engine.Localization;
using Kestrune.Engine.SceneManagement;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

/// <summary>The launcher's own controls: language toggles, clear-cache button, download rows, drop-downs and version.</summary>
public sealed class LauncherControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so a language switched by one test does not leak
    /// into the next.
    /// </summary>
    public LauncherControlsTests()
    {
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        Assert.True(LocalizationManager.SetLanguage("en"));
    }

    public void Dispose() => LocalizationManager.Clear();

    /// <summary>
    /// The fixture loads the scene as soon as its setup returns, so the term look-up has to be
    /// replaced inside the setup. The caller's own step runs last and can override it.
    /// </summary>
    static LauncherFixture Launcher(Action<LauncherFixture>? before = null) => new(f =>
    {
        f.Terms = LocalizationManager.GetTermTranslation;
        before?.Invoke(f);
    });

    /// <summary>
    /// Passing true also finds the text of an inactive button.
    /// </summary>
    static string Label(Button? button) => button!.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void A_language_toggle_changes_every_shown_text_at_once_and_the_next_launcher_starts_in_it()
    {
        using var f = Launcher();
        f.Gate.Answer = _ => { };  // the gate check stays open: its message stays on the panel
        f.PassLogo();
        f.Until(() => f.ViewModel.State == LauncherState.GateCheck, "the gate check");
        var vm = f.ViewModel;
        var toggles = vm.tgLang!.Toggles;
        Assert.Equal(["English", "Korean"], vm.languages);
        Assert.Equal([true, false], toggles.Select(t => t.isOn));
        Assert.Equal("Clear cache", Label(vm.clearCache));
        Assert.Equal("Checking the server...", f.Panel.message);
        Assert.Equal("Connect to server", vm.launcherView!.mode!.options[0].text);

        // No frame is stepped between this and the checks below, so the texts must change within
        // the toggle's own callback.
        toggles[1].isOn = true;

        Assert.Equal("ko", LocalizationManager.CurrentLanguageCode);
        Assert.Equal("ko", f.Preferences.GetString(UILauncherViewModel.PrefLanguage, ""));
        Assert.Equal("캐시 삭제", Label(vm.clearCache));
        Assert.Equal("서버를 확인하는 중...", f.Panel.message);
        Assert.Equal("언어", vm.languageLabel!.text);
        Assert.Equal("서버 접속", vm.launcherView.mode.options[0].text);
        Assert.Equal([false, true], toggles.Select(t => t.isOn));

        // Back in English, the launcher loads again and takes the stored choice.
        Assert.True(LocalizationManager.SetLanguage("en"));
        SceneManager.LoadScene(SceneName.Launcher);
        f.Framework.Host.StepFrames(2);
        Assert.Equal("ko", LocalizationManager.CurrentLanguageCode);
        Assert.Equal([false, true], f.ViewModel.tgLang!.Toggles.Select(t => t.isOn));
        Assert.Equal("캐시 삭제", Label(f.ViewModel.clearCache));
    }

    [Fact]
    public void A_stored_language_without_a_table_leaves_the_language_as_it_is()
    {
        using var f = Launcher();
        // The fixture has already loaded one launcher, so the stored value is only picked up by
        // the reload that follows.
        f.Preferences.SetString(UILauncherViewModel.PrefLanguage, "xx");
        SceneManager.LoadScene(SceneName.Launcher);
        f.Framework.Host.StepFrames(2);

        Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
        Assert.Equal("Clear cache", Label(f.ViewModel.clearCache));
        Assert.True(f.ViewModel.tgLang!.Toggles[0].isOn);
    }

    /// <summary>
    /// Brings a launcher to the point where both downloads run. Only scene has a size; ui counts as
    /// 0, and the total of 4096 is enough to bring up the size confirmation that is accepted here.
    /// The caller disposes the fixture.
    /// </summary>
    static LauncherFixture Downloading()
    {
        var f = Launcher(l =>
        {
            l.Content.Bundles = [new("scene", "h1", "http://content.test/scene"), new("ui", "h2", "http://content.test/ui")];
            l.Content.Sizes["http://content.test/scene"] = 4096;
        });
        f.PassLogo();
        f.FinishManifest();
        f.Until(() => f.Message is not null, "the size confirmation");
        f.Confirm();
        f.Until(() => f.ViewModel.State == LauncherState.Download && f.Content.Downloads.Count == 2, "the downloads");
        return f;
    }

    [Fact]
    public void A_clear_cache_press_during_a_download_stops_it_cleans_and_downloads_everything_again()
    {
        using var f = Downloading();
        // Copied because the next update empties Downloads in place, while the old operations are
        // still needed below.
        var first = f.Content.Downloads.ToArray();
        first[0].progress = 0.5f;
        f.Run(0.1);
        int clears = f.Content.Clears;

        f.ViewModel.clearCache!.onClick.Invoke();
        f.ViewModel.clearCache.onClick.Invoke();  // a second press while cleaning changes nothing

        Assert.Equal(clears + 1, f.Content.Clears);  // the running downloads are let go
        Assert.Equal(LauncherState.ClearingCache, f.ViewModel.State);
        Assert.Equal("Clean Cache...", f.Panel.message);
        foreach (var d in first) d.isDone = true;  // the old update must not go on to the title
        // The clean comes after a wait of about three seconds. After this one second it has not
        // run; the 2.2 seconds below make 3.2 in total, and by then it has run once.
        f.Run(1);
        Assert.Empty(f.Loaded);
        Assert.Equal(0, f.Content.Cleans);

        f.Run(2.2);
        Assert.Equal(1, f.Content.Cleans);
        f.FinishManifest();
        // A count of 2 would also hold for the old list, so the first operation is compared by
        // reference to be sure that these are new ones.
        f.Until(() => f.ViewModel.State == LauncherState.Download && f.Content.Downloads.Count == 2 && !ReferenceEquals(f.Content.Downloads[0], first[0]),
            "the downloads again");
        Assert.Null(f.Message);  // no second size confirmation
        foreach (var d in f.Content.Downloads) d.isDone = true;
        f.Until(() => f.Loaded.Count > 0, "the title");
        // Gives a leftover of the stopped update time to load the title a second time, which the
        // single expected entry would reveal.
        f.Run(0.5);
        Assert.Equal([("Title", "scene")], f.Loaded);
    }

    [Fact]
    public void A_cache_that_cannot_be_cleaned_says_so_and_ok_starts_over()
    {
        using var f = Downloading();
        // Read only when the clean runs, so it can be set after the launcher has started.
        f.Content.CleanResult = false;
        f.ViewModel.clearCache!.onClick.Invoke();
        f.Until(() => f.Message is not null, "the failure message");

        Assert.Equal(LocalizationManager.GetTermTranslation("Msg/FailedCleanCache"), f.Message);
        Assert.False(f.Panel.visible);
        // The gate has been asked once on the way to the downloads, so only a further check proves
        // the restart.
        int checks = f.Gate.Checks;
        f.Confirm();
        f.Until(() => f.Gate.Checks > checks, "the launcher starting over");
    }

    [Fact]
    public void A_press_before_any_content_source_cleans_and_then_starts_as_usual()
    {
        using var f = Launcher();
        f.Framework.Host.StepFrames(2);  // prepared, the logo still showing
        f.ViewModel.clearCache!.onClick.Invoke();
        // Two seconds are enough for the logo to end but not for the clean. With the 1.2 seconds
        // below it comes to 3.2, and the clean has run.
        f.Run(2);
        Assert.False(UILauncherScene.I.pnlLogo);
        Assert.Equal(0, f.Gate.Checks);  // the logo's end waits for the clean
        Assert.Equal(0, f.Content.Initializes);  // no manifest from a source not chosen yet

        f.Run(1.2);
        Assert.Equal(1, f.Content.Cleans);
        f.Until(() => f.Content.Initializes == 1, "the manifest of the usual start");
        // Bundles is empty here, so a finished manifest leads to the title without a confirmation
        // or downloads.
        f.Content.Manifest.isDone = true;
        f.Until(() => f.Loaded.Count > 0, "the title");
        Assert.Equal(1, f.Gate.Checks);
    }

    [Fact]
    public void The_download_rows_follow_their_downloads_and_go_when_they_end()
    {
        using var f = Launcher();
        var panel = f.Panel;
        // A row is named by the last part of the path without the query: /Linux/scene?v=3 becomes
        // scene.
        var scene = new FakeLauncherContent.Op { url = "http://content.test/Linux/scene?v=3", progress = 0.42f };
        var ui = new FakeLauncherContent.Op { url = "http://content.test/Linux/ui", progress = 0f };
        panel.Show();
        // The operations go straight to the scene, so no manifest or update has to run for the
        // rows to appear.
        UILauncherScene.I.AddProgress(scene);
        UILauncherScene.I.AddProgress(ui);
        f.Framework.Host.StepFrames(1);

        // This is the live list, not a copy: the checks further down rely on it shrinking when a
        // download ends.
        var rows = panel.listBox!.list;
        Assert.Equal(["scene (42%)", "ui (0%)"], rows.Select(r => r.text));
        Assert.Equal("scene (42%)", rows[0].GetComponentInChildren<Text>(true)!.text);

        // The percentage is cut, not rounded: 0.999 shows as 99%, so a row does not claim 100% too
        // early.
        scene.progress = 0.999f;
        ui.progress = 0.5f;
        f.Framework.Host.StepFrames(1);
        Assert.Equal(["scene (99%)", "ui (50%)"], rows.Select(r => r.text));
        Assert.Equal(0.5f, rows[1].gameObject.FindObject("Progress")!.GetComponent<Image>()!.fillAmount, 3);

        scene.isDone = true;
        f.Framework.Host.StepFrames(2);
        Assert.Equal(["ui (50%)"], rows.Select(r => r.text));
        // Counts active items only, so the row of the ended download must be hidden or gone from
        // the scene as well, not just missing from the list.
        Assert.Single(panel.listBox.transform.GetComponentsInChildren<TbListBoxItem>(false));

        panel.Clear();
        f.Framework.Host.StepFrames(1);
        Assert.Equal(0, panel.RowCount);
    }

    [Fact]
    public void The_view_stays_hidden_and_its_drop_downs_hold_the_lists_and_the_stored_choice()
    {
        using var f = Launcher(l =>
        {
            // Stored before the scene loads, because the launcher reads its choice while it
            // prepares. Index 1 is the function test, which decides the scene loaded at the end.
            l.Preferences.SetInt(UILauncherViewModel.PrefMode, 1);
            l.Content.Bundles = [new("scene", "h1", "http://content.test/scene")];
            // With its only bundle cached the launcher asks nothing and goes straight on to the
            // scene.
            l.Content.Cached.Add("http://content.test/scene");
        });
        f.Framework.Host.StepFrames(2);
        var view = f.ViewModel.launcherView!;

        Assert.False(view.gameObject.activeSelf);
        Assert.Empty(view.server!.options);
        Assert.False(view.server.gameObject.activeSelf);  // a gate entry names the lobby itself
        Assert.Equal(["ZEZ - ZBT"], view.asset!.options.Select(o => o.text));
        Assert.Equal(["Connect to server", "기능 테스트", "혼자 플레이(맵1)"], view.mode!.options.Select(o => o.text));
        Assert.Equal(1, view.mode.value);
        Assert.Equal("0.0.0", f.ViewModel.versionName!.text);  // the services' version

        f.PassLogo();
        f.FinishManifest();
        f.Until(() => f.Loaded.Count > 0, "the scene of the stored mode");
        Assert.Equal([(SceneName.FunctionTestScene, "test")], f.Loaded);
        Assert.False(view.gameObject.activeSelf);
    }
}
