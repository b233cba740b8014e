/*
 * Places one icon on the minimap for a world object and plays its show and hide effects. Start
 * builds the icon from GraphicPrefab under the map root that MiniMapRig publishes in a static
 * field, so the rig must be awake first. LateUpdate then projects the target through the rig's
 * camera, which the rig moves in its own Update. ShowItem and HideItem may come before Start;
 * _reservedHide carries an early hide over to the moment the icon is made.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Hud;

/// <summary>
/// One minimap icon tracking a world object: placed by the rig's projection each frame, clamped to the map's
/// border at <see cref="OffScreenSize"/>. A hide that comes before the icon exists keeps it hidden when it is made.
/// </summary>
public sealed class MiniMapItem : MonoBehaviour
{
    public GameObject? GraphicPrefab;
    public Transform? Target;
    public Vector3 OffSet;
    public Color IconColor = new(1f, 1f, 1f, 0.9f);
    public float Size = 20f;
    public bool OffScreen = true;
    public float BorderOffScreen = 0.01f;
    public float OffScreenSize = 10f;

    [NonSerialized] public Image? Graphic;
    [NonSerialized] public RectTransform? RectRoot;
    [NonSerialized] public GameObject? cacheItem;
    [NonSerialized] bool _reservedHide;
    [NonSerialized] bool _isPositionFixed;
    [NonSerialized] Vector3 _fixedPostion;
    [NonSerialized] readonly string[] _animTypeName = ["", ""];
    [NonSerialized] readonly int[] _animTypeValue = new int[2];
    [NonSerialized] bool _isShowItem;
    [NonSerialized] bool onBorder;

    public bool IsShowItem() => _isShowItem;

    public bool IsOnBorder => onBorder;

    public Vector3 TargetPosition
    {
        get
        {
            // A fixed position wins over the target, and a target that is null or tests false
            // gives way to this object's own place. The height is dropped because the map camera
            // looks straight down: (12, 3, 40) becomes (12, 0, 40).
            var p = _isPositionFixed ? _fixedPostion : (Target is { } t && t ? t.position : transform.position);
            return new Vector3(p.X, 0f, p.Z);
        }
    }

    public override void Start()
    {
        if (MiniMapRig.MapUIRoot is null)
        {
            CDebug.LogError("You need a MiniMap in scene for use MiniMap Items.");
            return;
        }
        CreateIcon();
    }

    void CreateIcon()
    {
        if (GraphicPrefab is null) return;
        cacheItem = Object.Instantiate(GraphicPrefab);
        RectRoot = MiniMapRig.MapUIRoot;
        Graphic = cacheItem.GetComponent<Image>();
        if (Graphic is not null) Graphic.color = IconColor;
        cacheItem.transform.SetParent(RectRoot!.transform, false);
        if (cacheItem.GetComponent<RectTransform>() is { } r) r.anchoredPosition = Vector2.Zero;
        Target ??= transform;
        // An early hide returns before StartEffect, so the hidden icon gets no show trigger;
        // _reservedHide stays set until ShowItem clears it.
        if (_reservedHide)
        {
            cacheItem.SetActive(false);
            return;
        }
        cacheItem.SetActive(true);
        StartEffect();
    }

    public void SetEffectAnimType(string startName, int startValue, string endName, int endValue)
    {
        _animTypeName[0] = startName;
        _animTypeValue[0] = startValue;
        _animTypeName[1] = endName;
        _animTypeValue[1] = endValue;
    }

    Animator? IconAnimator => cacheItem is { } c && c && c.GetComponent<Animator>() is { } a && a.runtimeAnimatorController is not null ? a : null;

    void StartEffect()
    {
        if (_animTypeName[0].Length == 0 || IconAnimator is not { } a) return;
        a.SetInteger(_animTypeName[0], _animTypeValue[0]);
        a.SetTrigger("tgrShow");
    }

    void EndEffect()
    {
        if (_animTypeName[1].Length == 0 || IconAnimator is not { } a) return;
        a.SetTrigger(_animTypeName[1]);
    }

    public void ShowItem(bool isContinue, bool isTeam)
    {
        bool wasShown = _isShowItem;
        _isShowItem = true;
        if (cacheItem is null || !cacheItem)
        {
            _reservedHide = false;
            CDebug.Log("There is no item to active.");
            return;
        }
        cacheItem.SetActive(true);
        // A repeated call with isContinue leaves a shown icon's effect alone; after a hide
        // wasShown is false, so the effect plays again.
        if (!(isContinue && wasShown && !_reservedHide)) StartEffect();
        _reservedHide = false;
    }

    public void HideItem()
    {
        _isShowItem = false;
        if (cacheItem is null || !cacheItem)
        {
            _reservedHide = true;
            CDebug.Log("There is no item to disable.");
            return;
        }
        // Only fires the end trigger: the object stays active, which leaves the animator able to
        // play the fade.
        EndEffect();
    }

    public void SetMyTeam()
    {
        if (Graphic is not null) Graphic.color = new Color(0f, 0f, 1f, 1f);
    }

    public void FixPosition()
    {
        if (_isPositionFixed) return;
        _isPositionFixed = true;
        _fixedPostion = Target is { } t && t ? t.position : transform.position;
    }

    public void DestroyItem(bool immediate)
    {
        if (cacheItem is null || !cacheItem)
        {
            CDebug.Log("Graphic Item of " + gameObject.name + " not exist in scene");
            return;
        }
        if (immediate) Object.Destroy(cacheItem);
        else Object.Destroy(cacheItem, 5f);
        // Cleared at once even when the object lives on for 5 s, so later calls treat the icon as
        // gone and OnDestroy does not destroy it a second time.
        cacheItem = null;
    }

    public override void OnDestroy()
    {
        if (cacheItem is not null && cacheItem) Object.Destroy(cacheItem);
    }

    public override void LateUpdate()
    {
        if (Target is null || Graphic is null || RectRoot is null || MiniMapRig.MiniMapCamera is not { } cam) return;
        var size = RectRoot.rect.size;
        var v = cam.WorldToViewportPoint(TargetPosition + OffSet);
        var p3 = MiniMapUtils.CalculateMiniMapPosition(v, size);
        var p = new Vector2(p3.X, p3.Y);
        onBorder = false;
        // On a 200 wide map with a border of 0.01 the limit is 99.99 from the centre: (130, 40)
        // becomes (99.99, 40), is marked as on the border and heads for OffScreenSize.
        if (OffScreen) (p, onBorder) = MiniMapUtils.Clamp(p, size, BorderOffScreen);
        float goal = onBorder ? OffScreenSize : Size;
        var rt = Graphic.rectTransform;
        rt.anchoredPosition = p;
        var s = rt.sizeDelta;
        // Share of the gap closed this frame, capped at 1 so a long frame cannot overshoot: at
        // 0.05 s it is 0.4, and 20 toward 10 gives 16.
        float k = MathF.Min(1f, Time.deltaTime * 8f);
        rt.sizeDelta = new Vector2(s.X + (goal - s.X) * k, s.Y + (goal - s.Y) * k);
        rt.transform.localRotation = Quaternion.Identity;
    }
}
