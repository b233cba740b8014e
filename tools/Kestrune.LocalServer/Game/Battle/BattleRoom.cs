/*
 * Runs one battle as a small state machine over a list of fighters. The constructor turns the
 * start record into Fighter objects and arms the loading timer; a loading report, a lost
 * connection or that timer then leads to BeginIfLoaded, which opens the round, arms the round's
 * timers and gives the bots their owners. Give-ups and lost connections pass through Retire, which
 * ranks the leaver and starts his payment, while End ranks whoever is still in play and pays the
 * rest. Payments run outside the lock and come back through underLock, so after a round Finish
 * waits until pendingResults is back to 0. Timers are not cancelled: each callback checks Phase
 * first and does nothing when it comes too late.
 */
using Kestrune.Battle;
using Kestrune.Framework.Tables;
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Microsoft.Extensions.Logging;
using G = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.LocalServer.Game.Battle;

/// <summary>
/// The phase only moves forward. Loading can go straight to Ended, when no human is left to play or
/// the battle fails, so code for Ended must not assume that a round took place.
/// </summary>
public enum BattlePhase
{
    Loading,
    Playing,
    Ended,
}

/// <summary>
/// One battle after its start record: loading, the round, deaths, revives, retirement, the end and the
/// rewards. The server decides health, deaths and the tally; the clients' calls are checked against it
/// and relayed to the other clients only. Every member runs under the game server's lock.
/// </summary>
public sealed partial class BattleRoom
{
    /// <summary>The attacker id of the gas zone's damage.</summary>
    public const int GasAttacker = 30000;

    readonly WaitRoom room;
    readonly BattleTables tables;
    readonly BattleRoomOptions options;
    readonly BattleMap map;
    readonly TBattleSettings settings;
    readonly int playSeconds;
    readonly TimeProvider clock;
    readonly ILogger log;
    /// <summary>
    /// When null, SendResult skips the payment and sends each result without a reward.
    /// </summary>
    readonly AccountStore? accounts;
    /// <summary>
    /// Stands in for the league standing of an account that has no league row, both when the reward
    /// is rolled and when the standing is sent back.
    /// </summary>
    readonly int startTierType;
    /// <summary>
    /// Runs an action after a delay. A zero delay is used to let the current call's reply be queued
    /// first.
    /// </summary>
    readonly Action<TimeSpan, Action> after;
    /// <summary>
    /// Brings the continuation of a payment, which runs on another thread, back under the game
    /// server's lock before it touches the room's state.
    /// </summary>
    readonly Action<Action> underLock;
    readonly Random random;
    readonly List<Fighter> fighters = [];
    /// <summary>
    /// Keyed by player and reason, without the changing detail, so a client that repeats one
    /// offence with new values cannot fill the log.
    /// </summary>
    readonly HashSet<(int Player, string Kind)> refusalLogged = [];
    readonly HashSet<int> itemOveruseLogged = [];
    readonly Dictionary<int, (long Second, int Count)> relayRate = [];
    /// <summary>
    /// Set when the round opens; only meaningful from Playing on. Ping measures its time from here.
    /// </summary>
    DateTimeOffset startedAt;
    bool firstKillTaken;
    /// <summary>
    /// Payments started but not yet returned. SendResult raises it before the payment starts, and
    /// the continuation lowers it whether the payment succeeded or failed; a missed decrement would
    /// keep the room open.
    /// </summary>
    int pendingResults;

    public BattleRoom(WaitRoom room, TGameWillBeStartSoonInfo start, BattleTables tables, BattleMap map, BattleRoomOptions options, TimeProvider clock,
        ILogger log, AccountStore? accounts, int startTierType, Action<TimeSpan, Action> after, Action<Action> underLock, Random? random = null)
    {
        this.room = room;
        this.tables = tables;
        this.map = map;
        this.options = options;
        this.clock = clock;
        this.log = log;
        this.accounts = accounts;
        this.startTierType = startTierType;
        this.after = after;
        this.underLock = underLock;
        this.random = random ?? Random.Shared;
        settings = start.Settings!;
        playSeconds = start.Playtime_countdown_secs;
        foreach (GameUserInfo u in start.Game_user_list!)
        {
            // First throws when a listed player is not a member of the room, so the start record
            // has to name members only, bots included.
            RoomMember member = room.Members.First(m => m.PlayerId == u.Player_id);
            var crafts = new HashSet<CRAFT_ID>(u.Craft_init_list!.Select(c => c.Craft_id));
            var fighter = new Fighter
            {
                PlayerId = u.Player_id,
                Class = u.Class_type,
                Crafts = crafts,
                MaxHealth = u.Init_status!.Max_health_point,
                MaxGear = u.Init_status.Max_gear,
                AccountId = member.Player?.AccountId ?? 0,
                Session = member.Session,
                Owner = u.Ai_owner,
                Health = u.Init_status.Max_health_point,
                TopSpeed = tables.Classes.TryGetValue(u.Class_type, out CharacterInitData? cls) ? cls.maxSprintSpeed : FastestClass(tables),
                Lives = u.Life_count,
                Loaded = u.Player_id < 0,
            };
            // A craft may be listed more than once, for example in two slots. The damage, gear and
            // heal limits keep the largest value found, so a claim is measured against the
            // strongest copy.
            foreach (TCraftInit c in u.Craft_init_list!)
            {
                // A level of 0 or below is looked up as level 1.
                int level = Math.Max(1, c.Level);
                fighter.LargestHit[c.Craft_id] = Math.Max(fighter.LargestHit.GetValueOrDefault(c.Craft_id), tables.LargestHit(c.Craft_id, level));
                fighter.HitGear[c.Craft_id] = Math.Max(fighter.HitGear.GetValueOrDefault(c.Craft_id), tables.HitGear(c.Craft_id, level));
                fighter.LargestHeal = Math.Max(fighter.LargestHeal, tables.Heal(c.Craft_id, level));
                // A craft without a pace in the tables gets no entry here, which ShortestShot then
                // reads as 0 seconds between shots.
                if (tables.Pace(c.Craft_id, level, options.CoolDownCut) is CraftPace pace)
                    fighter.Pace[c.Craft_id] = pace;
                if (tables.BlockGear(c.Craft_id, level) is float perDamage and > 0)
                    fighter.BlockGear[c.Craft_id] = Math.Max(fighter.BlockGear.GetValueOrDefault(c.Craft_id), perDamage);
            }
            // Needs the loop above to be complete. DefaultIfEmpty gives 0 for a fighter without
            // crafts, where Max alone would throw.
            fighter.LargestAnyHit = fighter.LargestHit.Values.DefaultIfEmpty(0).Max();
            fighter.ShortestShot = ShortestShot(fighter);
            // Only crafts in the two item slots are counted as carried items. One that the
            // member's ItemUses lacks gets a single use. The keys later tell the payment which
            // item counts to report back.
            foreach (TCraftInit c in u.Craft_init_list!)
                if (c.Slot is CRAFT_SLOT.ITEM1 or CRAFT_SLOT.ITEM2)
                    fighter.ItemsLeft[c.Craft_id] = member.ItemUses.GetValueOrDefault(c.Craft_id, 1);
            fighters.Add(fighter);
        }
        // Stays armed even if everyone loads early; LoadingTimedOut then finds the phase changed
        // and returns.
        after(options.LoadingTimeout, LoadingTimedOut);
    }

    /// <summary>
    /// The shortest time between shots among the crafts that do damage. With crafts of damage 40 at
    /// 0.5 s, 60 at 1.2 s and 0 at 0.1 s the result is 0.5, as the harmless one is skipped. A
    /// damaging craft without a known pace brings it down to 0, and so does having no damaging
    /// craft, so infinity never leaves this method.
    /// </summary>
    static float ShortestShot(Fighter f)
    {
        float shortest = float.PositiveInfinity;
        foreach ((CRAFT_ID craft, float most) in f.LargestHit)
            if (most > 0)
                shortest = Math.Min(shortest, f.Pace.TryGetValue(craft, out CraftPace? pace) ? pace.ShotSeconds : 0);
        return float.IsPositiveInfinity(shortest) ? 0 : shortest;
    }

    // A class the tables lack runs as fast as the fastest one, so its reach is never judged short.
    static float FastestClass(BattleTables tables) => tables.Classes.Count == 0 ? 10f : tables.Classes.Values.Max(c => c.maxSprintSpeed);

    public BattlePhase Phase { get; private set; } = BattlePhase.Loading;

    /// <summary>
    /// A live view of the room's own list, not a copy, so it must be read under the same lock.
    /// </summary>
    public IReadOnlyList<Fighter> Fighters => fighters;

    public Fighter? Find(int playerId)
    {
        foreach (Fighter f in fighters)
            if (f.PlayerId == playerId)
                return f;
        return null;
    }

    DateTimeOffset Now => clock.GetUtcNow();

    // ---- loading and start ----

    public C2G_BattleResourceLoadingCompleteResult LoadingComplete(GameSession s)
    {
        Fighter me = Me(s);
        // A report after the loading timer has retired the player is refused too, even while
        // others are still loading.
        if (Phase != BattlePhase.Loading || me.Retired)
            return new C2G_BattleResourceLoadingCompleteResult { Net_err = Error(NetErrorCode.TooLateBattleLoading, "the battle has started") };
        me.Loaded = true;
        log.LogInformation("game: player {Player} of room {Room} loaded", me.PlayerId, room.Id);
        // The start goes out after this reply has been queued.
        after(TimeSpan.Zero, BeginIfLoaded);
        return new C2G_BattleResourceLoadingCompleteResult { Net_err = Ok() };
    }

    void LoadingTimedOut()
    {
        if (Phase != BattlePhase.Loading)
            return;
        // Retire neither announces nor ends anything during Loading, so all the late players can
        // be retired first and BeginIfLoaded decides once, below, with whoever is left.
        foreach (Fighter f in fighters.Where(f => !f.IsBot && !f.Loaded && !f.Retired).ToList())
        {
            log.LogInformation("game: player {Player} of room {Room} did not load in time", f.PlayerId, room.Id);
            Retire(f, disconnected: true, attacker: 0, firstKill: false);
        }
        BeginIfLoaded();
    }

    void BeginIfLoaded()
    {
        // Several paths call this, and more than once. The phase check lets the round open a
        // single time; bots and retired players are not waited for.
        if (Phase != BattlePhase.Loading || fighters.Any(f => !f.IsBot && !f.Retired && !f.Loaded))
            return;
        // Bots need a human client to drive them, so without any human left there is no round to
        // play.
        if (!fighters.Any(f => !f.IsBot && !f.Retired))
        {
            Finish();
            return;
        }
        Phase = BattlePhase.Playing;
        startedAt = Now;
        // Timers before notices: whoever acts on a notice finds the timer set.
        after(options.StartCountdown + TimeSpan.FromSeconds(playSeconds), () => End(timeover: true));
        after(TimeSpan.FromSeconds(map.Gas.Start_seconds), AnnounceGas);
        after(options.PingInterval, Ping);
        log.LogInformation("game: battle of room {Room} starts", room.Id);
        Broadcast("G2C_AllUsersBattleResourceLoadingCompletedNotify", new G.G2C_AllUsersBattleResourceLoadingCompletedNotify_args());
        Broadcast("G2C_BattleStartNotify", new G.G2C_BattleStartNotify_args());
        Broadcast("G2C_BattleGaszoneNotify", new G.G2C_BattleGaszoneNotify_args { Info = map.Gas });
        // Owners are appointed after the start notices have been sent, so a client learns that the
        // round began before it is told to drive a bot.
        foreach (Fighter bot in fighters.Where(f => f.IsBot && f.InPlay))
            Appoint(bot, OwnerFor(exceptId: 0));
    }

    // The gas starts to spread: told to every client with the seconds the spreading lasts.
    void AnnounceGas()
    {
        if (Phase != BattlePhase.Playing)
            return;
        Broadcast("G2C_BattleAnnounceNotify", new G.G2C_BattleAnnounceNotify_args
        {
            Info = new TBattleAnnounceInfo { Announce_type = AnnounceType.GasZoneStart, Announce_message = "", Apply_time_second = map.Gas.Total_expansion_seconds },
        });
    }

    // The server's time, as seconds since the round began, so it fits its 32 bits however long the server runs.
    void Ping()
    {
        if (Phase != BattlePhase.Playing)
            return;
        // Each ping arms the next one. The chain stops by itself at the first ping that finds the
        // round over.
        after(options.PingInterval, Ping);
        Broadcast("G2C_PingNotify", new G.G2C_PingNotify_args { Server_time = (int)Math.Min(int.MaxValue, (Now - startedAt).TotalSeconds) });
    }

    // ---- bots' owners ----

    /// <summary>A connected human still in play, else a connected watcher, else none (0).</summary>
    int OwnerFor(int exceptId)
    {
        // The second search also accepts a human who has retired but kept his connection open.
        // Within each search the order of the fighters list decides.
        Fighter? owner = fighters.FirstOrDefault(f => !f.IsBot && f.PlayerId != exceptId && f.Session != null && f.InPlay)
            ?? fighters.FirstOrDefault(f => !f.IsBot && f.PlayerId != exceptId && f.Session != null);
        return owner?.PlayerId ?? 0;
    }

    void Appoint(Fighter bot, int owner)
    {
        // Remembers the former driver only on a real change. If a bot goes from player 7 to player
        // 9, ActsFor still accepts calls from 7 for the grace period; a first appointment, or
        // naming the same owner again, leaves no such trace.
        if (bot.Owner != 0 && bot.Owner != owner)
        {
            bot.FormerOwner = bot.Owner;
            bot.HandedOverAt = clock.GetTimestamp();
        }
        bot.Owner = owner;
        if (owner == 0)
            return;
        Broadcast("G2C_BattleAppointAIOwnerNotify", new G.G2C_BattleAppointAIOwnerNotify_args { Ai_player_id = bot.PlayerId, Owner_player_id = owner });
    }

    void HandOver(Fighter human)
    {
        // Nothing to do while loading, since BeginIfLoaded appoints an owner for every bot in play
        // when the round opens.
        if (Phase != BattlePhase.Playing)
            return;
        // The leaver is excluded by id because after a give-up his session is still open and he
        // could be chosen again as a watcher.
        int next = OwnerFor(exceptId: human.PlayerId);
        foreach (Fighter bot in fighters.Where(b => b.IsBot && b.InPlay && b.Owner == human.PlayerId))
            Appoint(bot, next);
    }

    // ---- leaving ----

    /// <summary>The connection of a human closed: he retires, his bots move on.</summary>
    public void Disconnected(GameSession s)
    {
        Fighter? me = fighters.FirstOrDefault(f => f.Session == s);
        if (me == null)
            return;
        // Cleared before anything else, so that the broadcasts, the choice of an owner and the
        // count of connected humans below all pass him over.
        me.Session = null;
        relayRate.Remove(s.Connection.Id);
        if (Phase == BattlePhase.Ended)
            return;
        // A player who retired earlier already has his rank and result, but may have been driving
        // bots as a watcher, so these still have to move on.
        if (!me.Retired)
            Retire(me, disconnected: true, attacker: 0, firstKill: false);
        else
            HandOver(me);
        // Phase is read again here because Retire may just have ended the battle. While loading,
        // his leaving may be what the others were waiting for; in a round, the last human
        // connection to go ends it even if several bots are still in play.
        if (Phase == BattlePhase.Loading)
            BeginIfLoaded();
        else if (Phase == BattlePhase.Playing && !fighters.Any(f => !f.IsBot && f.Session != null))
            End(timeover: false);
    }

    public C2G_BattleGiveUpResult GiveUp(GameSession s)
    {
        Fighter me = Me(s);
        if (me.Retired || Phase == BattlePhase.Ended)
            return new C2G_BattleGiveUpResult { Net_err = Refuse(s, "a give-up after retirement") };
        // The session stays open, so he keeps receiving broadcasts and can watch the rest of the
        // round.
        Retire(me, disconnected: false, attacker: 0, firstKill: false);
        return new C2G_BattleGiveUpResult { Net_err = Ok() };
    }

    void Retire(Fighter f, bool disconnected, int attacker, bool firstKill)
    {
        // The flags are set before the count below, so the rank comes from those who remain: with
        // three still in play he gets rank 4, and the next to leave gets 3.
        f.Retired = true;
        f.Dead = true;
        f.Rank = fighters.Count(x => x.InPlay) + 1;
        log.LogInformation("game: player {Player} of room {Room} retires at rank {Rank}", f.PlayerId, room.Id, f.Rank);
        if (Phase != BattlePhase.Loading)
            Broadcast("G2C_BattlePlayerRetireNotify", new G.G2C_BattlePlayerRetireNotify_args
            {
                Player_id = f.PlayerId,
                Info = new TBattlePlayerRetireInfo { Is_disconnected = disconnected, Attacker_id = attacker, Is_first_killed = firstKill },
            });
        // Bots get no result and no payment. The result reads the rank, so it must be sent after
        // the rank is set.
        if (!f.IsBot)
        {
            SendResult(f, alive: false);
            HandOver(f);
        }
        // Comes last, so the leaver's rank, notice and result are done before End ranks the
        // survivors.
        if (Phase == BattlePhase.Playing && fighters.Count(x => x.InPlay) <= 1)
            End(timeover: false);
    }

    // ---- the end ----

    /// <summary>The round's points of a participant from the server's tally.</summary>
    public int Points(Fighter f) => unchecked(f.Kills * settings.Point_kill
        + (int)f.GiveDamage * settings.Point_damage
        + (f.FirstKill ? settings.Point_first_kill : 0)
        + f.FieldGear * settings.Point_gear);

    void End(bool timeover)
    {
        if (Phase == BattlePhase.Ended)
            return;
        // Set before the results go out: a second call from the timer or a disconnect returns at
        // once, and a returning payment sees that the battle is over and may finish the room.
        Phase = BattlePhase.Ended;
        // Those still in are ranked by points ahead of every retired one.
        int rank = 1;
        // Equal points are decided by more lives left, then by fewer deaths. If two of four
        // players remain they get ranks 1 and 2, below the 4 and 3 already given to those who
        // retired.
        foreach (Fighter f in fighters.Where(f => f.InPlay).OrderByDescending(Points).ThenByDescending(f => f.Lives).ThenBy(f => f.Deaths))
            f.Rank = rank++;
        log.LogInformation("game: battle of room {Room} ends{How}", room.Id, timeover ? " on time" : "");
        Broadcast("G2C_BattleEndNotify", new G.G2C_BattleEndNotify_args
        {
            B_timeover = timeover,
            Points = fighters.OrderBy(f => f.Rank).Select(f => new TBattlePlayerPointInfo
            {
                Rank = (sbyte)Math.Clamp(f.Rank, 0, sbyte.MaxValue),
                Is_dead = f.Retired,
                Player_id = f.PlayerId,
                Kill_count = Short(f.Kills),
                Hit_count = Short(f.Hits),
                Remain_life = Short(f.Lives),
                Battle_point = Points(f),
            }).ToList(),
        });
        // Whoever retired had his result sent at that moment; HasResult keeps him from being paid
        // twice.
        foreach (Fighter f in fighters.Where(f => !f.IsBot && !f.HasResult))
            SendResult(f, alive: true);
        // Reached with 0 when no payment is under way, for instance without an account store.
        // Otherwise the continuation of the last payment calls Finish.
        if (pendingResults == 0)
            Finish();
    }

    /// <summary>Fails the battle: the clients are told to leave and the room closes.</summary>
    public void Fail()
    {
        if (Phase == BattlePhase.Ended)
            return;
        // Makes the timers still armed do nothing. No ranks or new payments are made for a failed
        // battle.
        Phase = BattlePhase.Ended;
        Broadcast("G2C_BattleFailedResultNotify", new G.G2C_BattleFailedResultNotify_args());
        log.LogInformation("game: battle of room {Room} failed", room.Id);
        foreach (Fighter f in fighters)
            f.Session?.Connection.DrainAndCloseAsync();
    }

    /// <summary>Set by the game server: closes the room once the battle is over and every result is out.</summary>
    public Action? Closed { get; set; }

    void Finish()
    {
        // Needed for the path from BeginIfLoaded, which arrives here while still in Loading.
        Phase = BattlePhase.Ended;
        foreach (Fighter f in fighters)
            f.Session?.Connection.DrainAndCloseAsync();
        Closed?.Invoke();
    }

    // ---- helpers ----

    Fighter Me(GameSession s)
    {
        // A fighter whose connection closed has no session left and is not found. The exception
        // refuses the call, so callers can use the result without a null check.
        foreach (Fighter f in fighters)
            if (f.Session == s)
                return f;
        throw new CallRefusedException(TApplicationException.ExceptionType.InvalidMessageType, "not in this battle");
    }

    /// <summary>
    /// The fighter a caller may act for: his own player or a bot appointed to him, or one handed over from him
    /// within <see cref="BattleRoomOptions.HandOverGrace"/> (his client drove it until it heard of the hand-over).
    /// </summary>
    Fighter? ActsFor(Fighter me, int playerId)
    {
        if (playerId == me.PlayerId)
            return me;
        // An unknown id and another human's id both end in null: only bots can be driven by
        // someone else.
        Fighter? bot = Find(playerId);
        if (bot is not { IsBot: true })
            return null;
        if (bot.Owner == me.PlayerId)
            return bot;
        // Compares clock ticks, not seconds. With a grace of 5 s and a clock of 10,000,000 ticks a
        // second, a difference up to 50,000,000 still passes.
        bool lately = bot.FormerOwner == me.PlayerId && clock.GetTimestamp() - bot.HandedOverAt <= options.HandOverGrace.TotalSeconds * clock.TimestampFrequency;
        return lately ? bot : null;
    }

    /// <summary>A refusal: UnknownError with its reason; the first of each kind from a player is logged.</summary>
    // The detail (the values that broke the rule) goes with the answer and the log line, not into the kind logged once.
    NetError Refuse(GameSession s, string reason, string? detail = null)
    {
        // A connection without a member is logged under its negated connection id.
        int player = s.Member?.PlayerId ?? -s.Connection.Id;
        string told = detail is null ? reason : reason + " (" + detail + ")";
        if (refusalLogged.Add((player, reason)))
            log.LogWarning("game: player {Player} (connection {Id}) in room {Room} refused: {Reason} (later refusals of this kind from him are not logged)",
                player, s.Connection.Id, room.Id, told);
        return Error(NetErrorCode.UnknownError, told);
    }

    void Broadcast(string name, TBase args, Fighter? except = null)
    {
        // Encoded once, and the same bytes go to each connected fighter.
        byte[] frame = FrameCodec.Notification(name, args);
        foreach (Fighter f in fighters)
            if (f != except && f.Session != null)
                f.Session.Connection.Send(frame);
    }

    /// <summary>
    /// Without a session the message is dropped, so a disconnected player is still paid though his
    /// result reaches nobody.
    /// </summary>
    void SendTo(Fighter f, string name, TBase args) => f.Session?.Connection.Send(FrameCodec.Notification(name, args));

    /// <summary>
    /// Limits instead of wrapping: 40000 becomes 32767, where a plain cast would turn negative.
    /// </summary>
    static short Short(long v) => (short)Math.Clamp(v, short.MinValue, short.MaxValue);

    static NetError Ok() => new() { Code = NetErrorCode.Success };

    static NetError Error(NetErrorCode code, string text) => new() { Code = code, Msg = text };
}
