/*
 * Loads the lobby's letters through NetLobby, shows them in recycled rows and turns each receive
 * reply into an account update followed by a notice. Show and the refresh button both lead to
 * GetMailList, whose reply replaces _lstLetters; rows read that list through BindRow, and a click
 * comes back as an index into it. Awake has to run first, as it finds the controls by name and
 * wires them. Results arrive in callbacks, so the list a request started from may differ from the
 * one its reply meets.
 */
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The mail screen: the letters the lobby holds, each received with its button, or all at once.
/// Received items go into the account model before any notice is made of them.
/// </summary>
public sealed class UIMailViewModel : LobbyScreenBase
{
    public const string TemplateName = "UIMailViewModel";
    const float ToastSeconds = 1f;

    public Button btnClose = null!, btnRefresh = null!, btnGetAll = null!;
    public GameObject objEmptyTxt = null!;
    public RecyclingList scrollWindow = null!;

    List<TLetter> _lstLetters = [];

    /// <summary>The letters of the last load, minus those received one by one.</summary>
    public IReadOnlyList<TLetter> lstLetters => _lstLetters;

    public static GameObject Build() => ScreenKit.Build<UIMailViewModel>(TemplateName, "Label/Mail", new(1000, 620),
        ScreenKit.List("ScrollWindow", new(24, -76), new(952, 450)),
        new Label("ObjEmptyTxt") { Anchor = Anchor.Center, Position = new(0, 20), Size = new(600, 48), TextKey = "Label/NoMail", FontSize = 26, Color = ScreenPen.Dim },
        new PushButton("BtnRefresh") { Anchor = Anchor.BottomLeft, Position = new(24, 22), Size = new(200, 56), TextKey = "Label/Refresh", FontSize = 22 },
        new PushButton("BtnGetAll") { Anchor = Anchor.BottomRight, Position = new(-24, 22), Size = new(260, 56), TextKey = "Label/ReceiveAll", FontSize = 22 }).gameObject;

    public override void Awake()
    {
        var root = gameObject;
        // These names must match the ones the controls are built with; renaming one in Build alone
        // breaks the lookup here.
        btnClose = root.Find<Button>("BtnClose");
        btnRefresh = root.Find<Button>("BtnRefresh");
        btnGetAll = root.Find<Button>("BtnGetAll");
        objEmptyTxt = root.FindObject("ObjEmptyTxt")!;
        scrollWindow = ScreenKit.WireList(root, "ScrollWindow", MailItemComponent.RowHeight, MailItemComponent.Build, BindRow);
        btnClose.onClick.AddListener(GotoLobby);
        btnRefresh.onClick.AddListener(GetMailList);
        btnGetAll.onClick.AddListener(ReceiveAll);
        objEmptyTxt.SetActive(false);
    }

    /// <summary>
    /// Reads the field at bind time, so a replaced list reaches the rows without wiring the scroll
    /// list again.
    /// </summary>
    void BindRow(GameObject row, int i) => row.GetComponent<MailItemComponent>()!.Reload(_lstLetters, i, OnMailItemClick);

    public override void Show() => GetMailList();

    public void GetMailList()
    {
        objEmptyTxt.SetActive(false);
        UILoadingPopup.Show();
        NetLobby.GetLetterList(r =>
        {
            UILoadingPopup.Hide();
            // A reply without a list counts as an empty one, so the code below needs no null
            // check.
            _lstLetters = r.Letter_list ?? [];
            SetupMailItemList(_lstLetters);
            // Turned on again for each load, because ReceiveAll or an earlier empty load may have
            // left it off.
            btnGetAll.interactable = true;
            if (_lstLetters.Count == 0)
            {
                objEmptyTxt.SetActive(true);
                btnGetAll.interactable = false;
            }
        }, e =>
        {
            // A failed load leaves _lstLetters and its rows as they were.
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    public void SetupMailItemList(List<TLetter> list)
    {
        _lstLetters = list;
        // The count goes in before Refresh, so that rows are bound for the new list's range. A
        // filled list then starts at its top.
        scrollWindow.itemCount = list.Count;
        scrollWindow.Refresh();
        if (list.Count > 0) scrollWindow.gameObject.GetComponent<ScrollRect>()!.content!.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void OnMailItemClick(MailItemComponent cell)
    {
        int index = cell.index;
        if (index < 0 || index >= _lstLetters.Count) return;
        // The letter itself is kept for the reply, since its index can shift meanwhile. With
        // letters A, B, C and C clicked at 2, a reply that removes B first leaves C at 1, where
        // IndexOf finds it; when it finds nothing, no row is removed.
        var letter = _lstLetters[index];
        UILoadingPopup.Show();
        NetLobby.ReceiveLetter(letter.Letter_idx, r =>
        {
            UILoadingPopup.Hide();
            int at = _lstLetters.IndexOf(letter);
            if (at >= 0) _lstLetters.RemoveAt(at);
            scrollWindow.itemCount = _lstLetters.Count;
            scrollWindow.Refresh();
            // The account first: what was received is kept even if its notice cannot be made.
            AccountManager.I.SetResultLetter(r);
            Toast(MailTexts.ReceiveOneNotice(letter.Title, r.Receive_item_list));
        }, e =>
        {
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    public void ReceiveAll()
    {
        NetLobby.ReceiveAllLetter(r =>
        {
            // Gives the screen the look of an empty load; the button comes back with the next load
            // that brings letters.
            btnGetAll.interactable = false;
            objEmptyTxt.SetActive(true);
            scrollWindow.itemCount = 0;
            scrollWindow.Refresh();
            AccountManager.I.SetResultLetter(r);
            var popups = FrontEndServices.Require().Popups;
            popups.ShowMessage(MailTexts.ReceiveAllSummary(r.Receive_item_list), null);
            // Without a popup instance null is passed, and PlainText then does nothing.
            PlainText(UIMessagePopup.ExistInstance() ? UIMessagePopup.I.msg : null);
        }, LobbyErrors.ShowNetError);
    }

    // The notice holds the letter's title, the server's text.
    static void Toast(string text)
    {
        if (!UIInstantMsgPopup.ExistInstance()) SharedScreens.EnsureAll();
        // Set before the text goes in, so that tags in a title show as typed.
        PlainText(UIInstantMsgPopup.I.msg);
        UIInstantMsgPopup.I.ShowMessage(text, ToastSeconds);
    }

    // No message of the game uses markup, so the shared popup's text may stay plain afterwards.
    static void PlainText(Text? text)
    {
        if (text is not null) text.supportRichText = false;
    }

    public void GotoLobby() => UILobbyScene.I.GotoLobby();
}
