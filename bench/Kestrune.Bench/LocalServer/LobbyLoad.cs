/*
 * Measures how an in-process lobby server copes with many new guests signing in and buying at the
 * same moment. RunAsync starts a host on a temporary database, holds all guest tasks at a gate,
 * releases them together and turns their timings into a Report. Each task runs GuestAsync over a
 * connection of its own and writes only to its own index in the shared arrays, so these need no
 * lock; the failure count is shared and is raised with Interlocked. Expect turns an unsuccessful
 * answer into an exception, which makes that guest a failure.
 */
using System.Diagnostics;
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// N new guests at once against the in-process server with its accounts in a file: each signs in
/// (registering on the way), enters the lobby, reads its account, items and the shop, buys
/// <see cref="BuysPerGuest"/> times, and starts and cancels a search.
/// </summary>
public static class LobbyLoad
{
    /// <summary>
    /// The first ten purchases are fixed to one shop entry in GuestAsync, so raising this number
    /// only adds purchases of the other.
    /// </summary>
    public const int BuysPerGuest = 20;

    /// <summary>The sign-in's steps, in order: where its time goes.</summary>
    public static readonly string[] StepNames = ["connect", "platform sign-in", "first game sign-in", "register", "game sign-in"];

    /// <summary>
    /// Percentiles, writes and the write phase cover the guests that finished; Failures counts the
    /// rest. StepP50Ms is indexed like StepNames, and ToString reads an entry for each name.
    /// </summary>
    public sealed record Report(int Guests, TimeSpan SignInP50, TimeSpan SignInP95, int Writes, TimeSpan WritePhase, int Failures, double[] StepP50Ms)
    {
        /// <summary>
        /// A combined rate over all guests, not a mean per guest: 50 guests with 20 buys each in a
        /// 2 s phase give 500 per second.
        /// </summary>
        public double WritesPerSecond => Writes / WritePhase.TotalSeconds;

        public override string ToString() =>
            $"{Guests,4} guests: sign-in p50 {SignInP50.TotalMilliseconds,7:F1} ms, p95 {SignInP95.TotalMilliseconds,7:F1} ms; " +
            $"{Writes} write calls in {WritePhase.TotalSeconds:F2} s = {WritesPerSecond,7:F0}/s; {Failures} failure(s); step p50s: " +
            string.Join(", ", StepNames.Select((n, i) => n + " " + StepP50Ms[i].ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms"));
    }

    public static async Task<Report> RunAsync(int guests)
    {
        string folder = Directory.CreateTempSubdirectory("kestrune-load").FullName;
        try
        {
            await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions
            {
                ContentFolder = null,
                DatabasePath = Path.Combine(folder, "accounts.db"),
            });
            // Six hex digits keep the user ids and names of separate runs apart. In run a1b2c3,
            // guest 12 is "load-a1b2c3-12" with the name "La1b2c312".
            string run = Guid.NewGuid().ToString("N")[..6];
            // The gate: guests wait on it until all tasks exist, so that creating the tasks does
            // not spread out their start.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var signIns = new TimeSpan[guests];
            var writeStarts = new long[guests];
            var writeEnds = new long[guests];
            var steps = new double[guests][];
            int failures = 0;
            Task[] tasks = Enumerable.Range(0, guests).Select(i => Task.Run(async () =>
            {
                await start.Task;
                try
                {
                    // The three results are assigned only once GuestAsync has returned, its client
                    // disposed. A guest that fails on the way leaves its writeEnds entry at 0,
                    // which the selection below relies on.
                    steps[i] = new double[StepNames.Length];
                    (signIns[i], writeStarts[i], writeEnds[i]) = await GuestAsync(host.LobbyPort, "load-" + run + "-" + i, "L" + run + i, steps[i]);
                }
                catch (Exception e) when (e is IOException or TApplicationException or TimeoutException or InvalidOperationException)
                {
                    Interlocked.Increment(ref failures);
                }
            })).ToArray();
            start.SetResult();
            await Task.WhenAll(tasks);

            var ok = Enumerable.Range(0, guests).Where(i => writeEnds[i] != 0).ToList();
            var sorted = ok.Select(i => signIns[i]).Order().ToList();
            // Nearest rank: the smallest sample with at least the share p at or below it. With 50
            // samples, p = 0.95 gives Ceiling(47.5) - 1 = index 47, and p = 0.50 gives index 24.
            TimeSpan Percentile(double p) => sorted.Count == 0 ? TimeSpan.Zero : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
            // Runs from the earliest first buy to the latest last buy, so it also holds stretches
            // in which just some of the guests were buying.
            TimeSpan phase = ok.Count == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(ok.Min(i => writeStarts[i]), ok.Max(i => writeEnds[i]));
            double StepP50(int step)
            {
                var times = ok.Select(i => steps[i][step]).Order().ToList();
                // The lower middle value for an even count, the same pick as Percentile(0.50): 50
                // samples give index 24.
                return times.Count == 0 ? 0 : times[(times.Count - 1) / 2];
            }
            // Buys made by a guest that failed later are left out of the write count, though the
            // server did the work.
            return new Report(guests, Percentile(0.50), Percentile(0.95), ok.Count * BuysPerGuest, phase, failures,
                [.. Enumerable.Range(0, StepNames.Length).Select(StepP50)]);
        }
        finally
        {
            // The host is disposed when the try block is left, before this runs, so the database
            // is deleted after its server has shut down.
            Directory.Delete(folder, recursive: true);
        }
    }

    // steps: each step's own time in milliseconds, by StepNames.
    static async Task<(TimeSpan SignIn, long WriteStart, long WriteEnd)> GuestAsync(int port, string userId, string name, double[] steps)
    {
        long begun = Stopwatch.GetTimestamp();
        long mark = begun;
        // Stores the time since the previous call and moves the mark, so the steps follow each
        // other without gaps. The index must match the name's place in StepNames.
        void Step(int i)
        {
            long now = Stopwatch.GetTimestamp();
            steps[i] = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
            mark = now;
        }
        await using LoadClient c = await LoadClient.ConnectAsync(port);
        Step(0);
        var device = new DeviceInfo { Device_name = "load", Device_id = userId, Os_type = 2, Market_type = 0, Country_code = "--", Language_code = "--", Push_token = "" };
        var platform = (await c.CallAsync<LobbyClientService.C2L_PlatformLogin_result>("C2L_PlatformLogin", new LobbyClientService.C2L_PlatformLogin_args
        {
            Data = new TPlatformLoginData { Uuid = userId, Platform_type = (short)PlatformType.Guest, Platform_user_id = userId, Platform_token = "", Device_info = device },
        })).Success!;
        Step(1);
        // Built once and sent twice: the first attempt finds out whether the account exists, and
        // the second signs in after registering. It carries the token from the platform sign-in,
        // which therefore has to come first.
        var login = new LobbyClientService.C2L_GameLogin_args
        {
            Data = new TGameLoginData { Uuid = userId, Platform_type = (short)PlatformType.Guest, Platform_user_id = userId, Device_info = device, Access_token = platform.Access_token },
        };
        var first = (await c.CallAsync<LobbyClientService.C2L_GameLogin_result>("C2L_GameLogin", login)).Success!;
        Step(2);
        // An account that already exists skips this block: its step 3 stays 0 and step 4 comes out
        // near 0, because no call lies between the marks.
        if (first.Net_err!.Code == NetErrorCode.NotRegisteredUser)
        {
            var registered = (await c.CallAsync<LobbyClientService.C2L_GameRegister_result>("C2L_GameRegister", new LobbyClientService.C2L_GameRegister_args
            {
                Data = new TGameRegisterData { Username = name, Timezone = "", Sms_allow = true, Push_allow = true, Device_info = device, Platform_type = (short)PlatformType.Guest, Platform_user_id = userId },
            })).Success!;
            Expect(registered.Net_err, "register");
            Step(3);
            first = (await c.CallAsync<LobbyClientService.C2L_GameLogin_result>("C2L_GameLogin", login)).Success!;
        }
        // Checks whichever sign-in came last, so an error other than NotRegisteredUser from the
        // first attempt also ends here.
        Expect(first.Net_err, "sign-in");
        Step(4);
        // Counted from before the connect, so it spans all five steps; the lobby reads below are
        // in neither this time nor the write phase.
        TimeSpan signIn = Stopwatch.GetElapsedTime(begun);

        Expect((await c.CallAsync<LobbyClientService.C2L_LobbyEnter_result>("C2L_LobbyEnter", new LobbyClientService.C2L_LobbyEnter_args())).Success!.Net_err, "lobby");
        Expect((await c.CallAsync<LobbyClientService.C2L_GetAccountInfo_result>("C2L_GetAccountInfo", new LobbyClientService.C2L_GetAccountInfo_args())).Success!.Net_err, "account");
        Expect((await c.CallAsync<LobbyClientService.C2L_GetInvenItems_result>("C2L_GetInvenItems", new LobbyClientService.C2L_GetInvenItems_args())).Success!.Net_err, "items");
        Expect((await c.CallAsync<LobbyClientService.C2L_GetShopList_result>("C2L_GetShopList", new LobbyClientService.C2L_GetShopList_args())).Success!.Net_err, "shop");

        long writeStart = Stopwatch.GetTimestamp();
        for (int b = 0; b < BuysPerGuest; b++)
        {
            // Ten gold packs for the start cash, then card packs for the gold.
            var buy = new LobbyClientService.C2L_BuyShopItem_args { Data = new TBuyShopItemData { Shop_id = b < 10 ? 101 : 102, Count = 1 } };
            Expect((await c.CallAsync<LobbyClientService.C2L_BuyShopItem_result>("C2L_BuyShopItem", buy)).Success!.Net_err, "buy");
        }
        long writeEnd = Stopwatch.GetTimestamp();

        Expect((await c.CallAsync<LobbyClientService.C2L_SearchMatch_result>("C2L_SearchMatch", new LobbyClientService.C2L_SearchMatch_args())).Success!.Net_err, "search");
        Expect((await c.CallAsync<LobbyClientService.C2L_CancelSearchMatch_result>("C2L_CancelSearchMatch", new LobbyClientService.C2L_CancelSearchMatch_args())).Success!.Net_err, "cancel");
        return (signIn, writeStart, writeEnd);
    }

    /// <summary>
    /// A missing error record fails too, since a null code is not equal to Success.
    /// </summary>
    static void Expect(NetError? error, string step)
    {
        if (error?.Code != NetErrorCode.Success)
            throw new InvalidOperationException(step + " answered " + error?.Code + " " + error?.Msg);
    }
}
