using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// Loops a rim glow over the model's own material copies; <see cref="Disable"/> writes the rim values read at
/// the first frame back (those of the last renderer, for all of them). One cycle lasts <see cref="time"/> /
/// <see cref="speed"/> seconds of game time.
/// </summary>
public sealed class CharInvincible : MonoBehaviour
{
    public const string RimColorProperty = "_RimColor";
    public const string RimMinProperty = "_RimMin";
    public const string RimMaxProperty = "_RimMax";

    public Color rimColor = Color.white;
    public AnimationCurve minToMaxCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float time = 1f;
    public float speed = 1f;

    [NonSerialized] public List<Material> m_Material = [];
    [NonSerialized] Color backupRimColor;
    [NonSerialized] float backupRimMin;
    [NonSerialized] float backupRimMax;
    [NonSerialized] float elapsedTime;

    public float elapsed => elapsedTime;

    public override void Start()
    {
        MaterialLoops.Collect(this, m_Material);
        foreach (var m in m_Material)
        {
            backupRimColor = m.GetColor(RimColorProperty);
            backupRimMin = m.GetFloat(RimMinProperty);
            backupRimMax = m.GetFloat(RimMaxProperty);
        }
    }

    public override void Update()
    {
        float a = minToMaxCurve.Evaluate(elapsedTime);
        float min = a < 0.5f ? 0f : (a - 0.5f) * 2f, max = a < 0.5f ? a * 2f : 1f;
        foreach (var m in m_Material)
        {
            if (m.HasProperty(RimColorProperty)) m.SetColor(RimColorProperty, rimColor);
            if (m.HasProperty(RimMinProperty)) m.SetFloat(RimMinProperty, min);
            if (m.HasProperty(RimMaxProperty)) m.SetFloat(RimMaxProperty, max);
        }
        elapsedTime = MaterialLoops.Advance(elapsedTime, speed, time, Time.deltaTime);
    }

    /// <summary>Puts the backed-up rim values back; the loop goes on unless the component is disabled too.</summary>
    public void Disable()
    {
        foreach (var m in m_Material)
        {
            if (m.HasProperty(RimColorProperty)) m.SetColor(RimColorProperty, backupRimColor);
            if (m.HasProperty(RimMinProperty)) m.SetFloat(RimMinProperty, backupRimMin);
            if (m.HasProperty(RimMaxProperty)) m.SetFloat(RimMaxProperty, backupRimMax);
        }
    }
}
