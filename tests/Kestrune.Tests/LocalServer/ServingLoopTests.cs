/*
 * Follows the number of connections served on the game server's loop through a battle of three
 * humans, down from 3 to 2 when one peer disconnects and to 0 when the round is broken. The loop
 * and writer must outlive their connections and stop only when the fixture is disposed. Counts are
 * polled through Until, because the server notices a closed connection some time after the client
 * has gone.
 */
using System.Diagnostics;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Wire;
using Kestrune.Tests.LocalServer.Battle;

namespace Kestrune.Tests.LocalServer;

/// <summary>The game server's loop and writer threads: no connection is left on them by a round, and they end with the server.</summary>
public class ServingLoopTests
{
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
    public async Task A_connection_leaves_the_loop_when_its_peer_leaves_or_the_round_closes_it_and_the_loop_and_writer_end_with_the_server()
    {
        BattleFixture f = await BattleFixture.StartAsync(humans: 3, roomSize: 4);
        GameServer game = f.Host.Game;
        // Both are held in locals so they can still be asked for their state after the server is
        // disposed.
        WireWriter writer = game.Writer!;
        WireLoop loop = game.Loop!;
        Assert.Equal(3, game.ServedOnLoop);

        Human leaving = f.Humans[2];
        // Taken out of the fixture's list first, so the wait below covers only the two humans
        // still connected.
        f.Humans.Remove(leaving);
        await leaving.Game.DisposeAsync();
        await leaving.Lobby.DisposeAsync();
        await Until(() => game.ServedOnLoop == 2, "a connection its peer closed is still served");

        Assert.Equal(1, game.BreakRooms());
        foreach (Human h in f.Humans)
            await h.Game.Closed.WaitAsync(ScriptedClient.Wait);
        await Until(() => game.ServedOnLoop == 0, "connections the round closed are still served");

        // With no connection left both still run, which shows that the stop checked below comes
        // from disposing the server.
        Assert.True(writer.IsRunning && loop.IsRunning);
        await f.DisposeAsync();
        Assert.False(writer.IsRunning);
        Assert.False(loop.IsRunning);
    }
}
