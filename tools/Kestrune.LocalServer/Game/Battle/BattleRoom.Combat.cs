using Kestrune.Battle;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Microsoft.Extensions.Logging;
using G = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.LocalServer.Game.Battle;

public sealed partial class BattleRoom
{
    // The hot path's reply is shared: it is only ever written out, never changed.
    static readonly C2G_BattleRelayedBinaryResult RelayDone = new() { Net_err = Ok() };

    bool Playing(GameSession s, out Fighter me, out NetError? refusal, string what)
    {
        me = Me(s);
        refusal = Phase == BattlePhase.Playing ? null : Refuse(s, what + " outside the round");
        return refusal == null;
    }

    // A dead player strikes no more; what he set off before his death may land a while after it.
    bool MayStrike(Fighter f) => !f.Dead || Now - f.DiedAt <= options.DeadHitGrace;

    // ---- relays ----

    public C2G_BattleAttackResult Attack(GameSession s, int rpcPlayerId, TBattleAttackInfo? info)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "an attack"))
            return new C2G_BattleAttackResult { Net_err = no };
        Fighter? by = info == null ? null : ActsFor(me, rpcPlayerId);
        if (by == null)
            return new C2G_BattleAttackResult { Net_err = Refuse(s, "an attack for another player") };
        if (!MayStrike(by))
            return new C2G_BattleAttackResult { Net_err = Refuse(s, "an attack by a dead player") };
        if (!Paced(by, ClaimKind.Shot, info!.Craft_id, info.Victim_network_id))
            return new C2G_BattleAttackResult { Net_err = Refuse(s, "a shot faster than the craft fires", Detail(info.Craft_id, by.PlayerId, info.Victim_network_id)) };
        Broadcast("G2C_BattleAttackNotify", new G.G2C_BattleAttackNotify_args { Rpc_player_id = rpcPlayerId, Player_id = me.PlayerId, Info = info }, except: me);
        return new C2G_BattleAttackResult { Net_err = Ok() };
    }

    public C2G_BattleUnderAttackResult UnderAttack(GameSession s, int rpcPlayerId, TBattleAttackInfo? info)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "a hit"))
            return new C2G_BattleUnderAttackResult { Net_err = no };
        if (info == null)
            return new C2G_BattleUnderAttackResult { Net_err = Refuse(s, "a hit without its record") };
        if (IsGasHit(info))
        {
            // The victim's own client judges the gas, so it may only report the gas hurting a player it drives.
            if (ActsFor(me, rpcPlayerId) == null || info.Victim_network_id != rpcPlayerId)
                return new C2G_BattleUnderAttackResult { Net_err = Refuse(s, "a gas hit on another player") };
        }
        else if (ActsFor(me, info.Attacker_network_id) is not Fighter by)
            return new C2G_BattleUnderAttackResult { Net_err = Refuse(s, "a hit by another player") };
        else if (!MayStrike(by))
            return new C2G_BattleUnderAttackResult { Net_err = Refuse(s, "a hit by a dead player") };
        else if (!Paced(by, ClaimKind.Hit, info.Craft_id, info.Victim_network_id))
            return new C2G_BattleUnderAttackResult { Net_err = Refuse(s, "a hit faster than the craft fires", Detail(info.Craft_id, by.PlayerId, info.Victim_network_id)) };
        else if (OutOfReach(by, info.Victim_network_id, info.Craft_id) is string far)
            return new C2G_BattleUnderAttackResult { Net_err = Refuse(s, "a hit beyond the craft's reach", far) };
        else if (info.Victim_network_id != by.PlayerId)
            by.HitGearOwed += (long)MathF.Ceiling(by.HitGear.GetValueOrDefault(info.Craft_id));
        Broadcast("G2C_BattleUnderAttackNotify", new G.G2C_BattleUnderAttackNotify_args { Rpc_player_id = rpcPlayerId, Player_id = me.PlayerId, Info = info }, except: me);
        return new C2G_BattleUnderAttackResult { Net_err = Ok() };
    }

    static bool IsGasHit(TBattleAttackInfo info) => info.Attacker_network_id == GasAttacker && info.Craft_id == CRAFT_ID.GAS_ZONE;

    public C2G_BattleRelayedBinaryResult Relay(GameSession s, TBattleRelayedBinaryPayload? payload)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "a relayed call"))
            return new C2G_BattleRelayedBinaryResult { Net_err = no };
        byte[]? bytes = payload?.Payload;
        if (bytes == null || bytes.Length > options.MaxPayloadBytes)
            return new C2G_BattleRelayedBinaryResult { Net_err = Refuse(s, "a relayed call over " + options.MaxPayloadBytes + " bytes") };
        if (!CountRelay(s, me))
            return new C2G_BattleRelayedBinaryResult { Net_err = Refuse(s, "more relayed calls a second than the players it drives send") };
        if (!RelayHead.TryRead(bytes, out int method, out int sender, out string? fault))
            return new C2G_BattleRelayedBinaryResult { Net_err = Refuse(s, "a relayed call with " + fault) };
        if (RelayedCalls.Get(method).DebugOnly && !options.AllowCheats)
            return new C2G_BattleRelayedBinaryResult { Net_err = Refuse(s, "a debug-only relayed call") };
        Fighter? by = ActsFor(me, sender);
        // The one call a client makes for a player it does not drive: its shot stopped by that player's shield.
        if (by == null && Block(s, me, bytes) is NetError refused)
            return new C2G_BattleRelayedBinaryResult { Net_err = refused };
        if (by != null && RelayHead.IsStateStream(method) && RelayHead.TryReadStreamPosition(bytes, out System.Numerics.Vector3 at))
        {
            by.Position = at;
            by.PositionAt = clock.GetTimestamp();
        }
        byte[] frame = (me.RelayTemplate ??= RelayFrame.For(me.PlayerId)).Build(bytes);
        foreach (Fighter f in fighters)
            if (f != me && f.Session != null)
                f.Session.Connection.Send(frame);
        return RelayDone;
    }

    /// <summary>
    /// Takes a relayed block of a shot by the shield of a player the connection does not drive, and credits the
    /// shield's owner the gear it earns (claimed as kill gear), or refuses it. The block is the shield's craft
    /// event as a player the connection drives made it, for an owner who holds that shield and is alive (or died
    /// within the grace of a dead player's hits), of at most the largest hit the shooters hold, at most one for each
    /// of their shots. The shooters are the message's sender, and with the connection's own player the bots it
    /// drives: its client names itself on their blocks.
    /// </summary>
    NetError? Block(GameSession s, Fighter me, ReadOnlySpan<byte> bytes)
    {
        if (!RelayHead.TryReadBlock(bytes, out int ownerId, out CRAFT_ID shield, out int senderId, out float value))
            return Refuse(s, "a relayed call for another player");
        if (ActsFor(me, senderId) is not Fighter attacker)
            return Refuse(s, "a block by another player");
        if (Find(ownerId) is not Fighter owner || !owner.Crafts.Contains(shield))
            return Refuse(s, "a block by a shield the player does not hold", Detail(shield, senderId, ownerId));
        // A shot blocked just before the owner died may reach the server after his death, as a hit may.
        if (owner.Retired || !MayStrike(owner))
            return Refuse(s, "a block by a dead player's shield", Detail(shield, senderId, ownerId));
        float most = 0;
        double shotsPerSecond = 0;
        bool anyShooter = false, unbounded = false;
        foreach (Fighter f in fighters)
        {
            bool shoots = f == attacker || (attacker == me && f.IsBot && ActsFor(me, f.PlayerId) == f);
            if (!shoots || !MayStrike(f))
                continue;
            anyShooter = true;
            most = Math.Max(most, f.LargestAnyHit);
            if (f.ShortestShot > 0)
                shotsPerSecond += 1 / f.ShortestShot;
            else
                unbounded = true;
        }
        if (!anyShooter)
            return Refuse(s, "a block of a dead player's shot");
        // The blocked damage is a craft's damage rounded half to even; rounding the largest hit the same way bounds it exactly.
        if (!float.IsFinite(value) || value < 0 || value > MathF.Round(most))
            return Refuse(s, "a block of more than the shooter's largest hit",
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{shield} by {senderId} to {ownerId}: {value} over {MathF.Round(most)}"));
        if (!unbounded && !Take(attacker, ClaimKind.Block, shield, ownerId, 1 / shotsPerSecond, use: false))
            return Refuse(s, "a block faster than the shooter fires", Detail(shield, senderId, ownerId));
        owner.HitGearOwed += (long)MathF.Ceiling(value * owner.BlockGear.GetValueOrDefault(shield));
        return null;
    }

    /// <summary>
    /// Counts a relay or a view of the connection in this second against its cap, which grows with the bots it
    /// drives. Past the cap the call is dropped; a connection past <see cref="BattleRoomOptions.FloodFactor"/> times
    /// it is a flooder and is closed.
    /// </summary>
    bool CountRelay(GameSession s, Fighter me)
    {
        long second = clock.GetTimestamp() / clock.TimestampFrequency;
        (long Second, int Count) seen = relayRate.GetValueOrDefault(s.Connection.Id);
        seen = seen.Second == second ? (second, seen.Count + 1) : (second, 1);
        relayRate[s.Connection.Id] = seen;
        int driven = 1;
        foreach (Fighter f in fighters)
            if (f.IsBot && f.Owner == me.PlayerId)
                driven++;
        int cap = options.MaxPayloadsPerSecond * driven;
        if (seen.Count > cap * options.FloodFactor && seen.Count - 1 <= cap * options.FloodFactor)
        {
            log.LogWarning("game: player {Player} (connection {Id}) in room {Room} sent over {Count} relayed calls in a second; closing it", me.PlayerId, s.Connection.Id, room.Id, cap * options.FloodFactor);
            s.Connection.Close();
        }
        return seen.Count <= cap;
    }

    public C2G_SerializeViewResult SerializeView(GameSession s, TSerializeViewPayload? payload)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "a view") || payload == null)
            return new C2G_SerializeViewResult { Net_err = no ?? Refuse(s, "an empty view") };
        if (!CountRelay(s, me))
            return new C2G_SerializeViewResult { Net_err = Refuse(s, "more views a second than the players it drives send") };
        if (ViewItems(payload) > options.MaxViewItems)
            return new C2G_SerializeViewResult { Net_err = Refuse(s, "a view of more than " + options.MaxViewItems + " items") };
        Broadcast("G2C_SerializeViewNotify", new G.G2C_SerializeViewNotify_args { Player_id = me.PlayerId, Payload = payload }, except: me);
        return new C2G_SerializeViewResult { Net_err = Ok() };
    }

    static int ViewItems(TSerializeViewPayload v) =>
        (v.Ani_name?.Length ?? 0) + (v.Ani_param_bool?.Count ?? 0) + (v.Ani_param_float?.Count ?? 0) + (v.Ani_param_int?.Count ?? 0) + (v.Craft_info?.Count ?? 0);

    // ---- pace and reach ----

    /// <summary>
    /// Takes a claim from the fighter's bucket of its kind, craft and victim. A shot, a hit or a damage report comes
    /// at most once a shot interval for each victim (a blast hits many at once), uses once a cool-down; the bucket is
    /// deep enough for the bunching of <see cref="BattleRoomOptions.LatencyTolerance"/>, hits deeper by
    /// <see cref="BattleRoomOptions.HitBurst"/>. A craft without a pace is not bounded here.
    /// </summary>
    internal bool Paced(Fighter by, ClaimKind kind, CRAFT_ID craft, int victim)
    {
        if (!by.Pace.TryGetValue(craft, out CraftPace? pace))
            return true;
        bool use = kind is ClaimKind.Use or ClaimKind.Action;
        return Take(by, kind, craft, victim, use ? pace.UseSeconds : pace.ShotSeconds, use);
    }

    bool Take(Fighter by, ClaimKind kind, CRAFT_ID craft, int victim, double interval, bool use)
    {
        if (interval <= 0)
            return true;
        double depth = 1 + Math.Ceiling(options.LatencyTolerance.TotalSeconds / interval) + (use ? 0 : options.HitBurst);
        ref ClaimBucket bucket = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(by.Claims, (kind, craft, use ? 0 : victim), out _);
        return bucket.TryTake(clock.GetTimestamp(), clock.TimestampFrequency, interval, depth);
    }

    /// <summary>
    /// Why the victim is beyond the craft's reach from the attacker, or none: both last streamed positions, the
    /// craft's reach, <see cref="BattleRoomOptions.ReachSlack"/>, and the way each may have run at his top speed since
    /// his position came plus the latency tolerance. Unjudged while either has streamed no position.
    /// </summary>
    internal string? OutOfReach(Fighter by, int victimId, CRAFT_ID craft)
    {
        if (by.Position is not System.Numerics.Vector3 from || !by.Pace.TryGetValue(craft, out CraftPace? pace) || float.IsPositiveInfinity(pace.Reach))
            return null;
        Fighter? victim = Find(victimId);
        if (victim == null || victim == by || victim.Position is not System.Numerics.Vector3 to)
            return null;
        long now = clock.GetTimestamp();
        double f = clock.TimestampFrequency, tolerance = options.LatencyTolerance.TotalSeconds;
        double allowed = pace.Reach + options.ReachSlack
            + by.TopSpeed * ((now - by.PositionAt) / f + tolerance)
            + victim.TopSpeed * ((now - victim.PositionAt) / f + tolerance);
        float distance = System.Numerics.Vector3.Distance(from, to);
        return distance <= allowed ? null
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{craft} by {by.PlayerId} to {victimId}: {distance:0.#} over {allowed:0.#}");
    }

    static string Detail(CRAFT_ID craft, int by, int victim) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{craft} by {by} to {victim}");

    // ---- health ----

    public C2G_BattleSendDamageResult SendDamage(GameSession s, TBattleSendDamageInfo? info)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "damage"))
            return new C2G_BattleSendDamageResult { Net_err = no };
        if (info == null || info.Damage < 0)
            return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage below 0") };
        Fighter? victim = Find(info.Victim);
        if (victim == null)
            return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage to nobody") };
        Fighter? attacker = null;
        if (info.Attacker == GasAttacker)
        {
            if (ActsFor(me, info.Victim) == null)
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "gas damage to another player") };
            DateTimeOffset expansion = startedAt + TimeSpan.FromSeconds(map.Gas.Start_seconds);
            if (Now < expansion)
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "gas damage before the gas spreads") };
            // Ticks may bunch on the wire, so the bound is the total the gas could have dealt by now.
            long ticks = (long)((Now - expansion).TotalSeconds / Math.Max(1, (int)map.Gas.Damage_delay_seconds)) + 1;
            if (victim.GasDamage + info.Damage > ticks * map.Gas.Damage)
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "gas damage faster than the gas deals it") };
            if (victim.Alive)
                victim.GasDamage += info.Damage;
        }
        else
        {
            attacker = ActsFor(me, info.Attacker);
            if (attacker == null)
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage by another player") };
            if (!attacker.Crafts.Contains(info.Craft_id))
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage by a craft not held") };
            if (!MayStrike(attacker))
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage by a dead player") };
            if (!Paced(attacker, ClaimKind.Damage, info.Craft_id, info.Victim))
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage faster than the craft fires", Detail(info.Craft_id, info.Attacker, info.Victim)) };
            if (OutOfReach(attacker, info.Victim, info.Craft_id) is string far)
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage beyond the craft's reach", far) };
            float most = attacker.LargestHit.GetValueOrDefault(info.Craft_id);
            // A held craft without weapon damage (a trap, a vehicle) can at most finish the victim.
            float cap = most > 0 ? most * options.MaxDamageBuff : victim.MaxHealth;
            if (info.Damage > cap)
                return new C2G_BattleSendDamageResult { Net_err = Refuse(s, "damage above the craft's largest hit at its level",
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{info.Craft_id} by {info.Attacker} to {info.Victim}: {info.Damage} over {cap}")) };
        }
        if (!victim.Alive || info.Damage == 0)
            return new C2G_BattleSendDamageResult { Net_err = Ok(), Target_killed = false };
        int dealt = Math.Min(info.Damage, victim.Health);
        victim.Health -= dealt;
        if (attacker != null && attacker != victim)
        {
            attacker.Hits++;
            attacker.GiveDamage += dealt;
        }
        if (victim.Health > 0)
            return new C2G_BattleSendDamageResult { Net_err = Ok(), Target_killed = false };
        Die(victim, attacker, info.Attacker, info.Craft_id);
        return new C2G_BattleSendDamageResult { Net_err = Ok(), Target_killed = true };
    }

    public C2G_BattleAddHealthPointResult AddHealth(GameSession s, TBattleAddHealthPointInfo? info)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "a heal"))
            return new C2G_BattleAddHealthPointResult { Net_err = no };
        if (info == null || !double.IsFinite(info.Value_to_add) || info.Value_to_add < 0)
            return new C2G_BattleAddHealthPointResult { Net_err = Refuse(s, "a heal that is not a finite amount of at least 0") };
        if (!me.Alive)
            return new C2G_BattleAddHealthPointResult { Net_err = Refuse(s, "a heal of a dead player") };
        // Only a held healing craft heals, and one use gives at most its record's amount.
        if (info.Value_to_add > me.LargestHeal)
            return new C2G_BattleAddHealthPointResult { Net_err = Refuse(s, "a heal above what the crafts held give") };
        if (me.Alive)
            me.Health = (int)Math.Min(me.MaxHealth, me.Health + Math.Floor(info.Value_to_add));
        return new C2G_BattleAddHealthPointResult { Net_err = Ok() };
    }

    void Die(Fighter victim, Fighter? killer, int attackerId, CRAFT_ID craft)
    {
        victim.Dead = true;
        victim.DiedAt = Now;
        victim.Deaths++;
        victim.Lives = Math.Max(0, victim.Lives - 1);
        victim.ReviveAt = Now + TimeSpan.FromSeconds(map.ReviveCooltimeSeconds);
        bool first = false;
        if (killer != null && killer != victim)
        {
            killer.Kills++;
            first = !firstKillTaken;
            firstKillTaken = true;
            if (first)
                killer.FirstKill = true;
            int owed = (int)MathF.Round(GameFormula.GetGearByKill(tables.Gear, killer.Kills, first, out _, out _));
            killer.KillGearOwed.Enqueue(owed);
        }
        bool over = victim.Lives == 0;
        if (!over && victim.IsBot)
            after(TimeSpan.FromSeconds(map.ReviveCooltimeSeconds), () => ReviveBot(victim));
        log.LogInformation("game: player {Player} of room {Room} died ({Lives} lives left)", victim.PlayerId, room.Id, victim.Lives);
        Broadcast("G2C_BattlePlayerDeadNotify", new G.G2C_BattlePlayerDeadNotify_args
        {
            Player_id = victim.PlayerId,
            Info = new TBattlePlayerDeadInfo
            {
                Attacker_id = attackerId,
                Is_first_killed = first,
                Is_game_over = over,
                Revive_cooltime = map.ReviveCooltimeSeconds,
                Craft_id = craft,
            },
        });
        if (over)
            Retire(victim, disconnected: false, attacker: attackerId, firstKill: first);
    }

    void ReviveBot(Fighter bot)
    {
        if (Phase != BattlePhase.Playing || !bot.Dead || bot.Retired)
            return;
        Revive(bot, regen: true, (sbyte)random.Next(map.SpawnCount));
    }

    public C2G_BattlePlayerReviveResult Revive(GameSession s, TBattleReviveInfo? info)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "a revive"))
            return new C2G_BattlePlayerReviveResult { Net_err = no };
        if (info == null)
            return new C2G_BattlePlayerReviveResult { Net_err = Refuse(s, "a revive without its record") };
        if (me.Retired || me.Lives == 0)
            return new C2G_BattlePlayerReviveResult { Net_err = Refuse(s, "a revive without lives") };
        if (!me.Dead)
            return new C2G_BattlePlayerReviveResult { Net_err = Refuse(s, "a revive while alive") };
        if (Now < me.ReviveAt)
            return new C2G_BattlePlayerReviveResult { Net_err = Refuse(s, "a revive before the cool-down") };
        // -1 stands for the first point, as the clients read it.
        if (info.Regen_point_idx < -1 || info.Regen_point_idx >= map.SpawnCount)
            return new C2G_BattlePlayerReviveResult { Net_err = Refuse(s, "a revive past the spawn points") };
        Revive(me, info.Regen, info.Regen_point_idx);
        return new C2G_BattlePlayerReviveResult { Net_err = Ok() };
    }

    void Revive(Fighter f, bool regen, sbyte point)
    {
        f.Dead = false;
        f.Health = f.MaxHealth;
        f.GasDamage = 0;
        // He comes back at a spawn point: where he streamed from before says nothing of where he is.
        f.Position = null;
        log.LogInformation("game: player {Player} of room {Room} revives at point {Point}", f.PlayerId, room.Id, point);
        Broadcast("G2C_BattleReviveNotify", new G.G2C_BattleReviveNotify_args
        {
            Player_id = f.PlayerId,
            Info = new TBattleReviveInfo { Regen = regen, Regen_point_idx = point },
        });
    }

    // ---- gear and crafts ----

    public C2G_BattleGearObtainedResult GearObtained(GameSession s, int aiPlayerId, TBattleGearObtainedInfo? info)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "gear"))
            return new C2G_BattleGearObtainedResult { Net_err = no, Gear_total = me.Gear };
        Fighter? who = aiPlayerId == 0 ? me : ActsFor(me, aiPlayerId);
        if (who == null)
            return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "gear for another player"), Gear_total = me.Gear };
        if (info == null || info.Amount < 0)
            return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "gear below 0"), Gear_total = who.Gear };
        if (info.Gear_type == (sbyte)GearType.kill)
        {
            // A hit's souls come as kill gear too: what its hits earned pays for them first, then a kill.
            if (info.Amount <= who.HitGearOwed)
                who.HitGearOwed -= info.Amount;
            else if (!who.KillGearOwed.TryPeek(out int owed))
                return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "kill gear without a kill"), Gear_total = who.Gear };
            else if (info.Amount > owed)
                return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "kill gear above the kill's worth"), Gear_total = who.Gear };
            else
                who.KillGearOwed.Dequeue();
        }
        else if (info.Gear_type == (sbyte)GearType.field)
        {
            if (info.Amount > map.LargestPickUp)
                return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "field gear above the largest pick-up"), Gear_total = who.Gear };
            double refill = tables.Gear.generateFieldGearTimeSeconds > 0 ? tables.Gear.generateFieldGearTimeSeconds : 30;
            long rounds = (long)((Now - startedAt).TotalSeconds / refill) + 1;
            if (who.FieldGear + info.Amount > rounds * map.LargestPickUp * Math.Max(1, map.GearPointCount))
                return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "field gear faster than the points refill"), Gear_total = who.Gear };
            who.FieldGear += info.Amount;
        }
        else
            return new C2G_BattleGearObtainedResult { Net_err = Refuse(s, "gear of no known kind"), Gear_total = who.Gear };
        who.Gear = Math.Min(who.MaxGear, who.Gear + info.Amount);
        Broadcast("G2C_BattleGearObtainedNotify", new G.G2C_BattleGearObtainedNotify_args { Player_id = who.PlayerId, Info = info, Point = Points(who) }, except: me);
        return new C2G_BattleGearObtainedResult { Net_err = Ok(), Gear_total = who.Gear };
    }

    /// <summary>
    /// A craft's use (<paramref name="action"/>: an action craft's second use, which starts its action). A battle
    /// item's use spends one of the account's items while the count carried lasts and is told to the others as an
    /// item use too; its action is the same item, so it spends nothing more. A use past the count is let through
    /// and spends nothing: the client runs its craft whatever the answer, and bounding uses is for the checks of
    /// what a client may do, which this server does not make yet.
    /// </summary>
    public (NetError Error, int GearTotal) UseCraft(GameSession s, TBattleUseCraftInfo? info, bool action = false)
    {
        if (!Playing(s, out Fighter me, out NetError? no, "a craft"))
            return (no!, me.Gear);
        if (info == null || !me.Crafts.Contains(info.Craft_id))
            return (Refuse(s, "a craft not held"), me.Gear);
        bool item = !action && me.ItemsLeft.ContainsKey(info.Craft_id);
        int cost = tables.GearCost(info.Craft_id);
        if (me.Gear < cost)
            return (Error(NetErrorCode.NeedGold, "not enough gear"), me.Gear);
        if (!Paced(me, action ? ClaimKind.Action : ClaimKind.Use, info.Craft_id, 0))
            return (Refuse(s, "a use before the craft's cool-down", Detail(info.Craft_id, me.PlayerId, 0)), me.Gear);
        me.Gear -= cost;
        Broadcast("G2C_BattleUseCraftNotify", new G.G2C_BattleUseCraftNotify_args { Player_id = me.PlayerId, Info = info }, except: me);
        if (item)
        {
            if (me.ItemsLeft[info.Craft_id] > 0)
            {
                me.ItemsLeft[info.Craft_id]--;
                SpendItem(me, info.Craft_id);
            }
            else if (itemOveruseLogged.Add(me.PlayerId))
                log.LogWarning("game: player {Player} in room {Room} used item {Item} past the count carried; nothing more is spent", me.PlayerId, room.Id, info.Craft_id);
            Broadcast("G2C_BattleUseItemNotify", new G.G2C_BattleUseItemNotify_args { Player_id = me.PlayerId, Info = new TBattleUseItemInfo { Dummy = 0 } }, except: me);
        }
        return (Ok(), me.Gear);
    }

    /// <summary>
    /// The bare item call names no item (its record holds nothing), so it cannot say which item to spend:
    /// it is refused rather than answered as done. Items are used as the crafts of their slots.
    /// </summary>
    public C2G_BattleUseItemResult UseItem(GameSession s, TBattleUseItemInfo? info)
    {
        if (!Playing(s, out _, out NetError? no, "an item"))
            return new C2G_BattleUseItemResult { Net_err = no };
        return new C2G_BattleUseItemResult { Net_err = Refuse(s, "an item use that names no item (battle items are used as the crafts of their slots)") };
    }

    // The account's count goes down at once, so an item used in a round that then fails is spent all the same.
    void SpendItem(Fighter f, CRAFT_ID item)
    {
        if (accounts == null || f.AccountId == 0)
            return;
        long account = f.AccountId;
        accounts.RunAsync(tx =>
        {
            int count = tx.ItemCount(account, (int)item);
            if (count > 0)
                tx.SetItemCount(account, (int)item, count - 1);
            return count - 1;
        }).ContinueWith(t => log.LogError(t.Exception, "game: the use of item {Item} by player {Player} in room {Room} was not counted",
            item, f.PlayerId, room.Id), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
