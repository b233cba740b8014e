using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// A mark on a surface (a scorch, a hole): it sits 0.01 units off the surface, facing out along the
/// normal, for its play time (0: until released). A point or normal that is not finite shows nothing and releases.
/// </summary>
public class Decal : ParticleEffect
{
    public const float SurfaceGap = 0.01f;

    public override eEffectType effectType => eEffectType.Decal;

    public override void Play(Vector3 position, Vector3 normal)
    {
        bool finite = float.IsFinite(position.X + position.Y + position.Z + normal.X + normal.Y + normal.Z);
        if (!finite)
        {
            Release();
            return;
        }
        var rotation = LookAlong(normal);
        transform.SetPositionAndRotation(position + Vector3.Transform(Vector3.UnitZ, rotation) * SurfaceGap, rotation);
        gameObject.SetActive(true);
        if (playTime > 0f) StartCoroutine(Wait(playTime));
    }

    System.Collections.IEnumerator Wait(float time)
    {
        yield return new WaitForSeconds(time);
        Release();
    }
}
