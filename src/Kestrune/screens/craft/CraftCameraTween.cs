using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tweening;

namespace Kestrune.Screens;

/// <summary>
/// The lobby camera's move for the craft window: forwards it flies close to the craft's stand and
/// looks at the model; backwards it returns to where it stood before. Either way can start while the
/// other runs; the pose it returns to is the one it had when it first left.
/// </summary>
public sealed class CraftCameraTween : MonoBehaviour
{
    /// <summary>Game seconds of a move.</summary>
    public const float Duration = 0.45f;

    /// <summary>Where the camera looks at the craft from.</summary>
    public static readonly Vector3 NearPosition = new(0f, 1.9f, 17.6f);

    Vector3 homePosition;
    Quaternion homeRotation;

    /// <summary>True while the camera stands (or is back) where it stood before the window.</summary>
    public bool atHome { get; private set; } = true;

    /// <summary>The move on the main camera, added to it on first use; none without a main camera.</summary>
    public static CraftCameraTween? For(Camera? camera) =>
        camera is null ? null : camera.gameObject.GetComponent<CraftCameraTween>() ?? camera.gameObject.AddComponent<CraftCameraTween>();

    public void PlayForward()
    {
        if (atHome)
        {
            homePosition = transform.position;
            homeRotation = transform.rotation;
        }
        atHome = false;
        Tween.Kill(transform);
        Tween.Move(transform, NearPosition, Duration).SetEase(Ease.OutCubic);
        Tween.Rotate(transform, Quat.LookRotation(UICraftUpgradeView.ModelPosition - NearPosition), Duration).SetEase(Ease.OutCubic);
    }

    public void PlayBackward()
    {
        if (atHome) return;
        Tween.Kill(transform);
        Tween.Move(transform, homePosition, Duration).SetEase(Ease.OutCubic).OnComplete(() => atHome = true);
        Tween.Rotate(transform, homeRotation, Duration).SetEase(Ease.OutCubic);
    }
}
