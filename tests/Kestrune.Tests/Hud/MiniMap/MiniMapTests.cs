/*
 * Runs the minimap on a headless host: the pure sight checks of MiniMapUtils, then the
 * controller's icons, reveals and hide count, and the rig's camera and picture. The constructor
 * builds a canvas and the map, gives the rig the target "me" and plays one frame, so a test begins
 * with a shown map that has already taken its target. Tests then raise calls on the controller or
 * move transforms, step frames of 0.05 s and read the result from the icons or the camera. The
 * hide flag and the scheduler are static, so Dispose resets them for the next test.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Framework;
using Kestrune.Tests.Hud.Notices;

namespace Kestrune.Tests.Hud.MiniMap;

public sealed class MiniMapTests : IDisposable
{
    readonly FrameworkHost fw = new();
    readonly MiniMapController map;
    readonly UITbMiniMap rig;
    readonly Transform me;

    public MiniMapTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        canvas.AddComponent<Canvas>();
        map = UITbMiniMap.Build(canvas.transform, null);
        rig = map.tbMiniMap!;
        me = new GameObject("me").transform;
        // Set before the first frame, so that frame takes "me" as the target and a later move of
        // "me" counts as following, not as a change of target.
        rig.m_Target = me;
        rig.ShowMiniMap();
        Step();
    }

    public void Dispose()
    {
        // Static, and the hide-count test ends with it true; left so, the next test would start
        // with a hidden map.
        MiniMapRig.isHide = false;
        TimeScheduler.Clear();
        fw.Dispose();
    }

    static float Now => Time.timeSinceLevelLoad;

    /// <summary>
    /// Twenty frames make one second of level time: Step(40) is 2 s and Step(120) is 6 s, which is
    /// how the tests step past timed reveals.
    /// </summary>
    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) fw.Step(0.05);
    }

    FakeCharacter Enemy(int id, Vector3 at)
    {
        var c = new GameObject("P" + id).AddComponent<FakeCharacter>().With(c => c.Setup(id, false, []));
        c.transform.position = at;
        return c;
    }

    /// <summary>
    /// The rows pin the edges as inclusive: x = 0, x = 1, y = -0.1, y = 1.1 and z = 0 all count, so
    /// turning a comparison into a strict one fails here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, true)]     // the left edge is still on screen
    [InlineData(-0.001f, 0.5f, 1f, false)]
    [InlineData(1f, 1.1f, 0f, true)]     // 0.1 beyond the top
    [InlineData(0.5f, -0.1f, 3f, true)]  // and the bottom
    [InlineData(0.5f, 1.11f, 3f, false)]
    [InlineData(0.5f, 0.5f, -0.01f, false)]  // behind the camera
    public void An_enemy_counts_as_on_screen_within_the_sight_bounds(float x, float y, float z, bool on) =>
        Assert.Equal(on, MiniMapUtils.OnScreen(new Vector3(x, y, z)));

    /// <summary>
    /// The ray meets the enemy in all four rows, so for a stealthed enemy the other three flags
    /// decide. The two fixed calls at the end cover an enemy without stealth, for whom the ray
    /// alone decides.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]  // stealthed and met by the ray: unseen
    [InlineData(true, false, false, true)]   // fluoroscope or sensor
    [InlineData(false, true, false, true)]   // detected
    [InlineData(false, false, true, true)]   // no local player
    public void A_stealthed_enemy_is_seen_only_through_a_sensor_or_when_detected(bool seesThrough, bool detected, bool noLocal, bool rayMeets)
    {
        // The first argument tells whether there is a local player, hence the negation; without
        // one even a stealthed enemy counts as seen.
        bool seen = MiniMapUtils.Seen(!noLocal, seesThrough, detected, invisible: true, rayMeets);
        Assert.Equal(seesThrough || detected || noLocal, seen);
        Assert.True(MiniMapUtils.Seen(true, false, false, invisible: false, rayMeetsIt: true));
        Assert.False(MiniMapUtils.Seen(true, false, false, invisible: false, rayMeetsIt: false));
    }

    [Fact]
    public void A_reveal_holds_every_enemy_icon_until_it_ends_and_a_reveal_of_zero_ends_the_hold()
    {
        var a = Enemy(1, new Vector3(5, 0, 5));
        var b = Enemy(2, new Vector3(-5, 0, 5));
        map.CreateEnemyItem(a, 1);
        map.CreateEnemyItem(b, 2);
        Step();
        Assert.True(map.EnemyIcon(b.gameObject)!.IsShowItem());  // both shown for the 5 s of the start

        // The reveal names only a, yet the hide of b on the next line must have no effect.
        map.DetectEnemy(a.gameObject, 2f, false);
        map.HideEnemyImpl(b.gameObject, false);
        Assert.True(map.EnemyIcon(b.gameObject)!.IsShowItem());  // the shared hold

        // Only a few frames have passed, so neither the 2 s reveal nor the 5 s of the start has
        // run out. The hide of b can work below only because the zero ended the hold.
        map.DetectEnemy(a.gameObject, 0f, false);
        Step();
        map.HideEnemyImpl(b.gameObject, false);
        Assert.False(map.EnemyIcon(b.gameObject)!.IsShowItem());
    }

    [Fact]
    public void Two_hides_need_two_shows_a_reset_shows_at_once_and_the_count_never_goes_below_zero()
    {
        map.HideMiniMap();
        map.HideMiniMap();
        map.ShowMiniMap(false);
        Assert.True(MiniMapRig.isHide);
        map.ShowMiniMap(false);
        Assert.False(MiniMapRig.isHide);

        map.HideMiniMap();
        map.HideMiniMap();
        // The reset takes the count from 2 straight to 0, where a plain show would leave 1 and the
        // map hidden.
        map.ShowMiniMap(true);
        Assert.False(MiniMapRig.isHide);
        Assert.Equal(0, map.HideCount);

        // The count stays at 0 here. If it fell to -1, two hides and one show would end at 0 and
        // the map would wrongly be visible; with the floor they end at 1.
        map.ShowMiniMap(false);  // a show without a hide (the observe popup)
        map.HideMiniMap();
        map.HideMiniMap();
        map.ShowMiniMap(false);
        Assert.True(MiniMapRig.isHide);
        Assert.Equal(1, map.HideCount);
    }

    [Theory]
    [InlineData(-500f, 0f)]
    [InlineData(500f, 0f)]
    [InlineData(0f, 500f)]
    [InlineData(0f, -500f)]
    public void An_icon_far_beyond_a_border_is_clamped_to_it_at_the_off_screen_size(float x, float z)
    {
        var box = new GameObject("box").transform;
        box.position = new Vector3(x, 0, z);
        var item = map.CreatMinimapItem(MinimapItemType.luckybox, box.gameObject, true)!;
        // Two seconds of frames before measuring; the size is then compared within 0.1, the
        // position within 0.001.
        Step(40);

        // The icon's centre stops this far from the panel's middle: half the panel less the item's
        // own border margin.
        var half = UITbMiniMap.PanelSize / 2f - item.BorderOffScreen;
        var p = item.Graphic!.rectTransform.anchoredPosition;
        Assert.True(item.IsOnBorder);
        // The larger of the two distances is the one pressed against a border, so one check serves
        // all four sides whatever the sign.
        Assert.Equal(half, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), 1e-3f);
        Assert.Equal(item.OffScreenSize, item.Graphic.rectTransform.sizeDelta.X, 0.1f);
    }

    [Fact]
    public void A_hide_before_the_icon_exists_keeps_it_hidden_when_it_is_made()
    {
        var box = new GameObject("mine").transform;
        // The false passed at creation has to carry over to the icon object, which is looked at
        // only after a frame.
        var item = map.CreatMinimapItem(MinimapItemType.mine, box.gameObject, false)!;
        Step();

        Assert.NotNull(item.cacheItem);
        Assert.False(item.cacheItem!.activeSelf);
        Assert.False(item.IsShowItem());
    }

    [Fact]
    public void A_new_target_is_reached_at_once_and_the_same_target_is_followed_by_a_blend()
    {
        me.position = new Vector3(10, 0, 0);
        Step();
        var cam = rig.MMCamera!.transform;
        Assert.NotEqual(10f, cam.position.X, 1e-3f);  // the same target: blended

        var other = new GameObject("other").transform;
        other.position = new Vector3(100, 0, 50);
        other.rotation = Kestrune.Engine.Quat.Euler(0, 90, 0);
        // A different transform makes the camera jump: position and yaw must match after a single
        // frame, whereas the move of "me" above was only partly followed in the same time.
        rig.m_Target = other;
        Step();
        Assert.Equal(100f, cam.position.X, 1e-3f);
        Assert.Equal(50f, cam.position.Z, 1e-3f);
        Assert.Equal(90f, rig.Yaw, 1e-2f);
    }

    [Fact]
    public void The_map_picture_corners_and_an_icon_share_one_projection()
    {
        // The picture covers -100 to 100 on both world axes, so a world coordinate c lies at the
        // fraction (c + 100) / 200.
        rig.WorldSpace = new Rect(-100, -100, 200, 200);
        var box = new GameObject("box").transform;
        box.position = new Vector3(8, 0, 6);
        var item = map.CreatMinimapItem(MinimapItemType.backpack, box.gameObject, true)!;
        me.rotation = Kestrune.Engine.Quat.Euler(0, 30, 0);
        rig.m_Target = null;
        rig.m_Target = me;
        Step(60);

        // Where the icon stands inside the panel, as a fraction, is where its world point lies in the picture's quad.
        var p = item.Graphic!.rectTransform.anchoredPosition / UITbMiniMap.PanelSize + new Vector2(0.5f);
        // The corners run bottom left, top left, top right, bottom right. Blending along the
        // bottom and top edges by X and then between them by Y gives the picture point under the
        // icon, also when the quad is turned by the 30 degrees of the target.
        var uv = rig.Picture!.uv;
        var bottom = Vector2.Lerp(uv[0], uv[3], p.X);
        var top = Vector2.Lerp(uv[1], uv[2], p.X);
        var at = Vector2.Lerp(bottom, top, p.Y);
        // For the box at (8, 6) this is (0.54, 0.53).
        var expected = new Vector2((8 + 100) / 200f, (6 + 100) / 200f);
        Assert.Equal(expected.X, at.X, 1e-2f);
        Assert.Equal(expected.Y, at.Y, 1e-2f);
    }

    /// <summary>
    /// Records the last call: null while no tag is shown, otherwise the team flag it was shown
    /// with.
    /// </summary>
    sealed class NameTag : MonoBehaviour, INameTagged
    {
        public bool? ShownAsTeam;

        public void ShowNameTag(bool isOnlyName, bool isTeam) => ShownAsTeam = isTeam;

        public void HideNameTag() => ShownAsTeam = null;
    }

    [Fact]
    public void In_a_team_battle_team_mates_show_as_team_mates_out_of_sight_and_leave_an_enemy_reveal_standing()
    {
        var battle = new GameObject("BattleManager").AddComponent<Kestrune.Battle.BattleManager>();
        Step();  // the battle's start-up sets its room aside; a match's room comes after it
        var room = Kestrune.Battle.NetBattleRoom.I;
        room.isTeamBattle = true;
        try
        {
            new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var local = Enemy(1, Vector3.Zero).With(c => { c.Local = true; c.Team = 1; });
            battle.SetLocalPlayer(local);
            // Both behind the camera, which looks along +z: no sight test could see them.
            var mate = Enemy(2, new Vector3(0, 0, -20)).With(c => c.Team = 1);
            var foe = Enemy(3, new Vector3(3, 0, -20)).With(c => c.Team = 2);
            var mateTag = mate.gameObject.AddComponent<NameTag>();
            map.CreateEnemyItem(mate, 0);
            map.CreateEnemyItem(foe, 1);
            Step(120);  // past the 5 s reveal of the start

            Assert.True(map.EnemyIcon(mate.gameObject)!.IsShowItem());
            Assert.Equal(true, mateTag.ShownAsTeam);
            Assert.Equal(new Color(0f, 0f, 1f, 1f), map.EnemyIcon(mate.gameObject)!.Graphic!.color);
            Assert.False(map.EnemyIcon(foe.gameObject)!.IsShowItem());

            // A sprint's 2 s reveal of the foe holds although the team-mate is revealed every frame.
            map.DetectEnemy(foe.gameObject, 2f, false);
            // One second into the 2 s reveal the foe must still show; the 40 frames after it bring
            // the total to 3 s, past its end.
            Step(20);
            Assert.True(map.EnemyIcon(foe.gameObject)!.IsShowItem());
            Step(40);
            Assert.False(map.EnemyIcon(foe.gameObject)!.IsShowItem());
        }
        finally
        {
            // Destroyed even when an assertion fails: the room is reached through a static and has
            // its team flag set, which a later test must not meet.
            Kestrune.Engine.Object.DestroyImmediate(battle.gameObject);
            Kestrune.Engine.Object.DestroyImmediate(room.gameObject);
        }
    }
}
