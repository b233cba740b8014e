using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Hud;

/// <summary>A pooled notice template: how many copies to make at start (and per growth).</summary>
public sealed class NoticePoolData
{
    public int initCount = 1;
    public GameObject? prefab;
}

/// <summary>
/// The pools of notice views by template name, and the origins of the four lanes. Views are made when the pool
/// is created and handed out inactive; a queued notice holds its view until it has played.
/// </summary>
public sealed class UINoticePool : TPlacedSingleton<UINoticePool>
{
    public GameObject? parentObject;
    public GameObject? killLogParentObj;
    public GameObject? btmNotiParentObj;
    public GameObject? midNotiParentObj;
    public GameObject? topNotiParentObj;
    public NoticePoolData[] noticePool = [];
    [NonSerialized] readonly Dictionary<string, ResourceCache?> _noticeCache = new(StringComparer.Ordinal);

    public override void Awake()
    {
        base.Awake();
        foreach (var data in noticePool)
        {
            if (data.prefab is null) continue;
            _noticeCache[data.prefab.name] = new ResourceCache(data.prefab, data.initCount, parentObject?.transform);
        }
    }

    public UINotice? Get(string prefabName)
    {
        if (!_noticeCache.TryGetValue(prefabName, out var cache))
        {
            CDebug.LogError("UINoticePool: unknown type " + prefabName);
            return null;
        }
        if (cache is null)
        {
            CDebug.LogError("UINoticePool : For this type " + prefabName + " we don't have resource");
            return null;
        }
        var go = cache.Get();
        return go is null ? null : go.GetComponent<UINotice>();
    }

    public void Return(UINotice? noti)
    {
        if (noti is null || !noti)
        {
            CDebug.LogError("UINoticePool: sombody is trying return null object to cache");
            return;
        }
        if (!_noticeCache.TryGetValue(noti.prefabName, out var cache))
        {
            CDebug.LogError("UINoticePool: unknown type " + noti.prefabName);
            return;
        }
        if (cache is null)
        {
            CDebug.LogError("UINoticePool: We don't have cache for this type. This object was not created by this manager");
            return;
        }
        if (parentObject is not null) noti.transform.SetParent(parentObject.transform, false);
        cache.Return(noti.gameObject);
    }

    public void Clear() => _noticeCache.Clear();
}
