using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework.App;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed class GameWiringTests : IDisposable
{
    readonly SessionFixture session = new();

    public void Dispose()
    {
        PauseResumeSeams.Reset();
        ItemSettingsManager.Translate = static _ => null;
        LeagueSettingsManager.Translate = static _ => null;
        LocalizationManager.Clear();
        ContentSeams.Reset();
        if (NetBattleRoom.ExistInstance()) Engine.Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        session.Dispose();
    }

    [Fact]
    public void Pause_and_resume_reach_the_gate_and_the_account_and_every_subsystem_translates_alike()
    {
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        GameWiring.Install();

        Assert.NotNull(PauseResumeSeams.CheckGate);
        Assert.Null(PauseResumeSeams.FreeGiftRemaining());  // no gift time known yet

        AccountManager.I.SetRemainSecondOfFreeGift(90);
        Assert.Equal(TimeSpan.FromSeconds(90), PauseResumeSeams.FreeGiftRemaining());

        const string term = "Msg/IsQuitGame";
        string? text = LocalizationManager.GetTermTranslation(term);
        Assert.NotNull(text);
        Assert.Equal(text, PauseResumeSeams.Translate(term));
        Assert.Equal(text, SessionPlatform.Translate(term));
        Assert.Equal(text, ItemSettingsManager.Translate(term));
        Assert.Equal(text, LeagueSettingsManager.Translate(term));
        Assert.False(string.IsNullOrEmpty(SessionPlatform.LanguageCode()));

        ContentSeams.RaiseLocalPlay();  // a map opened directly
        Assert.True(NetBattleRoom.InLocalPlay);
    }
}
