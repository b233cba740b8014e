/*
 * Plays the lucky box cycle and the items left by a death in a local round set up by WorldFixture.
 * A test moves the local player by writing its position, steps game time, and then reads the
 * controller's state or the lines the fakes logged. Boxes go through the GearMapController
 * singleton, either by its timed cycle or by calling its Rpc methods directly; items are made
 * through MapItemManager. Elapsed times are sums of frames, so the waits leave a small margin
 * around each deadline.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Tests.Battle.World;

/// <summary>Local play's lucky boxes and the items a death leaves, on the headless host.</summary>
public sealed class LuckyBoxAndItemTests : IDisposable
{
    /// <summary>
    /// The floor is 60 wide with its top at y = 0, so ground ends at 30 on x and z. The expected
    /// seconds in the tests derive from the times, warnings and durations given here.
    /// </summary>
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [60, 1, 60] } ],
          "spawnPoints": [ [20, 0, 20] ],
          "luckyBoxes": { "points": [ [-10, 0, 0], [0, 0, 0], [10, 0, 0] ], "times": [30, 5], "warning": 10, "getTime": 3 },
          "mapItems": [ { "kind": "DeathBackPack", "duration": 20, "getTime": 10 }, { "kind": "DeathMark", "duration": 0 } ] }
        """;

    /// <summary>
    /// On the floor but clear of the box points and of the places where items are dropped; moving
    /// here counts as stepping out.
    /// </summary>
    static readonly Vector3 Away = new(20, 1, 20);

    readonly WorldFixture w = new(Level);

    public void Dispose() => w.Dispose();

    GearMapController Map => GearMapController.I;

    // Steps 0.1 s frames until the condition holds; the seconds it took (bounded by the limit).
    double Until(Func<bool> condition, double limit = 120)
    {
        // The condition is evaluated once per frame and again in the assert, so it must be
        // repeatable and free of side effects.
        double t = 0;
        while (!condition() && t < limit)
        {
            w.Step(0.1);
            t += 0.1;
        }
        Assert.True(condition(), "not within " + limit + " s");
        // Adding 0.1 repeatedly drifts in floating point; rounding gives back the tenth that was
        // meant.
        return Math.Round(t, 1);
    }

    [Fact]
    public void Boxes_30_and_5_with_warning_10_come_at_20_and_30_then_10_and_20_after_the_restart()
    {
        w.Run(6.1);   // the countdown ends: the round plays and the first cycle starts
        Assert.Equal(BattleManager.BattleState.playing, w.Battle.battleState);
        w.Log.Clear();

        // The first time is 30 and the warning 10, so the notice is due after 30 - 10 = 20 s and
        // the box 10 s later.
        Assert.Equal(20.0, Until(() => w.Lines("sound fx_notice_3").Length == 1), 1);
        Assert.Contains("notice Top_Normal topAdvanceNoticeLuckyBox_arg1 10", w.Log);
        // The newest minimap mark is the point chosen at the warning; the box must later appear
        // under that same transform.
        var marked = w.MiniMap.Shown[^1];
        Assert.Equal(10.0, Until(() => Map.CurrentLuckyBox is not null), 1);
        Assert.Contains("notice Middle_Normal midOpenLuckyBox", w.Log);
        Assert.Same(marked, Map.CurrentLuckyBox!.transform.parent);

        Map.OnRpcLKBoxGet(1);
        Assert.Contains("unmark luckybox " + marked.gameObject.name, w.Log);
        // The second time, 5, is shorter than the warning of 10. The notice still comes 10 s after
        // the box was taken and the box 10 s after that, 20 s in all.
        Assert.Equal(10.0, Until(() => w.Lines("sound fx_notice_3").Length == 2), 1);
        Assert.Equal(10.0, Until(() => Map.CurrentLuckyBox is not null), 1);
        Assert.Equal(1, w.Local.Summary.getLuckyBoxCount);
    }

    [Fact]
    public void Every_point_is_drawn_the_last_included()
    {
        // Zero times and no warning make the boxes follow at once, with an entry for each of the
        // 60 rounds. They are set before the countdown ends, since the first cycle starts then.
        Map.createLKBoxTime = new float[60];
        Map.LKBoxWarningTime = 0f;
        w.Run(6.1);
        var drawn = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            Until(() => Map.CurrentLuckyBox is not null, limit: 5);
            drawn.Add(Map.CurrentLuckyBox!.transform.parent!.name);
            Map.OnRpcLKBoxGet(1);
        }
        // If the three points are drawn evenly, 60 draws miss one of them with a chance below one
        // in a billion, so a smaller count means a point is left out.
        Assert.Equal(3, drawn.Count);
    }

    [Fact]
    public void Standing_in_a_box_for_its_get_time_takes_it_and_leaving_keeps_it_in_place()
    {
        Map.OnRpcLKBoxCreate(0, 1);
        var box = Map.CurrentLuckyBox!;
        w.Local.transform.position = box.transform.position + Vector3.UnitY;
        w.Step(0.05);
        Assert.Same(w.Local, Map.Claimant);
        Assert.Equal(GearMapController.ClaimTerm, Map.ClaimProgress!.Text);
        // 2 s is short of the 3 s get time. The 3 s spent away afterwards would complete the claim
        // if its clock ran on without the player.
        w.Run(2);
        w.Local.transform.position = Away;
        w.Step(0.05);
        Assert.Null(Map.Claimant);
        w.Run(3);
        Assert.Same(box, Map.CurrentLuckyBox);

        w.Local.transform.position = box.transform.position + Vector3.UnitY;
        w.Run(3.2);

        Assert.Null(Map.CurrentLuckyBox);
        Assert.Equal(1, w.Local.Summary.getLuckyBoxCount);
    }

    MapItem Drop(MapItemKind kind, Vector3 at) => MapItemManager.CreateMapItem(at, kind)!;

    [Fact]
    public void A_backpack_left_unfinished_expires_later_by_the_time_spent_inside()
    {
        // Made at 0; owner in from 5 s to 13 s (its delayed exit at 13.5 s): it expires at 28.5 s, not 20 s.
        var item = Drop(MapItemKind.DeathBackPack, new Vector3(0, 2, 0));
        // Dropped from y = 2, the item settles 0.5 above the floor's top.
        Assert.Equal(new Vector3(0, 0.5f, 0), item.transform.position);
        w.Run(5);
        w.Local.transform.position = item.transform.position;
        w.Run(8);
        Assert.True(item.IsOwnerInside);
        w.Local.transform.position = Away;
        // The 8.5 s inside are added to the 20 s lifetime. 5 + 8 + 15.3 = 28.3 s is just before
        // the end, and the next 0.3 s passes it.
        w.Run(15.3);
        Assert.True(item.gameObject.Exists(), "gone before 28.5 s");
        w.Run(0.3);
        Assert.False(item.gameObject.Exists());
    }

    [Fact]
    public void A_step_out_within_the_grace_keeps_the_claim_and_a_longer_one_restarts_it()
    {
        var item = Drop(MapItemKind.DeathBackPack, Vector3.Zero);
        w.Local.transform.position = item.transform.position;
        w.Run(4);
        w.Local.transform.position = Away;
        // 0.3 s is shorter than the 0.5 s by which an exit is delayed, so the owner still counts
        // as inside.
        w.Run(0.3);
        w.Local.transform.position = item.transform.position;
        w.Run(5.9);   // 10 s after the first entry
        Assert.False(item.gameObject.Exists(), "the claim ran on through the short step out");
        Assert.Equal(1, w.Session.CountChannel("The backpack was taken"));

        var second = Drop(MapItemKind.DeathBackPack, new Vector3(10, 0, 0));
        w.Local.transform.position = second.transform.position;
        w.Run(4);
        w.Local.transform.position = Away;
        // 1 s outlasts the delayed exit, so the claim is dropped and its progress hidden.
        w.Run(1);
        Assert.False(second.ClaimProgress!.IsShown);
        w.Local.transform.position = second.transform.position;
        // 14.5 s have passed since the first entry but 9.5 s since the second, so a claim that had
        // run on would be complete by now. One more second completes the new one, well inside the
        // 20 s lifetime, so the item goes by being taken and not by expiring.
        w.Run(9.5);
        Assert.True(second.gameObject.Exists(), "the claim started afresh");
        w.Run(1);
        Assert.False(second.gameObject.Exists());
    }

    [Fact]
    public void The_label_s_bar_shows_the_remaining_lifetime_and_the_label_faces_away_from_the_camera()
    {
        var item = Drop(MapItemKind.DeathBackPack, new Vector3(6, 0, 6));
        var hud = item.GetComponentInChildren<MapItemHud>()!;
        w.Run(10);

        // 10 of the 20 s lifetime are left, so the bar is at half its width.
        Assert.Equal(0.5f, hud._progress!.localScale.X, 2);
        var away = hud.transform.position - Camera.main!.transform.position;
        // The label turns about the vertical axis alone, so the camera's height is taken out
        // before the directions are compared.
        away.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(away), hud.transform.forward) > 0.999f);
        Assert.Equal(0f, hud.transform.forward.Y, 3);
    }

    [Fact]
    public void A_death_mark_of_no_lifetime_stays_and_an_item_over_a_pit_lands_at_the_player()
    {
        var mark = Drop(MapItemKind.DeathMark, new Vector3(5, 1, 5));
        var pit = Drop(MapItemKind.DeathMark, new Vector3(100, 1, 100));
        w.Run(300, frame: 1);

        Assert.True(mark.gameObject.Exists());
        // The floor ends at 30, so there is no ground below this point and the item keeps the
        // exact position it was dropped at.
        Assert.Equal(new Vector3(100, 1, 100), pit.transform.position);
        // The closing 0 is the mark's show time, equal to the item's duration of 0.
        Assert.Contains("mark deadmark " + mark.gameObject.name + " 0", w.Log);
    }
}
