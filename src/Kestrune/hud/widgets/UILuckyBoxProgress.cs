using System.Collections;
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>
/// The opening gauge over a lucky box ("Luckybox_Progress"): kept 10 px inside the screen edges, except in the
/// drone's view, where it stands at the minimap's world height above the box, unclamped.
/// </summary>
public sealed class UILuckyBoxProgress : UIEffect
{
    public const string EffectName = "Luckybox_Progress";
    public const float EdgeMargin = 10f;

    public Image? imgProgress;
    [NonSerialized] Vector3 _offset;
    [NonSerialized] Transform? _luckyBoxTr;
    [NonSerialized] float _getTime;
    [NonSerialized] float _startProgressTime;
    [NonSerialized] bool _isStartGet;

    /// <summary>Whether the drone's layout is the one shown.</summary>
    public static bool DroneView =>
        UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is { } l && l && l.craftID == CRAFT_ID.SELF_DESTRUCTS_DRONE;

    public void Initialize(Transform box, Vector3 offset)
    {
        _luckyBoxTr = box;
        _offset = offset;
        var layers = EffectManager.ExistInstance() ? EffectManager.I.uiEffectLayerList : null;
        if (layers is not null && (uint)effectlayerIndex < (uint)layers.Count) transform.SetParent(layers[effectlayerIndex], false);
    }

    public void SetProgress(float endTime) => _getTime = endTime;

    public void StartProgress()
    {
        _isStartGet = true;
        _startProgressTime = Time.timeSinceLevelLoad;
    }

    public void StopProgress()
    {
        _isStartGet = false;
        if (imgProgress is not null) imgProgress.fillAmount = 0f;
    }

    /// <summary>Where the gauge stands for a world point's screen point on a screen of that size.</summary>
    public static Vector2 GaugePoint(Vector3 screenPoint, float width, float height, bool droneView) =>
        droneView
            ? new Vector2(screenPoint.X, screenPoint.Y)
            : new Vector2(Math.Clamp(screenPoint.X, EdgeMargin, width - EdgeMargin), Math.Clamp(screenPoint.Y, EdgeMargin, height - EdgeMargin));

    public override void Update()
    {
        if (_luckyBoxTr is null || !_luckyBoxTr) return;
        var w = _luckyBoxTr.position + Vector3.Transform(_offset, _luckyBoxTr.rotation);
        bool drone = DroneView;
        if (drone) w = new Vector3(w.X, MiniMapController.WorldsSpaceHeight, w.Z);
        if (HudView.ScreenPoint(w) is { } s && _rectTransform is not null)
            HudView.Place(_rectTransform, GaugePoint(s, Screen.width, Screen.height, drone));
        if (_isStartGet && imgProgress is not null)
            imgProgress.fillAmount = _getTime > 0f ? MathF.Min((Time.timeSinceLevelLoad - _startProgressTime) / _getTime, 1f) : 1f;
    }

    /// <summary>Plays the gauge's "tgrGet" and goes back once the animator has left its way into that state.</summary>
    public void OnGetBox()
    {
        var animator = GetComponent<Animator>();
        if (animator is null || animator.runtimeAnimatorController is null)
        {
            Release();
            return;
        }
        animator.SetTrigger("tgrGet");
        StartCoroutine(ReleaseAfterGet(animator));
    }

    IEnumerator ReleaseAfterGet(Animator animator)
    {
        while (animator.GetNextAnimatorStateInfo(0).IsName("tgrGet")) yield return null;
        Release();
    }

    public void Stop() => Release();
}
