/*
 * Loads the packed notice table and builds the real view pool, then follows each key as the game
 * would: key to row, row to view name, name to pooled view. A key fails when its row is missing
 * from the lane, its view is not pooled or the view belongs to another lane.
 */
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Tests.Content;
using Kestrune.Tests.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Hud.Notices;

/// <summary>The shipped notice table (the packed "settings" bundle) against the keys the game raises and the views the screen pools.</summary>
public sealed class NoticeTableTests
{
    [Theory]
    [InlineData(NotiType.Top_Normal, "topOnetoOne_arg2 topFirstKill_arg1 topExpulsionUser_arg1 topOneMinuteLaterBattleEnd gas_zone_warning0 gas_zone_warning1 gas_zone_warning2 topAdvanceNoticeLuckyBox_arg1 topGetLuckyBox_arg1")]
    [InlineData(NotiType.Middle_Normal, "midFirstKill midSameTimeKill_arg1 midSeriesKill_arg1 end_3min_cut end_2min_cut end_1min_cut midNowRank midOpenLuckyBox midGetLuckyBox enemykill")]
    [InlineData(NotiType.Bottom_Normal, "btmKillUser_arg1 btmKillUser_arg2 gearmax btmCantJumpIndoor")]
    public void Every_key_the_game_raises_has_a_row_of_its_lane_whose_view_is_pooled_for_that_lane(NotiType lane, string keys)
    {
        using var fw = new FrameworkHost();
        // Done before the bundle is loaded, since the prefab in it carries a component of this
        // assembly.
        TemplateCatalog.AddComponentAssembly(typeof(NoticeSettingsManager).Assembly);
        var bundle = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        var rows = Object.Instantiate(bundle.LoadAsset<GameObject>("NoticeSettingsManager")!).GetComponent<NoticeSettingsManager>()!;
        var canvas = new GameObject("Canvas");
        NoticeTemplates.Build(canvas.transform);
        try
        {
            // Keys are parted by exactly one space; a double space would give an empty key and
            // fail the row check.
            foreach (var key in keys.Split(' '))
            {
                var row = rows.GetNotiInitData(lane, key);
                Assert.True(row is not null, key);
                var view = UINoticePool.I.Get(row!.prefabName);
                // Fails for null as well as for a view of another type, with the key as the
                // message.
                Assert.True(view is UICommonNotiItem, key);
                Assert.Equal(lane, view!.notiType);
                // Given back at once, so keys that share a view do not use up the pool.
                UINoticePool.I.Return(view);
            }
        }
        finally
        {
            Object.DestroyImmediate(canvas);
            Object.DestroyImmediate(rows.gameObject);
        }
    }
}
