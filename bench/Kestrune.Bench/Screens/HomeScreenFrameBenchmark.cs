/*
 * Measures an idle frame of one home screen on a headless host, with the screen chosen by the
 * Screen parameter. Setup installs the static services first, then builds and fills the chosen
 * screen, and steps it with real frame time so that it settles. Frame then steps with zero time,
 * and Cleanup disposes the host and clears the front-end services and the localization.
 */
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Bench.Screens;

/// <summary>
/// Steady headless frames with one of the lobby's home screens open and filled (the gift's count-down
/// running, the mail list full of rows); the goal is 0 bytes per frame: texts are made on change only.
/// </summary>
[MemoryDiagnoser]
public class HomeScreenFrameBenchmark
{
    /// <summary>
    /// Whole ticks: 10,000,000 / 60 gives 166,666, or about 16.67 ms.
    /// </summary>
    static readonly TimeSpan FrameDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    [Params(UIAccountViewModel.TemplateName, UIProfileViewModel.TemplateName, UISettingViewModel.TemplateName, UIMailViewModel.TemplateName, UIGiftViewModel.TemplateName)]
    public string Screen { get; set; } = UIGiftViewModel.TemplateName;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        LocalizationManager.LoadBuiltIn();
        SessionPlatform.Preferences = new MemoryPreferenceStore();
        FrontEndServices.Current = new FrontEndServices { Lobby = new NetLobbyLink(), Term = LocalizationManager.GetTermTranslation };
        SharedScreens.EnsureAll();
        // Four hours, 14,400 seconds, set before the gift screen opens so that it has a count-down
        // to show.
        AccountManager.I.SetRemainSecondOfFreeGift(4 * 3600);
        switch (Screen)
        {
            case UIAccountViewModel.TemplateName:
                UIAccountViewModel.Build().GetComponent<UIAccountViewModel>()!.Show();
                break;
            case UIProfileViewModel.TemplateName:
                UIProfileViewModel.Build().GetComponent<UIProfileViewModel>()!.Init(new C2L_GetAccountInfoResult { Total_battle_count = 12, Alive_battle_count = 5, Kill_average_count = 15 }, null);
                break;
            case UISettingViewModel.TemplateName:
                UISettingViewModel.Build().GetComponent<UISettingViewModel>()!.Init(UISettingViewModel.SettingType.Sound);
                break;
            case UIMailViewModel.TemplateName:
                var letters = new List<TLetter>();
                // Each row gets its own count, 100 to 139, and remaining time, from 0 for the
                // first letter to 144,300 seconds for the last; letter 1 has 1 h 1 min 40 s.
                for (int i = 0; i < 40; i++) letters.Add(new TLetter { Letter_idx = i, Title = "Gift {item} x{count}", Message = "A letter", Item_id = 9999, Count = 100 + i, Remain_second = 3_700 * i });
                UIMailViewModel.Build().GetComponent<UIMailViewModel>()!.SetupMailItemList(letters);
                break;
            // Serves the gift screen, the one listed value without a case; a new name in Params
            // needs its own case, or it would measure the gift screen.
            default:
                UIGiftViewModel.Build().GetComponent<UIGiftViewModel>()!.Show();
                break;
        }
        // Half a second of frames, so the work of opening and filling the screen falls outside the
        // measurement.
        for (int i = 0; i < 30; i++) host.Step(FrameDelta);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // These are static and would outlive the host.
        FrontEndServices.Current = null;
        LocalizationManager.Clear();
    }

    // The manual clock stands still between frames of a steady screen: nothing on it changes.
    [Benchmark]
    public void Frame() => host.Step(TimeSpan.Zero);
}
