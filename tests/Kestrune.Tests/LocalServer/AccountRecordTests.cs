/*
 * Runs the server on an accounts file in a temporary folder and checks what becomes of league and
 * battle records over restarts, layout upgrades and withdrawal. Tests write rows straight through
 * host.Accounts and read them back as a client would, from the sign-in data and the
 * C2L_GetAccountInfo call. Files of another layout are built with plain SQLite connections before
 * the store opens them. Each host is disposed before the next one opens the same file, so the
 * second can only know what was written to disk.
 */
using Kestrune.LocalServer;
using Kestrune.LocalServer.Accounts;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Microsoft.Data.Sqlite;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

/// <summary>League standing and battle statistics in the account store, and the upgrade of an older accounts file.</summary>
public sealed class AccountRecordTests : IDisposable
{
    /// <summary>The tables as the first release of the server wrote them.</summary>
    const string FirstLayout = """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            level INTEGER NOT NULL, exp INTEGER NOT NULL, cash INTEGER NOT NULL, gold INTEGER NOT NULL,
            can_change_nick INTEGER NOT NULL, push_on INTEGER NOT NULL,
            free_gift_ready_at INTEGER NOT NULL, gift_count INTEGER NOT NULL, created_at INTEGER NOT NULL);
        CREATE TABLE identities (
            platform_type INTEGER NOT NULL, platform_user_id TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            PRIMARY KEY (platform_type, platform_user_id));

        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a folder and a
    /// database of its own.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("kestrune-records").FullName;

    string Db => Path.Combine(dir, "accounts.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, and Windows does not delete
        // an open file, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    static async Task<C2L_GetAccountInfoResult> Info(ScriptedClient c) =>
        (await c.CallAsync<Lobby.C2L_GetAccountInfo_result>("C2L_GetAccountInfo", new Lobby.C2L_GetAccountInfo_args())).Success!;

    /// <summary>
    /// Throws when the guest has no account, so the guest must be registered before this is called.
    /// </summary>
    static long AccountOf(LocalServerHost host, string guestId) =>
        host.Accounts.Run(tx => tx.FindAccount(new PlatformIdentity((short)PlatformType.Guest, guestId)))!.Value;

    [Fact]
    public async Task League_and_battle_statistics_written_to_the_store_are_what_the_profile_reads_after_a_restart()
    {
        await using (LocalServerHost host = await StartAsync(new LocalServerOptions { DatabasePath = Db }))
        {
            var (c, user) = await SignInAsync(host, "guest-r", "Ranked");
            await using (c)
            {
                // Before anything is written, the account already shows the start tier, zero
                // counts and a single season with no points.
                Assert.Equal(LobbyCallTests.Rules.StartTierType, user.League_info!.Tier_type);
                C2L_GetAccountInfoResult fresh = await Info(c);
                Assert.Equal((0, 0, 0), (fresh.Total_battle_count, fresh.Kill_accum_count, fresh.Kill_average_count));
                Assert.Equal(0, Assert.Single(fresh.League_info_list!).Bp);
            }
            long id = AccountOf(host, "guest-r");
            // Sets both records directly, without playing a battle. The league numbers all differ,
            // so a mix-up of two columns on the way to the profile would fail the comparison
            // below.
            host.Accounts.Run(tx =>
            {
                tx.SetLeague(id, new LeagueRow(TierType: 102, Point: 340, Round: 2, Victory: 1, VictoryBt: 3, Mode: (int)PROMOTION_MODE.PROMOTION_MATCH));
                tx.SetBattleStats(id, new BattleStatsRow(Total: 4, Alive: 3, ContinuousAlive: 2, RankFirst: 1, RankSecond: 1, RankThird: 0, Kills: 7));
                return 0;
            });
        }

        await using (LocalServerHost host = await StartAsync(new LocalServerOptions { DatabasePath = Db }))
        {
            // The same guest id leads back to the account of the first run, now loaded by a new
            // host from the file.
            var (c, user) = await SignInAsync(host, "guest-r", "Ranked");
            await using (c)
            {
                LeagueInfo league = user.League_info!;
                Assert.Equal((102, 340, 2, 1, 3, PROMOTION_MODE.PROMOTION_MATCH), (league.Tier_type, league.Point, league.Round, league.Victory, league.Victory_bt, league.Mode));

                C2L_GetAccountInfoResult info = await Info(c);
                Assert.Equal((4, 3, 2), (info.Total_battle_count, info.Alive_battle_count, info.Continuous_alive_count));
                Assert.Equal((1, 1, 0), (info.Rank_first_count, info.Rank_second_count, info.Rank_third_count));
                Assert.Equal((7, 18), (info.Kill_accum_count, info.Kill_average_count)); // 7 kills in 4 battles: 1.75, in tenths 18
                AccountLeagueInfo season = Assert.Single(info.League_info_list!);
                Assert.Equal((102, 340), (season.Tier_type, season.Bp));
            }
        }
    }

    [Fact]
    public async Task An_accounts_file_of_the_first_layout_is_upgraded_in_place()
    {
        // Without pooling, disposing the connection really closes the file before the server opens
        // it.
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString()))
        {
            old.Open();
            using SqliteCommand create = old.CreateCommand();
            // The values follow the column order of the table: level 3, exp 40, cash 120, gold
            // 2500. No user_version is set, so SQLite leaves it at 0, and that is the number the
            // store finds on this file.
            create.CommandText = FirstLayout + """
                INSERT INTO accounts VALUES (1, 'Ärgerq1', 3, 40, 120, 2500, 1, 1, 0, 0, 0);
                INSERT INTO identities VALUES (1, 'guest-old', 1);
                """;
            create.ExecuteNonQuery();
        }

        await using (LocalServerHost host = await StartAsync(new LocalServerOptions { DatabasePath = Db }))
        {
            // The guest already has an account, so the name given here must have no effect; the
            // next check expects the stored one.
            var (c, user) = await SignInAsync(host, "guest-old", "unused");
            await using (c)
            {
                Assert.Equal(("Ärgerq1", 2500), (user.Base_info!.Name, user.Base_info.Gold));
                // The first layout has no league or battle columns, so these values must come from
                // the upgraded store's defaults.
                Assert.Equal(LobbyCallTests.Rules.StartTierType, user.League_info!.Tier_type);
                Assert.Equal(0, (await Info(c)).Total_battle_count);
            }
            await using ScriptedClient newcomer = await ScriptedClient.ConnectAsync(host.LobbyPort);
            await PlatformLoginAsync(newcomer, "guest-new");
            // SQLite's NOCASE folds ASCII letters only, so the old column would take Ä and ä for
            // different letters and allow this name. The refusal shows that names in an upgraded
            // file are compared without regard to case beyond ASCII too.
            Assert.Equal(NetErrorCode.AlreadyExistUserName, (await RegisterAsync(newcomer, "guest-new", "äRGERq1")).Net_err!.Code);
            Assert.Equal(AccountStore.SchemaVersion, host.Accounts.Run(tx => tx.SchemaVersion()));
        }

        // Opening it again finds it up to date.
        await using (LocalServerHost host = await StartAsync(new LocalServerOptions { DatabasePath = Db }))
        {
            var (c, _) = await SignInAsync(host, "guest-old", "unused");
            await c.DisposeAsync();
        }
    }

    [Fact]
    public void An_accounts_file_of_a_newer_layout_is_refused_and_keeps_its_layout_number()
    {
        using (var newer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString()))
        {
            newer.Open();
            using SqliteCommand version = newer.CreateCommand();
            // Relies on 99 being above AccountStore.SchemaVersion. The table makes the file look
            // like one that is in use.
            version.CommandText = "CREATE TABLE later (x INTEGER); PRAGMA user_version = 99";
            version.ExecuteNonQuery();
        }

        var e = Assert.Throws<AccountStoreException>(() => AccountStore.OpenFile(Db));

        Assert.Contains("newer server", e.Message);
        // Reads the number over a separate connection after the failed open, so it sees what is in
        // the file and not what the store believes. It must still be 99, or a newer server would
        // later misjudge the layout.
        using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
        check.Open();
        using SqliteCommand read = check.CreateCommand();
        read.CommandText = "PRAGMA user_version";
        Assert.Equal(99L, read.ExecuteScalar());
    }

    [Fact]
    public async Task A_withdrawn_account_takes_its_records_with_it()
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-gone", "Goner");
        await using (c)
        {
            // Looked up before the withdrawal, because afterwards the guest may lead to no account
            // and AccountOf would throw.
            long id = AccountOf(host, "guest-gone");
            // Writes non-zero counts first; without them the zeros expected below would prove
            // nothing.
            host.Accounts.Run(tx =>
            {
                tx.SetBattleStats(id, new BattleStatsRow(1, 1, 1, 1, 0, 0, 2));
                return 0;
            });
            await c.CallAsync<Lobby.C2L_GameWithdraw_result>("C2L_GameWithdraw", new Lobby.C2L_GameWithdraw_args { Data = new TGameWithdrawData() });

            // A missing record reads differently in the two calls: BattleStats gives a row of
            // zeros, League gives null.
            Assert.Equal(new BattleStatsRow(0, 0, 0, 0, 0, 0, 0), host.Accounts.Run(tx => tx.BattleStats(id)));
            Assert.Null(host.Accounts.Run(tx => tx.League(id)));
        }
    }
}
