/*
 * Builds the rank bar, the notice lanes and the minimap on one 1280 by 720 canvas and compares
 * their world rectangles. No notice is raised: the space notices would take is worked out from the
 * lane origins and the sizes of the pooled templates.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud.Notices;

/// <summary>Where the notice lanes and the kill log sit on the battle screen, against the minimap and the rank bar.</summary>
public sealed class NoticePlacementTests
{
    static Rect World(GameObject go) => go.GetComponent<RectTransform>()!.GetWorldRect();

    [Fact]
    public void The_kill_log_and_the_top_band_clear_the_minimap_and_the_band_hides_the_rank_bar_under_it()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().sizeDelta = new Vector2(1280, 720);
        var bar = PopupTemplates.RankBar(canvas.transform);
        NoticeTemplates.Build(canvas.transform);
        UITbMiniMap.Build(canvas.transform, null);
        var pool = canvas.GetComponentInChildren<UINoticePool>(true)!;
        var mapRect = World(canvas.FindObject("MiniMap")!);

        // Five lines stacked down from the log's origin.
        var origin = World(pool.killLogParentObj!);
        // Single also fails the test when the template is missing from the pool or listed twice.
        var line = pool.noticePool.Single(p => p.prefab!.name == KillLogNoticeManager.Template).prefab!.GetComponent<RectTransform>()!;
        // Y grows upwards, so the rectangle starts five line heights below the origin's top edge.
        var log = new Rect(origin.xMin, origin.yMax - 5 * line.sizeDelta.Y, line.sizeDelta.X, 5 * line.sizeDelta.Y);
        Assert.False(log.Overlaps(mapRect), $"the kill log {log} runs under the minimap {mapRect}");

        var top = pool.noticePool.Single(p => p.prefab!.name == NoticeTemplates.Top).prefab!;
        var topOrigin = World(pool.topNotiParentObj!);
        // The band is centred on the lane's origin and hangs 64 down from its top edge.
        var band = new Rect(topOrigin.center.X - NoticeTemplates.TopWidth / 2, topOrigin.yMax - 64, NoticeTemplates.TopWidth, 64);
        Assert.False(band.Overlaps(mapRect), $"the top band {band} runs under the minimap {mapRect}");
        // Guards the check after it: the band's opacity matters only while it covers the bar.
        Assert.True(band.Overlaps(World(bar.gameObject)), "the top band no longer lies over the rank bar: this check is moot");
        // Full alpha, so the bar does not shine through the band.
        Assert.Equal(1f, top.GetComponent<Image>()!.color.a);
    }
}
