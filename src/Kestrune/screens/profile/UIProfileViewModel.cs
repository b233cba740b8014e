/*
 * Builds and fills the player's profile screen. Build lays out the node tree, and Awake finds the
 * nodes again by name and wires the buttons, so both must agree on the names. Init then fills the
 * texts and gauges from AccountManager, a fresh account reply and an optional ranking, which comes
 * last because it overwrites two texts set from the reply. OnChange sends a typed nickname, and
 * its reply callback updates AccountManager and the screen. ProfileTexts does the number
 * formatting and guards the ratios against a zero whole.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The profile screen: level, nickname and experience, the league summary with its badge, the battle
/// statistics and the best season, and the nickname change while the server allows one.
/// </summary>
public sealed class UIProfileViewModel : LobbyScreenBase
{
    public const string TemplateName = "UIProfileViewModel";
    /// <summary>
    /// Build makes 2 league nodes with 3 tier panels each, named League0 to League1 and Tier0 to
    /// Tier2. BadgeColor tells just league 0 from the rest, so a third league would share the
    /// second one's colour.
    /// </summary>
    public const int LeagueBadges = 2, TierBadges = 3;

    /// <summary>
    /// The references from here to btnChange are null, and the two arrays empty, until Awake has
    /// looked up the nodes, so Init and the Setup methods need Awake to have run.
    /// </summary>
    public Button btnClose = null!, btnChangeNick = null!;
    public Text txtLevel = null!, txtNickName = null!, txtExp = null!;
    public Image imgExpGauge = null!;
    public Text txtSummaryLeage = null!, txtTotalSurvival = null!, txtTotalMatch = null!, txtContinueSurvivalNumber = null!, txtAveKill = null!, txtTotalKill = null!;
    public Image imgGaugeSurvivalPerMatch = null!;
    /// <summary>
    /// Index 0, 1 and 2 stand for first, second and third place, the same order as imgRankNumber
    /// and the counts in SetupLeagueSummary.
    /// </summary>
    public Text[] txtRankNumber = [];
    public Image[] imgRankNumber = [];
    public Text txtRank = null!, txtCurPoint = null!, txtPrevLeaguePoint = null!, txtNextLeaguePoint = null!, txtLeagueName = null!;
    public Image imgPointGauge = null!;
    public GameObject objBadgeParent = null!;
    public GameObject changeNickView = null!;
    public InputField inputNick = null!;
    public Button btnCancel = null!, btnChange = null!;

    /// <summary>
    /// Returns the screen's game object with the fixed captions in place; the player's values
    /// arrive with Init. Renaming a node here needs the same change in Awake, which looks it up by
    /// that string.
    /// </summary>
    public static GameObject Build()
    {
        // A caption over a value in a 200 by 70 box. The value label gets the bare name, which
        // Awake looks up; the box and the caption get the suffixes Box and Label, so they don't
        // match it.
        static UINode Stat(string name, string term, float x, float y) =>
            new Node(name + "Box") { Anchor = Anchor.TopLeft, Position = new(x, y), Size = new(200, 70) }.With(
                new Label(name + "Label") { Anchor = Anchor.StretchTop, Size = new(0, 28), TextKey = term, FontSize = 18, Color = ScreenPen.Dim, Wrap = false },
                new Label(name) { Anchor = Anchor.StretchBottom, Size = new(0, 40), FontSize = 28, Wrap = false });
        // The badges fill the same square and overlap. Nothing here hides any of them;
        // SetupLeagueSummary hands ObjBadgeParent, the node above them, to LobbyBadges with the
        // league and tier.
        var badges = new Node("Badges") { Anchor = Anchor.Stretch };
        for (int l = 0; l < LeagueBadges; l++)
        {
            var league = new Node("League" + l) { Anchor = Anchor.Stretch };
            // The mark counts down as the index goes up: Tier0 shows 3, Tier1 shows 2 and Tier2
            // shows 1.
            for (int t = 0; t < TierBadges; t++)
                league.With(new Panel("Tier" + t) { Anchor = Anchor.Stretch, Color = BadgeColor(l) }.With(
                    new Label("Mark") { Anchor = Anchor.Stretch, Text = (TierBadges - t).ToString(CultureInfo.InvariantCulture), FontSize = 34, Color = new(0.1f, 0.1f, 0.12f) }));
            badges.With(league);
        }
        // BtnClose, which Awake looks up, is not among these nodes, so it has to come from
        // ScreenKit.Build. ChangeNickView has to stay the last child, as it must lie over its
        // siblings.
        return ScreenKit.Build<UIProfileViewModel>(TemplateName, "Label/Profile", new(1040, 640),
            // The player.
            new Label("TxtLevel") { Anchor = Anchor.TopLeft, Position = new(28, -76), Size = new(120, 40), FontSize = 26, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            ScreenKit.Plain("TxtNickName", new(150, -76), new(420, 40), 30),
            new PushButton("BtnChangeNick") { Anchor = Anchor.TopLeft, Position = new(590, -74), Size = new(200, 44), TextKey = "Label/ChangeNick", FontSize = 20 },
            ScreenKit.Gauge("ImgExpGauge", new(28, -130), new(560, 20), ScreenPen.Accent),
            new Label("TxtExp") { Anchor = Anchor.TopLeft, Position = new(600, -122), Size = new(200, 36), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            // The league.
            new Panel("LeagueSummary") { Anchor = Anchor.TopLeft, Position = new(28, -172), Size = new(984, 150), Color = ScreenKit.RowColor }.With(
                new Node("ObjBadgeParent") { Anchor = Anchor.MiddleLeft, Position = new(20, 0), Size = new(96, 96) }.With(badges),
                new Label("TxtLeagueName") { Anchor = Anchor.TopLeft, Position = new(140, -14), Size = new(300, 40), FontSize = 28, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Label("TxtRankLabel") { Anchor = Anchor.TopLeft, Position = new(460, -14), Size = new(120, 40), TextKey = "Label/LeagueRank", FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Label("TxtRank") { Anchor = Anchor.TopLeft, Position = new(580, -14), Size = new(120, 40), FontSize = 28, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Label("TxtCurPoint") { Anchor = Anchor.TopLeft, Position = new(720, -14), Size = new(240, 40), FontSize = 28, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleRight, Wrap = false },
                new Label("TxtPrevLeaguePoint") { Anchor = Anchor.TopLeft, Position = new(140, -70), Size = new(100, 36), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                ScreenKit.Gauge("ImgPointGauge", new(250, -78), new(600, 20), ScreenPen.Accent),
                new Label("TxtNextLeaguePoint") { Anchor = Anchor.TopLeft, Position = new(860, -70), Size = new(100, 36), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleRight, Wrap = false },
                new Label("TxtSummaryLeage") { Anchor = Anchor.TopLeft, Position = new(140, -108), Size = new(820, 34), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false }),
            // The battles.
            new Panel("BattleLog") { Anchor = Anchor.TopLeft, Position = new(28, -336), Size = new(984, 270), Color = ScreenKit.RowColor }.With(
                new Label("TxtTotalSurvival") { Anchor = Anchor.TopLeft, Position = new(20, -14), Size = new(120, 44), FontSize = 34, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleRight, Wrap = false },
                new Label("TxtTotalMatch") { Anchor = Anchor.TopLeft, Position = new(144, -14), Size = new(160, 44), FontSize = 26, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Label("SurvivalLabel") { Anchor = Anchor.TopLeft, Position = new(320, -14), Size = new(260, 44), TextKey = "Label/SurvivalPerMatch", FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                ScreenKit.Gauge("ImgGaugeSurvivalPerMatch", new(20, -66), new(560, 18), new(0.45f, 0.85f, 0.45f)),
                new Label("TxtContinueSurvivalNumber") { Anchor = Anchor.TopLeft, Position = new(600, -14), Size = new(360, 44), FontSize = 22, Alignment = TextAnchor.MiddleRight, Wrap = false },
                Stat("TxtRankNumber0", "Label/RankFirst", 20, -100), Stat("TxtRankNumber1", "Label/RankSecond", 240, -100), Stat("TxtRankNumber2", "Label/RankThird", 460, -100),
                ScreenKit.Gauge("ImgRankNumber0", new(20, -180), new(200, 14), new(0.95f, 0.8f, 0.25f)),
                ScreenKit.Gauge("ImgRankNumber1", new(240, -180), new(200, 14), new(0.8f, 0.82f, 0.86f)),
                ScreenKit.Gauge("ImgRankNumber2", new(460, -180), new(200, 14), new(0.8f, 0.5f, 0.3f)),
                Stat("TxtAveKill", "Label/AverageKill", 700, -100), Stat("TxtTotalKill", "Label/TotalKill", 700, -180)),
            // The nickname change, over the rest.
            new Panel("ChangeNickView") { Anchor = Anchor.Stretch, Color = new(0.16f, 0.19f, 0.26f, 0.98f), BlocksPointer = true }.With(
                new Label("TxtDesc") { Anchor = Anchor.Center, Position = new(0, 90), Size = new(700, 48), TextKey = "Label/ChangeNickDesc", FontSize = 24 },
                ScreenKit.Field("InputNick", new(0, 10), new(520, 56), "Label/NewNickname", Anchor.Center),
                new PushButton("BtnCancel") { Anchor = Anchor.Center, Position = new(-140, -80), Size = new(240, 56), Color = ScreenKit.CloseColor, TextKey = "Label/Cancel", FontSize = 22 },
                new PushButton("BtnChange") { Anchor = Anchor.Center, Position = new(140, -80), Size = new(240, 56), TextKey = "Label/Change", FontSize = 22 })).gameObject;
    }

    /// <summary>
    /// League 0 gets the copper tone and any other index the pale grey one.
    /// </summary>
    static Color BadgeColor(int league) => league == 0 ? new Color(0.8f, 0.52f, 0.3f) : new Color(0.78f, 0.8f, 0.86f);

    /// <summary>
    /// The listeners are added here and not in Init, so filling the screen again doesn't attach
    /// them a second time.
    /// </summary>
    public override void Awake()
    {
        var root = gameObject;
        btnClose = root.Find<Button>("BtnClose");
        btnChangeNick = root.Find<Button>("BtnChangeNick");
        txtLevel = root.Find<Text>("TxtLevel");
        txtNickName = root.Find<Text>("TxtNickName");
        txtExp = root.Find<Text>("TxtExp");
        imgExpGauge = root.Find<Image>("ImgExpGauge");
        txtSummaryLeage = root.Find<Text>("TxtSummaryLeage");
        txtTotalSurvival = root.Find<Text>("TxtTotalSurvival");
        txtTotalMatch = root.Find<Text>("TxtTotalMatch");
        imgGaugeSurvivalPerMatch = root.Find<Image>("ImgGaugeSurvivalPerMatch");
        txtContinueSurvivalNumber = root.Find<Text>("TxtContinueSurvivalNumber");
        // Element i must be the node numbered i, because SetupLeagueSummary writes the count of
        // one place to both arrays at the same index.
        txtRankNumber = [root.Find<Text>("TxtRankNumber0"), root.Find<Text>("TxtRankNumber1"), root.Find<Text>("TxtRankNumber2")];
        imgRankNumber = [root.Find<Image>("ImgRankNumber0"), root.Find<Image>("ImgRankNumber1"), root.Find<Image>("ImgRankNumber2")];
        txtAveKill = root.Find<Text>("TxtAveKill");
        txtTotalKill = root.Find<Text>("TxtTotalKill");
        txtRank = root.Find<Text>("TxtRank");
        txtCurPoint = root.Find<Text>("TxtCurPoint");
        txtPrevLeaguePoint = root.Find<Text>("TxtPrevLeaguePoint");
        txtNextLeaguePoint = root.Find<Text>("TxtNextLeaguePoint");
        txtLeagueName = root.Find<Text>("TxtLeagueName");
        imgPointGauge = root.Find<Image>("ImgPointGauge");
        objBadgeParent = root.FindObject("ObjBadgeParent")!;
        changeNickView = root.FindObject("ChangeNickView")!;
        inputNick = ScreenKit.WireField(root, "InputNick");
        // The field holds at most 16 characters. OnChange tests just for empty text, so the length
        // limit on this screen rests here.
        inputNick.characterLimit = 16;
        btnCancel = root.Find<Button>("BtnCancel");
        btnChange = root.Find<Button>("BtnChange");
        btnClose.onClick.AddListener(GotoLobby);
        // Opening and cancelling only show and hide the panel; neither clears what was typed.
        btnChangeNick.onClick.AddListener(() => changeNickView.SetActive(true));
        btnCancel.onClick.AddListener(() => changeNickView.SetActive(false));
        btnChange.onClick.AddListener(OnChange);
        // Hidden at the end, once its field and buttons are found and wired, so the screen starts
        // without the nickname panel.
        changeNickView.SetActive(false);
    }

    /// <summary>Fills the screen from a fresh account reply and, when known, the last ranking.</summary>
    public void Init(C2L_GetAccountInfoResult accountInfo, TRankingInfo? rankingInfo)
    {
        // Closes a nickname panel left open from an earlier use, since Awake's hiding is not
        // repeated with a new Init.
        changeNickView.SetActive(false);
        btnChangeNick.gameObject.SetActive(accountInfo.Can_change_nick);
        SetupProfile();
        // The order matters: this call sets the summary line to "-" and the rank from the account
        // reply, and the ranking then replaces both. Swapped, the ranking's texts would be lost.
        SetupLeagueSummary(accountInfo);
        if (rankingInfo is not null) SetupLeagueRankingSummary(rankingInfo);
    }

    /// <summary>
    /// Reads level, nickname, and experience from AccountManager and not from the reply, so the
    /// manager has to be up to date before Init runs.
    /// </summary>
    public void SetupProfile()
    {
        var account = AccountManager.I;
        // Without the settings table the experience needed counts as 0, and the text reads like
        // "120/0".
        int next = CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.GetNextExp(account.AccountLevel) : 0;
        txtLevel.text = "Lv. " + ProfileTexts.Number(account.AccountLevel);
        txtNickName.text = account.Nick;
        txtExp.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", account.AccountExp, next);
        // At the top of the experience table the next level needs nothing: the gauge is full.
        imgExpGauge.fillAmount = ExpGauge.Fill(account.AccountExp, next);
    }

    /// <summary>
    /// Fills the league part from the first list entry and the battle part from the reply's
    /// counters. The battle part is filled even when there is no league entry.
    /// </summary>
    public void SetupLeagueSummary(C2L_GetAccountInfoResult accountInfo)
    {
        // Stands until SetupLeagueRankingSummary replaces it, so without a ranking the line shows
        // "-".
        txtSummaryLeage.text = "-";
        // The pattern fails for a null list as well as an empty one, so leagues[0] exists inside
        // the block. When it fails, the league texts, gauge and badge are left untouched.
        if (accountInfo.League_info_list is { Count: > 0 } leagues)
        {
            var e = leagues[0];
            // Tier_type packs two numbers into one: 203 gives league 2 and tier 3.
            int league = e.Tier_type / 100, tier = e.Tier_type % 100;
            // Without the league table the name comes from LobbyTexts and the terms, and both
            // gauge ends and the fill become 0.
            bool table = LeagueSettingsManager.ExistInstance();
            txtLeagueName.text = table ? LeagueSettingsManager.I.GetLeagueName(league, tier) : LobbyTexts.LeagueName(e.Tier_type, static t => FrontEndServices.Current?.Term(t));
            txtRank.text = ProfileTexts.Rank(e.Rank);
            txtCurPoint.text = ProfileTexts.Number(AccountManager.I.LeaguePoint) + " LP";
            // The left end of the gauge is the previous tier's total and the right end this tier's
            // own. A missing config gives null and shows as 0.
            txtPrevLeaguePoint.text = ProfileTexts.Number(table ? LeagueSettingsManager.I.GetPrevLeagueTierConfig(league, tier)?.totalPoint ?? 0 : 0);
            // This lookup takes the packed Tier_type, unlike the one above, which takes league and
            // tier apart.
            txtNextLeaguePoint.text = ProfileTexts.Number(table ? LeagueSettingsManager.I.GetLeagueTierConfig(e.Tier_type)?.totalPoint ?? 0 : 0);
            imgPointGauge.fillAmount = table ? LeagueSettingsManager.I.GetLeagueProgress(e.Tier_type, e.Bp) : 0f;
            LobbyBadges.SetBadegIcon(objBadgeParent, league, tier);
        }
        txtTotalSurvival.text = ProfileTexts.Number(accountInfo.Alive_battle_count);
        // The slash joins this to the text on its left: "12" and "/40" read as 12/40.
        txtTotalMatch.text = "/" + ProfileTexts.Number(accountInfo.Total_battle_count);
        // 12 of 40 gives a fill of 0.3; with no battles Ratio returns 0 instead of dividing.
        imgGaugeSurvivalPerMatch.fillAmount = ProfileTexts.Ratio(accountInfo.Alive_battle_count, accountInfo.Total_battle_count);
        txtContinueSurvivalNumber.text = ScreenTexts.Format("Msg/BattleLogContinuousKill", accountInfo.Continuous_alive_count);
        int[] counts = [accountInfo.Rank_first_count, accountInfo.Rank_second_count, accountInfo.Rank_third_count];
        // The gauges compare the three places with each other, not with the battles played: counts
        // 3, 1 and 0 sum to 4 and give fills of 0.75, 0.25 and 0. With a sum of 0 the gauges are
        // empty.
        int sum = counts[0] + counts[1] + counts[2];
        for (int i = 0; i < 3; i++)
        {
            txtRankNumber[i].text = ProfileTexts.Number(counts[i]);
            imgRankNumber[i].fillAmount = ProfileTexts.Ratio(counts[i], sum);
        }
        // The reply holds tenths, so 25 shows as "2.5"; the total on the next line is a plain
        // count.
        txtAveKill.text = ProfileTexts.KillAverage(accountInfo.Kill_average_count);
        txtTotalKill.text = ProfileTexts.Number(accountInfo.Kill_accum_count);
    }

    /// <summary>
    /// Replaces the summary line and the rank, while the other league texts keep the account
    /// reply's values. A missing best season and a current rank of 0 both show as "-".
    /// </summary>
    public void SetupLeagueRankingSummary(TRankingInfo rankingInfo)
    {
        txtSummaryLeage.text = ProfileTexts.BestSeason(rankingInfo.Best_league_info);
        txtRank.text = ProfileTexts.Rank(rankingInfo.Current_rank);
    }

    /// <summary>Sends the typed nickname; an empty field sends nothing.</summary>
    public void OnChange()
    {
        // Read once before the request, so the reply callback gives AccountManager the name that
        // was sent.
        string text = inputNick.text;
        if (string.IsNullOrEmpty(text)) return;
        // Both callbacks below hide this popup. A new way out of the request has to hide it too,
        // or it stays up.
        UILoadingPopup.Show();
        NetLobby.ChangeNickname(text, r =>
        {
            UILoadingPopup.Hide();
            // AccountManager gets the name before the message shows, so a later SetupProfile reads
            // the new one. The label on this screen waits for the message's callback.
            AccountManager.I.SetNick(text);
            FrontEndServices.Require().Popups.ShowMessageToKey("CompleteChangeNick", "Msg", () =>
            {
                changeNickView.SetActive(false);
                // The reply tells whether another change is allowed; if not, the button disappears
                // without a new Init.
                btnChangeNick.gameObject.SetActive(r.Can_change_nick);
                txtNickName.text = inputNick.text;
            });
            CDebug.Log("[GamePlatform] achievement change_nickname +100 (not kept on this platform)");
        }, e =>
        {
            // On failure the nickname panel stays open with the typed text, so the player can try
            // again.
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    public void GotoLobby() => UILobbyScene.I.GotoLobby();
}
