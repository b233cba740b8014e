using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>The screen filters a <see cref="CameraFilterEffect"/> can switch.</summary>
public enum eCameraFilterType
{
    blur_radial_fast = 0,
}

/// <summary>
/// A pooled timer that switches a screen filter on the camera rig on for its play time and off when
/// released. Overlapping plays share the one filter: the first release switches it off even while
/// another still plays.
/// </summary>
public class CameraFilterEffect : AbstractEffect
{
    public eCameraFilterType _cameraFilterType = eCameraFilterType.blur_radial_fast;
    public float _playTime = 0.3f;

    [NonSerialized] GameObject? _cachedCameraman;

    public override eEffectType effectType => eEffectType.CameraFilter;

    public override void Initialize() => _cachedCameraman = EffectCameraRig.FilterObject();

    public void Play(eCameraFilterType cameraFilterType, float playTime)
    {
        _cameraFilterType = cameraFilterType;
        _playTime = playTime;
        Play();
    }

    public void Play()
    {
        SetCameraFillterOffset(_cameraFilterType, true);
        gameObject.SetActive(true);
        EndAfter(_playTime);
    }

    /// <summary>Switches the filter of that kind on the camera rig on or off, adding it on first need.</summary>
    public void SetCameraFillterOffset(eCameraFilterType cameraFilterType, bool value)
    {
        if (cameraFilterType != eCameraFilterType.blur_radial_fast) return;
        // The pool may have made this instance before the camera rig existed.
        if (!_cachedCameraman.Exists()) _cachedCameraman = EffectCameraRig.FilterObject();
        if (_cachedCameraman is null) return;
        var filter = _cachedCameraman.GetComponent<RadialBlurFilter>() ?? (value ? _cachedCameraman.AddComponent<RadialBlurFilter>() : null);
        if (filter is not null) filter.enabled = value;
    }

    /// <summary>Who holds the current use through the registry; cleared when the use ends.</summary>
    [NonSerialized] internal object? user;

    public override void Release()
    {
        if (isFree) return;
        user = null;
        SetCameraFillterOffset(_cameraFilterType, false);
        base.Release();
    }
}
