/*
 * Checks how the account store's writer chooses between two queues: work sent with ahead set, as
 * sign-ups are, and all other work. HoldWriter parks the writer inside a job, a test queues more
 * work behind it, and setting the release event lets the queues drain in an order the test can
 * predict. Order is judged by what the jobs themselves saw: names appended to a list, or whether
 * an account already existed. The crowd test uses a database file and reopens it, so it also shows
 * that accounts created through the ahead queue last.
 */
using Kestrune.LocalServer;
using Kestrune.LocalServer.Accounts;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;

namespace Kestrune.Tests.LocalServer;

/// <summary>Sign-ups go ahead of signed-in players' changes on the accounts writer, which still serves the rest in turn.</summary>
public sealed class AccountLaneTests
{
    /// <summary>
    /// Bounds the waits, so a stuck writer fails a test instead of hanging the run.
    /// </summary>
    static readonly TimeSpan Ceiling = TimeSpan.FromMinutes(2);

    // Holds the writer until released, so the work queued meanwhile is taken in the lanes' order.
    static (Task Held, ManualResetEventSlim Release) HoldWriter(AccountStore store)
    {
        var release = new ManualResetEventSlim();
        var running = new ManualResetEventSlim();
        // Occupies the writer until the event is set. The wait ends at the ceiling in any case, so
        // a test that fails before the release does not park the writer for good.
        Task held = store.RunAsync(_ =>
        {
            running.Set();
            return release.Wait(Ceiling);
        });
        // Returns only once the job is running. While it was merely queued, ahead work added by
        // the caller could be taken before it, and the order would no longer be fixed.
        Assert.True(running.Wait(Ceiling));
        return (held, release);
    }

    [Fact]
    public async Task Work_ahead_runs_first_and_the_rest_gets_one_turn_in_every_few()
    {
        using AccountStore store = AccountStore.InMemory();
        var (held, release) = HoldWriter(store);
        var order = new List<string>(); // written on the writer thread only
        Task Queue(string name, bool ahead) => store.RunAsync(_ =>
        {
            order.Add(name);
            return 0;
        }, ahead);
        var queued = new List<Task>();
        for (int i = 0; i < 3; i++)
            queued.Add(Queue("rest" + i, ahead: false));
        // Two more than one full run of ahead work, so some is still waiting when the other queue
        // gets its turn.
        for (int i = 0; i < AccountStore.AheadPerOther + 2; i++)
            queued.Add(Queue("ahead" + i, ahead: true));

        release.Set();
        await Task.WhenAll(queued.Append(held)).WaitAsync(Ceiling);

        // With AheadPerOther at 4, for example: ahead0 to ahead3, rest0, ahead4, ahead5, rest1,
        // rest2. The list holds for values of 2 or more; at 1 another rest job would come between
        // the last two ahead jobs.
        string[] expected =
        [
            .. Enumerable.Range(0, AccountStore.AheadPerOther).Select(i => "ahead" + i),
            "rest0",
            .. Enumerable.Range(AccountStore.AheadPerOther, 2).Select(i => "ahead" + i),
            "rest1", "rest2",
        ];
        Assert.Equal(expected, order);
    }

    [Fact]
    public async Task A_crowd_of_sign_ups_refuses_a_taken_name_and_every_account_outlives_a_reopen()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-lanes").FullName;
        try
        {
            string path = Path.Combine(dir, "accounts.db");
            const int crowd = 600;
            // Long letters fill the log past several checkpoints while the crowd signs up.
            string letter = new('x', 8 * 1024);
            Task<long?> SignUp(AccountStore store, string name) => store.RunAsync<long?>(tx =>
            {
                // The check and the insert share one job, so no other sign-up can take the name
                // between them. Null means refused.
                if (tx.NameTaken(name))
                    return null;
                long account = tx.CreateAccount(name, 0, 0, 0);
                tx.AddLetters(account, "Welcome", letter, [(1, 1)], 0, long.MaxValue);
                return account;
            }, ahead: true);

            using (AccountStore store = AccountStore.OpenFile(path))
            {
                Task<long?>[] signUps = [.. Enumerable.Range(0, crowd).Select(i => SignUp(store, "Crowd" + i))];
                // Differs from Crowd7 only in case and is queued after it, so it must find the
                // name taken.
                Task<long?> taken = SignUp(store, "CROWD7");
                long?[] accounts = await Task.WhenAll(signUps).WaitAsync(Ceiling);
                Assert.All(accounts, a => Assert.NotNull(a));
                Assert.Null(await taken.WaitAsync(Ceiling));
            }

            using AccountStore reopened = AccountStore.OpenFile(path);
            Assert.Equal(crowd, reopened.Read(tx => Enumerable.Range(0, crowd).Count(i => tx.NameTaken("Crowd" + i))));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_sign_up_is_written_before_changes_queued_earlier()
    {
        await using LocalServerHost host = await StartAsync();
        await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);
        await PlatformLoginAsync(c, "guest-ahead");
        var (held, release) = HoldWriter(host.Accounts);
        // Queued before the sign-up but without ahead. It yields true only if the account exists
        // by the time it runs, which makes it the probe for the order.
        Task<bool> signedUpFirst = host.Accounts.RunAsync(tx => tx.FindAccount(new PlatformIdentity((short)PlatformType.Guest, "guest-ahead")) != null);

        Task<C2L_GameRegisterResult> register = RegisterAsync(c, "guest-ahead", "Ahead1");
        long deadline = Environment.TickCount64 + (long)Ceiling.TotalMilliseconds;
        // Releasing too early would let the probe run before the sign-up has reached the store, so
        // this waits until two jobs are queued, the registration has ended or the time is up.
        while (host.Accounts.Waiting < 2 && !register.IsCompleted && Environment.TickCount64 < deadline)
            await Task.Delay(5);
        release.Set();

        Assert.Equal(NetErrorCode.Success, (await register.WaitAsync(Ceiling)).Net_err!.Code);
        Assert.True(await signedUpFirst.WaitAsync(Ceiling));
        await held.WaitAsync(Ceiling);
    }
}
