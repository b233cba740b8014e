using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>
/// The base of every notice view: attached under its lane's origin, shown for <see cref="playTime"/> level
/// seconds, then handed back to <see cref="UINoticePool"/> after telling <see cref="OnEnd"/>.
/// </summary>
public class UINotice : MonoBehaviour
{
    /// <summary>The lane the template is used in; the lane managers read it when the view ends.</summary>
    public NotiType notiType;
    public float playTime = 3f;
    /// <summary>The template name, under which the view goes back to the pool.</summary>
    public string prefabName = "";
    [NonSerialized] public NotiQueue? notiQueue;
    [NonSerialized] protected Transform? _parentObject;
    [NonSerialized] protected RectTransform? _rectTransForm;
    [NonSerialized] protected float _releaseTime;
    [NonSerialized] protected float _playStartTime;

    public event Action<UINotice>? OnEnd;

    protected static float Now => Time.timeSinceLevelLoad;

    public float releaseTime => _releaseTime;

    /// <summary>Where the view stands in its lane (its anchored position's height).</summary>
    public float LaneY => _rectTransForm is { } r && r ? r.anchoredPosition.Y : transform.localPosition.Y;

    public float Height => _rectTransForm is { } r && r ? r.rect.height : 0f;

    public void Initialize(Transform? parent)
    {
        _rectTransForm = GetComponent<RectTransform>();
        _parentObject = parent;
        if (parent is not null) transform.SetParent(parent, false);
        // The UI pass writes the local position from the anchored one: place by the latter.
        if (_rectTransForm is not null) _rectTransForm.anchoredPosition = Vector2.Zero;
        else transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
    }

    public virtual void Play()
    {
        gameObject.SetActive(true);
        _playStartTime = Now;
        _releaseTime = Now + playTime;
    }

    public override void Update()
    {
        if (_releaseTime < Now) Release();
    }

    public virtual void Release()
    {
        var end = OnEnd;
        OnEnd = null;
        end?.Invoke(this);
        if (UINoticePool.ExistInstance()) UINoticePool.I.Return(this);
        gameObject.SetActive(false);
    }

    public virtual void OnAddNewUiNotice(int addNotiType) { }

    public virtual void SetImage(int idx) { }

    /// <summary>The push-down of a stacking lane: one line lower; out after <paramref name="maxCount"/> pushes.</summary>
    protected int PushDown(int curIndex, int maxCount)
    {
        if (_rectTransForm is not null) _rectTransForm.anchoredPosition -= new Vector2(0f, Height);
        else transform.localPosition -= new Vector3(0f, Height, 0f);
        curIndex++;
        if (curIndex >= maxCount) Release();
        return curIndex;
    }
}
