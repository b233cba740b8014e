/*
 * Checks the lifetime of the threads that serve game connections, one for each of three humans at
 * the start. The count must fall to 2 when a peer disconnects and to 0 when the round is broken,
 * while the shared writer keeps running until the fixture is disposed. Thread exit trails the
 * socket's close, so Until polls the count.
 */
using System.Diagnostics;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Wire;
using Kestrune.Tests.LocalServer.Battle;

namespace Kestrune.Tests.LocalServer;

/// <summary>The game server's threads of its own: none is left behind by a round or a stopped server.</summary>
public class ServingThreadTests
{
    /// <summary>
    /// Polls every 20 ms and fails with the given text once 30 seconds have passed, so a thread
    /// that never ends fails the test instead of hanging it.
    /// </summary>
    static async Task Until(Func<bool> done, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_connections_thread_ends_when_its_peer_leaves_or_the_round_closes_it_and_the_writer_ends_with_the_server()
    {
        BattleFixture f = await BattleFixture.StartAsync(humans: 3, roomSize: 4);
        GameServer game = f.Host.Game;
        WireWriter writer = game.Writer!;
        Assert.Equal(3, game.ServingThreads);

        Human leaving = f.Humans[2];
        f.Humans.Remove(leaving);
        await leaving.Game.DisposeAsync();
        await leaving.Lobby.DisposeAsync();
        await Until(() => game.ServingThreads == 2, "the thread of a connection its peer closed still runs");

        // The return value counts the rooms broken; all the humans share one, so it is 1.
        Assert.Equal(1, game.BreakRooms());
        foreach (Human h in f.Humans)
            await h.Game.Closed.WaitAsync(ScriptedClient.Wait);
        await Until(() => game.ServingThreads == 0, "the threads of connections the round closed still run");

        // Checked before disposal, so that the false below can only be the server's doing.
        Assert.True(writer.IsRunning);
        await f.DisposeAsync();
        Assert.False(writer.IsRunning);
    }
}
