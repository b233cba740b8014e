/*
 * Answers the lobby calls of connected clients. Dispatch looks up the connection's LobbySession
 * and hands the decoded call to the C2L_ method of the same name, while Invoke decides whether it
 * runs at once or on the store's writer. A client first proves a platform identity with
 * C2L_PlatformLogin, registers it if it is new, then binds an account to the session with
 * C2L_GameLogin; the calls that need an account refuse the session before that. Account data lives
 * only in the store, and a session holds just sign-in and search state. Pushes (ping, kick,
 * ranking, match found) go out on the connection beside the replies.
 */
using System.Collections.Concurrent;
using System.Collections.Frozen;
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Generated.Lobby;
using Kestrune.LocalServer.Wire;
using Kestrune.Framework.Tables;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Lobby;

/// <summary>
/// The lobby server: the sign-in chain, the account calls on the one store, matchmaking into the game
/// server's rooms, and the kick and ranking pushes. Calls of one connection run in order. A call that may
/// change an account runs on the store's writer thread as one piece of its work, so its reply leaves only
/// after its changes are on disk and no pool thread waits for a disk sync; the commands and the match
/// timer run there too. Calls that only read run side by side where they arrive.
/// Sessions are looked up by connection without a lock; who is signed in as which account and the searches
/// are guarded by one lock, never held while waiting for the store.
/// </summary>
public sealed class LobbyServer : WireServer, ILobbyServerHandler<LobbySession>
{
    /// <summary>
    /// Kept as a short because platform types arrive as shorts. TryIdentity uses it both as the
    /// upper bound of the known platforms and as the one inside that range it refuses.
    /// </summary>
    const short Facebook = (short)PlatformType.Facebook;

    /// <summary>Platform identities one connection may sign in with (its own and those it links).</summary>
    const int MaxPlatformSignIns = 8;

    readonly AccountStore store;
    readonly GameServer game;
    readonly LobbyServerOptions options;
    /// <summary>
    /// Called anew for each match found, so the host sent is the one valid at that moment.
    /// </summary>
    readonly Func<string> gameHost;
    /// <summary>
    /// Guards signedIn and the changes to a session's AccountId and Search. Work on the store's
    /// writer takes this lock, so store.Run must not be called while holding it: the caller would
    /// wait for a writer that waits for the lock.
    /// </summary>
    readonly Lock state = new();
    // PERF: every call looked its session up under the one lock, and every sign-in walked all sessions under it
    // for another one of its account: a crowd signing in queued on that lock, spinning.
    readonly ConcurrentDictionary<int, LobbySession> sessions = new();

    // The session signed in as each account; under the lock.
    readonly Dictionary<long, LobbySession> signedIn = [];

    public LobbyServer(AccountStore store, GameServer game, Func<string> gameHost, LobbyServerOptions options, GameRules rules, ILogger log, WireLimits limits)
        : base("lobby", log, limits)
    {
        this.store = store;
        this.game = game;
        this.gameHost = gameHost;
        this.options = options;
        Rules = rules;
        // The seed is built by the first registration that needs it and reused by all later ones,
        // so rules that change afterwards do not reach it. The welcome letters work the same way.
        seed = new Lazy<AccountSeed>(() => Seed(rules));
        letters = new Lazy<(int, int)[]>(() => [.. rules.WelcomeLetters.Select(l => (l.ItemId, l.Count))]);
        // Must be set before the timer is created, because Ping subtracts it from the clock and
        // could otherwise count from the default date.
        started = options.Clock.GetUtcNow();
        ping = options.Clock.CreateTimer(_ => Ping(), null, options.PingInterval, options.PingInterval);
    }

    readonly DateTimeOffset started;
    readonly ITimer ping;

    // The server's time as seconds since it started, so it fits its 32 bits however long the server runs.
    void Ping()
    {
        // Runs on the timer's thread. The frame is encoded once and the same bytes go to each
        // signed-in session; connections still signing in get no ping.
        try
        {
            // Fractions are cut off, so 90.7 seconds are sent as 90, and a value past the 32-bit
            // range stays at 2147483647 instead of wrapping.
            int seconds = (int)Math.Min(int.MaxValue, (options.Clock.GetUtcNow() - started).TotalSeconds);
            byte[] frame = FrameCodec.Notification("L2C_PingNotify", new LobbyClientService.L2C_PingNotify_args { Server_time = seconds });
            lock (state)
                foreach (LobbySession s in sessions.Values)
                    if (s.AccountId != null)
                        s.Connection.Send(frame);
        }
        catch (Exception e)
        {
            // A timer's fault would end the process: it is logged and the next ping goes on.
            Log.LogError(e, "lobby: the ping failed");
        }
    }

    /// <summary>
    /// The timer keeps calling Ping until it is disposed, so it has to go when the server stops.
    /// </summary>
    protected override void OnStopped() => ping.Dispose();

    public GameRules Rules { get; }

    /// <summary>
    /// Lists handed to the store by C2L_GameRegister. They are shared between accounts, so they
    /// must be treated as read-only once built.
    /// </summary>
    readonly Lazy<AccountSeed> seed;
    readonly Lazy<(int, int)[]> letters;

    // A new account's rows, the same for every one: its classes at level 1, each class's start crafts
    // owned at level 1 and equipped, and the start items, counts of one item summed.
    static AccountSeed Seed(GameRules rules)
    {
        // The tuples are positional: classes are (class, level), crafts are (craft, level) and
        // equips are (class, slot, craft).
        var classes = new List<(int, int)>();
        var crafts = new List<(int, int)>();
        var equips = new List<(int, int, int)>();
        var items = new List<(int ItemId, int Count)>();
        foreach (CHARACTER_CLASS c in rules.Classes)
        {
            classes.Add(((int)c, 1));
            // With GiveStartCrafts off, the classes are still added but no craft is owned or
            // equipped.
            foreach (Kestrune.Crafts.CommonCraftInitData craft in rules.GiveStartCrafts ? GameRules.StartCrafts(rules.Crafts, c) : [])
            {
                // Two classes may start with the same craft. It is owned once per account but
                // equipped for each class, so only this list is checked for duplicates. SeatOf
                // builds a dictionary by craft id and would throw on a craft listed twice.
                if (!crafts.Contains(((int)craft.craftID, 1)))
                    crafts.Add(((int)craft.craftID, 1));
                equips.Add(((int)c, (int)craft.slot, (int)craft.craftID));
            }
        }
        foreach (RewardRow item in rules.StartInventory())
        {
            // Rows of one item are merged: 3 and then 2 of an item give one entry of 5. Add stops
            // at zero, so a first row of -2 followed by 3 gives 3, not 1.
            int at = items.FindIndex(i => i.ItemId == item.ItemId);
            if (at < 0)
                items.Add((item.ItemId, Add(0, item.Count)));
            else
                items[at] = (item.ItemId, Add(items[at].Count, item.Count));
        }
        // An item whose sum came to zero gets no inventory row.
        items.RemoveAll(i => i.Count <= 0);
        return new AccountSeed(classes, crafts, equips, items);
    }

    /// <summary>
    /// Unix time in whole seconds, the unit of the gift and letter times kept in the store. Values
    /// compared with those must come from here.
    /// </summary>
    long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    protected override TBase? Dispatch(WireConnection conn, string name, TProtocol iprot)
    {
        // Relies on OnConnected having stored the session under this id; the indexer throws for an
        // id that is not there.
        return LobbyServerService.Dispatch(this, sessions[conn.Id], name, iprot);
    }

    // PERF: calls that never change an account run where they arrive, side by side, reading committed data
    // beside the writer; the others run on the writer. The split only spreads the work: a listed call that
    // did change something would still be committed and on disk before its reply.
    static readonly FrozenSet<string> ReadingCalls = new[]
    {
        "C2L_PlatformLogin", "C2L_GameLogin", "C2L_Heartbeat", "C2L_Ping", "C2L_LobbyEnter", "C2L_GetAccountInfo",
        "C2L_GetInvenItems", "C2L_GetShopList", "C2L_GetLetterList", "C2L_BuyIAPItem", "C2L_MakeCustomRoom",
    }.ToFrozenSet(StringComparer.Ordinal);

    // A connection still signing in has a deadline and signed-in players have none: its calls go ahead of theirs
    // on the writer, so a crowd's sign-ups do not wait behind the purchases of those already in.
    protected override Task<byte[]?> Invoke(WireConnection conn, string name, Func<byte[]?> call) =>
        ReadingCalls.Contains(name) ? Task.FromResult(call()) : store.RunAsync(_ => call(), ahead: !conn.Admitted);

    protected override bool SignsIn => true;

    protected override void OnConnected(WireConnection conn)
    {
        sessions[conn.Id] = new LobbySession(conn);
    }

    protected override void OnDisconnected(WireConnection conn)
    {
        // Removing the session is the gate: a second call for the same connection finds nothing
        // and returns, so the cleanup below happens once.
        if (!sessions.TryRemove(conn.Id, out LobbySession? s))
            return;
        lock (state)
        {
            // Ends the pending search, so its delay does not go on to reserve a seat for a player
            // who has left.
            StopSearch(s);
            // The entry is dropped only while it still names this session. A newer connection may
            // have taken the account over, and the late end of the old one must not sign the new
            // one out.
            if (s.AccountId is long account && signedIn.TryGetValue(account, out LobbySession? holder) && holder == s)
                signedIn.Remove(account);
        }
    }

    // ---- commands ----

    /// <summary>Pushes L2C_KickNotify to the signed-in session of the named account and closes it.</summary>
    public bool Kick(string accountName, NetErrorCode reason) => store.Run(_ =>
    {
        // The lookup and the kick share one hold of the lock, so the session found cannot sign out
        // in between. Being on the writer also keeps a rename from slipping in, since name changes
        // run there too. The result is false when no signed-in session has the name.
        lock (state)
        {
            LobbySession? s = SessionOf(accountName);
            if (s == null)
                return false;
            KickSession(s, reason);
            return true;
        }
    });

    /// <summary>Pushes L2C_RankingNotify to the signed-in session of the named account.</summary>
    public bool PushRanking(string accountName, TRankingInfo ranking) => store.Run(_ =>
    {
        lock (state)
        {
            // Only a player who is signed in gets the ranking. Nothing is stored, so for others
            // the push is dropped and the caller sees false.
            LobbySession? s = SessionOf(accountName);
            if (s == null)
                return false;
            s.Connection.Send(FrameCodec.Notification("L2C_RankingNotify",
                new LobbyClientService.L2C_RankingNotify_args { Net_error = Ok(), Ranking = ranking }));
            Log.LogInformation("lobby: ranking pushed to account {Account}", s.AccountId);
            return true;
        }
    });

    /// <summary>
    /// Call it under the lock. It reads the row of each signed-in session until one matches,
    /// because the name lives in the store and may have changed since sign-in. That costs one read
    /// per player, which suits a command but not a call clients make often. A session whose row is
    /// gone is passed over.
    /// </summary>
    LobbySession? SessionOf(string accountName)
    {
        foreach (LobbySession s in sessions.Values)
            if (s.AccountId is long id && store.Read(tx => tx.Load(id)) is AccountRow row && AccountNames.Comparer.Equals(row.Name, accountName))
                return s;
        return null;
    }

    /// <summary>
    /// Call it under the lock. The notification is queued before the connection drains, so the
    /// client can learn the reason before the close. The account is freed at once rather than when
    /// the connection ends; by then AccountId is null and OnDisconnected leaves the account's new
    /// holder alone.
    /// </summary>
    void KickSession(LobbySession s, NetErrorCode reason)
    {
        StopSearch(s);
        s.Connection.Send(FrameCodec.Notification("L2C_KickNotify",
            new LobbyClientService.L2C_KickNotify_args { Net_error = new NetError { Code = reason }, Reason_code = reason }));
        // Has to come before SignOut, which clears the account id that is logged here.
        Log.LogInformation("lobby: account {Account} kicked ({Reason})", s.AccountId, reason);
        SignOut(s);
        // Not awaited: the lock is held here, and draining depends on how fast the client reads.
        _ = s.Connection.DrainAndCloseAsync();
    }

    // Under the lock.
    void SignOut(LobbySession s)
    {
        if (s.AccountId is long account && signedIn.TryGetValue(account, out LobbySession? holder) && holder == s)
            signedIn.Remove(account);
        // From now on Account refuses the session's calls. Identity and AccessToken stay, so after
        // a withdrawal the same connection can register and sign in again without another platform
        // sign-in.
        s.AccountId = null;
    }

    // ---- sign-in ----

    public C2L_PlatformLoginResult C2L_PlatformLogin(LobbySession s, TPlatformLoginData? data)
    {
        // Missing data has no user id and so is always refused here, whatever platform the zero
        // stands for.
        if (!TryIdentity(data?.Platform_type ?? 0, data?.Platform_user_id, out PlatformIdentity id, out string why))
            return new C2L_PlatformLoginResult { Net_err = Error(NetErrorCode.PlatformLoginFailed, why) };
        // Only new identities count. With 8 tokens issued a ninth identity is refused, while
        // signing in again with one of the 8 passes and replaces its token, making the earlier one
        // useless.
        if (!s.IssuedTokens.ContainsKey(id) && s.IssuedTokens.Count >= MaxPlatformSignIns)
            return new C2L_PlatformLoginResult { Net_err = Error(NetErrorCode.PlatformLoginFailed, "too many platform sign-ins on this connection") };
        string token = SessionTokens.New();
        s.IssuedTokens[id] = token;
        // On a signed-in connection the token only proves a platform join; the account stays as it is.
        if (s.AccountId == null)
        {
            // Before the game sign-in the latest platform sign-in wins: C2L_GameLogin accepts only
            // this identity together with this token, even if other identities were proved earlier
            // on the connection.
            s.Identity = id;
            s.AccessToken = token;
        }
        Log.LogInformation("lobby: connection {Id} signed in on platform {Platform}", s.Connection.Id, id.PlatformType);
        return new C2L_PlatformLoginResult { Net_err = Ok(), Access_token = token };
    }

    public C2L_GameLoginResult C2L_GameLogin(LobbySession s, TGameLoginData? data)
    {
        // The token must be the one issued on this very connection, and the platform and user id
        // must repeat what it was issued for. A token from another connection does not match.
        if (s.Identity is not PlatformIdentity id || s.AccessToken == null || data?.Access_token == null
            || !SessionTokens.FixedEquals(s.AccessToken, data.Access_token)
            || data.Platform_type != id.PlatformType || data.Platform_user_id != id.UserId)
            return new C2L_GameLoginResult { Net_err = Error(NetErrorCode.GameLoginFailed, "the platform sign-in does not match") };
        if (s.AccountId != null)
            return new C2L_GameLoginResult { Net_err = Error(NetErrorCode.GameLoginFailed, "already signed in") };
        long? account = store.Read(tx => tx.FindAccount(id));
        // NotRegisteredUser is its own code, apart from GameLoginFailed, so a client can tell that
        // C2L_GameRegister is the next step.
        if (account == null)
            return new C2L_GameLoginResult { Net_err = Error(NetErrorCode.NotRegisteredUser, "NotRegisteredUser") };
        // Asked only after the other checks have passed, so a sign-in that fails them does not ask
        // for a place. A full server ends the call with an exception instead of a Net_err in the
        // reply.
        if (!Admit(s.Connection))
            throw new CallRefusedException(TApplicationException.ExceptionType.InternalError, ServerFullText);

        lock (state)
        {
            // The newest sign-in wins. The kick removes the old entry from signedIn and the new
            // one is set under the same hold of the lock, so no other thread sees two sessions on
            // the account, or none.
            if (signedIn.TryGetValue(account.Value, out LobbySession? other) && other != s)
                KickSession(other, NetErrorCode.KickDuplicateConnection);
            s.AccountId = account;
            signedIn[account.Value] = s;
        }
        Log.LogInformation("lobby: account {Account} signed in on connection {Id}", account, s.Connection.Id);
        return new C2L_GameLoginResult { Net_err = Ok(), User_info = store.Read(tx => UserInfo(tx, account.Value)) };
    }

    /// <summary>
    /// Creates the account but does not sign the session in: AccountId stays null, and the client
    /// has to follow with C2L_GameLogin.
    /// </summary>
    public C2L_GameRegisterResult C2L_GameRegister(LobbySession s, TGameRegisterData? data)
    {
        if (s.Identity is not PlatformIdentity id || data == null
            || data.Platform_type != id.PlatformType || data.Platform_user_id != id.UserId)
            return new C2L_GameRegisterResult { Net_err = Error(NetErrorCode.GameRegisterFailed, "the platform sign-in does not match") };
        if (!Nicknames.TryNormalize(data.Username, out string name))
            return new C2L_GameRegisterResult { Net_err = Error(NetErrorCode.InvalidNickname, "InvalidNickname") };
        long now = Now;
        // The checks and the inserts are one piece of work on the writer. Split apart, two
        // registrations asking for the same name could both find it free.
        NetErrorCode code = store.Run(tx =>
        {
            if (tx.FindAccount(id) != null)
                return NetErrorCode.GameRegisterFailed;
            if (tx.NameTaken(name))
                return NetErrorCode.AlreadyExistUserName;
            // The account comes first because its new id keys the identity, the seed rows and the
            // letters. All of them use the same now, so a letter with a lifetime of one day
            // expires exactly 86400 seconds after it was sent.
            long account = tx.CreateAccount(name, Rules.StartCash, Rules.StartGold, now);
            tx.AddIdentity(account, id);
            tx.AddSeed(account, seed.Value);
            tx.AddLetters(account, Rules.WelcomeTitle, Rules.WelcomeMessage, letters.Value, now, now + (long)Rules.LetterLifetime.TotalSeconds);
            Log.LogInformation("lobby: account {Account} registered", account);
            return NetErrorCode.Success;
        });
        return new C2L_GameRegisterResult { Net_err = code == NetErrorCode.Success ? Ok() : Error(code, code.ToString()) };
    }

    /// <summary>
    /// Deletes the account and signs the session out, leaving the connection open.
    /// </summary>
    public C2L_GameWithdrawResult C2L_GameWithdraw(LobbySession s, TGameWithdrawData? data)
    {
        long account = Account(s, "C2L_GameWithdraw");
        // The lock is taken twice, around the search and around the sign-out, and released while
        // the store deletes.
        lock (state)
            StopSearch(s);
        store.Run(tx =>
        {
            tx.DeleteAccount(account);
            return 0;
        });
        // Comes after the delete, so if that throws the session stays signed in to an account that
        // still exists. Without this step later calls would load a row that is gone.
        lock (state)
            SignOut(s);
        Log.LogInformation("lobby: account {Account} withdrawn", account);
        return new C2L_GameWithdrawResult { Net_err = Ok() };
    }

    /// <summary>
    /// Links a further platform identity to the signed-in account, so that C2L_GameLogin with
    /// either identity finds the same account.
    /// </summary>
    public C2L_PlatformJoinResult C2L_PlatformJoin(LobbySession s, TPlatformLoginData? data)
    {
        long account = Account(s, "C2L_PlatformJoin");
        if (!TryIdentity(data?.Platform_type ?? 0, data?.Platform_user_id, out PlatformIdentity id, out string why))
            return new C2L_PlatformJoinResult { Net_err = Error(NetErrorCode.PlatformJoinFailed, why) };
        // The same proof a sign-in with that identity needs: the token its platform sign-in got on this connection.
        if (!s.IssuedTokens.TryGetValue(id, out string? issued) || data!.Platform_token == null || !SessionTokens.FixedEquals(issued, data.Platform_token))
            return new C2L_PlatformJoinResult { Net_err = Error(NetErrorCode.PlatformJoinFailed, "sign in with that platform on this connection first") };
        NetErrorCode code = store.Run(tx =>
        {
            // Joining an identity the account already has succeeds without adding it again, so a
            // client may repeat the call. One that belongs to another account is refused and is
            // never moved.
            long? owner = tx.FindAccount(id);
            if (owner == account)
                return NetErrorCode.Success;
            if (owner != null)
                return NetErrorCode.PlatformAlreadyJoinedOtherUser;
            tx.AddIdentity(account, id);
            return NetErrorCode.Success;
        });
        return new C2L_PlatformJoinResult { Net_err = code == NetErrorCode.Success ? Ok() : Error(code, code.ToString()) };
    }

    // The platform's own sign-in cannot be checked here: a social-network token needs its service.
    static bool TryIdentity(short platform, string? userId, out PlatformIdentity id, out string why)
    {
        id = default;
        // The first check that fails gives the reason. What passes is a platform from Guest up to
        // but not including Facebook with a user id of 1 to 128 characters; 129 are refused. On
        // refusal id keeps its default value, so callers must look at the result first.
        if (platform is < (short)PlatformType.Guest or > Facebook)
            why = "unknown platform";
        else if (platform == Facebook)
            why = "the local server cannot check social-network sign-ins";
        else if (string.IsNullOrEmpty(userId) || userId.Length > 128)
            why = "no platform user id";
        else
        {
            id = new PlatformIdentity(platform, userId);
            why = "";
            return true;
        }
        return false;
    }

    // ---- connection upkeep ----

    public C2S_HeartbeatResult C2L_Heartbeat(LobbySession s) => new() { Net_err = Ok() };

    /// <summary>
    /// The client's timestamp goes back unchanged, so the client can measure the round trip against
    /// its own clock. The server's time is Unix time in milliseconds, unlike the seconds used for
    /// gifts and letters.
    /// </summary>
    public C2S_PingResult C2L_Ping(LobbySession s, long client_timestamp, long server_timestamp) =>
        new() { Net_err = Ok(), Client_timestamp = client_timestamp, Server_timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };

    // ---- lobby ----

    public C2L_LobbyEnterResult C2L_LobbyEnter(LobbySession s)
    {
        long account = Account(s, "C2L_LobbyEnter");
        // The row is taken to exist for a signed-in session: C2L_GameWithdraw signs the session
        // out after deleting, and calls of one connection run in order. The other methods that
        // load the account's row lean on the same rule.
        AccountRow row = store.Read(tx => tx.Load(account))!;
        return new C2L_LobbyEnterResult
        {
            Net_err = Ok(),
            Free_gift_remain_second = RemainSeconds(row.FreeGiftReadyAt),
            Is_direct_join_battle = false,
        };
    }

    /// <summary>
    /// The nickname's form is checked before the store is asked, so a malformed one never reaches
    /// the transaction. The reply's Can_change_nick tells the client whether it may try again.
    /// </summary>
    public C2L_PlayerNameChangeResult C2L_PlayerNameChange(LobbySession s, TPlayerNameChangeData? data)
    {
        long account = Account(s, "C2L_PlayerNameChange");
        if (!Nicknames.TryNormalize(data?.Player_name, out string name))
            return new C2L_PlayerNameChangeResult { Net_err = Error(NetErrorCode.InvalidNickname, "InvalidNickname"), Can_change_nick = true };
        return store.Run(tx =>
        {
            AccountRow row = tx.Load(account)!;
            if (!row.CanChangeNick)
                return new C2L_PlayerNameChangeResult { Net_err = Error(NetErrorCode.CantChangeNickname, "the nickname was changed already"), Can_change_nick = false };
            if (tx.NameTaken(name, account))
                return new C2L_PlayerNameChangeResult { Net_err = Error(NetErrorCode.AlreadyExistUserName, "AlreadyExistUserName"), Can_change_nick = true };
            // The right to change is used up only here, on success. A malformed or taken name
            // returns earlier and leaves it in place.
            tx.SetName(account, name, canChangeAgain: false);
            return new C2L_PlayerNameChangeResult { Net_err = Ok(), Can_change_nick = false };
        });
    }

    public C2L_GetAccountInfoResult C2L_GetAccountInfo(LobbySession s)
    {
        long account = Account(s, "C2L_GetAccountInfo");
        // Row, league and battle figures are gathered in one read, and LeagueOf fills in a
        // standing for an account that has none stored.
        var (row, league, stats) = store.Read(tx => (tx.Load(account)!, LeagueOf(tx, account), tx.BattleStats(account)));
        return new C2L_GetAccountInfoResult
        {
            Net_err = Ok(),
            Can_change_nick = row.CanChangeNick,
            Alive_battle_count = stats.Alive,
            Total_battle_count = stats.Total,
            Continuous_alive_count = stats.ContinuousAlive,
            Rank_first_count = stats.RankFirst,
            Rank_second_count = stats.RankSecond,
            Rank_third_count = stats.RankThird,
            Kill_average_count = stats.KillAverageTenths,
            Kill_accum_count = stats.Kills,
            League_info_list = [new AccountLeagueInfo { Season_name = Rules.SeasonName, Tier_type = Short(league.TierType), Rank = 0, Bp = league.Point }],
        };
    }

    /// <summary>The account's stored league standing, or the start tier with no points.</summary>
    LeagueRow LeagueOf(AccountTx tx, long account) =>
        tx.League(account) ?? new LeagueRow(Rules.StartTierType, 0, 0, 0, 0, (int)PROMOTION_MODE.NONE);

    /// <summary>
    /// Saturates instead of wrapping: 40000 becomes 32767, where a plain cast would give -25536.
    /// </summary>
    static short Short(int v) => (short)Math.Clamp(v, short.MinValue, short.MaxValue);

    public C2L_SetOptionPushResult C2L_SetOptionPush(LobbySession s, bool is_set)
    {
        long account = Account(s, "C2L_SetOptionPush");
        // Run expects a result from its work, so work that has none returns 0 and the value is
        // dropped.
        store.Run(tx =>
        {
            tx.SetPush(account, is_set);
            return 0;
        });
        return new C2L_SetOptionPushResult { Net_err = Ok() };
    }

    // ---- matchmaking ----

    public C2L_SearchMatchResult C2L_SearchMatch(LobbySession s)
    {
        long account = Account(s, "C2L_SearchMatch");
        // Rounded up and at least 1, so the client is not told too short a wait: a delay of 2.3
        // seconds is announced as 3, and no delay as 1.
        int expect = Math.Max(1, (int)Math.Ceiling(options.MatchDelay.TotalSeconds));
        var search = new CancellationTokenSource();
        lock (state)
        {
            // A repeated call joins the search already running. It gets the same answer, no second
            // delay starts, and the full wait is announced again although part of it has passed.
            if (s.Search != null)
            {
                search.Dispose();
                return new C2L_SearchMatchResult { Net_err = Ok(), Expect_remain_second = expect };
            }
            // The token source is also the search's identity: MatchFound compares it with the one
            // it was started for.
            s.Search = search;
        }
        Log.LogInformation("lobby: account {Account} searches a match", account);
        // The reply leaves at once and the match comes later as a push. A cancelled delay does not
        // run to completion, so its continuation is skipped; one that ends normally moves to the
        // store's writer and calls MatchFound there.
        _ = Task.Delay(options.MatchDelay, search.Token).ContinueWith(_ => store.RunAsync(_ =>
        {
            MatchFound(s, search);
            return 0;
        }),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return new C2L_SearchMatchResult { Net_err = Ok(), Expect_remain_second = expect };
    }

    void MatchFound(LobbySession s, CancellationTokenSource search)
    {
        lock (state)
        {
            // Cancelling can come too late to stop the continuation, so all is checked again under
            // the lock. Comparing the source catches a player who cancelled and searched anew: the
            // old delay must not end the new search. No seat is reserved for a session that is
            // signed out or closed.
            if (s.Search != search || search.IsCancellationRequested || s.AccountId is not long account || s.Connection.IsClosed)
                return;
            // Cleared before the seat is reserved, so the search is over even if the reservation
            // throws and the player can start another.
            s.Search = null;
            search.Dispose();
            try
            {
                SeatRequest player = store.Read(tx => SeatOf(tx, account));
                // Reserving yields the two tokens the client needs for the game server. It happens
                // only after the checks above, since each call asks the game for a seat.
                SeatTicket ticket = game.Reserve(player);
                s.Connection.Send(FrameCodec.Notification("L2C_SearchMatchCompleteNotify", new LobbyClientService.L2C_SearchMatchCompleteNotify_args
                {
                    Net_error = Ok(),
                    User_token = ticket.UserToken,
                    Game_host = gameHost(),
                    Game_token = ticket.RoomToken,
                }));
                Log.LogInformation("lobby: match found for account {Account}", account);
            }
            catch (Exception e)
            {
                // The exception would otherwise vanish in a task nobody awaits. The client gets no
                // push in this case.
                Log.LogError(e, "lobby: match for account {Account} failed", account);
            }
        }
    }

    public C2L_CancelSearchMatchResult C2L_CancelSearchMatch(LobbySession s)
    {
        // Called only for its check that someone is signed in. Cancelling with no search running
        // also succeeds, so a cancel that crosses the match notification is no error.
        Account(s, "C2L_CancelSearchMatch");
        lock (state)
            StopSearch(s);
        return new C2L_CancelSearchMatchResult { Net_err = Ok() };
    }

    /// <summary>
    /// Call it under the lock; without a search it does nothing. Cancel has to come before Dispose,
    /// because a disposed source throws on Cancel. Setting Search to null lets the next
    /// C2L_SearchMatch start and makes a MatchFound already on its way give up.
    /// </summary>
    static void StopSearch(LobbySession s)
    {
        if (s.Search == null)
            return;
        s.Search.Cancel();
        s.Search.Dispose();
        s.Search = null;
    }

    /// <summary>
    /// Refuses each request, but only after the sign-in check, so a client that is not signed in
    /// gets that error first.
    /// </summary>
    public C2L_MakeCustomRoomResult C2L_MakeCustomRoom(LobbySession s)
    {
        Account(s, "C2L_MakeCustomRoom");
        return new C2L_MakeCustomRoomResult { Net_err = Error(NetErrorCode.BattleRoomCreateFailed, "custom rooms are not offered by the local server") };
    }

    /// <summary>
    /// Collects what the game server needs to seat the player: name, level and the equipped crafts
    /// of each class. A class with nothing equipped still gets an entry, with an empty list.
    /// </summary>
    SeatRequest SeatOf(AccountTx tx, long account)
    {
        AccountRow row = tx.Load(account)!;
        // Levels are stored per craft and equipment per class and slot, so the two are joined by
        // craft id. An item equipped from the inventory may have no craft row, and then counts as
        // level 1.
        var levels = tx.Crafts(account).ToDictionary(c => c.CraftId, c => c.Level);
        var crafts = new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>();
        foreach (CHARACTER_CLASS cls in Rules.Classes)
        {
            int c = (int)cls;
            var list = new List<TCraftInit>();
            foreach (var (slot, craft) in tx.Equips(account, c))
                list.Add(new TCraftInit { Craft_id = (CRAFT_ID)craft, Slot = (CRAFT_SLOT)slot, Level = levels.GetValueOrDefault(craft, 1), Init_data = "" });
            crafts[cls] = list;
        }
        return new SeatRequest(account, row.Name, row.Level, crafts);
    }

    // ---- crafts and inventory ----

    public C2L_GetInvenItemsResult C2L_GetInvenItems(LobbySession s)
    {
        long account = Account(s, "C2L_GetInvenItems");
        return store.Read(tx => new C2L_GetInvenItemsResult
        {
            Net_err = Ok(),
            Craft_info = tx.Crafts(account).Select(c => new LobbyCraftInfo { Craft_id = (CRAFT_ID)c.CraftId, Level = c.Level }).ToList(),
            Item_info = tx.Items(account).Select(i => Item(i.ItemId, i.Count)).ToList(),
        });
    }

    /// <summary>
    /// Pays gold and cards for one more level of a craft. A craft not owned yet counts as level 0,
    /// so the first upgrade is what makes it owned.
    /// </summary>
    public C2L_UpgradeCraftResult C2L_UpgradeCraft(LobbySession s, TUpgradeCraftData? data)
    {
        long account = Account(s, "C2L_UpgradeCraft");
        if (data == null || data.Craft_id is < CRAFT_ID.BOW or >= CRAFT_ID.MAX || !Rules.CardFits(data.Need_card_id, data.Craft_id))
            return new C2L_UpgradeCraftResult { Net_err = Error(NetErrorCode.CantUpgradeCraft, "CantUpgradeCraft") };
        int craft = (int)data.Craft_id;
        return store.Run(tx =>
        {
            AccountRow row = tx.Load(account)!;
            int level = tx.CraftLevel(account, craft) ?? 0;
            int cards = tx.ItemCount(account, data.Need_card_id);
            // Filled with the current values before any check, so a refusal also tells the client
            // its true level, gold and card count.
            var refused = new C2L_UpgradeCraftResult
            {
                Craft_id = data.Craft_id, Level = level, Result_gold = row.Gold, Card_id = data.Need_card_id, Card_count = cards,
            };
            // No cost for the present level means the rules offer no upgrade from it.
            if (Rules.UpgradeCost(data.Craft_id, Math.Max(0, level)) is not CraftCost cost)
            {
                refused.Net_err = Error(NetErrorCode.CantUpgradeCraft, "CantUpgradeCraft");
                return refused;
            }
            if (row.Gold < cost.Gold)
            {
                refused.Net_err = Error(NetErrorCode.NeedGold, "NeedGold");
                return refused;
            }
            if (cards < cost.Cards)
            {
                refused.Net_err = Error(NetErrorCode.NotEnoughCraftCard, "NotEnoughCraftCard");
                return refused;
            }
            // All checks are done before this first write, so a refusal changes nothing. With 500
            // gold and 12 cards at level 2, a cost of 200 gold and 10 cards leaves 300 gold, 2
            // cards and level 3. SetBalances writes both balances, so the unchanged cash is passed
            // along.
            tx.SetBalances(account, row.Cash, row.Gold - cost.Gold);
            tx.SetItemCount(account, data.Need_card_id, cards - cost.Cards);
            tx.SetCraftLevel(account, craft, Math.Max(0, level) + 1);
            return new C2L_UpgradeCraftResult
            {
                Net_err = Ok(),
                Craft_id = data.Craft_id,
                Level = Math.Max(0, level) + 1,
                Result_gold = row.Gold - cost.Gold,
                Card_id = data.Need_card_id,
                Card_count = cards - cost.Cards,
            };
        });
    }

    /// <summary>
    /// Puts a craft or item into one slot of one class, or empties the slot. Class and slot are
    /// checked first because both become keys in the store.
    /// </summary>
    public C2L_EquipCraftResult C2L_EquipCraft(LobbySession s, TEquipCraftData? data)
    {
        long account = Account(s, "C2L_EquipCraft");
        if (data == null || !Rules.IsClass(data.Class_type) || (int)data.Slot is < 0 or >= GameRules.SlotCount)
            return new C2L_EquipCraftResult { Net_err = Error(NetErrorCode.CantEquipCraft, "no such class or slot") };
        int cls = (int)data.Class_type, slot = (int)data.Slot, craft = (int)data.Craft_id;
        return store.Run(tx =>
        {
            // NONE empties the slot. It has to be handled before the ownership check, which it
            // would fail.
            if (data.Craft_id == CRAFT_ID.NONE)
            {
                tx.SetEquip(account, cls, slot, null);
                return new C2L_EquipCraftResult { Net_err = Ok() };
            }
            // Two ways to own it: a craft of level 1 or more fits any slot, while something held
            // only in the inventory fits just the slots from FirstItemSlot on. The same number
            // serves as craft id and as item id in these two lookups.
            bool owned = data.Craft_id is >= CRAFT_ID.BOW and < CRAFT_ID.MAX
                && ((tx.CraftLevel(account, craft) ?? 0) >= 1 || (slot >= GameRules.FirstItemSlot && tx.ItemCount(account, craft) > 0));
            if (!owned)
                return new C2L_EquipCraftResult { Net_err = Error(NetErrorCode.CantEquipCraft, "the craft is not owned") };
            // Equipping moves the craft: if it sits in slot 3 and is asked for in slot 1, slot 3
            // is emptied first. Other classes keep their own use of it.
            foreach (var (other, id) in tx.Equips(account, cls))
                if (id == craft && other != slot)
                    tx.SetEquip(account, cls, other, null); // one craft sits in one slot of a class
            tx.SetEquip(account, cls, slot, craft);
            return new C2L_EquipCraftResult { Net_err = Ok() };
        });
    }

    // ---- shop ----

    public C2L_GetShopListResult C2L_GetShopList(LobbySession s)
    {
        // The list comes from the rules and is the same for all accounts, so the id is not needed,
        // only the sign-in.
        Account(s, "C2L_GetShopList");
        return new C2L_GetShopListResult
        {
            Net_err = Ok(),
            Items = Rules.Shop.Select(r => new TShopItemInfo { Shop_item_id = r.shopItemID, Need_cash = r.needCash, Need_gold = r.needGold, Iap_code = r.iapCode }).ToList(),
        };
    }

    /// <summary>
    /// Takes the price, then grants the contents, all in one piece of work. Even an unknown item is
    /// refused inside the transaction, because the refusal reports the current balances.
    /// </summary>
    public C2L_BuyShopItemResult C2L_BuyShopItem(LobbySession s, TBuyShopItemData? data)
    {
        long account = Account(s, "C2L_BuyShopItem");
        ShopItemInfo? item = data == null ? null : Rules.ShopItem(data.Shop_id);
        return store.Run(tx =>
        {
            AccountRow row = tx.Load(account)!;
            var refused = new C2L_BuyShopItemResult { Result_cash = row.Cash, Result_gold = row.Gold, Result_item = [] };
            // Missing data leaves item null, so the test stops before data is touched.
            if (item == null || data!.Count < 1 || data.Count > Rules.MaxBuyCount)
            {
                refused.Net_err = Error(NetErrorCode.InvalidShopItem, "no such shop item or count");
                return refused;
            }
            // Prices are worked out in 64 bits: 3,000,000 times 1,000 is 3,000,000,000, which
            // would overflow an int and could pass the balance check as a negative price.
            long cash = row.Cash, gold = row.Gold;
            // Cash goes first: an item with both prices costs cash only. One with neither can be
            // had only for real money and is refused below.
            if (item.needCash > 0)
            {
                long price = (long)item.needCash * data.Count;
                if (cash < price)
                {
                    refused.Net_err = Error(NetErrorCode.NeedCash, "NeedCash");
                    return refused;
                }
                cash -= price;
            }
            else if (item.needGold > 0)
            {
                long price = (long)item.needGold * data.Count;
                if (gold < price)
                {
                    refused.Net_err = Error(NetErrorCode.NeedGold, "NeedGold");
                    return refused;
                }
                gold -= price;
            }
            else
            {
                refused.Net_err = Error(NetErrorCode.PurchaseUnavailable, "this item is sold for real money only");
                return refused;
            }
            // The price must be written before the grants. Grant loads the row again and adds to
            // it, so writing these figures afterwards would wipe out gold or cash that came with
            // the purchase. The casts lose nothing, since a balance has only gone down.
            tx.SetBalances(account, (int)cash, (int)gold);
            var changed = new List<InvenItemInfo>();
            // An item without cash or gold adds 0, which leaves the balance as it is. Two of an
            // item that gives 500 gold add 1000.
            Grant(tx, account, (int)ITEM_ID.CASH, Times(item.addCash, data.Count), changed);
            Grant(tx, account, (int)ITEM_ID.GOLD, Times(item.addGold, data.Count), changed);
            foreach (RewardItem reward in item.items)
                Grant(tx, account, reward.itemId, Times(reward.count, data.Count), changed);
            // Loaded again because the grants may have moved the balances past the figures
            // computed above.
            AccountRow after = tx.Load(account)!;
            return new C2L_BuyShopItemResult { Net_err = Ok(), Result_cash = after.Cash, Result_gold = after.Gold, Result_item = changed };
        });
    }

    /// <summary>
    /// Refuses each purchase and changes nothing, which is why it can be among the reading calls.
    /// The balances are sent so the client can show the true ones.
    /// </summary>
    public C2L_BuyIAPItemResult C2L_BuyIAPItem(LobbySession s, TBuyIAPItemData? data)
    {
        long account = Account(s, "C2L_BuyIAPItem");
        AccountRow row = store.Read(tx => tx.Load(account))!;
        return new C2L_BuyIAPItemResult
        {
            Net_err = Error(NetErrorCode.PurchaseUnavailable, "real-money purchases are not served by the local server"),
            Result_cash = row.Cash,
            Result_gold = row.Gold,
        };
    }

    public C2L_CheatAddCashResult C2L_CheatAddCash(LobbySession s)
    {
        long account = Account(s, "C2L_CheatAddCash");
        var (code, cash, _) = Cheat(account, 1000, 0);
        return new C2L_CheatAddCashResult { Net_err = code, Result_cash = cash };
    }

    public C2L_CheatAddGoldResult C2L_CheatAddGold(LobbySession s)
    {
        long account = Account(s, "C2L_CheatAddGold");
        var (code, _, gold) = Cheat(account, 0, 1000);
        return new C2L_CheatAddGoldResult { Net_err = code, Result_gold = gold };
    }

    (NetError, int, int) Cheat(long account, int cash, int gold) => store.Run(tx =>
    {
        AccountRow row = tx.Load(account)!;
        // With cheats off the balances are still returned, unchanged, so the client's display
        // stays right.
        if (!options.AllowCheats)
            return (Error(NetErrorCode.UnknownError, "cheats are off"), row.Cash, row.Gold);
        // Add stops at the top of the range: 2147483000 plus 1000 gives 2147483647, not a negative
        // balance.
        int c = Add(row.Cash, cash), g = Add(row.Gold, gold);
        tx.SetBalances(account, c, g);
        return (Ok(), c, g);
    });

    // ---- gifts and letters ----

    public C2L_RewardFreeGiftResult C2L_RewardFreeGift(LobbySession s, bool is_ads)
    {
        long account = Account(s, "C2L_RewardFreeGift");
        long now = Now;
        return store.Run(tx =>
        {
            AccountRow row = tx.Load(account)!;
            // The advert gift has its own timer: the server cannot see an advert watched, so it bounds the handing out.
            long readyAt = is_ads ? tx.AdvertGiftReadyAt(account) : row.FreeGiftReadyAt;
            // The gift is ready at the very second of readyAt. A refusal reports the wait for the
            // free gift, even when the advert gift was asked for.
            if (now < readyAt)
                return new C2L_RewardFreeGiftResult
                {
                    Net_err = Error(NetErrorCode.GiftCooldown, "GiftCooldown"),
                    Result_gold = row.Gold,
                    Result_cash = row.Cash,
                    Free_remain_second = RemainSeconds(row.FreeGiftReadyAt),
                };
            // The gifts are handed out in turn, and free and advert gifts move the same counter:
            // with 3 gifts in the rules and a count of 7, 7 % 3 = 1 picks the second. The list
            // must not be empty, or the division by zero throws.
            RewardRow gift = Rules.FreeGifts[row.GiftCount % Rules.FreeGifts.Count];
            var changed = new List<InvenItemInfo>();
            Grant(tx, account, gift.ItemId, gift.Count, changed);
            // SetFreeGift writes the ready time together with the count. An advert gift therefore
            // passes the old time back in: the count moves on while the free gift's wait stays as
            // it was.
            long freeReadyAt = row.FreeGiftReadyAt;
            if (is_ads)
                tx.SetAdvertGiftReadyAt(account, now + (long)options.AdvertGiftCooldown.TotalSeconds);
            else
                freeReadyAt = now + (long)Rules.FreeGiftCooldown.TotalSeconds;
            tx.SetFreeGift(account, freeReadyAt, row.GiftCount + 1);
            AccountRow after = tx.Load(account)!;
            var result = new C2L_RewardFreeGiftResult
            {
                Net_err = Ok(),
                Add_item_id = gift.ItemId,
                Add_item_count = gift.Count,
                Result_gold = after.Gold,
                Result_cash = after.Cash,
                Free_remain_second = (int)Math.Clamp(freeReadyAt - now, 0, int.MaxValue),
            };
            // Only inventory items land in changed. After a gift of gold or cash it is empty, and
            // the client reads the new balances from the reply.
            if (changed.Count > 0)
            {
                result.Result_item_id = changed[0].Item_id;
                result.Result_item_count = changed[0].Count;
            }
            return result;
        });
    }

    public C2L_GetLetterListResult C2L_GetLetterList(LobbySession s)
    {
        long account = Account(s, "C2L_GetLetterList");
        long now = Now;
        // Both times are held at zero or above, so a clock set back behind SentAt shows 0 seconds
        // passed instead of a negative number.
        return store.Read(tx => new C2L_GetLetterListResult
        {
            Net_err = Ok(),
            Letter_list = tx.Letters(account, now).Select(l => new TLetter
            {
                Letter_idx = l.Id,
                Title = l.Title,
                Message = l.Message,
                Item_id = l.ItemId,
                Count = l.Count,
                Passed_second = (int)Math.Clamp(now - l.SentAt, 0, int.MaxValue),
                Remain_second = (int)Math.Clamp(l.ExpiresAt - now, 0, int.MaxValue),
            }).ToList(),
        });
    }

    public C2L_ReceiveLetterResult C2L_ReceiveLetter(LobbySession s, long letter_idx)
    {
        long account = Account(s, "C2L_ReceiveLetter");
        return Receive(account, letter_idx);
    }

    public C2L_ReceiveLetterResult C2L_ReceiveAllLetter(LobbySession s)
    {
        long account = Account(s, "C2L_ReceiveAllLetter");
        return Receive(account, null);
    }

    /// <summary>
    /// Collects one letter, or with a null id all that the store lists for this moment. A single
    /// letter that is not there is an error, while collecting all with none waiting succeeds with
    /// empty lists.
    /// </summary>
    C2L_ReceiveLetterResult Receive(long account, long? letterId)
    {
        long now = Now;
        return store.Run(tx =>
        {
            var letters = tx.Letters(account, now).Where(l => letterId == null || l.Id == letterId).ToList();
            if (letterId != null && letters.Count == 0)
                return new C2L_ReceiveLetterResult { Net_err = Error(NetErrorCode.LetterNotFound, "no such letter"), Receive_item_list = [], Result_inven_list = [] };
            var received = new List<InvenItemInfo>();
            // Holds new totals, one entry per item, while received holds what each letter carried.
            // Two letters with 5 each of an item the player has 10 of give received 5 and 5, but
            // changed a single 20. Gold and cash show up only in received.
            var changed = new List<InvenItemInfo>();
            foreach (LetterRow l in letters)
            {
                // Deleting comes before granting, and a letter that was not deleted here grants
                // nothing, so one letter cannot pay out twice.
                if (!tx.DeleteLetter(account, l.Id))
                    continue;
                Grant(tx, account, l.ItemId, l.Count, changed);
                // One entry per letter: the client counts the letters received from this list.
                received.Add(Item(l.ItemId, l.Count));
            }
            return new C2L_ReceiveLetterResult { Net_err = Ok(), Receive_item_list = received, Result_inven_list = changed };
        });
    }

    /// <summary>Adds an item to the account: gold and cash to the balances, experience to the level, others to the inventory.</summary>
    static void Grant(AccountTx tx, long account, int itemId, int count, List<InvenItemInfo> changed)
    {
        // Loaded on each call, so several grants in one transaction add up instead of overwriting
        // one another. EXP, LP and SP are accepted but leave the account as it is.
        AccountRow row = tx.Load(account)!;
        switch ((ITEM_ID)itemId)
        {
            case ITEM_ID.GOLD:
                tx.SetBalances(account, row.Cash, Add(row.Gold, count));
                break;
            case ITEM_ID.CASH:
                tx.SetBalances(account, Add(row.Cash, count), row.Gold);
                break;
            case ITEM_ID.EXP or ITEM_ID.LP or ITEM_ID.SP:
                break; // no battle yet to earn them; league and experience rules come with the battle
            default:
                int now = Add(tx.ItemCount(account, itemId), count);
                tx.SetItemCount(account, itemId, now);
                // The entry carries the item's new total, not the amount added. A second grant of
                // the same item updates the entry, so the client sees one final count.
                InvenItemInfo? entry = changed.FirstOrDefault(c => c.Item_id == itemId);
                if (entry != null)
                    entry.Count = now;
                else
                    changed.Add(Item(itemId, now));
                break;
        }
    }

    // ---- records ----

    LoginUserInfo UserInfo(AccountTx tx, long account)
    {
        // Builds the account picture sent with a successful game sign-in. Equip_slot carries craft
        // ids only, in the order Equips gives them, without their slot numbers, so a change of
        // that order reaches the client.
        AccountRow row = tx.Load(account)!;
        return new LoginUserInfo
        {
            Base_info = new MyInfo { Name = row.Name, Level = row.Level, Exp = row.Exp, Cash = row.Cash, Gold = row.Gold },
            League_info = League(LeagueOf(tx, account)),
            Class_info = tx.Classes(account).Select(c => new ClassInfo
            {
                Class_type = (CHARACTER_CLASS)c.ClassType,
                Level = c.Level,
                Exp = c.Exp,
                Equip_slot = tx.Equips(account, c.ClassType).Select(e => (CRAFT_ID)e.CraftId).ToList(),
            }).ToList(),
            Minimum_craft_list = tx.Crafts(account).Select(c => new LobbyCraftInfo { Craft_id = (CRAFT_ID)c.CraftId, Level = c.Level }).ToList(),
        };
    }

    /// <summary>
    /// The stored figures are ints and most wire fields are shorts, so they go through Short; the
    /// points stay an int.
    /// </summary>
    internal static LeagueInfo League(LeagueRow l) => new()
    {
        Tier_type = Short(l.TierType), Round = Short(l.Round), Victory = Short(l.Victory), Victory_bt = Short(l.VictoryBt),
        Mode = (PROMOTION_MODE)l.Mode, Point = l.Point,
    };

    static InvenItemInfo Item(int id, int count) => new() { Item_id = id, Count = count };

    /// <summary>
    /// Multiplies in 64 bits and keeps the result between 0 and the int maximum: 50000 times 50000
    /// gives 2147483647, and a negative product gives 0.
    /// </summary>
    static int Times(int a, int b) => (int)Math.Clamp((long)a * b, 0, int.MaxValue);

    /// <summary>
    /// Used for balances and item counts, which must not go below zero or wrap: 5 plus -8 gives 0.
    /// </summary>
    static int Add(int a, int b) => (int)Math.Clamp((long)a + b, 0, int.MaxValue);

    /// <summary>
    /// Seconds left until a Unix time, and 0 once it has passed.
    /// </summary>
    int RemainSeconds(long readyAt) => (int)Math.Clamp(readyAt - Now, 0, int.MaxValue);

    /// <summary>
    /// The guard at the start of the calls that need an account. It throws, so the whole call is
    /// refused, whereas a rule the player runs into comes back as a Net_err in a normal reply.
    /// </summary>
    static long Account(LobbySession s, string call) =>
        s.AccountId ?? throw new CallRefusedException(TApplicationException.ExceptionType.InvalidMessageType, call + " needs a signed-in account");

    static NetError Ok() => new() { Code = NetErrorCode.Success };

    static NetError Error(NetErrorCode code, string text) => new() { Code = code, Msg = text };
}
