/*
 * Checks that an open lobby, craft window or store allocates no managed memory once settled. The
 * test opens one screen through the fixture, waits for its loading to end, then lets Allocated
 * step frames and compare the allocation counter.
 */
using Kestrune.Engine.Hosting;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.Craft;

/// <summary>A screen left open draws frame after frame without allocating: its texts are formatted when their values change.</summary>
public class SteadyFrameTests
{
    /// <summary>
    /// The first 30 frames absorb one-time allocations; only the next 60 are measured. The counter
    /// covers the calling thread alone, and with no await in between both readings come from the
    /// same thread.
    /// </summary>
    static long Allocated(LobbyServerFixture f)
    {
        f.Host.StepFrames(30, HeadlessHost.DefaultFrameDelta);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.StepFrames(60, HeadlessHost.DefaultFrameDelta);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("crafts")]
    [InlineData("store")]
    public async Task A_steady_frame_with_the_screen_open_allocates_nothing(string screen)
    {
        await using var f = await LobbyServerFixture.StartAsync();
        // "lobby" needs no case, since StartAsync returns with the main lobby open.
        switch (screen)
        {
            case "crafts":
                f.Lobby.OnSelectCraftEquippedItem(0, CRAFT_ID.NONE);
                f.Until(() => f.Lobby.IsCraftWindowOpen && !UILoadingPopup.IsShown, "the craft window");
                f.Lobby.OnSelectCraftUpgradeItem(0, CRAFT_ID.BOW);
                break;
            case "store":
                f.Lobby.GotoStore();
                f.Until(() => UILobbyScene.I.currentUIViewModel is UIStoreViewModel { storeContentView: not null } && !UILoadingPopup.IsShown, "the store");
                break;
        }

        Assert.Equal(0, Allocated(f));
    }
}
