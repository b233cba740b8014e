/*
 * Tests the taser crosshair: its lock-on at full charge, the ring that shows the battery
 * refilling, and the mine it aims and counts. The Taser helper links a FakeTaser, activates the
 * crosshair and steps one frame; each test then changes the fake's fields, steps another frame and
 * reads the crosshair. Since that first frame has already run, tests see the change from a settled
 * state. Callers dispose the returned fixture.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Xunit;

namespace Kestrune.Tests.Effects.CrossHairs;

public sealed class TaserCrossHairTests
{
    /// <summary>
    /// A mine record goes into the craft table and its id into MineCraftID before the crosshair is
    /// created and updated. Without one the table is empty and the id stays NONE.
    /// </summary>
    static (CrossHairFixture W, CrossHairTaserGun Hair, FakeTaser Taser) Taser(ExplosionMineCraftData? mine = null)
    {
        var w = new CrossHairFixture(mine is null ? [] : [mine]);
        if (mine is not null) w.Local.MineCraftID = mine.craftID;
        var hair = w.Hair<CrossHairTaserGun>(CrossHairPrefab.CrossHairTaserGun);
        var taser = w.Craft<FakeTaser>(CRAFT_ID.TASER_GUN);
        hair.SetCraft(taser);
        hair.gameObject.SetActive(true);
        w.Frame();
        return (w, hair, taser);
    }

    /// <summary>
    /// The lock-on area is 360 by 240 about the screen centre; enemies at (x, 1, z) from the camera at (0, 1, 0).
    /// </summary>
    [Theory]
    [InlineData("0:10 1:12", 50f, false, "0")]          // nearest in the area
    [InlineData("20:10 1:12", 50f, false, "1")]         // the nearer one is outside the area
    [InlineData("0:12 1:10", 11f, false, "1")]          // beyond the range
    [InlineData("0:12 1:14", 11f, false, "none")]
    [InlineData("0:10t 1:12", 50f, true, "1")]          // a teammate is skipped in a team battle
    [InlineData("0:10t 1:12", 50f, false, "0")]         // but not in a free-for-all
    [InlineData("0:10d 1:12", 50f, false, "1")]         // the dead are skipped
    public void At_full_charge_the_aim_locks_on_to_the_nearest_enemy_in_the_area_and_range(string enemies, float range, bool teams, string winner)
    {
        // Each enemy is written as x:z, with t for a teammate and d for dead; winner is an index
        // into that list. With a range of 11, the enemy at 0:12 is too far, while 1:10 is about
        // 10.05 away and wins.
        var (w, hair, taser) = Taser();
        using var _w = w;
        w.World.IsTeamBattle = teams;
        w.Local.teamIdx = 3;
        taser.Range = range;
        // Linked again because the helper's link was made with the default range of 50; whatever
        // the crosshair took from the craft then has to be renewed.
        hair.SetCraft(taser);
        var placed = new List<FakeTarget>();
        foreach (var e in enemies.Split(' '))
        {
            var parts = e.TrimEnd('t', 'd').Split(':');
            // Team 3 is the own player's team, set above; everyone else is on team 1.
            var t = w.Enemy(new Vector3(float.Parse(parts[0]), 1, float.Parse(parts[1])), team: e.EndsWith('t') ? 3 : 1);
            t.IsAlive = !e.EndsWith('d');
            placed.Add(t);
        }
        // Step equal to Max is full charge, the only state in which the aim locks on.
        taser.Step = taser.Max;

        w.Frame();

        var aim = hair.GetAimPointInScreen();
        if (winner == "none") Assert.Equal(hair.canvasCenter, aim);
        else
        {
            // A locked aim is the target's aim point projected to the screen, so the expected
            // value goes through the same camera.
            var expected = w.Eye.WorldToScreenPoint(placed[int.Parse(winner)].AutoTargetPosition);
            Assert.Equal(new Vector2(expected.X, expected.Y), aim);
        }
    }

    [Fact]
    public void Below_full_charge_the_aim_stays_at_the_centre_and_the_marker_slides_back()
    {
        var (w, hair, taser) = Taser();
        using var _w = w;
        w.Enemy(new Vector3(1, 1, 10));
        taser.Step = taser.Max;
        w.Frame();
        // Proves that the lock-on was there first; otherwise the check at the end would pass
        // without testing anything.
        Assert.NotEqual(hair.canvasCenter, hair.GetAimPointInScreen());

        taser.Step = 0;
        w.Frame();

        Assert.Equal(hair.canvasCenter, hair.GetAimPointInScreen());
    }

    /// <summary>
    /// With cells of 25, a battery of 37.5 holds one full cell and 12.5 of the next, so the ring is
    /// filled to 12.5 / 25 = 0.5. The cell size is the cost of the charge step at index 1.
    /// </summary>
    [Theory]
    [InlineData(37.5f, false, -1, 25f, true, 0.5f)]
    [InlineData(100f, false, -1, 25f, false, 0f)]     // full battery
    [InlineData(37.5f, true, 1, 25f, false, 0f)]      // a charge is held
    [InlineData(37.5f, false, -1, 0f, false, 0f)]     // a step cost of 0: no ring, no division by it
    public void The_recharge_ring_shows_the_share_of_the_next_cell(float battery, bool charging, int step, float cost, bool shown, float fill)
    {
        var (w, hair, taser) = Taser();
        using var _w = w;
        taser.Battery = battery;
        taser.Charging = charging;
        taser.Step = step;
        taser.Steps[1].cost = cost;

        w.Frame();

        Assert.Equal(shown, hair.rechargeProgress!.gameObject.activeSelf);
        if (shown) Assert.Equal(fill, hair.rechargeProgress.fillAmount, 4);
    }

    [Fact]
    public void Without_a_second_charge_step_the_ring_is_hidden()
    {
        var (w, hair, taser) = Taser();
        using var _w = w;
        taser.Battery = 37.5f;
        // Leaves no entry at index 1, where the ring's cell size is normally found.
        taser.Steps = [new ChargeInfo { time = 1, cost = 25 }];
        taser.Max = 0;

        taser.Charging = false;
        w.Frame();

        Assert.False(hair.rechargeProgress!.gameObject.activeSelf);
        // An error raised during a frame may only reach the log, so the log is checked as well as
        // the ring.
        Assert.DoesNotContain(w.F.Fw.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void With_nothing_within_the_mines_reach_it_is_aimed_at_the_far_point_and_placed_on_the_ground_below()
    {
        var mine = new ExplosionMineCraftData { craftID = CRAFT_ID.EXPLOSION_MINE, limitDistance = 6, raycastLayerMask = new CraftLayerMask("Default", "Map") };
        var (w, hair, _) = Taser(mine);
        using var _w = w;
        w.Wall(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));   // the floor, level with the camera's feet
        w.Owner.transform.position = new Vector3(0, 1, 0.3f);   // at the ray's start
        w.Frame();

        // The owner stands at the ray's start, so the mine's limit of 6 ends at 0.3 + 6 = 6.3. The
        // floor box is 1 thick and centred at -0.5, so its top is at 0, and the mine is placed
        // 0.01 above it.
        Assert.Equal(new Vector3(0, 1, 6.3f), hair.AimPointForMine, new Near(1e-3f));
        Assert.Equal(new Vector3(0, 0.01f, 6.3f), hair.MinePosition, new Near(1e-3f));
    }

    [Fact]
    public void A_mine_count_that_stays_0_never_rewrites_the_counter()
    {
        var (w, hair, _) = Taser();
        using var _w = w;
        // A marker text written after the helper's frame: if the next frame wrote the counter
        // although the count is still 0, the marker would be lost.
        hair.mineCounter!.text = "untouched";
        w.Frame();
        Assert.Equal("untouched", hair.mineCounter.text);
    }

    sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// A constant hash, because two values within eps count as equal and must not hash
        /// differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
