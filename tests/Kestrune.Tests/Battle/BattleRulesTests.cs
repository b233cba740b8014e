/*
 * Runs a real BattleManager on a small built map, with fake characters and recorded side effects,
 * and checks both its answers and the exact lines it causes. The constructor clears what earlier
 * battles left, builds the map, starts a local play and creates the manager; each test then places
 * players through Add and calls the manager directly. Expected lists are compared in order unless
 * a test sorts them first. World fixes the geometry: the floor's top is at y 0 and the wall spans
 * x 2.25 to 2.75 and z -1.5 to 1.5.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Physics;
using Kestrune.Framework.Tables;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Battle;

/// <summary>The registry, deaths, spawn points, range tests, retirements and debug keys on a small physics world.</summary>
public sealed class BattleRulesTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly RoundFakes fakes = new();
    readonly BattleManager battle;

    // A floor, a wall east of the origin (between the origin and player 3) and three spawn points.
    const string World = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] },
                      { "position": [2.5, 1, 0], "size": [0.5, 3, 3] } ],
          "spawnPoints": [[10, 0, 10], [11, 0, 10], [12, 0, 10]] }
        """;

    public BattleRulesTests()
    {
        // The network battle is static, so what an earlier test left is closed and released before
        // the new room starts.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        MapLevelBuilder.Build(MapLevel.Read(World, "test", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        // Lines written during the set-up are dropped, so that the tests' exact lists hold only
        // what they cause themselves.
        fakes.Log.Clear();
    }

    public void Dispose()
    {
        // The manager and the room are reached through static instances and would outlive the
        // test; each is asked for only if it exists. The fakes and the fixture go last, after the
        // objects that use them.
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        fakes.Dispose();
        fx.Dispose();
    }

    List<string> Log => fakes.Log;

    // A registered player; a remote one carries its hit capsule (tag "Enemy" on the remote hit layer).
    FakeCharacter Add(int id, Vector3 at, bool local = false)
    {
        var go = new GameObject("P" + id);
        go.transform.position = at;
        var p = go.AddComponent<FakeCharacter>();
        // Identity and log are set before the player is registered, so the manager never sees a
        // character without its id.
        p.Setup(id, local, Log);
        if (!local)
        {
            go.tag = BattleLayers.TagEnemy;
            go.layer = BattleLayers.RemoteHit;
            // With centre height 1 and height 2 the capsule reaches from the floor to y 2, so rays
            // at height 1 meet it. The local player gets no collider and cannot stop a ray.
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0, 1, 0);
            capsule.height = 2f;
            capsule.radius = 0.4f;
        }
        battle.GamePlayerAdd(p);
        if (local) battle.SetLocalPlayer(p);
        // Brings the new position and collider into the physics world; without it a ray cast right
        // after Add could miss them.
        Physics.SyncTransforms();
        return p;
    }

    sealed class Hit : IRangeHit
    {
        public float attackPointPow { get; set; }
        public Vector3 point { get; set; }
        public GameObject? targetObject { get; set; }
        /// <summary>
        /// The name of the object the ray struck; stays null for a hit made from a point and a
        /// normal, so a test can tell which CreateHit was used.
        /// </summary>
        public string? collider;
    }

    sealed class Weapon(List<string> log, IBattleCharacter owner) : IRangeWeapon
    {
        /// <summary>
        /// WallMask is already a bit mask while RemoteHit is a layer number, which is why only the
        /// latter is shifted.
        /// </summary>
        public int raycastLayerMask => BattleLayers.WallMask | (1 << BattleLayers.RemoteHit);
        public IBattleCharacter? Owner => owner;
        public IRangeHit CreateHit(in RaycastHit hit) => new Hit { point = hit.point, collider = hit.collider?.gameObject.name };
        public IRangeHit CreateHit(Vector3 point, Vector3 normal) => new Hit { point = point };
        public void FireBlockEvent(IBattleCharacter target) => log.Add("block " + target.PlayerID);
    }

    static TBattlePlayerDeadInfo Dead(int attacker, bool first = false) => new() { Attacker_id = attacker, Is_first_killed = first, Craft_id = CRAFT_ID.BOW };

    [Fact]
    public void A_gas_death_counts_no_kill_and_leaves_a_death_mark_unless_the_victim_is_local()
    {
        var local = Add(1, Vector3.Zero, local: true);
        Add(2, new Vector3(0, 0, 5));

        battle.OnBattlePlayerDead(2, Dead(BattleManager.GasZoneAttackerId));
        battle.OnBattlePlayerDead(1, Dead(BattleManager.GasZoneAttackerId));

        // The gas zone's id, 30000, belongs to no player: the kill log shows "-" as the killer,
        // and the last assertion makes sure the id is not reported as a missing player either.
        Assert.Equal(["2 dead by 30000", "DeathMark 2", "killlog - 2", "1 dead by 30000", "killlog - 1"], Log);
        Assert.Equal(0, local.Summary.totalKillCount);
        Assert.Equal(0, fx.CountChannel("Can't find player"));
    }

    [Theory]
    [InlineData(1, new[] { "1 dead by 1", "killlog - 1" })]
    [InlineData(2, new[] { "2 dead by 2", "DeathMark 2", "killlog - 2" })]
    public void A_death_by_the_own_hit_counts_no_kill_and_claims_no_kill_gear(int victim, string[] expected)
    {
        var local = Add(1, Vector3.Zero, local: true);
        var remote = Add(2, new Vector3(0, 0, 5));

        battle.OnBattlePlayerDead(victim, Dead(victim));

        // The missing "gear 30 kill" line is the proof that no reward was claimed; the killer is
        // again written as "-".
        Assert.Equal(expected, Log);
        Assert.Equal((0, 0), (local.Summary.totalKillCount, remote.Summary.totalKillCount));
    }

    [Fact]
    public void A_local_first_kill_sets_the_flag_adds_30_gear_and_drops_a_backpack()
    {
        var local = Add(1, Vector3.Zero, local: true);
        Add(2, new Vector3(0, 0, 5));

        battle.OnBattlePlayerDead(2, Dead(1, first: true));

        Assert.True(local.Summary.isFirstKill);
        Assert.Equal(1, local.Summary.totalKillCount);
        // For a kill by the local player the victim leaves a backpack in place of the death mark,
        // and the notices use other lanes than for a remote killer.
        Assert.Equal(["2 dead by 1", "log KillStreak: 1", "1 gear 30 kill", "DeathBackPack 2", "notice Middle_Normal midFirstKill", "sound fx_first_kill",
            "notice Bottom_Normal btmKillUser_arg2 P2,10", "killlog 1 2"], Log);
    }

    [Fact]
    public void A_remote_kill_of_a_remote_victim_leaves_a_death_mark_and_counts_for_the_killer()
    {
        Add(1, Vector3.Zero, local: true);
        var killer = Add(2, new Vector3(0, 0, 5));
        Add(3, new Vector3(5, 0, 0));

        battle.OnBattlePlayerDead(3, Dead(2, first: true));
        // Player 9 was never added: the call gives one error line on the channel, nothing in Log,
        // and leaves the killer's count at 1.
        battle.OnBattlePlayerDead(9, Dead(2));

        Assert.Equal(["3 dead by 2", "log KillStreak: 1", "DeathMark 3", "notice Top_Normal topFirstKill_arg1 P2", "killlog 2 3"], Log);
        Assert.Equal((1, true), (killer.Summary.totalKillCount, killer.Summary.isFirstKill));
        Assert.Equal(1, fx.CountChannel("Can't Find Dead AbstractPlayer User : 9"));
    }

    [Fact]
    public void An_area_hit_never_takes_the_local_player_is_blocked_by_a_wall_and_skips_the_dead()
    {
        var local = Add(1, Vector3.Zero, local: true);
        Add(2, new Vector3(0, 0, 5));
        Add(3, new Vector3(5, 0, 0));  // behind the wall
        Add(4, new Vector3(-5, 0, 0)).Dead = true;
        var weapon = new Weapon(Log, local);

        // The four candidates within 10 are the local player at distance 0, player 2 in the open,
        // player 3 behind the wall and player 4, who is dead. Only player 2 becomes a hit, and the
        // last argument, 2, comes back as its attackPointPow.
        var hits = battle.RangeHitTestByRaycast(Vector3.Zero, weapon, 10f, true, false, 0.5f, null, 2f);

        var hit = Assert.Single(hits);
        Assert.Equal(("P2", 2f, "P2"), (hit.targetObject!.name, hit.attackPointPow, ((Hit)hit).collider));
        // Sorted because the order in which candidates are visited is not what this test fixes.
        Assert.Equal(["2 hit", "block 3", "sound fx_shield at Block1"], Log.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_range_only_test_skips_a_candidate_whose_capsule_is_disabled()
    {
        var local = Add(1, Vector3.Zero, local: true);
        Add(2, new Vector3(0, 0, 5)).GetComponent<CapsuleCollider>()!.enabled = false;
        Add(3, new Vector3(5, 0, 0));

        // The two flags are swapped against the area test: the wall no longer protects player 3,
        // but a disabled capsule still rules player 2 out.
        var hits = battle.RangeHitTestByRaycast(Vector3.Zero, new Weapon(Log, local), 10f, false, true, 0.5f, null, 1f);

        Assert.Equal(["P3"], hits.Select(h => h.targetObject!.name));
        // Player 3 stands at (5, 0, 0) and the aim point lies 1 above the feet.
        Assert.Equal(new Vector3(5, 1, 0), hits[0].point);  // the aim point: no ray was cast
    }

    [Fact]
    public void A_candidate_behind_another_player_is_hit_through_that_players_collider_and_the_list_form_agrees()
    {
        Add(1, Vector3.Zero, local: true);
        Add(2, new Vector3(0, 0, 5));
        Add(5, new Vector3(0, 0, 8));
        Add(3, new Vector3(5, 0, 0));
        int mask = BattleLayers.WallMask | (1 << BattleLayers.RemoteHit);

        Assert.Equal([2, 5], battle.RangeHitTestByRaycastList(Vector3.Zero, 10f, mask, false).Select(p => p.PlayerID));
        // With the last flag set the wall is ignored and player 3 joins. The order 2, 5, 3 is that
        // of registration, not of distance, which is 5, 8 and 5.
        Assert.Equal([2, 5, 3], battle.RangeHitTestByRaycastList(Vector3.Zero, 10f, mask, true).Select(p => p.PlayerID));
        Assert.True(battle.RangeHitTestByRaycast(Vector3.Zero, 10f, mask));
        Assert.False(battle.RangeHitTestByRaycast(new Vector3(-1, 0, -1), 1.6f, mask));  // only the local player is in range
    }

    [Fact]
    public void The_single_player_test_takes_the_local_player_and_an_enemy_collider_in_between_answers_false_for_him()
    {
        var local = Add(1, Vector3.Zero, local: true);
        var front = Add(2, new Vector3(0, 0, 5));
        var back = Add(5, new Vector3(0, 0, 8));
        int mask = BattleLayers.WallMask | (1 << BattleLayers.RemoteHit);
        // At aim height, 10 away from the local player, with players 5 and 2 on the line to him. A
        // remote collider on the way blocks a local target but counts as a hit for a remote one,
        // so the first two answers differ.
        var from = new Vector3(0, 1, 10);

        Assert.False(battle.RangeHitTestByRaycast(from, local, 12f, mask, false));  // player 2 stands in the way
        Assert.True(battle.RangeHitTestByRaycast(from, front, 12f, mask, false));   // a remote target: player 5 between counts as a hit
        Assert.True(battle.RangeHitTestByRaycast(from, back, 12f, 1 << BattleLayers.Map, false));  // nothing on the ray
        Assert.False(battle.RangeHitTestByRaycast(new Vector3(5, 1, 0), local, 12f, mask, false));  // the wall
        // The distance is 10 and the range 5, so this fails whatever stands between.
        Assert.False(battle.RangeHitTestByRaycast(from, local, 5f, mask, false));  // out of range
    }

    [Fact]
    public void The_one_target_hit_is_blocked_by_a_wall_and_otherwise_goes_through_UnderAttack()
    {
        var local = Add(1, Vector3.Zero, local: true);
        var behindWall = Add(3, new Vector3(5, 0, 0));
        var open = Add(2, new Vector3(0, 0, 5));
        var weapon = new Weapon(Log, local);

        Assert.Null(battle.RangeHitTestByRaycast(Vector3.Zero, weapon, 10f, behindWall, 1f));
        var hit = battle.RangeHitTestByRaycast(Vector3.Zero, weapon, 10f, open, 3f);

        // The point is the aim point (0, 1, 5), not the capsule's surface, which a ray from the
        // origin's side would meet near z 4.6.
        Assert.Equal((new Vector3(0, 1, 5), 3f), (hit!.point, hit.attackPointPow));
        Assert.Equal(["sound fx_shield at Block1", "block 3", "2 hit"], Log);
    }

    [Fact]
    public void The_sight_ray_stops_at_the_aim_point_and_a_collider_with_an_empty_tag_reads_Untagged()
    {
        var local = Add(1, new Vector3(1.5f, 0, 0), local: true);  // just before the wall at x 2.25
        // The distance is 6.5 but the range 20: a ray cast over the whole range would strike the
        // wall at x 2.25 and wrongly answer false.
        Assert.True(battle.RangeHitTestByRaycast(new Vector3(-5, 1, 0), local, 20f, BattleLayers.WallMask, false));  // the ray ends at him, short of the wall

        var target = Add(3, new Vector3(5, 0, 0));
        GameObject.Find("Block1")!.tag = "";  // the wall in front of player 3
        Assert.Equal(BattleLayers.TagUntagged, GameObject.Find("Block1")!.tag);
        // The wall must still block after losing its tag, with the same sound and block lines as a
        // tagged one.
        Assert.Null(battle.RangeHitTestByRaycast(Vector3.Zero, new Weapon(Log, local), 10f, target, 1f));
        Assert.Equal(["sound fx_shield at Block1", "block 3"], Log);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_spawn_index_outside_the_list_gives_point_0_with_the_error_line(int index)
    {
        Assert.Equal(new Vector3(10, 0, 10), battle.GetSpawnTransform(index)!.position);
        Assert.Same(battle.GetSpawn(0), battle.GetSpawn(index));
        // Two lines, one from GetSpawnTransform and one from GetSpawn with the bad index; valid
        // indexes are 0 to 2, so GetSpawn(0) adds none.
        Assert.Equal(2, fx.CountChannel("[KESTRUNE-278]GetSpawnTransform spawnPointList out of range : " + index));
    }

    [Fact]
    public void A_random_spawn_takes_an_open_point_and_point_0_when_all_are_closed()
    {
        // The constructor started a local play, so the flag is switched off before random points
        // are asked for.
        NetBattleRoom.I.IsLocalPlay = false;
        battle.GetSpawn(0)!.isClosed = true;
        battle.GetSpawn(1)!.isClosed = true;
        // Twenty draws, because a choice that ignored the closed flags could still land on the one
        // open point by luck in a single draw.
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(12, 0, 10), battle.GetRandomSpawnTransform()!.position);

        battle.GetSpawn(2)!.isClosed = true;
        Assert.Equal(new Vector3(10, 0, 10), battle.GetRandomSpawnTransform()!.position);
    }

    [Fact]
    public void Retirements_play_out_sounds_for_the_first_three_and_the_last_two_music_once()
    {
        var players = Enumerable.Range(1, 5).Select(i => Add(i, new Vector3(i, 0, 0), local: i == 1)).ToArray();
        var played = new List<string>();
        foreach (var p in players.Take(4))
        {
            // Marked as retired before the manager is told, and the log is cleared so that each
            // entry of played holds the lines of one retirement.
            p.Retired = true;
            Log.Clear();
            battle.GamePlayerRetire(p.PlayerID);
            played.Add(string.Join(" | ", Log));
        }

        Assert.Equal(["sound fx_play_out_1", "sound fx_play_out_2",
            "playlist BattleLastBgm | sound fx_play_out_3 | notice Top_Normal topOnetoOne_arg2 P4,P5", ""], played);
        // The rank is the number still in play before the retirement: 5 for the first of five
        // players, 2 for the fourth, who leaves one behind.
        Assert.Equal([5, 4, 3, 2], players.Take(4).Select(p => p.Summary.defectionRankValue));
        Assert.Equal(1, fx.CountChannel("remainPlayerCount : 1"));
    }

    [Fact]
    public void Debug_keys_act_only_when_switched_on()
    {
        Add(1, Vector3.Zero, local: true);
        BattleParts.CheatKeyDown = k => k == CheatKey.heal;

        battle.RunCheatKey(CheatKey.heal);
        Assert.DoesNotContain("1 heal 500", Log);

        DebugKeys.On = true;
        battle.RunCheatKey(CheatKey.test1);
        battle.RunCheatKey(CheatKey.test2);
        // The exact list also shows that the earlier heal left nothing behind, and that test1 and
        // test2 act although the hook reports only heal as pressed.
        Assert.Equal(["1 gear 50 field", "1 debug True"], Log);
        Assert.True(battle.IsDebug);
    }
}
