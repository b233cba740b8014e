using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tweening;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The panel shown while the lobby searches a match: the expected wait as minutes:seconds, the cancel
/// button, and on a found match the room entry, whose reply opens the fast-match room. Main thread only.
/// </summary>
public sealed class UISearchMatchingPopup : TPlacedSingleton<UISearchMatchingPopup>
{
    /// <summary>Above the lobby's screens, below the shared popups.</summary>
    public const int SortOrder = UILayers.Search;

    /// <summary>The show animation: the panel rises by <see cref="ShowRise"/> into its place and fades in, on real time.</summary>
    public const float ShowSeconds = 0.25f;
    public const float ShowRise = 48f;

    public GameObject objPnlMatching = null!;
    public Text txtTime = null!;
    public Button btnCancel = null!;
    RectTransform panelRect = null!;
    CanvasGroup panelGroup = null!;
    Vector2 restPosition;
    Action<float> showStep = null!;
    Action? onCancel;
    bool timerRunning;
    DateTime _MatchEndTime;
    DateTime nextTick;
    readonly SearchTimeText timeText = new();

    public bool isShowingPopup => objPnlMatching is not null && objPnlMatching.activeInHierarchy;

    /// <summary>The popup of the current scene, made on first use.</summary>
    public static UISearchMatchingPopup Ensure()
    {
        if (ExistInstance()) return I;
        var root = new CanvasNode("UISearchMatchingPopup") { SortOrder = SortOrder }.With(
            new Panel("PnlMatching") { Anchor = Anchor.BottomRight, Position = new(-16, 16), Size = new(420, 150), Color = ScreenKit.WindowColor, BlocksPointer = true }.With(
                new Label("TxtSearching") { Anchor = Anchor.TopLeft, Position = new(20, -12), Size = new(380, 40), TextKey = "Label/Searching", FontSize = 26, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Label("TxtTime") { Anchor = Anchor.BottomLeft, Position = new(20, 14), Size = new(160, 56), FontSize = 40, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new PushButton("BtnCancel") { Anchor = Anchor.BottomRight, Position = new(-16, 16), Size = new(170, 52), Color = ScreenKit.CloseColor, TextKey = "Label/Cancel", FontSize = 22 })).Build();
        var popup = root.AddComponent<UISearchMatchingPopup>();
        popup.objPnlMatching = root.FindObject("PnlMatching")!;
        popup.txtTime = root.Find<Text>("TxtTime");
        popup.btnCancel = root.Find<Button>("BtnCancel");
        popup.panelRect = popup.objPnlMatching.GetComponent<RectTransform>()!;
        popup.panelGroup = popup.objPnlMatching.AddComponent<CanvasGroup>();
        // Its place is kept once: a show that restarts the animation half-way must not start from there.
        popup.restPosition = popup.panelRect.anchoredPosition;
        popup.showStep = popup.ShowStep;
        popup.objPnlMatching.SetActive(false);
        popup.btnCancel.onClick.AddListener(popup.CancelSearchMatch);
        return popup;
    }

    /// <summary>Starts a search; <paramref name="onCancel"/> runs when it is cancelled or fails, not when a room is entered.</summary>
    public void SearchMatching(bool isPromotion, Action? onCancel)
    {
        this.onCancel = onCancel;
        btnCancel.gameObject.SetActive(true);
        NetMatchRoom.I.SearchMatch(isPromotion, ExpectedWait, MatchFound, Failed);
    }

    void ExpectedWait(int seconds)
    {
        if (!this.Exists())
        {
            onCancel?.Invoke();
            return;
        }
        if (isShowingPopup) return;
        objPnlMatching.SetActive(true);
        RestartShowAnimation();
        txtTime.text = "";
        _MatchEndTime = RoomTime.Now.AddSeconds(seconds);
        nextTick = RoomTime.Now.AddSeconds(RoomTime.TickSeconds);
        timerRunning = true;
    }

    void RestartShowAnimation()
    {
        Tween.Kill(panelRect);
        ShowStep(0f);
        Tween.Value(0f, 1f, ShowSeconds, showStep, panelRect).SetEase(Ease.OutCubic).SetRealTime();
    }

    void ShowStep(float k)
    {
        panelRect.anchoredPosition = restPosition + new Vector2(0f, (k - 1f) * ShowRise);
        panelGroup.alpha = k;
    }

    public override void Update()
    {
        if (!timerRunning) return;
        var now = RoomTime.Now;
        if (now < nextTick) return;
        nextTick = now.AddSeconds(RoomTime.TickSeconds);
        string text = timeText.Get(_MatchEndTime - now);
        if (!ReferenceEquals(txtTime.text, text)) txtTime.text = text;
    }

    void StopTimer() => timerRunning = false;

    void MatchFound()
    {
        StopTimer();
        txtTime.text = "";
        btnCancel.gameObject.SetActive(false);
        NetMatchRoom.I.StartEnterRoom((reply, roomId) =>
        {
            StopTimer();
            objPnlMatching.SetActive(false);
            UIMatchScene.I.GotoFastMatch(reply, roomId);
        }, Failed);
    }

    void Failed(Exception e)
    {
        onCancel?.Invoke();
        StopTimer();
        objPnlMatching.SetActive(false);
        LobbyErrors.ShowNetError(e);
    }

    /// <summary>Sends the cancel once and, without waiting for the answer, runs the cancel callback and hides the panel.</summary>
    public void CancelSearchMatch()
    {
        NetLobby.CancelSearchMatch(static _ => { }, static e => CDebug.LogError("Cancel Search Match Error : " + TamberoExtension.ExceptionMessage(e)));
        if (NetMatchRoom.ExistInstance()) NetMatchRoom.I.CancelSearch();
        onCancel?.Invoke();
        StopTimer();
        objPnlMatching.SetActive(false);
    }
}
