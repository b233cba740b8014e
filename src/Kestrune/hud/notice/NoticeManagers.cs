/*
 * Queues battle notices and kill-log lines and plays them on views taken from UINoticePool.
 * UIBattleNoticeManager receives the requests, picks a parent for each and steps both managers in
 * Update; its Start hands them their intervals and push limits. A request becomes a NotiQueue
 * entry, which reserves its view at once and waits until its lane is free or its time has come.
 * Play then fills the view and registers the manager's end handler, which frees the slot or ends
 * the line's subscription to later pushes. Entries without a fitting view are dropped when their
 * turn comes.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>One queued notice or kill-log line; its view is reserved from the pool when it is queued.</summary>
public sealed class NotiQueue
{
    public readonly NotiType _notiType;
    public readonly Transform? _parentObject;
    public readonly UINotice? uiNotice;
    public readonly IBattleCharacter? _killer;
    public readonly IBattleCharacter? _victim;
    public readonly string[] _args = [];
    public readonly NotiInitData? _notiData;
    public readonly int _maxCount;

    public NotiQueue(NotiType type, string notiKey, Transform? parent, int maxCount, string[] args)
    {
        _notiType = type;
        _parentObject = parent;
        _maxCount = maxCount;
        _args = args;
        _notiData = NoticeSettingsManager.ExistInstance() ? NoticeSettingsManager.I.GetNotiInitData(type, notiKey) : new NotiInitData { notiType = type };
        // Missing notice data or a missing pool leaves uiNotice null; the entry is queued all the
        // same, and HasView makes Update drop it.
        if (_notiData is not null && _notiData.prefabName.Length > 0 && UINoticePool.ExistInstance()) uiNotice = UINoticePool.I.Get(_notiData.prefabName);
        NotiKey = notiKey;
    }

    public NotiQueue(IBattleCharacter? killer, IBattleCharacter? victim, Transform? parent, string prefabName, int maxCount)
    {
        _notiType = NotiType.killLog;
        _killer = killer;
        _victim = victim;
        _parentObject = parent;
        _maxCount = maxCount;
        NotiKey = prefabName;
        uiNotice = UINoticePool.ExistInstance() ? UINoticePool.I.Get(prefabName) : null;
        if (uiNotice is not null) uiNotice.prefabName = prefabName;
    }

    public string NotiKey { get; }

    /// <summary>Whether the entry has a view that can play it (a kill-log view for a line, a lane view for a notice).</summary>
    public bool HasView => _notiType == NotiType.killLog ? uiNotice is UIKillLogItem : uiNotice is UICommonNotiItem && _notiData is not null;

    public UINotice Play(Action<UINotice> endJob)
    {
        // Callers check HasView first; the null-forgiving marks and the cast below rely on it.
        var view = uiNotice!;
        view.notiQueue = this;
        if (view is UIKillLogItem line) line.Initialize(_killer, _victim, _parentObject, _maxCount);
        else ((UICommonNotiItem)view).Initialize(_notiData!, _parentObject, _args, _maxCount);
        // Added before Play, so an end raised during Play is heard too.
        view.OnEnd += endJob;
        view.Play();
        return view;
    }

    /// <summary>An entry that cannot play: its view (if any) goes back, and the lane goes on.</summary>
    internal void Drop()
    {
        CDebug.LogError("Notice '" + NotiKey + "' (" + _notiType + ") has no usable view; dropped");
        if (uiNotice is not null && UINoticePool.ExistInstance()) UINoticePool.I.Return(uiNotice);
    }
}

/// <summary>
/// The three notice lanes: top and middle show one notice at a time (a newer one leaves the shown one 1 s), the
/// bottom lane stacks lines that enter at most every interval and leave after their time or <c>maxCount</c> pushes.
/// </summary>
public sealed class CommonNoticeManager
{
    public const int NOTI_TYPE_COUNT = 3;

    Action<int>? _btmAddNewUiNotice;
    readonly Queue<NotiQueue>[] _noticeQueue = [new(), new(), new()];
    /// <summary>
    /// Holds the top and middle notices only; the bottom slot stays null because that lane shows
    /// several lines at once.
    /// </summary>
    readonly UINotice?[] _playingUINotice = new UINotice?[NOTI_TYPE_COUNT];
    /// <summary>
    /// Entry time per lane, compared with the time since level load; only the bottom lane reads it.
    /// </summary>
    readonly float[] _showNoticeTime = new float[NOTI_TYPE_COUNT];
    float _showInterval;
    int _btmMaxCount;
    readonly Action<UINotice> onEnd;

    public CommonNoticeManager() => onEnd = OnEndNotice;

    public int Queued(NotiType lane) => _noticeQueue[(int)lane].Count;

    public UINotice? Playing(NotiType lane) => _playingUINotice[(int)lane];

    public void Initialize(float interval, int btmMaxCount)
    {
        _showInterval = interval;
        _btmMaxCount = btmMaxCount;
    }

    public void ShowNotice(int type, int imageIdx, string notiKey, Transform? parent, string[] args)
    {
        if ((uint)type >= NOTI_TYPE_COUNT) return;
        // Copies _btmMaxCount into the entry, so Initialize must run before the first notice or
        // the entry carries 0.
        var entry = new NotiQueue((NotiType)type, notiKey, parent, _btmMaxCount, args);
        _noticeQueue[type].Enqueue(entry);
        // The shown notice is told as soon as a newer one is queued, so it can make way; bottom
        // lines are pushed later, when the new line enters.
        if (type != (int)NotiType.Bottom_Normal && _playingUINotice[type] is { } shown && shown) shown.OnAddNewUiNotice(type);
        if (imageIdx >= 0) entry.uiNotice?.SetImage(imageIdx);
    }

    public void Update()
    {
        OneAtATime(0);
        OneAtATime(1);
        Bottom();
    }

    void OneAtATime(int lane)
    {
        var q = _noticeQueue[lane];
        // Ends once a view is playing or the queue is empty, so unusable entries are passed over
        // in the same frame instead of holding up the lane.
        while (q.Count > 0 && !(_playingUINotice[lane] is { } v && v))
        {
            var entry = q.Dequeue();
            if (!entry.HasView)
            {
                entry.Drop();
                continue;
            }
            _playingUINotice[lane] = entry.Play(onEnd);
        }
    }

    void Bottom()
    {
        const int lane = (int)NotiType.Bottom_Normal;
        var q = _noticeQueue[lane];
        // A line entering at 10.0 with an interval of 0.3 closes the lane until the time is past
        // 10.3, unless a line ends sooner; a dropped entry leaves the lane open for the next.
        while (q.Count > 0 && _showNoticeTime[lane] < Time.timeSinceLevelLoad)
        {
            var entry = q.Dequeue();
            if (!entry.HasView)
            {
                entry.Drop();
                continue;
            }
            // Pushes the lines already shown before the new one subscribes; the other way round
            // the new line would be pushed by its own arrival.
            _btmAddNewUiNotice?.Invoke(lane);
            var view = entry.Play(onEnd);
            _btmAddNewUiNotice += view.OnAddNewUiNotice;
            // Set after the push, so a line that ended during it and reset the time to 0 does not
            // cancel the interval.
            _showNoticeTime[lane] = Time.timeSinceLevelLoad + _showInterval;
        }
    }

    public void OnEndNotice(UINotice view)
    {
        int t = (int)view.notiType;
        if ((uint)t >= NOTI_TYPE_COUNT) return;
        // Lets a waiting bottom line enter at the next Update without sitting out the rest of the
        // interval.
        _showNoticeTime[t] = 0f;
        // A top or middle slot is cleared only if this view still holds it, so a late end cannot
        // free a slot taken by a newer notice.
        if (t == (int)NotiType.Bottom_Normal) _btmAddNewUiNotice -= view.OnAddNewUiNotice;
        else if (ReferenceEquals(_playingUINotice[t], view)) _playingUINotice[t] = null;
    }
}

/// <summary>The kill log: lines enter at most every interval at the origin, push the older ones down and leave after their time or <c>maxCount</c> pushes.</summary>
public sealed class KillLogNoticeManager
{
    public const string Template = "KillLog";

    Action<int>? _addNewUiNotice;
    readonly Queue<NotiQueue> _killLogQueue = new();
    float _showKillLogTime;
    float _showInterval;
    int _maxCount;
    readonly Action<UINotice> onEnd;

    public KillLogNoticeManager() => onEnd = OnEndKillLog;

    public void Initialize(float interval, int maxCount)
    {
        _showInterval = interval;
        _maxCount = maxCount;
        _addNewUiNotice = null;
        // The comparison in Update is strict, so the first line enters only once the time has
        // moved on from here.
        _showKillLogTime = Time.timeSinceLevelLoad;
    }

    public void ShowKillLog(IBattleCharacter? killer, IBattleCharacter? victim, Transform? parent) =>
        _killLogQueue.Enqueue(new NotiQueue(killer, victim, parent, Template, _maxCount));

    public void Update()
    {
        while (_killLogQueue.Count > 0 && _showKillLogTime < Time.timeSinceLevelLoad)
        {
            var entry = _killLogQueue.Dequeue();
            if (!entry.HasView)
            {
                entry.Drop();
                continue;
            }
            _addNewUiNotice?.Invoke((int)NotiType.killLog);
            var view = entry.Play(onEnd);
            _addNewUiNotice += view.OnAddNewUiNotice;
            _showKillLogTime = Time.timeSinceLevelLoad + _showInterval;
        }
    }

    /// <summary>
    /// Unlike in the bottom lane the entry time is left alone, so an ending line does not shorten
    /// the interval.
    /// </summary>
    public void OnEndKillLog(UINotice view) => _addNewUiNotice -= view.OnAddNewUiNotice;
}

/// <summary>The battle screen's notices: the three lanes and the kill log, stepped once per frame (kill log first).</summary>
public sealed class UIBattleNoticeManager : MonoBehaviour
{
    public float klInterval = 0.3f;
    public int klMaxCount = 4;
    public float btmInterval = 0.3f;
    public int btmMaxCount = 4;
    [NonSerialized] KillLogNoticeManager? _killLogNoticeMgr;
    [NonSerialized] CommonNoticeManager? _commonNoticeMgr;

    public CommonNoticeManager Lanes => _commonNoticeMgr ??= new CommonNoticeManager();

    public KillLogNoticeManager KillLog => _killLogNoticeMgr ??= new KillLogNoticeManager();

    public Transform? killLogParentObj => Origin(p => p.killLogParentObj);

    public Transform? btmNotiParentObj => Origin(p => p.btmNotiParentObj);

    public Transform? midNotiParentObj => Origin(p => p.midNotiParentObj);

    public Transform? topNotiParentObj => Origin(p => p.topNotiParentObj);

    static Transform? Origin(Func<UINoticePool, GameObject?> pick) =>
        UINoticePool.ExistInstance() && pick(UINoticePool.I) is { } go ? go.transform : null;

    public override void Awake()
    {
        _ = Lanes;
        _ = KillLog;
    }

    public override void Start()
    {
        KillLog.Initialize(klInterval, klMaxCount);
        Lanes.Initialize(btmInterval, btmMaxCount);
    }

    public void ShowNotice(int type, int imageIdx, string notiKey, string[] args)
    {
        // A type outside 0 to 2 gets no parent, and the lane manager then returns without queueing
        // it.
        var parent = type switch { 0 => topNotiParentObj, 1 => midNotiParentObj, 2 => btmNotiParentObj, _ => null };
        Lanes.ShowNotice(type, imageIdx, notiKey, parent, args);
    }

    public void ShowKillLog(IBattleCharacter? killer, IBattleCharacter victim) => KillLog.ShowKillLog(killer, victim, killLogParentObj);

    public override void Update()
    {
        KillLog.Update();
        Lanes.Update();
    }
}
