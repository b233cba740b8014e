/*
 * Checks that the advert gift and the free gift run on separate cooldowns, and that the advert's
 * length comes from the lobby options or the command line. A manual clock drives the server, so
 * the tests step over the ten minutes without waiting.
 */
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

public class FreeGiftTests
{
    /// <summary>
    /// Success is taken as present: a refused gift also comes back as a result, with its reason in
    /// Net_err.
    /// </summary>
    static async Task<C2L_RewardFreeGiftResult> Gift(ScriptedClient c, bool advert) =>
        (await c.CallAsync<Lobby.C2L_RewardFreeGift_result>("C2L_RewardFreeGift", new Lobby.C2L_RewardFreeGift_args { Is_ads = advert })).Success!;

    [Fact]
    public async Task The_advert_gift_waits_for_its_own_cooldown_from_the_settings()
    {
        var clock = new ManualTime();
        await using LocalServerHost host = await StartAsync(new LocalServerOptions
        {
            Lobby = new() { Clock = clock, AdvertGiftCooldown = TimeSpan.FromMinutes(10) },
        });
        var (c, _) = await SignInAsync(host, "guest-ad", "Watcher");
        await using (c)
        {
            // 0:00 advert gift, 0:00 and 9:59 refused, 10:00 the next; the free gift keeps its own timer.
            C2L_RewardFreeGiftResult first = await Gift(c, advert: true);
            Assert.Equal(NetErrorCode.Success, first.Net_err!.Code);

            C2L_RewardFreeGiftResult again = await Gift(c, advert: true);
            Assert.Equal(NetErrorCode.GiftCooldown, again.Net_err!.Code);
            // A refusal reports the balances as the first gift left them, so nothing was added.
            Assert.Equal((first.Result_gold, first.Result_cash), (again.Result_gold, again.Result_cash));

            // 599 seconds is one short of the ten minutes. The free gift is taken at this moment,
            // which starts its own four hours.
            clock.Advance(TimeSpan.FromSeconds(599));
            Assert.Equal(NetErrorCode.GiftCooldown, (await Gift(c, advert: true)).Net_err!.Code);
            Assert.Equal(NetErrorCode.Success, (await Gift(c, advert: false)).Net_err!.Code);

            clock.Advance(TimeSpan.FromSeconds(1));
            C2L_RewardFreeGiftResult later = await Gift(c, advert: true);
            Assert.Equal(NetErrorCode.Success, later.Net_err!.Code);
            // One second has passed since the free gift: 14400 - 1 = 14399.
            Assert.Equal(4 * 3600 - 1, later.Free_remain_second); // the free gift's timer, untouched by the advert
        }
    }

    [Fact]
    public void The_advert_cooldown_is_a_program_option()
    {
        Assert.Equal(TimeSpan.FromSeconds(90), Program.Parse(["--advert-gift-cooldown", "90"]).Lobby.AdvertGiftCooldown);
        // A negative number of seconds is refused while parsing, before a server is started.
        Assert.Throws<ArgumentException>(() => Program.Parse(["--advert-gift-cooldown", "-1"]));
    }
}
