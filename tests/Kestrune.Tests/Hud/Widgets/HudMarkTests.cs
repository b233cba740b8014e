/*
 * Checks the marks that the HUD draws for what happens in battle. The hit arrow's angle and effect
 * are tested as static functions on plain values. The other tests build a BuffWorld, cause a hit,
 * an event or a change of distance, run some time and then read which objects are active. Order
 * counts in the drone test, where the hit has to be announced before the death.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Kestrune.Tests.Crafts.Buffs;

namespace Kestrune.Tests.Hud.Widgets;

/// <summary>The widgets that follow the battle's players and things: name tags, hit arrows, the claim bar, the mine timer.</summary>
public sealed class HudMarkTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f)]     // ahead: straight up
    [InlineData(10f, 0f, 0f, 0f, -90f)]   // to the right: turned clockwise
    [InlineData(-10f, 0f, 0f, 0f, 90f)]   // to the left
    [InlineData(10f, 0f, 0f, 90f, 0f)]    // ahead of a player facing +x
    public void The_hit_arrow_points_toward_the_attacker_relative_to_the_players_facing(float ax, float ay, float az, float yaw, float angle)
    {
        // The angle is the player's yaw less the attacker's bearing, as a positive turn is
        // anticlockwise on the screen. An attacker at +x has bearing 90, which gives -90 at yaw 0
        // and 0 at yaw 90.
        float a = EnemyNavi.Angle(new Vector3(ax, ay, az), Vector3.Zero, yaw);
        // The remainder brings the difference into -180 to 180, so angles a full turn apart are
        // equal: 270 against -90 differs by 360 and leaves 0.
        Assert.Equal(0f, MathF.IEEERemainder(a - angle, 360f), 3);
    }

    [Theory]
    [InlineData(CRAFT_ID.GAS_ZONE, null)]
    [InlineData(CRAFT_ID.GRENADE, EnemyNavi.Explosion)]
    [InlineData(CRAFT_ID.TOE_POPPER, EnemyNavi.Explosion)]
    [InlineData(CRAFT_ID.BOW, EnemyNavi.Projectile)]
    [InlineData(CRAFT_ID.SNIPER_RIFLE, EnemyNavi.Projectile)]
    public void A_blast_gets_the_explosion_arrow_a_shot_the_projectile_arrow_and_the_gas_none(CRAFT_ID craft, string? effect) =>
        Assert.Equal(effect, EnemyNavi.EffectFor(craft));

    [Fact]
    public void A_bot_hit_by_the_local_player_shows_its_tag_with_the_bar_and_a_hit_on_the_local_player_shows_an_arrow()
    {
        using var b = new BuffWorld();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var me = b.Local();
        var bot = b.Remote(-3, new Vector3(0, 0, 10));
        var tag = bot.NameTag!;
        Assert.NotNull(tag);
        Assert.False(tag.gameObject.activeSelf);

        bot.UnderAttack(CharacterWorld.Hit(me, CRAFT_ID.BOW, bot));
        b.Run(0.05);
        Assert.True(tag.gameObject.activeSelf);
        Assert.True(tag.ProgressBar!.activeSelf);
        // One bow hit leaves the bar at 0.8, a fifth of the health gone.
        Assert.Equal(0.8f, tag.progress, 3);
        Assert.Equal("p-3", tag.txtName!.text);

        me.UnderAttack(CharacterWorld.Hit(bot, CRAFT_ID.BOW, me));
        // No time is run after the hit, so the arrow has to appear within UnderAttack itself. A
        // missing pool becomes an empty list, which fails the assertion instead of throwing on
        // null.
        Assert.Contains(b.W.Effects.GetPool(EnemyNavi.Projectile)?.ToList() ?? [], e => e.gameObject.activeSelf);
        Assert.NotNull(cam);
    }

    [Fact]
    public void A_claim_bar_shows_the_timed_text_bar_while_it_runs_and_takes_it_away_when_hidden()
    {
        using var b = new BuffWorld();
        var bar = new ClaimBar();

        bar.Start("박스 획득중...", 3f, inverted: true, Time.timeSinceLevelLoad);
        // Kept in a local because Hide sets bar.View to null, and the test still has to see that
        // the object was switched off.
        var view = bar.View!;
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal("박스 획득중...", view.txtdes!.text);
        b.Run(1.5);
        // Half of the 3 s has run, hence 0.5; one decimal place absorbs the rounding to frames.
        Assert.Equal(0.5f, view.imgProgress!.fillAmount, 1);

        bar.Hide();
        Assert.False(view.gameObject.activeSelf);
        Assert.Null(bar.View);
    }

    [Theory]
    [InlineData(true, false)]   // the local player's last hit: "tgrDead", hidden 0.3 s later
    [InlineData(false, true)]   // killed by another player: the marker stays
    public void A_drone_marker_hides_shortly_after_a_kill_by_the_local_players_last_hit_only(bool localKill, bool shownAfter)
    {
        using var b = new BuffWorld();
        var me = b.Local();
        var other = b.Remote(2, new Vector3(5, 0, 0));
        var bot = b.Remote(-3, new Vector3(0, 0, 10));
        // Takes the world's rig camera if there is one and makes a main camera only otherwise.
        var cam = HudView.RigCamera ?? new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var go = new GameObject("DroneTargetIcon");
        go.AddComponent<RectTransform>();
        var marker = new GameObject("targetIconObject");
        marker.transform.SetParent(go.transform, false);
        var icon = go.AddComponent<DroneTargetIcon>();
        icon.targetIconObject = marker;
        icon.Initialize(bot, cam);
        Assert.True(marker.activeSelf);

        var killer = localKill ? (AbstractPlayer)me : other;
        // The hit comes first because it alone says who struck; the death event carries null, so
        // the marker must remember the last attacker.
        Kestrune.Framework.IgEventSystem.I.FireEvent(Kestrune.Framework.eIgEventType.underAttack, bot.PlayerID, CharacterWorld.Hit(killer, CRAFT_ID.BOW, bot));
        Kestrune.Framework.IgEventSystem.I.FireEvent(Kestrune.Framework.eIgEventType.dead, bot.PlayerID, null);
        // Twelve frames of 1/60 s make 0.2 s, short of the 0.3 s delay, and the second twelve
        // reach 0.4 s. The marker is advanced by hand after each frame.
        for (int i = 0; i < 12; i++)
        {
            b.Run(1.0 / 60);
            icon.UpdateProcess();
        }
        Assert.True(marker.activeSelf, "not before 0.3 s");
        for (int i = 0; i < 12; i++)
        {
            b.Run(1.0 / 60);
            icon.UpdateProcess();
        }
        Assert.Equal(shownAfter, marker.activeSelf);
        // The flag is expected only for the local player's kill, although the bot's death is
        // announced in both cases.
        Assert.Equal(localKill, icon.IsOwnerDead);
    }

    /// <summary>
    /// A mine whose remaining share the test can set. Its range of 8 puts a camera 20 away outside
    /// and one 5 away inside.
    /// </summary>
    sealed class Mine : MonoBehaviour, IExplosionMineTimer
    {
        public float left = 1f;

        public float remainDurationProgress => left;

        public float searchRange => 8f;
    }

    [Fact]
    public void The_mine_timer_shows_within_the_search_range_of_the_camera_and_shrinks_with_the_mine()
    {
        using var b = new BuffWorld();
        var cam = HudView.RigCamera ?? new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var mine = new GameObject("mine").AddComponent<Mine>();
        // The HUD object ends up three levels below the mine. The test never assigns craftMine, so
        // the component has to find it by going up through its parents.
        var a = new GameObject("a");
        a.transform.SetParent(mine.transform, false);
        var c = new GameObject("b");
        c.transform.SetParent(a.transform, false);
        var hudObject = new GameObject("hud");
        hudObject.transform.SetParent(c.transform, false);
        var shown = new GameObject("timer");
        shown.transform.SetParent(hudObject.transform, false);
        var hud = hudObject.AddComponent<ExplosionMineHud>();
        // The timer is a child of the HUD object, so hiding it leaves the component active and
        // able to show it again.
        hud._progress = shown.transform;
        cam.transform.position = new Vector3(0, 0, -20);

        b.Run(0.05);
        Assert.Same(mine, hud.craftMine);
        Assert.False(shown.activeSelf);

        cam.transform.position = new Vector3(0, 0, -5);
        mine.left = 0.25f;
        b.Run(0.05);
        Assert.True(shown.activeSelf);
        // Only x follows the time left; y and z stay at 1.
        Assert.Equal(new Vector3(0.25f, 1f, 1f), shown.transform.localScale);
    }
}
