using System.Numerics;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Particles;

/// <summary>
/// Emits and moves particles on the engine's scaled game time, after LateUpdate, while its object is
/// active: a rate per second and bursts per cycle of <see cref="duration"/> seconds, start life, speed,
/// size and colour, size and colour over lifetime, gravity. At most <see cref="maxParticles"/> live at
/// once; the store is made when the system first plays (or the cap changes), so a running system
/// allocates nothing. Particles leave along +Z within a cone of <see cref="shapeAngle"/> degrees from a
/// disc of <see cref="shapeRadius"/>. The curve and gradient are shared with clones: replace them, do not
/// edit them in place. Drawn by the <see cref="ParticleSystemRenderer"/> on the same object (added on
/// creation when missing). Main thread only.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    enum State { Stopped, Playing, Stopping }

    const double Epsilon = 1e-6;

    static uint seedCounter = 0x9E3779B9u;

    // Settings (copied into clones).
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public ParticleRange startLifetime = 5f;
    public ParticleRange startSpeed = 5f;
    public ParticleRange startSize = 1f;
    public Color startColor = Color.white;
    /// <summary>Times the engine's gravity (9.81 u/s² down); 0 floats.</summary>
    public float gravityModifier;
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Particles per game second while emitting.</summary>
    public float emissionRate = 10f;
    public ParticleBurst[] bursts = [];
    /// <summary>Cone half-angle in degrees around +Z; 180 emits every way.</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    /// <summary>Size factor over normalised age (none: 1).</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Colour factor over normalised age (none: white).</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Seeds the random picks; 0 picks a different seed per system.</summary>
    public uint randomSeed;

    [NonSerialized] Particle[] store = [];
    [NonSerialized] int count;
    [NonSerialized] State state;
    [NonSerialized] bool paused;
    // Double, so a rate times many small steps sums to whole particles where it should.
    [NonSerialized] double cycleTime;
    [NonSerialized] double pending;
    [NonSerialized] int burstsFired;
    [NonSerialized] uint rng;

    public ParticleSystem()
    {
        ParticleSimulation.Current?.Systems.Add(this);
    }

    /// <summary>Playing, not paused: emitting, or stopped but with particles still alive.</summary>
    public bool isPlaying => state != State.Stopped && !paused;

    public bool isPaused => paused;

    /// <summary>Stopped and every particle gone.</summary>
    public bool isStopped => state == State.Stopped && !paused;

    public bool isEmitting => state == State.Playing && !paused;

    public int particleCount => count;

    /// <summary>Game seconds into the current cycle.</summary>
    public float time => (float)cycleTime;

    /// <summary>The live particles, in no set order; valid until the next step or call that changes them.</summary>
    public ReadOnlySpan<Particle> particles => store.AsSpan(0, count);

    public override void Awake()
    {
        if (gameObject.GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    public override void OnEnable()
    {
        if (!playOnAwake) return;
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
        PlaySelf();
    }

    /// <summary>Starts emitting from the start of a cycle (a paused system resumes where it was).</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static s => s.PlaySelf());

    /// <summary>Freezes emission and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static s => s.paused = s.state != State.Stopped || s.count > 0);

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForEach(withChildren, static s => s.StopSelf(ParticleSystemStopBehavior.StopEmitting));
        else ForEach(withChildren, static s => s.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear));
    }

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.ClearSelf());

    /// <summary>Whether particles live or emission goes on, here or (with children) below.</summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (state != State.Stopped || count > 0) return true;
        if (!withChildren || !isAttached) return false;
        return AnyAliveBelow(transform);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to the cap).</summary>
    public void Emit(int count)
    {
        EnsureStore();
        for (int i = 0; i < count && this.count < store.Length; i++) Spawn();
    }

    /// <summary>One step of <paramref name="dt"/> game seconds (the simulation calls it each frame).</summary>
    internal void Step(float dt)
    {
        if (paused || dt <= 0f || (state == State.Stopped && count == 0)) return;
        Age(dt);
        if (state == State.Playing) EmitOver(dt);
        if (state == State.Stopping && count == 0) state = State.Stopped;
    }

    void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            if (state != State.Stopped) return;
        }
        if (state == State.Playing) return;
        EnsureStore();
        state = State.Playing;
        cycleTime = 0;
        pending = 0;
        burstsFired = 0;
        if (rng == 0) rng = randomSeed != 0 ? randomSeed : NextSeed();
        // Bursts at time 0 go out with the first step; so do those of a zero-length cycle.
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            state = State.Stopped;
        }
        else if (state == State.Playing)
        {
            state = count > 0 ? State.Stopping : State.Stopped;
        }
    }

    void ClearSelf()
    {
        count = 0;
        if (state == State.Stopping) state = State.Stopped;
    }

    void EnsureStore()
    {
        int cap = Math.Max(0, maxParticles);
        if (store.Length == cap) return;
        // PERF: the only allocation; made once per cap.
        var grown = new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(store, grown, count);
        store = grown;
    }

    void Age(float dt)
    {
        var gravity = Kestrune.Engine.Physics.Physics.gravity * (gravityModifier * dt);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0f && isAttached)
            gravity = transform.InverseTransformDirection(gravity);
        var sizeCurve = sizeOverLifetime;
        var colors = colorOverLifetime;
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref store[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                store[i] = store[count - 1];
                count--;
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = sizeCurve is null ? p.startSize : p.startSize * sizeCurve.Evaluate(t);
            p.color = colors is null ? p.startColor : p.startColor * colors.Evaluate(t);
        }
    }

    void EmitOver(float dt)
    {
        double end = cycleTime + dt;
        double length = Math.Max(duration, 0f);
        while (true)
        {
            double stop = Math.Min(end, length);
            FireBursts(stop);
            pending += Math.Max(emissionRate, 0f) * Math.Max(stop - cycleTime, 0.0);
            // The small allowance keeps float deltas that sum to just under a whole from losing a particle.
            int n = (int)(pending + 1e-6);
            pending -= n;
            Emit(n);
            cycleTime = stop;
            // Within a hair of the cycle's end counts as the end: float deltas rarely sum exactly.
            if (end < length - Epsilon) return;
            if (!loop)
            {
                state = count > 0 ? State.Stopping : State.Stopped;
                return;
            }
            // A new cycle: its bursts fire again, from the next moment on (a cycle's end is not the
            // next one's start). A zero-length loop fires once per step, never spins.
            cycleTime = 0;
            burstsFired = 0;
            end -= length;
            if (length <= 0 || end <= Epsilon) return;
        }
    }

    void FireBursts(double upTo)
    {
        var list = bursts;
        if (list is null) return;
        for (int i = burstsFired; i < list.Length; i++)
        {
            // Bursts are taken in array order; content lists them by time.
            if (list[i].time > upTo + Epsilon) break;
            Emit(Math.Max(list[i].count, 0));
            burstsFired = i + 1;
        }
    }

    void Spawn()
    {
        if (rng == 0) rng = randomSeed != 0 ? randomSeed : NextSeed();
        float angle = Math.Clamp(shapeAngle, 0f, 180f) * (MathF.PI / 180f);
        float cosTheta = 1f - Next() * (1f - MathF.Cos(angle));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = Next() * MathF.Tau;
        var direction = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
        float r = shapeRadius * MathF.Sqrt(Next());
        float rho = Next() * MathF.Tau;
        var position = new Vector3(r * MathF.Cos(rho), r * MathF.Sin(rho), 0f);
        float speed = startSpeed.Evaluate(Next());
        if (simulationSpace == ParticleSystemSimulationSpace.World && isAttached)
        {
            position = transform.TransformPoint(position);
            direction = transform.TransformDirection(direction);
        }
        float size = startSize.Evaluate(Next());
        ref var p = ref store[count++];
        p.position = position;
        p.velocity = direction * speed;
        p.age = 0f;
        p.lifetime = MathF.Max(startLifetime.Evaluate(Next()), 1e-4f);
        p.startSize = size;
        p.startColor = startColor;
        p.size = sizeOverLifetime is null ? size : size * sizeOverLifetime.Evaluate(0f);
        p.color = colorOverLifetime is null ? startColor : startColor * colorOverLifetime.Evaluate(0f);
    }

    // xorshift32: cheap, allocation-free, repeatable for a given seed.
    float Next()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    static uint NextSeed()
    {
        uint s = seedCounter += 0x6D2B79F5u;
        return s == 0 ? 1u : s;
    }

    void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren && isAttached) ForEachBelow(transform, action);
    }

    static void ForEachBelow(Transform parent, Action<ParticleSystem> action)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var system = child.gameObject.GetComponent<ParticleSystem>();
            if (system is not null) action(system);
            ForEachBelow(child, action);
        }
    }

    static bool AnyAliveBelow(Transform parent)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var system = child.gameObject.GetComponent<ParticleSystem>();
            if (system is not null && (system.state != State.Stopped || system.count > 0)) return true;
            if (AnyAliveBelow(child)) return true;
        }
        return false;
    }
}
