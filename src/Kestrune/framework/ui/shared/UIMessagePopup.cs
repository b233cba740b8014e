using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Net;

namespace Kestrune.Framework.UI;

/// <summary>
/// The one modal message box: OK, an optional cancel, and a queue. A message with an OK callback holds
/// the next ones back until OK; one without is replaced by the next. Every static show does nothing
/// while no instance exists. Main thread only.
/// </summary>
public sealed class UIMessagePopup : TPlacedSingleton<UIMessagePopup>
{
    public Button? btnNext;
    public Button? btnCancel;
    public Text? msg;
    public Text? title;
    /// <summary>The box round the title, message and buttons: it grows to hold a long message above the buttons.</summary>
    public RectTransform? frame;
    // The box's height and the message's font size as built, before any message grew or shrank them.
    float _frameHeight;
    int _fontSize;
    Action? _onNext;
    Action? _onCancel;
    readonly Queue<MsgQueue> _msgQueue = new();

    /// <summary>Messages waiting behind the one on display.</summary>
    public int QueuedCount => _msgQueue.Count;

    /// <summary>The text on display.</summary>
    public string CurrentText => msg?.text ?? "";

    public bool IsCancelShown => btnCancel is not null && btnCancel.gameObject.activeSelf;

    public static void ShowMessage(string msg, Action? onNext)
    {
        if (ExistInstance()) I.Show(msg, onNext, null);
    }

    public static void ShowMessageToKey(string key, string category, Action? onNext)
    {
        if (ExistInstance()) I.Show(Term(category + "/" + key) ?? "", onNext, null);
    }

    public static void ShowMessageYesNo(string key, string category, Action? onNext, Action? onCancel)
    {
        if (ExistInstance()) I.Show(Term(category + "/" + key) ?? "", onNext, onCancel);
    }

    /// <summary>A text already translated, with OK and cancel.</summary>
    public static void ShowQuestion(string msg, Action? onNext, Action? onCancel)
    {
        if (ExistInstance()) I.Show(msg, onNext, onCancel);
    }

    /// <summary>The translation of "Errors/" + key, else the key itself; a debug text goes on a line of its own.</summary>
    public static void ShowErrorToKey(string key, Action? onNext, string debugMsg)
    {
        if (!ExistInstance()) return;
        var text = Term("Errors/" + key);
        if (string.IsNullOrEmpty(text)) text = key;
        if (!string.IsNullOrEmpty(debugMsg)) text += "\n" + debugMsg;
        I.Show(text, onNext, null);
    }

    /// <summary>
    /// A server result code: the translation of its name under "Errors/" when there is one, else the
    /// server's message; OK on a negative code returns to the title.
    /// </summary>
    public static void ShowNetError(NetErrorCode eCode, string eMsg)
    {
        if (!ExistInstance()) return;
        string name = Enum.IsDefined(eCode) ? eCode.ToString() : ((int)eCode).ToString(CultureInfo.InvariantCulture);
        string key = string.IsNullOrEmpty(Term("Errors/" + name)) ? eMsg : name;
        Action? onNext = (int)eCode < 0 ? TitleReturn.Start : null;
        ShowErrorToKey(key, onNext, "");
    }

    /// <summary>A failure: a server error shows as its code; anything else is logged on "Net" and returns to the title.</summary>
    public static void ShowNetError(Exception e)
    {
        if (!ExistInstance()) return;
        if (e is NetException ne)
        {
            ShowNetError(ne.ErrorCode, ne.Message);
            return;
        }
        LogNet.LogError("{0}", TamberoExtension.ExceptionMessage(e));
        ShowErrorToKey("UnknownError", TitleReturn.Start, "");
    }

    public void Init() { }

    static string? Term(string term) => LocalizationManager.GetTermTranslation(term);

    public override void Awake()
    {
        base.Awake();
        var rt = gameObject.GetComponent<RectTransform>();
        rt?.FullStretchAnchor();
        btnNext?.onClick.AddListener(OnNext);
        btnCancel?.onClick.AddListener(OnCancel);
        gameObject.SetActive(false);
    }

    void Show(string text, Action? onNext, Action? onCancel)
    {
        gameObject.SetActive(true);
        if (_onNext is not null)
        {
            _msgQueue.Enqueue(new MsgQueue(text, onNext, onCancel));
            return;
        }
        Display(text, onNext, onCancel);
    }

    void Display(string text, Action? onNext, Action? onCancel)
    {
        if (btnCancel is not null)
        {
            btnCancel.gameObject.SetActive(false);
            if (onCancel is not null) btnCancel.gameObject.SetActive(true);
        }
        if (msg is not null) msg.text = text;
        FitMessage();
        if (title is not null) title.text = Term("Label/PopupTitle01") ?? "";
        _onNext = onNext;
        _onCancel = onCancel;
    }

    /// <summary>The tallest the box grows: it stays on a 720-high screen with its centre 80 below the middle.</summary>
    public const float MaxFrameHeight = 520f;

    // A long message (the damaged key chain's question) would run under the buttons: the box grows to hold it, and
    // past the tallest box the font steps down.
    void FitMessage()
    {
        if (msg is null || frame is null) return;
        if (_frameHeight <= 0)
        {
            _frameHeight = frame.sizeDelta.Y;
            _fontSize = msg.fontSize;
        }
        msg.fontSize = _fontSize;
        frame.sizeDelta = new System.Numerics.Vector2(frame.sizeDelta.X, _frameHeight);
        float room = msg.rectTransform.rect.height;
        float needed = msg.preferredHeight;
        if (needed <= room) return;
        float grown = MathF.Min(MaxFrameHeight, _frameHeight + needed - room);
        frame.sizeDelta = new System.Numerics.Vector2(frame.sizeDelta.X, grown);
        room = msg.rectTransform.rect.height;
        while (msg.fontSize > 14 && msg.preferredHeight > room) msg.fontSize--;
    }

    /// <summary>The OK button: runs the OK callback, then shows the next queued message or hides.</summary>
    public void OnNext()
    {
        // The callback stays set while it runs, so a message it shows is queued and comes next.
        Run(_onNext);
        if (_msgQueue.Count > 0)
        {
            var next = _msgQueue.Dequeue();
            Display(next.msg, next.onNext, next.onCancel);
            return;
        }
        _onNext = null;
        _onCancel = null;
        gameObject.SetActive(false);
    }

    /// <summary>The cancel button: runs the cancel callback, hides and drops the queue.</summary>
    public void OnCancel()
    {
        var cancel = _onCancel;
        _onNext = null;
        _onCancel = null;
        Run(cancel);
        gameObject.SetActive(false);
        _msgQueue.Clear();
    }

    static void Run(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
