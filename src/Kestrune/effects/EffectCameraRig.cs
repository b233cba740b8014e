using Kestrune.Engine;
using Kestrune.Engine.Rendering;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>What the effects need of the camera director (<c>TbCameraman</c>): its object, and a target to follow.</summary>
public interface IEffectCameraRig
{
    GameObject gameObject { get; }

    /// <summary>Makes the camera follow <paramref name="target"/> through its usual transition (not in one step).</summary>
    void SetTarget(Transform target);
}

/// <summary>
/// Finds the camera director: the first live scene component that implements <see cref="IEffectCameraRig"/>,
/// remembered until destroyed. Without one the filters go on the main camera's object and no flight takes
/// the camera. Main thread only.
/// </summary>
public static class EffectCameraRig
{
    static IEffectCameraRig? found;
    // PERF: looked up at most once per play while no director exists; one kept list, no arrays.
    static readonly List<MonoBehaviour> scratch = [];

    public static IEffectCameraRig? Find()
    {
        if (found is Object o && o.Exists()) return found;
        found = null;
        Object.FindObjectsOfType(scratch);
        foreach (var c in scratch)
        {
            if (c is not IEffectCameraRig rig) continue;
            found = rig;
            break;
        }
        scratch.Clear();
        return found;
    }

    /// <summary>The object a screen filter lives on: the director's, else the main camera's.</summary>
    public static GameObject? FilterObject()
    {
        if (Find() is { } rig) return rig.gameObject;
        return Camera.main is { } main ? main.gameObject : null;
    }

    /// <summary>The camera a filter on <paramref name="rigObject"/> draws over: its own, else one below it, else the main one.</summary>
    public static Camera? CameraOf(GameObject rigObject) =>
        rigObject.GetComponent<Camera>() ?? rigObject.GetComponentInChildren<Camera>() ?? Camera.main;
}
