using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// Loops a dissolve over the model's own material copies (collected at the first frame from the renderers
/// then active) with a particle riding the dissolve edge. One cycle lasts <see cref="time"/> / <see cref="speed"/>
/// seconds of game time.
/// </summary>
public sealed class CharDissolve : MonoBehaviour
{
    public const string DissolveProperty = "_Dissolve_Amount";
    public const string FresnelProperty = "_Fresnel_Power";

    public Transform? particle;
    public AnimationCurve particlePos = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve dissolveCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve fresnelPower = AnimationCurve.Constant(0, 1, 2);
    public float time = 5f;
    public float speed = 1f;
    /// <summary>Degrees the particle turns about its forward axis per frame (not per second).</summary>
    public float particleSpeed = 2f;
    public float height = 1.7f;

    [NonSerialized] public List<Material> m_Material = [];
    [NonSerialized] float elapsedTime;

    public float elapsed => elapsedTime;

    public override void Start() => MaterialLoops.Collect(this, m_Material);

    public override void Update()
    {
        float a = dissolveCurve.Evaluate(elapsedTime), b = fresnelPower.Evaluate(elapsedTime);
        foreach (var m in m_Material)
        {
            if (m.HasProperty(DissolveProperty)) m.SetFloat(DissolveProperty, a);
            if (m.HasProperty(FresnelProperty)) m.SetFloat(FresnelProperty, b);
        }
        if (particle.Exists())
        {
            float h = particlePos.Evaluate(elapsedTime);
            particle!.localPosition = new Vector3(0, (1f - h) * height, 0);
            particle.Rotate(Vector3.UnitZ, particleSpeed, Space.Self);
        }
        elapsedTime = MaterialLoops.Advance(elapsedTime, speed, time, Time.deltaTime);
    }
}
