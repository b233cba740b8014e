/*
 * Checks that BattleSessionReturn.GotoLauncher takes over the return to the launcher only while a
 * game connection is open. The constructor puts a fake connection and a launcher counter into
 * static seams, so Dispose has to reset those seams for later tests.
 */
using Kestrune.Framework.App;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed class BattleSessionReturnTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly FakeGameRoomLink game = new();
    int launcherLoads;

    public BattleSessionReturnTests()
    {
        PauseResumeSeams.Reset();
        PauseResumeSeams.LoadLauncher = () => launcherLoads++;
        SessionPlatform.GameRoom = game;
        // A real close callback goes in first, so finding null later proves a reset. It does not
        // count as one itself.
        game.SetCallback(() => { }, null);
    }

    public void Dispose()
    {
        PauseResumeSeams.Reset();
        fx.Dispose();
    }

    [Fact]
    public void In_a_battle_the_return_to_the_launcher_quiets_and_closes_the_game_connection_first()
    {
        game.IsConnected = true;

        Assert.True(BattleSessionReturn.GotoLauncher());

        Assert.Equal((1, 1, false, 1), (game.CallbackResets, game.Closes, game.IsConnected, launcherLoads));
        Assert.Null(game.OnClose);
    }

    [Fact]
    public void Without_a_game_connection_it_leaves_the_return_to_the_others()
    {
        Assert.False(BattleSessionReturn.GotoLauncher());

        Assert.Equal((0, 0, 0), (game.CallbackResets, game.Closes, launcherLoads));
    }
}
