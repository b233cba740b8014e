using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// A mark on a surface (a scorch, a hole): it sits 0.01 units off the surface, facing out along the
/// normal, for its play time (0: until released). Played with a rotation, the rotation's forward is the
/// normal. A point or normal that is not finite shows nothing and releases. Its pool holds at most
/// <see cref="MaxCount"/>: past that the oldest mark still showing makes way for the new one.
/// </summary>
public class Decal : ParticleEffect
{
    public const float SurfaceGap = 0.01f;

    /// <summary>Marks of one name showing at once.</summary>
    public const int MaxCount = 24;

    public override eEffectType effectType => eEffectType.Decal;

    public override void Play(Vector3 position, Vector3 normal)
    {
        if (!float.IsFinite(normal.X + normal.Y + normal.Z)) Release();
        else Place(position, LookAlong(normal), playTime);
    }

    public override void Play(Vector3 position, Quaternion rotation, float time) => Place(position, rotation, time);

    void Place(Vector3 position, Quaternion rotation, float time)
    {
        bool finite = float.IsFinite(position.X + position.Y + position.Z + rotation.X + rotation.Y + rotation.Z + rotation.W);
        if (!finite)
        {
            Release();
            return;
        }
        playTime = time;
        transform.SetPositionAndRotation(position + Vector3.Transform(Vector3.UnitZ, rotation) * SurfaceGap, rotation);
        gameObject.SetActive(true);
        if (!(playTime > 0f)) return;
        // Under an inactive parent the timer could never run: such a mark ends at once.
        if (!gameObject.activeInHierarchy) Release();
        else EndAfter(playTime);
    }
}
