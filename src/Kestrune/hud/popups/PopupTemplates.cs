/*
 * Assembles the battle popups as object trees in code and returns them in an array indexed by
 * `PopupType`. The builders start from `Slot`, which makes the inactive root and its window, then
 * fill the window through `Txt`, `Btn`, `Pic` and `Gauge` and store the created objects in the
 * fields of the popup component on the root. The result and record popups also get an animator
 * from a graph that is built once and cached in a static field. Object names and child order are
 * part of the contract: the graphs' clips name their targets, and reward items are read by child
 * index.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

/// <summary>
/// The twelve battle popups, built in code under the battle screen's popup layer, each inactive until shown:
/// the end-of-battle chain (result, record, reward, the three league entries, the final table), the
/// observe, respawn and option popups, and the win and lose popups no flow shows.
/// </summary>
public static partial class PopupTemplates
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color WindowColor = new(0.1f, 0.12f, 0.16f, 0.95f);
    public static readonly Color Accent = new(1f, 0.82f, 0.3f);
    /// <summary>
    /// Also the bound for indexing `LeagueColors`, which holds five colours; raising this without
    /// adding a colour makes `Badges` throw.
    /// </summary>
    public const int LeagueBadges = 5;
    /// <summary>
    /// Sets the printed numbers as well as the count, since `Badges` counts down from this value.
    /// </summary>
    public const int TierBadges = 5;
    /// <summary>
    /// The marks start at x = -120 and step by 60, so five of them end at 120 and sit centred;
    /// another count would need a new start.
    /// </summary>
    public const int SeriesMarks = 5;
    /// <summary>
    /// Four positions fit the spacing in `Reward`, where the x values run -285, -95, 95, 285 and
    /// balance around the middle.
    /// </summary>
    public const int RewardPositions = 4;
    public const int FinalRows = 20;

    /// <summary>
    /// Callers find a popup by casting its `PopupType` to an index, so the enum's values must stay
    /// within 0 to 11.
    /// </summary>
    public static AbstractPopup?[] Build(Transform layer)
    {
        // The length is fixed by hand. A new popup type needs a larger array and its own builder
        // line below, or its entry throws or stays null.
        var list = new AbstractPopup?[12];
        list[(int)PopupType.win] = Win(layer);
        list[(int)PopupType.lose] = Lose(layer);
        list[(int)PopupType.observe] = Observe(layer);
        list[(int)PopupType.result] = Result(layer);
        list[(int)PopupType.record] = Record(layer);
        list[(int)PopupType.finalResult] = FinalResult(layer);
        list[(int)PopupType.setting] = Option(layer);
        list[(int)PopupType.regen] = Regen(layer);
        list[(int)PopupType.reward] = Reward(layer);
        // The three league entries share one builder; the type passed in decides whether series
        // marks or the series notices are made.
        list[(int)PopupType.rankNormal] = Rank(layer, PopupType.rankNormal);
        list[(int)PopupType.rankPromotion] = Rank(layer, PopupType.rankPromotion);
        list[(int)PopupType.rankDemotion] = Rank(layer, PopupType.rankDemotion);
        return list;
    }

    // ---- helpers ----

    /// <summary>A popup's object over the whole screen, inactive, with its window in the middle.</summary>
    static (GameObject Slot, Transform Window) Slot(Transform layer, PopupType type, Vector2 size, bool dim = true)
    {
        // `dim` controls two things together: the dark backdrop and whether the root stops pointer
        // input. With false the root has no colour and does not block the screen below it.
        var slot = new Panel(type.ToString()) { Anchor = Anchor.Stretch, Color = dim ? Dim : null, BlocksPointer = dim }.Build(layer);
        // Switched off before the window and the caller's components are added, so a half-built
        // popup is never active on screen.
        slot.SetActive(false);
        // The name "Window" is used elsewhere: the graphs' clips scale it and `Lose` looks it up
        // by path.
        var window = new Panel("Window") { Anchor = Anchor.Center, Size = size, Color = WindowColor }.Build(slot.transform);
        return (slot, window.transform);
    }

    /// <summary>
    /// Pass `key` for a localised label or `text` for a literal one; a null `text` becomes empty
    /// and a null `color` becomes white. Wrapping is off, so a long string does not break into a
    /// second line within `size`.
    /// </summary>
    internal static Text Txt(Transform parent, string name, Vector2 at, Vector2 size, int font, string? key = null, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, Anchor anchor = Anchor.Center, string? text = null) =>
        new Label(name) { Anchor = anchor, Position = at, Size = size, FontSize = font, TextKey = key, Text = text ?? "", Color = color ?? Color.white, Alignment = align, Wrap = false }
            .Build(parent).GetComponent<Text>()!;

    /// <summary>
    /// Returns the button with no listener attached; the caller adds the click handler. A null
    /// `color` gives the standard blue.
    /// </summary>
    internal static Button Btn(Transform parent, string name, Vector2 at, Vector2 size, string key, Anchor anchor = Anchor.Center, Color? color = null) =>
        new PushButton(name) { Anchor = anchor, Position = at, Size = size, TextKey = key, FontSize = 22, Color = color ?? new Color(0.25f, 0.45f, 0.75f) }
            .Build(parent).GetComponent<Button>()!;

    /// <summary>
    /// Pictures are not raycast targets, so one lying over a button does not take its clicks.
    /// </summary>
    internal static Image Pic(Transform parent, string name, Vector2 at, Vector2 size, Color color, Anchor anchor = Anchor.Center, bool active = true) =>
        new Picture(name) { Anchor = anchor, Position = at, Size = size, Color = color, RaycastTarget = false, Active = active }.Build(parent).GetComponent<Image>()!;

    /// <summary>A gauge: a dark track with a filled bar that wraps (its parent is the track).</summary>
    internal static UIProgressVelueChanger Gauge(Transform parent, string name, Vector2 at, Vector2 size, Color fill)
    {
        // `at` and `size` place the track, and the bar stretches to fill it, so the bar needs no
        // measurements of its own.
        var track = new Panel(name + "Track") { Anchor = Anchor.Center, Position = at, Size = size, Color = new Color(0f, 0f, 0f, 0.6f) }.Build(parent);
        var bar = new Picture(name) { Anchor = Anchor.Stretch, Color = fill, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false }
            .Build(track.transform);
        // The component sits on the bar, not the track, so callers that need the track go through
        // `transform.parent`, as `Rank` does for its overlays.
        return bar.AddComponent<UIProgressVelueChanger>();
    }

    /// <summary>
    /// The default name matters: `Lose` finds this button again as "Window/btnClose".
    /// </summary>
    static void Close(Transform window, AbstractPopup popup, string name = "btnClose") =>
        Btn(window, name, new Vector2(0, 36), new Vector2(200, 52), "Label/Close", Anchor.BottomCenter).onClick.AddListener(popup.OnBtnCloseClick);

    // ---- win and lose ----

    static PopupWin Win(Transform layer) => WinLose<PopupWin>(layer, PopupType.win);

    /// <summary>
    /// Takes the shared layout from `WinLose` and adds a pair of buttons on the close button's row.
    /// At 200 wide and centred on -110 and 110 they span -210 to -10 and 10 to 210, leaving a gap
    /// of 20.
    /// </summary>
    static PopupLose Lose(Transform layer)
    {
        var popup = WinLose<PopupLose>(layer, PopupType.lose);
        var w = popup.transform.Find("Window")!;
        // Depends on `WinLose` having already called `Close` with the default name. If either name
        // in the path changes, `Find` has nothing to return and the member access fails here.
        popup.btnClose0 = popup.transform.Find("Window/btnClose")!.gameObject;
        popup.btnClose1 = Btn(w, "btnClose1", new Vector2(-110, 36), new Vector2(200, 52), "Label/Exit", Anchor.BottomCenter).gameObject;
        popup.btnClose1.GetComponent<Button>()!.onClick.AddListener(popup.OnBtnCloseClick);
        popup.btnObserve = Btn(w, "btnObserve", new Vector2(110, 36), new Vector2(200, 52), "Label/Observe", Anchor.BottomCenter).gameObject;
        popup.btnObserve.GetComponent<Button>()!.onClick.AddListener(popup.OnBtnObserveStartClick);
        return popup;
    }

    /// <summary>
    /// The constraint lets one builder fill the fields of `PopupWin` for both popups, so
    /// `PopupLose` must keep deriving from it.
    /// </summary>
    static T WinLose<T>(Transform layer, PopupType type) where T : PopupWin, new()
    {
        var (slot, w) = Slot(layer, type, new Vector2(520, 360));
        var popup = slot.AddComponent<T>();
        popup.lank = Txt(w, "lank", new Vector2(0, 110), new Vector2(480, 60), 44, color: Accent);
        popup.killCount = Txt(w, "killCount", new Vector2(0, 40), new Vector2(480, 36), 26);
        popup.headShotCount = Txt(w, "headShotCount", new Vector2(0, 0), new Vector2(480, 36), 26);
        popup.hitCount = Txt(w, "hitCount", new Vector2(0, -40), new Vector2(480, 36), 26);
        // Starts hidden and is stored as an object rather than an image, so the popup can switch
        // it on and off.
        popup.objSharingBtn = Pic(w, "objSharingBtn", new Vector2(-24, -24), new Vector2(40, 40), Accent, Anchor.TopRight, active: false).gameObject;
        Close(w, popup);
        return popup;
    }

    // ---- result ----

    static UIAnimatorGraph? resultGraph;

    /// <summary>The result's graph: a 0.3 s entry, the idle, and on "tgrExit" a 0.2 s fade; "IsWin" tints the title.</summary>
    public static UIAnimatorGraph ResultGraph()
    {
        // The same graph instance goes to each caller, so changing it after this point would
        // affect later popups too.
        if (resultGraph is not null) return resultGraph;
        var g = new UIAnimatorGraph("PopupResult").Bool("IsWin").Trigger("tgrExit");
        // The window starts at 1.25 times its size and settles to 1 during the 0.3 s.
        var show = g.State("Show", 0.3f, new UIClip("in").Scale(1.25f, 1f, "Window"));
        var idle = g.State("Idle", 1f, loop: true);
        g.Then(show, idle);
        g.On("tgrExit", null, g.State("Exit", 0.2f, new UIClip("out").Scale(1f, 0.8f, "Window")));
        // The cache is set last, so if building throws, the field stays null and the next call
        // starts afresh instead of returning a partial graph.
        return resultGraph = g;
    }

    static PopupResult Result(Transform layer)
    {
        // No button is added to this popup, so it is left through the graph's "tgrExit" trigger
        // rather than by a click on it.
        var (slot, w) = Slot(layer, PopupType.result, new Vector2(560, 280));
        var popup = slot.AddComponent<PopupResult>();
        popup.title = Txt(w, "title", new Vector2(0, 60), new Vector2(520, 70), 52, color: Accent);
        popup.rating = Txt(w, "rating", new Vector2(0, -40), new Vector2(520, 60), 36);
        popup.animator = ResultGraph().AttachTo(slot);
        return popup;
    }

    // ---- record ----

    static UIAnimatorGraph? recordGraph;

    /// <summary>
    /// The record popup's graph: each record line pops in turn, then the rating (win or lose by "bWin"), then the
    /// level state that starts the closing sequence; "tgrExit" fades it. Every state carries the entry hook.
    /// </summary>
    public static UIAnimatorGraph RecordGraph()
    {
        if (recordGraph is not null) return recordGraph;
        var g = new UIAnimatorGraph("PopupRecord").Bool("bWin").Trigger("tgrExit");
        var open = Hooked(g.State("Open", 0.25f, new UIClip("open").Scale(1.2f, 1f, "Window")));
        var previous = open;
        // Runs parallel to `PopupRecord.ScoreStates` by index, and "Record" plus the entry must
        // match a row name made in `Record`. More score states than entries here would throw;
        // fewer would leave the last rows without a pop.
        string[] lines = ["Kill", "Hit", "Death", "LuckyBox", "FirstKill", "TotalPoint"];
        for (int i = 0; i < PopupRecord.ScoreStates.Length; i++)
        {
            // For i = 0 the clip is "Kill" and scales the row "RecordKill" from 1.4 to 1 in 0.25
            // s.
            var s = Hooked(g.State(PopupRecord.ScoreStates[i], 0.25f, new UIClip(lines[i]).Scale(1.4f, 1f, "Record" + lines[i])));
            g.Then(previous, s);
            // Moving `previous` forward links the states into one chain; after the loop it is the
            // last score state, from which both ratings branch.
            previous = s;
        }
        var ratingWin = Hooked(g.State(PopupRecord.RatingWin, 0.4f, new UIClip("ratingWin").Scale(1.6f, 1f, "rank")));
        var ratingLose = Hooked(g.State(PopupRecord.RatingLose, 0.4f, new UIClip("ratingLose").Scale(1.6f, 1f, "rank")));
        // The two branches test the same flag in opposite senses, so one of them always applies.
        // `bWin` must be set before the last score state is left.
        g.Then(previous, ratingWin).AddCondition(AnimatorConditionMode.If, 0, "bWin");
        g.Then(previous, ratingLose).AddCondition(AnimatorConditionMode.IfNot, 0, "bWin");
        // The level states loop and have no following state, so the popup rests there until
        // "tgrExit" fires.
        var levelWin = Hooked(g.State(PopupRecord.LevelWin, 1f, loop: true));
        var levelLose = Hooked(g.State(PopupRecord.LevelLose, 1f, loop: true));
        g.Then(ratingWin, levelWin);
        g.Then(ratingLose, levelLose);
        // This state is made without `Hooked`, so entering it does not run
        // `PopupRecodeAnimationEvent`, unlike the states above.
        g.On("tgrExit", null, g.State("Exit", 0.2f, new UIClip("exit").Scale(1f, 0.85f, "Window")));
        return recordGraph = g;
    }

    /// <summary>
    /// Gives the state its own behaviour instance and returns the same state, so the call can wrap
    /// `g.State` in place.
    /// </summary>
    static AnimatorState Hooked(AnimatorState state)
    {
        state.AddStateMachineBehaviour(new PopupRecodeAnimationEvent());
        return state;
    }

    /// <summary>
    /// The order here is the order on screen, top to bottom. An empty key is a signal, not a
    /// missing label: `Record` gives such a row an icon in place of a title.
    /// </summary>
    static readonly (PopupRecordUnitType Type, string Key)[] RecordLines =
    [
        (PopupRecordUnitType.Kill, "Label/RecordKill"), (PopupRecordUnitType.Hit, "Label/RecordHit"), (PopupRecordUnitType.Death, "Label/RecordDeath"),
        (PopupRecordUnitType.LuckyBox, "Label/RecordLuckyBox"), (PopupRecordUnitType.FirstKill, "Label/RecordFirstKill"), (PopupRecordUnitType.TotalPoint, "Label/RecordTotalPoint"),
        (PopupRecordUnitType.Craft1, ""), (PopupRecordUnitType.Craft2, ""), (PopupRecordUnitType.Craft3, ""), (PopupRecordUnitType.Craft4, ""),
    ];

    static PopupRecord Record(Transform layer)
    {
        var (slot, w) = Slot(layer, PopupType.record, new Vector2(900, 560));
        var popup = slot.AddComponent<PopupRecord>();
        popup.rank = Txt(w, "rank", new Vector2(-320, 200), new Vector2(220, 80), 48, color: Accent);
        popup.classIco = Pic(w, "classIco", new Vector2(-380, 100), new Vector2(64, 64), Color.white);
        popup.classIconSpr = ClassPictures.Portraits;
        // The name starts right of the class icon (-348) and keeps the room the line had.
        popup.playerId = Txt(w, "playerId", new Vector2(-230, 112), new Vector2(212, 36), 26, align: TextAnchor.MiddleLeft);
        popup.playerLevel = Txt(w, "playerLevel", new Vector2(-250, 80), new Vector2(120, 30), 22, align: TextAnchor.MiddleLeft);
        popup.playerExp = Txt(w, "playerExp", new Vector2(-280, 10), new Vector2(260, 28), 20);
        popup.levelProgress = Gauge(w, "levelProgress", new Vector2(-280, 40), new Vector2(260, 16), new Color(0.35f, 0.8f, 0.4f));
        var effect = new Panel("levelUpEffect") { Anchor = Anchor.Center, Position = new Vector2(-280, -40), Size = new Vector2(220, 44), Color = new Color(0.9f, 0.7f, 0.1f, 0.85f) }
            .Build(w);
        popup.levelUpEffect = effect;
        popup.levelUpEffectLabel = Txt(effect.transform, "levelUpEffectLabel", Vector2.Zero, new Vector2(210, 40), 26, color: Color.black);
        // Hidden once its label is in place; activating this one object shows the panel and the
        // label together.
        effect.SetActive(false);
        popup.roundInfo = Txt(w, "roundInfo", new Vector2(-280, -110), new Vector2(320, 60), 20);
        for (int i = 0; i < RecordLines.Length; i++)
        {
            var (type, key) = RecordLines[i];
            // Rows are 38 high and 42 apart, which leaves a gap of 4: the first is at 220 and the
            // tenth at 220 - 9 * 42 = -158.
            float y = 220 - i * 42;
            // The name comes from the enum value, and the clips in `RecordGraph` target it, so
            // renaming a `PopupRecordUnitType` member breaks that row's animation.
            var line = new Panel("Record" + type) { Anchor = Anchor.Center, Position = new Vector2(170, y), Size = new Vector2(480, 38), Color = new Color(1f, 1f, 1f, 0.06f) }.Build(w);
            // A row has either "Title" or "Icon", never both, so code that looks up a row's
            // children must allow for one being absent.
            if (key.Length != 0) Txt(line.transform, "Title", new Vector2(12, 0), new Vector2(260, 34), 20, key, align: TextAnchor.MiddleLeft, anchor: Anchor.MiddleLeft);
            else Pic(line.transform, "Icon", new Vector2(12, 0), new Vector2(32, 32), Color.white, Anchor.MiddleLeft);
            Txt(line.transform, "Des1", new Vector2(-12, 0), new Vector2(180, 34), 24, color: Accent, align: TextAnchor.MiddleRight, anchor: Anchor.MiddleRight);
            Txt(line.transform, "Des2", new Vector2(-200, 0), new Vector2(60, 34), 16, align: TextAnchor.MiddleRight, anchor: Anchor.MiddleRight);
            // The type ties the row to its kind of record and is set while the popup is still
            // inactive.
            line.AddComponent<PopupRecordUnit>().recordType = type;
        }
        Btn(w, "btnExit", new Vector2(-110, 30), new Vector2(200, 52), "Label/Exit", Anchor.BottomCenter).onClick.AddListener(popup.OnExitBtn);
        Btn(w, "btnObserve", new Vector2(110, 30), new Vector2(200, 52), "Label/Observe", Anchor.BottomCenter).onClick.AddListener(popup.OnObserveBtn);
        // Attached after the rows and "rank" exist, since the graph's clips refer to them by name.
        popup._animator = RecordGraph().AttachTo(slot);
        return popup;
    }

    // ---- reward ----

    static PopupBattleReward Reward(Transform layer)
    {
        var (slot, w) = Slot(layer, PopupType.reward, new Vector2(820, 420));
        var popup = slot.AddComponent<PopupBattleReward>();
        popup.title = Txt(w, "title", new Vector2(0, 160), new Vector2(760, 50), 36, color: Accent);
        popup.des = Txt(w, "des", new Vector2(0, 110), new Vector2(760, 36), 22);
        // Both arrays use the same index: entry i of each belongs to the same position in the row.
        popup.rewardObjectList = new GameObject?[RewardPositions];
        popup.rewardEffectObjectList = new GameObject?[RewardPositions];
        for (int i = 0; i < RewardPositions; i++)
        {
            var at = new Vector2(-285 + i * 190, 0);
            // Created before the item so that the item lies over it. At 178 against 160 it shows
            // as a rim of 9 on each side.
            popup.rewardEffectObjectList[i] = Pic(w, "rewardEffect" + N(i), at, new Vector2(178, 178), new Color(1f, 0.85f, 0.3f, 0.35f)).gameObject;
            // The item object: child 0 holds the back (0), the icon (1), the name holder (2, its child 3 the name) and the count (3).
            var item = new Panel("rewardObject" + N(i)) { Anchor = Anchor.Center, Position = at, Size = new Vector2(160, 160) }.Build(w);
            // This must stay the item's first child, and the children below must keep their order,
            // because the item is read by index.
            var body = new Panel("Body") { Anchor = Anchor.Stretch }.Build(item.transform);
            Pic(body.transform, "Back", Vector2.Zero, new Vector2(160, 160), new Color(0.2f, 0.22f, 0.3f));
            Pic(body.transform, "Icon", new Vector2(0, 14), new Vector2(84, 84), Color.white);
            var names = new Panel("NameHolder") { Anchor = Anchor.BottomCenter, Position = new Vector2(0, 4), Size = new Vector2(156, 30) }.Build(body.transform);
            // Three empty pads fill child indices 0 to 2, which puts the name at index 3. Removing
            // one would shift the name out of place.
            for (int k = 0; k < 3; k++) new Panel("Pad" + N(k)) { Anchor = Anchor.Center, Size = Vector2.Zero }.Build(names.transform);
            Txt(names.transform, "Name", Vector2.Zero, new Vector2(156, 30), 18);
            Txt(body.transform, "Count", new Vector2(-8, -8), new Vector2(80, 28), 22, color: Accent, align: TextAnchor.UpperRight, anchor: Anchor.TopRight);
            popup.rewardObjectList[i] = item;
        }
        Close(w, popup);
        return popup;
    }

    // ---- league ----

    public static readonly Color[] LeagueColors =
        [new(0.72f, 0.45f, 0.2f), new(0.75f, 0.77f, 0.8f), new(0.95f, 0.78f, 0.2f), new(0.4f, 0.85f, 0.85f), new(0.6f, 0.5f, 0.95f)];

    /// <summary>The league badges: one child per league, each with one child per tier (the tier's number on the league's colour).</summary>
    public static GameObject Badges(Transform parent, Vector2 at)
    {
        // All 25 tier badges stretch over this one square, so a caller should have one league and
        // one tier within it active at a time.
        var root = new Panel("rankIcons") { Anchor = Anchor.Center, Position = at, Size = new Vector2(96, 96) }.Build(parent);
        for (int l = 0; l < LeagueBadges; l++)
        {
            var league = new Panel("League" + N(l)) { Anchor = Anchor.Stretch }.Build(root.transform);
            for (int t = 0; t < TierBadges; t++)
            {
                var tier = new Panel("Tier" + N(t)) { Anchor = Anchor.Stretch, Color = LeagueColors[l] }.Build(league.transform);
                // The number runs against the index: tier 0 shows 5 and tier 4 shows 1.
                Txt(tier.transform, "Number", Vector2.Zero, new Vector2(90, 90), 44, color: Color.black, text: (TierBadges - t).ToString(CultureInfo.InvariantCulture));
                // Both levels start inactive, so showing a badge takes two activations, the tier
                // and the league that holds it.
                tier.SetActive(false);
            }
            league.SetActive(false);
        }
        return root;
    }

    static PopupRankResult Rank(Transform layer, PopupType type)
    {
        var (slot, w) = Slot(layer, type, new Vector2(860, 480));
        var popup = slot.AddComponent<PopupRankResult>();
        popup.currentRankPopupType = type;
        popup.rankIcons = Badges(w, new Vector2(0, 150));
        popup.txtRankName = new Text?[3];
        popup.txtRankPoint = new Text?[3];
        for (int i = 0; i < 3; i++)
        {
            // The three columns stand at -300, 0 and 300; the middle one gets the larger font and
            // the accent colour.
            float x = -300 + i * 300;
            popup.txtRankName[i] = Txt(w, "txtRankName" + N(i), new Vector2(x, 60), new Vector2(240, 34), i == 1 ? 28 : 20, color: i == 1 ? Accent : null);
            popup.txtRankPoint[i] = Txt(w, "txtRankPoint" + N(i), new Vector2(x, -40), new Vector2(240, 28), 18);
        }
        popup.nowPlusProgress = Gauge(w, "nowPlusProgress", new Vector2(0, 0), new Vector2(600, 22), new Color(0.3f, 0.8f, 0.4f));
        // Placed under the bar's parent, which is the track, so it stretches over the same area as
        // the bar and is not clipped or scaled with it.
        popup.imgTargetPlusProg = new Picture("imgTargetPlusProg") { Anchor = Anchor.Stretch, Color = new Color(1f, 1f, 1f, 0.25f), Type = ImageType.Filled, RaycastTarget = false }
            .Build(popup.nowPlusProgress.transform.parent).GetComponent<Image>();
        // Has its own track at the same place and size as the green gauge. Hiding a gauge
        // therefore means hiding the track, since hiding the bar alone leaves the dark strip.
        popup.nowMinusProgress = Gauge(w, "nowMinusProgress", new Vector2(0, 0), new Vector2(600, 22), new Color(0.9f, 0.3f, 0.25f));
        popup.imgTargetMinustProg = new Picture("imgTargetMinustProg") { Anchor = Anchor.Stretch, Color = new Color(1f, 1f, 1f, 0.25f), Type = ImageType.Filled, RaycastTarget = false }
            .Build(popup.nowMinusProgress.transform.parent).GetComponent<Image>();
        // Between the gauge and the tier names over it.
        popup.txtCurRankPoint = Txt(w, "txtCurRankPoint", new Vector2(0, 27), new Vector2(200, 28), 24, color: Accent);
        // The normal entry shows no series.
        int marks = type == PopupType.rankNormal ? 0 : SeriesMarks;
        // The normal entry gets empty arrays rather than null, so loops over them simply run zero
        // times.
        popup.lstVictoryBadgeObj = new GameObject?[marks];
        popup.lstLstTryCountObj = new GameObject?[marks];
        for (int i = 0; i < marks; i++)
        {
            // Badges sit at x = -120, -60, 0, 60, 120, and the try mark with the same index is 40
            // below its badge.
            var badge = new Panel("VictoryBadge" + N(i)) { Anchor = Anchor.Center, Position = new Vector2(-120 + i * 60, -90), Size = new Vector2(44, 44), Color = new Color(0.3f, 0.3f, 0.35f) }.Build(w);
            // The three pictures share one spot, and just "Empty" starts active; the other two are
            // states to switch to.
            Pic(badge.transform, "Empty", Vector2.Zero, new Vector2(40, 40), new Color(0.2f, 0.2f, 0.25f));
            Pic(badge.transform, "WinNow", Vector2.Zero, new Vector2(40, 40), Accent, active: false);
            Pic(badge.transform, "WinBefore", Vector2.Zero, new Vector2(40, 40), new Color(0.85f, 0.7f, 0.35f), active: false);
            popup.lstVictoryBadgeObj[i] = badge;
            var mark = new Panel("TryCount" + N(i)) { Anchor = Anchor.Center, Position = new Vector2(-120 + i * 60, -130), Size = new Vector2(20, 20) }.Build(w);
            Pic(mark.transform, "Round", Vector2.Zero, new Vector2(14, 14), new Color(0.6f, 0.6f, 0.65f));
            Pic(mark.transform, "Playing", Vector2.Zero, new Vector2(18, 18), Accent, active: false);
            popup.lstLstTryCountObj[i] = mark;
        }
        popup.objNext = Txt(w, "objNext", new Vector2(250, -110), new Vector2(200, 30), 22, "Label/SeriesNext", Accent).gameObject;
        popup.objNext.SetActive(false);
        // The panel is inactive but its text is not, so activating the panel alone is enough to
        // show the message.
        popup.objTryFail = new Panel("objTryFail") { Anchor = Anchor.Center, Position = new Vector2(0, -170), Size = new Vector2(500, 36), Active = false }.Build(w);
        popup.txtTryFail = Txt(popup.objTryFail.transform, "txtTryFail", Vector2.Zero, new Vector2(500, 36), 22, color: new Color(1f, 0.5f, 0.45f));
        // Shares its position and size with `objRankDown`; both start hidden, and showing one
        // requires the other to stay hidden.
        popup.objRankUp = new Panel("objRankUp") { Anchor = Anchor.Center, Position = new Vector2(0, -40), Size = new Vector2(640, 80), Color = new Color(0.15f, 0.45f, 0.2f, 0.95f), Active = false }.Build(w);
        popup.txtRankUpSucess = Txt(popup.objRankUp.transform, "txtRankUpSucess", Vector2.Zero, new Vector2(620, 70), 30);
        popup.objRankDown = new Panel("objRankDown") { Anchor = Anchor.Center, Position = new Vector2(0, -40), Size = new Vector2(640, 80), Color = new Color(0.5f, 0.15f, 0.15f, 0.95f), Active = false }.Build(w);
        popup.txtRankUpFail = Txt(popup.objRankDown.transform, "txtRankUpFail", Vector2.Zero, new Vector2(620, 70), 30);
        // The other two entries leave these notice fields unset, so code shared by the three must
        // check them before use.
        if (type == PopupType.rankNormal)
        {
            popup.objNoticePromotion = Txt(w, "objNoticePromotion", new Vector2(0, -100), new Vector2(600, 34), 24, "Label/PromotionSeriesStart", Accent).gameObject;
            popup.objNoticeDemotion = Txt(w, "objNoticeDemotion", new Vector2(0, -100), new Vector2(600, 34), 24, "Label/DemotionSeriesStart", new Color(1f, 0.5f, 0.45f)).gameObject;
            popup.objNoticePromotion.SetActive(false);
            popup.objNoticeDemotion.SetActive(false);
        }
        Close(w, popup);
        return popup;
    }

    /// <summary>
    /// The invariant culture keeps object names such as "Tier0" the same on any system locale.
    /// </summary>
    internal static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
}
