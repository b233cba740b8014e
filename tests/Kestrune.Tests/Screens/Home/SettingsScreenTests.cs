/*
 * Checks that the settings screen loads, applies and stores its choices. The first test points the
 * static preference store at a temporary file, changes controls, and reads the file through a
 * second store as a restart would. The second follows the static QualityLevels as the graphics
 * toggles change. The third reopens the screen after the preferences were changed behind it.
 * Requests to the server are counted in its log after a sync, so that a push choice sent twice
 * would show.
 */
using Kestrune.Engine.Localization;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Home;

public sealed class SettingsScreenTests
{
    [Fact]
    public async Task The_first_opening_shows_50_75_on_on_and_every_change_is_stored_at_once_and_kept_across_a_restart()
    {
        // The random part gives each run a file of its own that does not exist yet, so the first
        // opening finds nothing stored and has to use its defaults.
        string file = Path.Combine(Path.GetTempPath(), "kestrune-settings-" + Guid.NewGuid().ToString("N") + ".json");
        var saved = Preferences.Store;
        try
        {
            await using var fx = await HomeFixture.StartAsync();
            // Swapped in before the screen opens, so the screen's first read already goes to the
            // empty file. DevicePreferenceStore passes the session's preferences on to this store,
            // which is how they reach the file.
            Preferences.Store = new PreferenceStore(file);
            SessionPlatform.Preferences = new DevicePreferenceStore();
            var screen = fx.Open<UISettingViewModel>(static s => s.GotoSetting(UISettingViewModel.SettingType.Controll));

            Assert.Equal([50f, 50f], [screen.controllSensitivity[0].value, screen.controllSensitivity[1].value]);
            Assert.Equal([75f, 75f], [screen.bgmSlider.value, screen.fxSlider.value]);
            // Index 1 is on and index 0 is off, for vibration and push alike.
            Assert.Equal([1, 1], [screen.tgVibration.selectedToggleIndex, screen.tgPush.selectedToggleIndex]);
            Assert.True(screen.controllView.activeSelf);
            Assert.False(screen.soundView.activeSelf || screen.deviceView.activeSelf);

            screen.controllSensitivity[0].value = 80;
            // The slider runs on a scale of 100 but the sensitivity is stored as a fraction, so 80
            // becomes 0.8. It is already stored here, before the save button is pressed.
            Assert.Equal(0.8f, SessionPlatform.Preferences.GetFloat(PreferenceKeys.RotationSensitive, 0), 4);
            Assert.Equal("80", screen.gameObject.Find<Text>("RotationSensitiveValue").text);

            // Push off: one request with false, however many toggles the switch changes.
            screen.tgTab.selectedToggleIndex = 2;
            screen.tgPush.selectedToggleIndex = 0;
            fx.Sync();
            Assert.Equal(1, fx.Calls("C2L_SetOptionPush"));
            Assert.False(fx.ServerAccount()!.PushOn);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, SessionPlatform.Preferences.GetInt(UISettingViewModel.PrefPush, -1));

            // Korean at once, through the drop-down's change.
            Assert.True(screen.deviceView.activeSelf);
            screen.dropLanguage.value = 1;
            Assert.Equal("Korean", LocalizationManager.CurrentLanguage);
            Assert.Equal("설정", screen.gameObject.Find<Text>("TxtTitle").text);

            fx.Press(screen.btnSave);
            Assert.IsType<UILobbyViewModel>(UILobbyScene.I.currentUIViewModel);

            // The next start reads the same file.
            var restarted = new PreferenceStore(file);
            Assert.Equal(0.8f, restarted.GetFloat(PreferenceKeys.RotationSensitive), 4);
            Assert.Equal(0, restarted.GetInt(UISettingViewModel.PrefPush, -1));
            Assert.Equal("ko", restarted.GetString(UILauncherViewModel.PrefLanguage));
            // The test never moved the music slider, so the 75 is in the file only because the
            // default was written too. Unlike the sensitivity, the volume is stored on the
            // slider's own scale.
            Assert.Equal(75f, restarted.GetFloat(UISettingViewModel.PrefBgm), 4);
        }
        finally
        {
            // The fixture is declared inside the try block and is disposed before this runs, so it
            // has finished with the temporary store when the old one returns and the file is
            // deleted.
            Preferences.Store = saved;
            File.Delete(file);
        }
    }

    [Fact]
    public async Task The_device_tab_chooses_the_graphics_level_or_hands_it_back_to_the_frame_rate()
    {
        await using var fx = await HomeFixture.StartAsync();
        try
        {
            // Starts from level 1 with no choice by the player, so the automatic toggle is on and
            // a later level of 0 can only come from the press on the first toggle.
            Kestrune.Framework.UI.QualityLevels.Restore(1);
            var screen = fx.Open<UISettingViewModel>(static s => s.GotoSetting(UISettingViewModel.SettingType.Device));
            fx.Until(() => screen.GetComponentInChildren<Kestrune.Framework.UI.QualityOptionSelector>() is { autoToggle: not null }, "the graphics choices built");
            var choice = screen.GetComponentInChildren<Kestrune.Framework.UI.QualityOptionSelector>()!;
            Assert.True(choice.autoToggle!.isOn);
            Assert.DoesNotContain(choice.toggles, static t => t.isOn);

            choice.toggles[0].isOn = true;
            Assert.Equal((0, true), (Kestrune.Framework.UI.QualityLevels.current, Kestrune.Framework.UI.QualityLevels.chosenByPlayer));
            Assert.False(choice.autoToggle.isOn);

            // Going back to automatic clears the player's mark but does not jump to another level:
            // the 0 chosen above stays in force.
            choice.autoToggle.isOn = true;
            Assert.False(Kestrune.Framework.UI.QualityLevels.chosenByPlayer);
            Assert.Equal(0, Kestrune.Framework.UI.QualityLevels.current);
        }
        finally
        {
            // The level is static and would carry over into later tests.
            Kestrune.Framework.UI.QualityLevels.Restore(Kestrune.Framework.UI.QualityLevels.Highest);
        }
    }

    [Fact]
    public async Task A_later_opening_reloads_the_controls_and_sends_no_push_for_an_unchanged_choice()
    {
        await using var fx = await HomeFixture.StartAsync();
        // Push is stored as off, so choosing on further down is a real change and sends exactly
        // one request.
        SessionPlatform.Preferences.SetInt(UISettingViewModel.PrefPush, 0);
        SessionPlatform.Preferences.SetFloat(UISettingViewModel.PrefFx, 20f);
        var screen = fx.Open<UISettingViewModel>(static s => s.GotoSetting(UISettingViewModel.SettingType.Sound));
        Assert.Equal(20f, screen.fxSlider.value);
        Assert.True(screen.soundView.activeSelf);
        screen.tgTab.selectedToggleIndex = 2;
        screen.tgPush.selectedToggleIndex = 1;
        fx.Until(() => fx.Calls("C2L_SetOptionPush") == 1, "the push choice sent");
        fx.Press(screen.btnCancel);

        // Changed while the screen is closed. The slider last stood at 20, so a 60 on the next
        // opening proves that the controls are loaded again and not merely shown again.
        SessionPlatform.Preferences.SetFloat(UISettingViewModel.PrefFx, 60f);
        fx.Open<UISettingViewModel>(static s => s.GotoSetting(UISettingViewModel.SettingType.Controll));
        // Loading the stored push choice sets the switch as well, and that must not count as a
        // choice by the player. A request sent by mistake would be read before this reply and
        // raise the count to 2.
        fx.Sync();

        Assert.Equal(60f, screen.fxSlider.value);
        Assert.Equal(1, screen.tgPush.selectedToggleIndex);
        Assert.Equal(1, fx.Calls("C2L_SetOptionPush"));
    }
}
