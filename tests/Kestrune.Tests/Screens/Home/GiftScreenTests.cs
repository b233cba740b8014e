/*
 * Checks the free gift's texts on their own, then the whole gift screen against an in-process
 * server. The first test needs only the English terms and a FrontEndServices.Current; both are
 * process-wide, so it clears them again in its finally block. The second lets HomeFixture sign in,
 * moves time by stepping the headless host, and counts calls in the server's log to tell whether a
 * press sent a request.
 */
using Kestrune.Engine.Localization;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Home;

public sealed class GiftScreenTests
{
    [Fact]
    public void The_count_down_drops_the_days_and_is_ready_at_zero()
    {
        LocalizationManager.Clear();
        LocalizationManager.LoadBuiltIn();
        LocalizationManager.SetLanguage("en");
        FrontEndServices.Current = new FrontEndServices { Lobby = new FakeLobbyLink(), Term = LocalizationManager.GetTermTranslation };
        try
        {
            var text = new GiftTimeText();
            Assert.Equal("Next free gift in 02:03:04", text.Get(new TimeSpan(1, 2, 3, 4)));
            // Assert.Same compares references, so a repeated time has to return the very same
            // string instead of building an equal one.
            Assert.Same(text.Get(new TimeSpan(1, 2, 3, 4)), text.Get(new TimeSpan(1, 2, 3, 4)));
            Assert.Equal("The free gift is ready!", text.Get(TimeSpan.Zero));
            // The text shows the gain, worked out as the new total less the amount held before:
            // 1,500 - 1,000 gives 500 gold, and below 90 - 80 gives 10 cash. The item id picks
            // which pair is used.
            Assert.Equal("Gold +500", UIGiftViewModel.RewardText(new C2L_RewardFreeGiftResult { Add_item_id = (int)ITEM_ID.GOLD, Result_gold = 1_500 }, 1_000, 0));
            Assert.Equal("Cash +10", UIGiftViewModel.RewardText(new C2L_RewardFreeGiftResult { Add_item_id = (int)ITEM_ID.CASH, Result_cash = 90 }, 0, 80));
        }
        finally
        {
            FrontEndServices.Current = null;
            LocalizationManager.Clear();
        }
    }

    [Fact]
    public async Task The_gift_is_taken_once_and_a_press_in_the_cool_down_sends_nothing()
    {
        await using var fx = await HomeFixture.StartAsync();
        int gold = AccountManager.I.Gold.Value;
        var screen = fx.Open<UIGiftViewModel>(static s => s.GotoGift());
        AccountManager.I.SetRemainSecondOfFreeGift(0);
        fx.Host.Step(TimeSpan.FromSeconds(0.2));
        Assert.Equal("The free gift is ready!", screen.freeGiftTime.text);
        Assert.False(screen.btnAdvertising.gameObject.activeSelf);  // no advert can show here

        fx.Press(screen.btnFreeGift);
        fx.Until(() => screen.giftConfirmView.activeSelf, "the gift given");

        Assert.Equal("Gold +300", screen.txtRewardDesc.text);
        Assert.Equal(gold + 300, AccountManager.I.Gold.Value);
        Assert.Equal("Next free gift in 04:00:00", screen.freeGiftTime.text);
        // Only whole seconds come off the text, so after 1.5 s the four hours read 03:59:59.
        fx.Host.Step(TimeSpan.FromSeconds(1.5));
        Assert.Equal("Next free gift in 03:59:59", screen.freeGiftTime.text);

        fx.Press(screen.btnConfirmClose);
        fx.Press(screen.btnFreeGift);
        // The sync reply proves the server has read everything sent earlier. Without it a second
        // gift request could still be on its way when the calls are counted.
        fx.Sync();
        Assert.Equal(1, fx.Calls("C2L_RewardFreeGift"));
        Assert.False(screen.giftConfirmView.activeSelf);
        Assert.Null(fx.Message);
    }
}
