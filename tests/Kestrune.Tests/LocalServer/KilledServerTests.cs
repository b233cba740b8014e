using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;

namespace Kestrune.Tests.LocalServer;

/// <summary>The standalone program killed with SIGKILL in the middle of a burst of purchases, then started again on its file.</summary>
public sealed class KilledServerTests : IDisposable
{
    const int CardItem = 100000; // the card that shop row 102 sells
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-kill").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    sealed class Guest(string id)
    {
        public readonly string Id = id;
        public int AckedCash = int.MaxValue, AckedCards = int.MinValue, Acked;
        public bool Cut;
    }

    static async Task BuyUntilStoppedAsync(ScriptedClient c, Guest g, Action acked)
    {
        try
        {
            // Ten gold packs for the start cash, then card packs until the gold runs out.
            for (int i = 0; ; i++)
            {
                var buy = new LobbyClientService.C2L_BuyShopItem_args { Data = new TBuyShopItemData { Shop_id = i < 10 ? 101 : 102, Count = 1 } };
                C2L_BuyShopItemResult r = (await c.CallAsync<LobbyClientService.C2L_BuyShopItem_result>("C2L_BuyShopItem", buy)).Success!;
                if (r.Net_err!.Code != NetErrorCode.Success)
                    return;
                g.AckedCash = r.Result_cash;
                if (r.Result_item!.FirstOrDefault(x => x.Item_id == CardItem) is { } card)
                    g.AckedCards = card.Count;
                g.Acked++;
                acked();
            }
        }
        catch (IOException)
        {
            g.Cut = true; // the server went away with this call unanswered
        }
    }

    [Fact]
    public async Task Every_acknowledged_purchase_is_there_after_a_kill_9_in_the_middle_of_a_burst()
    {
        string db = Path.Combine(folder, "accounts.db");
        Guest[] guests = Enumerable.Range(0, 48).Select(i => new Guest("guest-kill-" + i)).ToArray();
        using (var server = ServerProcess.Start(folder, false, "--db", db))
        {
            int port = await server.StartedAsync();
            var clients = await Task.WhenAll(guests.Select((g, i) => SignInAsync(port, g.Id, "Kill" + i)));
            int total = 0;
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Task[] bursts = guests.Select((g, i) => Task.Run(() => BuyUntilStoppedAsync(clients[i].Client, g, () =>
            {
                if (Interlocked.Increment(ref total) == 300)
                    enough.TrySetResult();
            }))).ToArray();
            await enough.Task.WaitAsync(ServerProcess.Wait);
            server.Signal(ServerProcess.SIGKILL);
            await Task.WhenAll(bursts).WaitAsync(ServerProcess.Wait);
            foreach (var (client, _) in clients)
                await client.DisposeAsync();
        }
        Assert.Contains(guests, g => g.Cut); // killed in the middle, not after the burst

        using var again = ServerProcess.Start(folder, false, "--db", db);
        int port2 = await again.StartedAsync();
        foreach (var (g, i) in guests.Select((g, i) => (g, i)))
        {
            var (c, user) = await SignInAsync(port2, g.Id, "Kill" + i);
            await using (c)
            {
                var items = (await c.CallAsync<LobbyClientService.C2L_GetInvenItems_result>("C2L_GetInvenItems", new LobbyClientService.C2L_GetInvenItems_args())).Success!;
                int cards = items.Item_info!.Where(x => x.Item_id == CardItem).Sum(x => x.Count);
                // Cash only falls and cards only grow in this burst: a lost purchase would show as more cash or fewer cards.
                Assert.True(user.Base_info!.Cash <= g.AckedCash, $"{g.Id}: cash {user.Base_info.Cash} after {g.Acked} acknowledged purchases left {g.AckedCash}");
                Assert.True(cards >= g.AckedCards, $"{g.Id}: {cards} cards after {g.Acked} acknowledged purchases left {g.AckedCards}");
            }
        }
    }
}
