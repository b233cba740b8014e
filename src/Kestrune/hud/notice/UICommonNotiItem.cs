using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>
/// The view of the three notice lanes: title and text from the row's terms, the text formatted with the notice's
/// arguments. A newer notice of the same top or middle lane leaves this one 1 s; a bottom view steps down as
/// newer lines enter. A top view with an animator plays its end ("tgrEnd") for 0.3 s before it goes.
/// </summary>
public class UICommonNotiItem : UINotice
{
    public const float _MINIMUM_SHOW_TIME = 1.0f;
    public const float EndAnimationSeconds = 0.3f;
    const string ReleaseJob = "Release";

    public Text? noticeTitle;
    public Text? noticeDesc;
    public Image? noticeImg;
    public Color[] useImageLst = [];

    [NonSerialized] protected NotiType _notiType;
    [NonSerialized] protected NotiInitData? _notiData;
    [NonSerialized] protected string _noticeMessage = "";
    [NonSerialized] protected int _maxCount;
    [NonSerialized] protected int _curIndex;
    [NonSerialized] protected Animator? _animator;
    [NonSerialized] protected bool _isEndFlag;

    public string noticeMessage => _noticeMessage;

    public bool isEnding => _isEndFlag;

    public override void Awake() => _animator = GetComponent<Animator>();

    public virtual void Initialize(NotiInitData data, Transform? parent, string[] args, int maxCount)
    {
        Initialize(parent);
        _notiData = data;
        _notiType = data.notiType;
        prefabName = data.prefabName;
        _maxCount = maxCount;
        _isEndFlag = false;
        TimeScheduler.Remove(this, ReleaseJob);  // an end job of this view's last play must not end this one
        if (noticeDesc is null) noticeDesc = GetComponentInChildren<Text>(true);
        if (noticeImg is null) noticeImg = GetComponentInChildren<Image>(true);
        _noticeMessage = NoticeText.Compose(data.descTermKey, args);
        if (noticeDesc is not null) noticeDesc.text = _noticeMessage;
        if (noticeTitle is not null) noticeTitle.text = NoticeText.Term(data.titleTermKey);
    }

    public override void Play()
    {
        base.Play();
        if (_animator is not null && _animator) _animator.Rebind();
    }

    public override void Update()
    {
        if (_notiType != NotiType.Top_Normal || _animator is null || !_animator)
        {
            base.Update();
            return;
        }
        if (_releaseTime < Now && !_isEndFlag)
        {
            _isEndFlag = true;
            _animator.SetTrigger("tgrEnd");
            TimeScheduler.Add(this, ReleaseJob, EndAnimationSeconds, Release);
        }
    }

    public override void Release()
    {
        _curIndex = 0;
        base.Release();
    }

    public override void OnAddNewUiNotice(int addNotiType)
    {
        if (addNotiType == (int)NotiType.Bottom_Normal)
        {
            if (_notiType == NotiType.Bottom_Normal) _curIndex = PushDown(_curIndex, _maxCount);
            return;
        }
        if (addNotiType == (int)_notiType && !_isEndFlag) _releaseTime = Now + _MINIMUM_SHOW_TIME;
    }

    public override void SetImage(int idx)
    {
        if (noticeImg is null || (uint)idx >= (uint)useImageLst.Length) return;
        noticeImg.color = useImageLst[idx];
        noticeImg.gameObject.SetActive(true);
    }
}

/// <summary>The texts of notices: terms, and formats that never throw.</summary>
public static class NoticeText
{
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The term's translation, or the term itself without one.</summary>
    public static string Term(string? term) =>
        string.IsNullOrEmpty(term) ? "" : LocalizationManager.GetTermTranslation(term) ?? term;

    /// <summary>
    /// The term's text formatted with 1 to 3 arguments (only ever as arguments, never as the format). A format that
    /// does not fit its arguments shows as it stands and is logged once per term.
    /// </summary>
    public static string Compose(string? term, string[]? args)
    {
        var text = Term(term);
        if (args is null || args.Length is < 1 or > 3) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            if (reported.Add(term ?? "")) CDebug.LogError("Notice: the text of '" + term + "' does not fit " + args.Length + " argument(s); shown as it stands");
            return text;
        }
    }
}
