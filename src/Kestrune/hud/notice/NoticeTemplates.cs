using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>
/// The notice views of the battle screen, built in code: the pool with its lane origins, a view per lane, the
/// lucky-box view and the kill-log line. The top view fades in and, on "tgrEnd", out.
/// </summary>
public static class NoticeTemplates
{
    public const string Top = "NotiTop";
    public const string Middle = "NotiMiddle";
    public const string Bottom = "NotiBottom";
    public const string LuckyBox = "NotiLuckyBox";

    /// <summary>Class marks of the kill log and the lucky-box view, by character class.</summary>
    public static readonly Color[] ClassColors =
    [
        new(0.35f, 0.55f, 0.95f), new(0.85f, 0.75f, 0.3f), new(0.95f, 0.45f, 0.2f), new(0.85f, 0.35f, 0.75f), new(0.8f, 0.2f, 0.25f),
    ];

    /// <summary>The power-up terms of the lucky box, by character class (classes 0, 3 and 4 get none).</summary>
    public static readonly string[] LuckyBoxBuffTerms = ["", "BattleNotice/LuckyBoxBuff_1", "BattleNotice/LuckyBoxBuff_2", "", ""];

    /// <summary>The top band's width: centred, it ends short of the minimap's left edge.</summary>
    public const float TopWidth = 600f;
    /// <summary>The middle band's width: it clears the kill log at the left.</summary>
    public const float MiddleWidth = 580f;
    /// <summary>A kill-log line's width.</summary>
    public const float KillLineWidth = 320f;

    static UIAnimatorGraph? topGraph;

    /// <summary>The top view's graph: a 0.25 s entry, then on "tgrEnd" a 0.3 s fade.</summary>
    public static UIAnimatorGraph TopGraph()
    {
        if (topGraph is not null) return topGraph;
        var g = new UIAnimatorGraph("NotiTop").Trigger("tgrEnd");
        var enter = g.State("Enter", 0.25f, new UIClip("enter").Alpha(0f, 1f).Scale(1.25f, 1f));
        var idle = g.State("Idle", 1f, loop: true);
        var end = g.State("End", UICommonNotiItem.EndAnimationSeconds, new UIClip("end").Alpha(1f, 0f));
        g.Then(enter, idle);
        g.On("tgrEnd", null, end);
        return topGraph = g;
    }

    /// <summary>Builds the pool and the notice manager under <paramref name="hud"/>.</summary>
    public static UIBattleNoticeManager Build(Transform hud)
    {
        var root = new Node("Notices") { Anchor = Anchor.Stretch }.Build(hud);
        var poolObject = new Node("UINoticePool") { Anchor = Anchor.Stretch }.Build(root.transform);
        poolObject.SetActive(false);
        var free = new Node("free") { Anchor = Anchor.Stretch, Active = false }.Build(root.transform);
        var pool = poolObject.AddComponent<UINoticePool>();
        pool.parentObject = free;
        pool.topNotiParentObj = new Node("topNoti") { Anchor = Anchor.TopCenter, Position = new Vector2(0, -120), Size = new Vector2(10, 10) }.Build(root.transform);
        pool.midNotiParentObj = new Node("midNoti") { Anchor = Anchor.Center, Position = new Vector2(0, 150), Size = new Vector2(10, 10) }.Build(root.transform);
        pool.btmNotiParentObj = new Node("btmNoti") { Anchor = Anchor.Center, Position = new Vector2(0, -70), Size = new Vector2(10, 10) }.Build(root.transform);
        // The kill log stacks down the left, under the gear counter: the top right is the minimap's and the buttons'.
        pool.killLogParentObj = new Node("killLog") { Anchor = Anchor.TopLeft, Position = new Vector2(24, -100), Size = new Vector2(10, 10) }.Build(root.transform);
        pool.noticePool =
        [
            // The top band lies over the rank bar, so it is opaque, and it ends short of the minimap.
            new() { prefab = Lane<UICommonNotiItem>(free, Top, NotiType.Top_Normal, new Vector2(TopWidth, 64), 30, new Color(0.1f, 0.05f, 0.05f, 1f), 3f), initCount = 2 },
            new() { prefab = Lane<UICommonNotiItem>(free, Middle, NotiType.Middle_Normal, new Vector2(MiddleWidth, 56), 28, new Color(0.05f, 0.08f, 0.15f, 0.7f), 2.5f), initCount = 2 },
            new() { prefab = Lane<UICommonNotiItem>(free, Bottom, NotiType.Bottom_Normal, new Vector2(520, 36), 20, new Color(0f, 0f, 0f, 0.55f), 3f), initCount = 5 },
            new() { prefab = LuckyBoxView(free), initCount = 1 },
            new() { prefab = KillLine(free), initCount = 5 },
        ];
        poolObject.SetActive(true);
        return root.AddComponent<UIBattleNoticeManager>();
    }

    static GameObject Lane<T>(GameObject free, string name, NotiType lane, Vector2 size, int fontSize, Color back, float playTime)
        where T : UICommonNotiItem, new()
    {
        var go = new Picture(name) { Anchor = Anchor.Center, Pivot = new Vector2(0.5f, 1f), Size = size, Color = back, RaycastTarget = false, Active = false }.With(
            new Picture("noticeImg") { Anchor = Anchor.MiddleLeft, Position = new Vector2(8, 0), Size = new Vector2(size.Y - 16, size.Y - 16), RaycastTarget = false, Active = false },
            new Label("noticeDesc") { Anchor = Anchor.Stretch, Size = new Vector2(-size.Y * 2, 0), FontSize = fontSize, Wrap = false }).Build(free.transform);
        go.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var view = go.AddComponent<T>();
        view.notiType = lane;
        view.playTime = playTime;
        view.prefabName = name;
        view.noticeDesc = go.transform.Find("noticeDesc")!.GetComponent<Text>();
        view.noticeImg = go.transform.Find("noticeImg")!.GetComponent<Image>();
        view.useImageLst = ClassColors;
        if (lane == NotiType.Top_Normal) TopGraph().AttachTo(go);
        return go;
    }

    static GameObject LuckyBoxView(GameObject free)
    {
        var go = Lane<LuckyBoxNotiItem>(free, LuckyBox, NotiType.Middle_Normal, new Vector2(MiddleWidth, 84), 28, new Color(0.2f, 0.12f, 0.02f, 0.75f), 3f);
        var des = new Label("BuffDes") { Anchor = Anchor.StretchBottom, Size = new Vector2(-20, 26), Position = new Vector2(0, 4), FontSize = 18, Color = new Color(1f, 0.85f, 0.4f), Wrap = false }
            .Build(go.transform);
        var view = go.GetComponent<LuckyBoxNotiItem>()!;
        view.BuffDes = des.GetComponent<Text>();
        view.BuffDesTextList = LuckyBoxBuffTerms;
        return go;
    }

    static GameObject KillLine(GameObject free)
    {
        var go = new Picture(KillLogNoticeManager.Template) { Anchor = Anchor.TopLeft, Pivot = new Vector2(0f, 1f), Size = new Vector2(KillLineWidth, 34), Color = new Color(0f, 0f, 0f, 0.5f), RaycastTarget = false, Active = false }.With(
            Panel("killerPnl", Anchor.MiddleLeft, 8),
            new Label("arrow") { Anchor = Anchor.Center, Size = new Vector2(30, 30), FontSize = 20, Text = ">" },
            Panel("victimPnl", Anchor.MiddleRight, -8)).Build(free.transform);
        var line = go.AddComponent<UIKillLogItem>();
        line.prefabName = KillLogNoticeManager.Template;
        line.killerPnl = go.transform.Find("killerPnl")!.gameObject;
        line.victimPnl = go.transform.Find("victimPnl")!.gameObject;
        line.classIcon = ClassColors;
        return go;
    }

    static UINode Panel(string name, Anchor anchor, float x) =>
        new Node(name) { Anchor = anchor, Position = new Vector2(x, 0), Size = new Vector2(136, 30) }.With(
            new Picture("classIcon") { Anchor = anchor, Size = new Vector2(24, 24), RaycastTarget = false },
            new Label("name") { Anchor = Anchor.Stretch, Size = new Vector2(-32, 0), FontSize = 18, Wrap = false,
                Alignment = anchor == Anchor.MiddleLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft });
}
