using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The gift screen: the free gift's count-down and its button, and after a gift the confirm view with
/// what was given. The advert buttons show only while a rewarded advert can be shown; the desktop has none.
/// </summary>
public sealed class UIGiftViewModel : LobbyScreenBase
{
    public const string TemplateName = "UIGiftViewModel";
    const float TickSeconds = 0.1f;

    public GameObject giftMasterView = null!;
    public Button btnFreeGift = null!, btnAdvertising = null!, btnMasterClose = null!;
    public Text freeGiftTime = null!;
    public GameObject giftConfirmView = null!;
    public Button btnConfirmClose = null!, btnGetMore = null!;
    public Text txtRewardDesc = null!;
    public Image imgIcon = null!;

    readonly GiftTimeText timeText = new();
    float nextTick;

    /// <summary>Whether a rewarded advert can be shown now; none on this platform.</summary>
    public static bool AdvertReady => false;

    public static GameObject Build() => ScreenKit.Build<UIGiftViewModel>(TemplateName, "Label/Gift", new(760, 460),
        new Node("GiftMasterView") { Anchor = Anchor.Stretch }.With(
            new Label("FreeGiftTime") { Anchor = Anchor.Center, Position = new(0, 60), Size = new(640, 60), FontSize = 30, Wrap = false },
            new PushButton("BtnFreeGift") { Anchor = Anchor.Center, Position = new(0, -40), Size = new(360, 70), TextKey = "Label/FreeGift", FontSize = 28 },
            new PushButton("BtnAdvertising") { Anchor = Anchor.Center, Position = new(0, -130), Size = new(360, 56), TextKey = "Label/AdvertGift", FontSize = 24 }),
        new Panel("GiftConfirmView") { Anchor = Anchor.Stretch, Size = new(-40, -90), Position = new(0, -30), Color = new(0.17f, 0.21f, 0.29f), BlocksPointer = true }.With(
            new Picture("ImgIcon") { Anchor = Anchor.Center, Position = new(0, 70), Size = new(96, 96) },
            new Label("TxtRewardDesc") { Anchor = Anchor.Center, Position = new(0, -20), Size = new(620, 60), FontSize = 28, Wrap = false },
            // A hidden advert button takes no room: OK stays in the middle.
            new Panel("Buttons") { Anchor = Anchor.Center, Position = new(0, -110), Size = new(560, 56), Layout = LayoutKind.Row, Spacing = 40, CenterChildren = true }.With(
                new PushButton("BtnGetMore") { Size = new(260, 56), TextKey = "Label/AdvertGift", FontSize = 22 },
                new PushButton("BtnConfirmClose") { Size = new(260, 56), TextKey = "Label/OK", FontSize = 22 }))).gameObject;

    public override void Awake()
    {
        var root = gameObject;
        giftMasterView = root.FindObject("GiftMasterView")!;
        btnFreeGift = root.Find<Button>("BtnFreeGift");
        btnAdvertising = root.Find<Button>("BtnAdvertising");
        btnMasterClose = root.Find<Button>("BtnClose");
        freeGiftTime = root.Find<Text>("FreeGiftTime");
        giftConfirmView = root.FindObject("GiftConfirmView")!;
        btnConfirmClose = root.Find<Button>("BtnConfirmClose");
        btnGetMore = root.Find<Button>("BtnGetMore");
        txtRewardDesc = root.Find<Text>("TxtRewardDesc");
        imgIcon = root.Find<Image>("ImgIcon");

        btnMasterClose.onClick.AddListener(GotoLobby);
        btnConfirmClose.onClick.AddListener(() => giftConfirmView.SetActive(false));
        btnFreeGift.onClick.AddListener(OnFreeGift);
        btnAdvertising.onClick.AddListener(ShowRewardedAd);
        btnGetMore.onClick.AddListener(() =>
        {
            giftConfirmView.SetActive(false);
            ShowRewardedAd();
        });
        LocalizationManager.OnLocalizeEvent += OnLocalize;
    }

    public override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= OnLocalize;

    void OnLocalize()
    {
        timeText.Reset();
        SetFreeGiftTime();
    }

    public override void Show()
    {
        giftMasterView.SetActive(true);
        giftConfirmView.SetActive(false);
        // No advert can show here: its buttons would do nothing.
        btnAdvertising.gameObject.SetActive(AdvertReady);
        btnGetMore.gameObject.SetActive(AdvertReady);
        SetFreeGiftTime();
    }

    public override void Update()
    {
        float now = Time.realtimeSinceStartup;
        if (now < nextTick) return;
        nextTick = now + TickSeconds;
        SetFreeGiftTime();
    }

    public void SetFreeGiftTime()
    {
        var left = AccountManager.ExistInstance() ? AccountManager.I.RemainTimeFreeGift() : TimeSpan.Zero;
        string text = timeText.Get(left);
        if (!ReferenceEquals(freeGiftTime.text, text)) freeGiftTime.text = text;
    }

    /// <summary>The free-gift button: asks for the gift only once the cool-down is over; during it nothing happens.</summary>
    public void OnFreeGift()
    {
        if (AccountManager.I.RemainTimeFreeGift() <= TimeSpan.Zero) NetRewardFreeGift(false);
    }

    /// <summary>Does nothing while no rewarded advert is ready, which is always on this platform.</summary>
    public void ShowRewardedAd()
    {
        if (!AdvertReady) return;
        NetRewardFreeGift(true);
    }

    public void NetRewardFreeGift(bool isAds) => NetLobby.RewardFreeGift(isAds, r => OnGift(r, isAds), LobbyErrors.ShowNetError);

    void OnGift(C2L_RewardFreeGiftResult r, bool isAds)
    {
        var account = AccountManager.I;
        imgIcon.color = ScreenTexts.IconColor(r.Add_item_id);
        txtRewardDesc.text = RewardText(r, account.Gold.Value, account.Cash.Value);
        if (!isAds) account.SetRemainSecondOfFreeGift(r.Free_remain_second);
        account.SetResultFreeGift(r);
        timeText.Reset();
        SetFreeGiftTime();
        giftConfirmView.SetActive(true);
    }

    /// <summary>What the gift gave: gold and cash as the change of the balance held before the reply, else the item's name.</summary>
    public static string RewardText(C2L_RewardFreeGiftResult r, int goldBefore, int cashBefore)
    {
        switch (r.Add_item_id)
        {
            case (int)ITEM_ID.GOLD:
                return ScreenTexts.Format("Msg/GiveGold", r.Result_gold - goldBefore);
            case (int)ITEM_ID.CASH:
                return ScreenTexts.Format("Msg/GiveCash", r.Result_cash - cashBefore);
            default:
                var item = ScreenTexts.Item(r.Add_item_id);
                string name = ScreenTexts.IsCraftCard(r.Add_item_id) ? FrontEndServices.Current?.Term(item.term + "_REWARD") ?? item.name : item.name;
                return ScreenTexts.Format("Msg/GiveItem", name);
        }
    }

    public void GotoLobby() => UILobbyScene.I.GotoLobby();
}
