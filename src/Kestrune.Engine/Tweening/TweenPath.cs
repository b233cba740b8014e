using System.Numerics;

namespace Kestrune.Engine.Tweening;

/// <summary>
/// A named motion path placed in a scene: its points are world positions. While enabled it can be found
/// by name (<see cref="Find"/>) and flown with <see cref="Tween.Path(Transform, string, float)"/>.
/// </summary>
public sealed class TweenPath : MonoBehaviour
{
    public string pathName = "";

    /// <summary>The path's points in world space, in flight order.</summary>
    public List<Vector3> nodes = new();

    public override void OnEnable() => TweenSystem.Current.AddPath(this);

    public override void OnDisable() => TweenSystem.Current.RemovePath(this);

    /// <summary>The enabled path with this name (the first enabled one when several share it), or null.</summary>
    public static TweenPath? Find(string name) => TweenSystem.Current.FindPath(name);
}
