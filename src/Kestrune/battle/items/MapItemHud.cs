using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Battle;

/// <summary>
/// A map item's floating label: its bar shrinks with the item's remaining lifetime, and it turns so its forward
/// axis points horizontally away from the camera.
/// </summary>
public sealed class MapItemHud : MonoBehaviour
{
    /// <summary>The remaining-time bar, scaled (remaining share, 1, 1).</summary>
    public Transform? _progress;
    MapItem? _mapItem;

    public override void Start()
    {
        _mapItem = GetComponentInParent<MapItem>();
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (_mapItem is null) return;
        if (_progress is not null) _progress.localScale = new Vector3(_mapItem.remainDurationProgress, 1f, 1f);
        if (Camera.main is not { } camera) return;
        var dir = transform.position - camera.transform.position;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Quat.LookRotation(Vec3.Normalize(dir));
    }
}
