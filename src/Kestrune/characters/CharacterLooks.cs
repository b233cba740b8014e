using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;

namespace Kestrune.Characters;

/// <summary>
/// The looks a character's death and revive put on its own model: the body dissolves away once when it dies
/// and stays gone until the revive; the revived body pulses a rim glow for its invincible time. Both run the
/// looping material components (<see cref="CharDissolve"/>, <see cref="CharInvincible"/>) on the model's own
/// material copies. Added to a character at its first death or revive; main thread only.
/// </summary>
public sealed class CharacterLooks : MonoBehaviour
{
    /// <summary>Seconds of game time the dead body takes to dissolve.</summary>
    public const float DissolveSeconds = 1.5f;

    /// <summary>The share of the dissolve's cycle from which the body is wholly gone; there the loop is ended.</summary>
    public const float GoneAt = 0.8f;

    public const string GlowEndName = "ReviveGlowEnd";

    public static readonly Color GlowColour = new(0.45f, 1f, 0.55f, 1f);

    /// <summary>The glowing ring that runs down the body along the dissolve's edge.</summary>
    public const string EdgeName = "DissolveEdge";

    static readonly Color EdgeColour = new(0.35f, 0.9f, 1f, 0.9f);
    static Material? edgeMaterial;

    [NonSerialized] CharDissolve? _dissolve;
    [NonSerialized] CharInvincible? _glow;
    // The materials the dissolve took over, with the shading they had.
    [NonSerialized] readonly List<(Material Material, Shader Shader)> _dissolved = [];

    /// <summary>The running dissolve of the dead body, or none.</summary>
    public CharDissolve? Dissolve => _dissolve;

    /// <summary>The running revive glow, or none.</summary>
    public CharInvincible? Glow => _glow;

    /// <summary>The body is dissolving or dissolved.</summary>
    public bool IsDissolved => _dissolved.Count > 0;

    public static CharacterLooks Of(GameObject character) => character.GetComponent<CharacterLooks>() ?? character.AddComponent<CharacterLooks>();

    /// <summary>Dissolves the opaque lit parts of the body (its shadow and see-through parts stay as they are).</summary>
    public void StartDissolve(IEnumerable<Renderer> renderers)
    {
        EndGlow();
        Restore();
        foreach (var r in renderers)
        {
            if (!r.Exists() || !r.enabled || r.sharedMaterial is not { blendMode: BlendMode.Opaque } shared) continue;
            if (shared.shader != Shader.rimGlow && shared.shader != Shader.lit) continue;
            var own = r.material!;
            _dissolved.Add((own, own.shader));
            own.shader = Shader.dissolve;
            own.SetFloat(CharDissolve.DissolveProperty, 0f);
        }
        if (_dissolved.Count == 0) return;
        var d = gameObject.AddComponent<CharDissolve>();
        d.time = DissolveSeconds / GoneAt;
        d.dissolveCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(GoneAt, 1f), new Keyframe(1f, 1f));
        d.fresnelPower = AnimationCurve.Linear(0f, 3f, GoneAt, 1f);
        d.particlePos = AnimationCurve.Linear(0f, 0f, GoneAt, 1f);
        d.particle = Edge();
        // The body lies on the floor by then: the edge sweeps the lying body, not a standing one's height.
        d.height = 0.8f;
        _dissolve = d;
    }

    /// <summary>The body whole again with its own shading.</summary>
    public void Restore()
    {
        EndDissolveLoop();
        foreach (var (m, shader) in _dissolved)
        {
            m.shader = shader;
            m.SetFloat(CharDissolve.DissolveProperty, 0f);
        }
        _dissolved.Clear();
    }

    /// <summary>Pulses the rim glow for <paramref name="seconds"/> of real time (the invincibility's clock).</summary>
    public void StartGlow(float seconds)
    {
        EndGlow();
        var g = gameObject.AddComponent<CharInvincible>();
        g.rimColor = GlowColour;
        _glow = g;
        TimeScheduler.Add(this, GlowEndName, MathF.Max(seconds, 0f), EndGlow);
    }

    public void EndGlow()
    {
        TimeScheduler.Remove(this, GlowEndName);
        var g = _glow;
        _glow = null;
        if (g is null || !g.Exists()) return;
        g.Disable();
        g.enabled = false;
        Destroy(g);
    }

    // After every step has run: once the body is gone, the loop would only start it over.
    public override void LateUpdate()
    {
        if (_dissolve is { } d && d.Exists() && d.elapsed >= GoneAt) EndDissolveLoop();
    }

    // The particle turns about its own forward axis: that axis points up, so the ring lying flat spins in its plane.
    Transform Edge()
    {
        var edge = new GameObject(EdgeName);
        edge.transform.SetParent(transform, false);
        edge.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        var ring = Primitive.Create(PrimitiveType.Quad, "Ring");
        ring.transform.SetParent(edge.transform, false);
        // The quad faces −Z: turned to face along the edge's forward, up.
        ring.transform.localRotation = Quat.Euler(0f, 180f, 0f);
        ring.transform.localScale = new System.Numerics.Vector3(0.9f, 0.9f, 1f);
        ring.GetComponent<MeshRenderer>()!.sharedMaterial = edgeMaterial ??=
            new Material(Shader.unlit) { name = EdgeName, color = EdgeColour, mainTexture = EffectTextures.Ring, blendMode = BlendMode.Additive };
        return edge.transform;
    }

    void EndDissolveLoop()
    {
        var d = _dissolve;
        _dissolve = null;
        if (d is null || !d.Exists()) return;
        if (d.particle.Exists()) Destroy(d.particle!.gameObject);
        foreach (var (m, _) in _dissolved) m.SetFloat(CharDissolve.DissolveProperty, 1f);
        d.enabled = false;
        Destroy(d);
    }

    public override void OnDestroy() => TimeScheduler.Remove(this, GlowEndName);
}
