using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Characters;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The rules the gadgets share: which characters this client judges a blast for (its own player and the
/// bots it drives, never the blast's owner), the jump immunity, the ground under a point, the holding-time
/// check and the cap on a remote owner's live thrown instances.
/// </summary>
public static class GadgetRules
{
    /// <summary>Layer 9, the remote hit colliders, which the ground rays of the mines and jumps leave out.</summary>
    public const int RemoteHitBit = 1 << 9;

    static readonly List<int> botIds = [];

    /// <summary>
    /// The characters of the bots this client drives, read afresh at each call: the server may hand a bot
    /// to another client at any time.
    /// </summary>
    public static void ForEachDrivenBot(Action<IBattleCharacter> action)
    {
        if (!NetBattleRoom.ExistInstance() || !BattleManager.ExistInstance()) return;
        botIds.Clear();
        foreach (var id in NetBattleRoom.I.aiControllerDic.Keys) botIds.Add(id);
        foreach (var id in botIds)
            if (BattleManager.I.GetPlayerWithPlayerID(id) is { } bot) action(bot);
    }

    /// <summary>This client's own player as the blast and trigger tests see it; the battle's by default.</summary>
    public static Func<IBattleCharacter?> LocalPlayer { get; set; } = BattleLocalPlayer;

    /// <summary>This client's own player; none for an observer or without a battle.</summary>
    public static IBattleCharacter? LocalTarget() => LocalPlayer();

    public static IBattleCharacter? BattleLocalPlayer()
    {
        if (!BattleManager.ExistInstance() || NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsObserver) return null;
        var p = BattleManager.I.LocalPlayer;
        return p is not null && p.gameObject.Exists() ? p : null;
    }

    /// <summary>The local player rides its jump shoes (Jumping or Fly): drone and car blasts pass it by.</summary>
    public static bool IsJumpImmune(IBattleCharacter? local) =>
        local is ICraftOwner o && o.GetCraft(CRAFT_ID.JUMP_SHOES) is CraftJumpShose { jumpState: CraftJumpShose.JumpShoesState.Jumping or CraftJumpShose.JumpShoesState.Fly };

    /// <summary>
    /// The blast test of one client: the local player (unless it owns the blast, or <paramref name="withLocal"/>
    /// is false) and every driven bot, each but the owner; returned hit records go to <paramref name="given"/>.
    /// </summary>
    public static void JudgeBlast(CraftWeaponBase weapon, Vector3 at, float range, float pow, bool withLocal, Action<IBattleCharacter, IRangeHit>? given = null)
    {
        if (!BattleManager.ExistInstance()) return;
        var battle = BattleManager.I;
        var owner = weapon.owner;
        if (withLocal && LocalTarget() is { } local && !IsOwner(local, owner))
        {
            var h = battle.RangeHitTestByRaycast(at, weapon, range, local, pow);
            if (h is not null) given?.Invoke(local, h);
        }
        ForEachDrivenBot(bot =>
        {
            if (IsOwner(bot, owner)) return;
            var h = battle.RangeHitTestByRaycast(at, weapon, range, bot, pow);
            if (h is not null) given?.Invoke(bot, h);
        });
    }

    static bool IsOwner(IBattleCharacter c, ICraftOwner? owner) => owner is not null && c.PlayerID == owner.playerID;

    /// <summary>
    /// The ground straight below <paramref name="from"/>: its point and normal; a ray that meets nothing
    /// gives <paramref name="fallback"/> with the up normal.
    /// </summary>
    public static bool Ground(Vector3 from, float length, int mask, Vector3 fallback, out Vector3 point, out Vector3 normal, out RaycastHit hit)
    {
        if (Physics.Raycast(from, -Vector3.UnitY, out hit, length, mask))
        {
            point = hit.point;
            normal = hit.normal;
            return true;
        }
        point = fallback;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>The hit record of a blast's down ray from 0.5 above <paramref name="at"/>, lent until the blast gives it back; a miss is a hit at the point facing up.</summary>
    public static CraftHit DownHit(CraftWeaponBase weapon, Vector3 at, int mask, out Vector3 normal)
    {
        bool hitGround = Ground(at + new Vector3(0, 0.5f, 0), 10, mask, at, out _, out normal, out var hit);
        return hitGround ? CraftHit.LendFrom(weapon, hit) : CraftHit.LendAt(weapon, at, normal);
    }

    /// <summary>Whether the record has a holding time for each state; a short one refuses the use with a log line.</summary>
    public static bool HasHoldingTimes(CraftBase craft, float[]? times, int need)
    {
        if (times is not null && times.Length >= need) return true;
        CDebug.LogError($"{craft.craftID}: the record has {times?.Length ?? 0} state holding times, not {need}; the craft is not used");
        return false;
    }

    /// <summary>
    /// A remote owner keeps at most <paramref name="max"/> + 1 live instances of a craft here (a faulty or
    /// hostile peer could lay them without end); the oldest beyond that is timed out.
    /// </summary>
    public static void CapRemote(ICraftOwner owner, CRAFT_ID id, int max)
    {
        if (owner.IsLocalPlayer) return;
        var live = owner.ThrowCraftsOf(id);
        if (live.Count > Math.Max(max, 0) + 1) live[0].OnTimeOver();
    }

    /// <summary>The oldest live instance of the owner times out when more than <paramref name="max"/> live.</summary>
    public static void FizzleOldest(ICraftOwner owner, CRAFT_ID id, int max)
    {
        var live = owner.ThrowCraftsOf(id);
        if (live.Count > max) live[0].OnTimeOver();
    }

    /// <summary>Links a handler to the owner's event on the bus (id -1 without an owner).</summary>
    public static void Link(eIgEventType type, ICraftOwner? owner, IgEventDelegate handler)
    {
        if (IgEventSystem.ExistInstance()) IgEventSystem.I.LinkEvent(type, owner?.playerID ?? -1, handler);
    }

    public static void Unlink(eIgEventType type, ICraftOwner? owner, IgEventDelegate handler)
    {
        if (IgEventSystem.ExistInstance()) IgEventSystem.I.UnlinkEvent(type, owner?.playerID ?? -1, handler);
    }

    /// <summary>A character's team; -1 for none (every character but a player of a team battle).</summary>
    public static Func<object?, int> TeamOf { get; set; } = static c => c is Kestrune.Characters.AbstractPlayer p ? p.teamIdx : -1;

    /// <summary>In a team battle, <paramref name="a"/> and <paramref name="b"/> are on one team.</summary>
    public static bool IsTeammate(object? a, object? b)
    {
        if (a is null || b is null || !NetBattleRoom.ExistInstance() || !NetBattleRoom.I.isTeamBattle) return false;
        int t = TeamOf(a);
        return t >= 0 && t == TeamOf(b);
    }

    /// <summary>The battle connection is up (craft objects then ride the state stream).</summary>
    public static bool Connected => NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsNetConneted;
}
