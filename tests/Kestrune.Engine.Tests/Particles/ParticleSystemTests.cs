/*
 * Pins down how ParticleSystem emits, ages, moves, stops, pauses and clones its particles. Emitter
 * builds a system whose particles have no speed or spread, so counts and positions follow from the
 * few values a test sets. Run then advances the host in fixed steps of 0.1 s, and the test reads
 * the system's public state. A new system plays by itself, without a call to Play. A particle
 * emitted in one step starts ageing in the next, so its age lags one step behind the time run.
 */
using System.Numerics;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Particles;

namespace Kestrune.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    static readonly TimeSpan Tenth = TimeSpan.FromSeconds(0.1);

    readonly HeadlessHost host = new();

    /// <summary>
    /// Time.timeScale is static and outlives the host, so it goes back to 1 here; otherwise a test
    /// that halves it would slow the ones after it.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        host.Dispose();
    }

    /// <summary>A system that emits only what a test asks for, into a still, long life.</summary>
    static ParticleSystem Emitter(string name = "Emitter", float rate = 0f, float life = 100f)
    {
        var system = new GameObject(name).AddComponent<ParticleSystem>();
        system.emissionRate = rate;
        system.startLifetime = life;
        system.startSpeed = 0f;
        system.shapeRadius = 0f;
        return system;
    }

    void Run(double seconds)
    {
        // Rounded because a plain cast truncates: 0.3 / 0.1 gives 2.9999999999999996 in double,
        // which would run two steps instead of three.
        for (int i = 0; i < (int)Math.Round(seconds / 0.1); i++) host.Step(Tenth);
    }

    /// <summary>
    /// Lifetime stays at 100 s, so nothing dies and alive equals emitted: rate 4 for 1 s plus a
    /// burst of 2 gives 6. A burst at 0.5 s has fired once 0.5 s have run, but one at the start of
    /// a cycle fires in the step after the wrap: after 2.0 s with a 1 s cycle the count is 2 * (7 +
    /// 3) = 20, not 27.
    /// </summary>
    [Theory]
    // rate per s, bursts (time:count), loop, duration, seconds run, particles alive
    [InlineData(10f, "", true, 5f, 1.0, 10)]
    [InlineData(10f, "", true, 5f, 2.5, 25)]
    [InlineData(0f, "0:7", true, 5f, 0.1, 7)]
    [InlineData(0f, "0:7,0.5:3", true, 5f, 0.4, 7)]
    [InlineData(0f, "0:7,0.5:3", true, 5f, 0.5, 10)]
    [InlineData(0f, "0:7,0.5:3", true, 1f, 2.0, 20)]    // bursts again every cycle
    [InlineData(0f, "0:7,0.5:3", false, 1f, 3.0, 10)]   // one cycle only
    [InlineData(10f, "", false, 1f, 3.0, 10)]
    [InlineData(4f, "0:2", true, 5f, 1.0, 6)]
    public void Emission_follows_the_rate_and_the_bursts_of_each_cycle(float rate, string bursts, bool loop, float duration, double seconds, int alive)
    {
        var system = Emitter(rate: rate);
        system.loop = loop;
        system.duration = duration;
        // A text of length zero is handled apart, since Split would return one empty part that
        // float.Parse rejects.
        system.bursts = bursts.Length == 0 ? [] : Array.ConvertAll(bursts.Split(','), static b =>
        {
            var part = b.Split(':');
            return new ParticleBurst(float.Parse(part[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(part[1], System.Globalization.CultureInfo.InvariantCulture));
        });

        Run(seconds);

        Assert.Equal(alive, system.particleCount);
    }

    [Fact]
    public void Emission_runs_on_scaled_game_time()
    {
        var system = Emitter(rate: 10f);
        // Halves game time: 2.0 s of host steps are 1.0 s for the system, and 10 per second gives
        // 10.
        Time.timeScale = 0.5f;

        Run(2.0);

        Assert.Equal(10, system.particleCount);
    }

    [Fact]
    public void Particles_live_their_start_lifetime_and_change_size_and_colour_over_it()
    {
        var system = Emitter(life: 1f);
        system.bursts = [new ParticleBurst(0f, 5)];
        system.startSize = 2f;
        system.startColor = new Color(1f, 0.5f, 0f, 1f);
        // The curve multiplies the start size: at half age it gives 0.5, so size is 2 * 0.5 = 1.
        // The gradient works the same way, its alpha of 0.5 scaling the start alpha while white
        // leaves the colour as it was.
        system.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        system.colorOverLifetime = fade;

        Run(0.6);  // emitted in the first step: 0.5 s old now

        Assert.Equal(5, system.particleCount);
        var p = system.particles[0];
        Assert.Equal(0.5f, p.normalizedAge, 3);
        Assert.Equal(1f, p.size, 3);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f).ToString(), p.color.ToString());

        Run(0.5);  // 1.0 s old: gone, and nothing new (one burst per 5 s cycle)

        Assert.Equal(0, system.particleCount);
    }

    [Fact]
    public void The_capacity_caps_live_particles_and_frees_room_as_they_die()
    {
        var system = Emitter(life: 0.35f);
        system.maxParticles = 50;
        system.bursts = [new ParticleBurst(0f, 200)];
        // The cycle of 0.5 s is longer than the life of 0.35 s, so the first batch is gone before
        // the next burst and the count can be seen at 0 in between.
        system.duration = 0.5f;

        host.Step(Tenth);
        Assert.Equal(50, system.particleCount);
        Run(0.4);  // 0.4 s old at 0.5 s: gone
        Assert.Equal(0, system.particleCount);

        host.Step(Tenth);  // the next cycle's burst refills to the cap
        Assert.Equal(50, system.particleCount);
        Assert.All(system.particles.ToArray(), p => Assert.True(p.age < 0.2f));
    }

    [Fact]
    public void Gravity_pulls_particles_down_as_the_engine_gravity_times_the_modifier()
    {
        var system = Emitter();
        system.bursts = [new ParticleBurst(0f, 1)];
        system.gravityModifier = 2f;

        host.Step(Tenth);           // emitted at rest
        Run(1.0);                   // ten steps of 0.1 s: v = -2g, y = -2g * 0.1² * (1 + ... + 10)

        var p = system.particles[0];
        Assert.Equal(-2f * 9.81f, p.velocity.Y, 2);
        // The factor 55 holds only if velocity is updated before position in each step; the other
        // order would sum 0 to 9 and give 45.
        Assert.Equal(-2f * 9.81f * 0.01f * 55f, p.position.Y, 2);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind()
    {
        var local = Emitter("Local");
        var world = Emitter("World");
        world.simulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var s in new[] { local, world })
        {
            s.transform.position = new Vector3(1, 2, 3);
            s.bursts = [new ParticleBurst(0f, 1)];
        }
        // Emits while both stand at (1, 2, 3); the move after it is what tells the two spaces
        // apart.
        host.Step(Tenth);

        local.transform.position = new Vector3(10, 0, 0);
        world.transform.position = new Vector3(10, 0, 0);
        host.Step(Tenth);

        Assert.Equal(Vector3.Zero, local.particles[0].position);
        Assert.Equal(new Vector3(1, 2, 3), world.particles[0].position);
    }

    [Fact]
    public void Stop_lets_particles_fade_out_clear_stop_drops_them_and_play_starts_a_new_cycle()
    {
        var system = Emitter(rate: 10f, life: 0.5f);
        Run(1.0);
        Assert.True(system.isPlaying && system.isEmitting);

        system.Stop();
        // After Stop the system still counts as playing while particles remain; it is stopped once
        // the last has died.
        Assert.True(system.isPlaying && !system.isEmitting && system.particleCount == 5);
        Run(0.5);
        Assert.True(system.isStopped && !system.isPlaying && system.particleCount == 0);

        system.Play();
        Run(0.3);
        Assert.Equal(3, system.particleCount);
        Assert.Equal(0.3f, system.time, 3);

        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(system.isStopped && system.particleCount == 0);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes_where_it_was()
    {
        var system = Emitter(rate: 10f);
        Run(0.5);
        // Neither time nor emission advances while paused: 0.5 s before and 0.5 s after give 10
        // particles and a time of 1.0, with the 1.0 s between left out.
        system.Pause();
        Run(1.0);
        Assert.True(system.isPaused && !system.isPlaying);
        Assert.Equal(5, system.particleCount);

        system.Play();
        Run(0.5);
        Assert.Equal(10, system.particleCount);
        Assert.Equal(1.0f, system.time, 3);
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_children_unless_asked_not_to()
    {
        var parent = Emitter("Parent", rate: 10f);
        var child = Emitter("Child", rate: 10f);
        var grandchild = Emitter("Grandchild", rate: 10f);
        child.transform.SetParent(parent.transform, false);
        grandchild.transform.SetParent(child.transform, false);
        Run(0.5);

        parent.Stop(withChildren: false);
        Assert.True(child.isEmitting && grandchild.isEmitting && !parent.isEmitting);

        // The parent has already stopped emitting, yet this call must still pass the stop on to
        // both levels below.
        parent.Stop();
        parent.Clear();
        Assert.False(parent.IsAlive());
        Assert.True(child.isStopped && grandchild.isStopped);

        parent.Play();
        Assert.True(child.isEmitting && grandchild.isEmitting);
        Run(0.5);
        // Only the parent loses its 5 particles, so one more step leaves 1 there and 5 + 1 = 6 in
        // the grandchild.
        parent.Clear(withChildren: false);
        Run(0.1);
        Assert.Equal((1, 6), (parent.particleCount, grandchild.particleCount));
    }

    [Fact]
    public void Play_on_awake_starts_afresh_each_time_the_object_is_activated()
    {
        var system = Emitter(rate: 10f);
        Run(0.5);
        system.gameObject.SetActive(false);
        Run(0.5);
        Assert.Equal(5, system.particleCount);  // frozen while inactive

        system.gameObject.SetActive(true);
        Assert.True(system.isEmitting && system.particleCount == 0 && system.time == 0f);

        Run(0.5);
        // With playOnAwake off, activation neither clears nor restarts: the 5 particles emitted
        // since the last restart remain.
        system.playOnAwake = false;
        system.gameObject.SetActive(false);
        system.gameObject.SetActive(true);
        Assert.True(system.isEmitting && system.particleCount == 5);  // left as it was
    }

    [Fact]
    public void A_particle_system_brings_its_renderer_and_a_clone_starts_empty_with_the_same_settings()
    {
        var system = Emitter(rate: 10f);
        system.maxParticles = 77;
        Run(0.5);

        var clone = Object.Instantiate(system.gameObject).GetComponent<ParticleSystem>()!;

        Assert.NotNull(system.GetComponent<ParticleSystemRenderer>());
        // The renderer that comes with a new ParticleSystem must not end up a second time next to
        // the copied one.
        Assert.Single(clone.gameObject.GetComponents<ParticleSystemRenderer>());
        Assert.Equal((77, 0), (clone.maxParticles, clone.particleCount));
    }

    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var system = Emitter(rate: 200f, life: 0.5f);
            system.bursts = [new ParticleBurst(0.25f, 30)];
            system.duration = 1f;
            system.gravityModifier = 1f;
            system.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            system.colorOverLifetime = new Gradient();
        }
        // Two full cycles of warm-up let buffers grow and code get compiled first, so that
        // one-time allocations fall outside the measurement.
        Run(2.0);

        // Counts this thread only, so tests running in parallel do not disturb it. Run itself
        // falls inside the measurement and must not allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(3.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
