/*
 * Compares four ways of casting the same rays into the same world. Setup builds the map and rays
 * once and stops the run if the tree and the exact brute-force search disagree on a sample. Each
 * benchmark then walks the whole ray array, moves the capsules on the same schedule and returns
 * its hit count, so that the work has a used result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine.Physics;

namespace Kestrune.Bench.Physics;

/// <summary>
/// 100,000 first-hit rays (100 units) against 2,000 static boxes and 20 moving capsules, through the tree
/// and by testing every shape (exactly, or its box first); the capsules move every 5,000 casts as fixed steps would.
/// Results are per cast.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    const int Casts = 100_000;
    const float Range = 100f;

    PhysicsMap map = null!;
    Vector3[] origins = [];
    Vector3[] directions = [];

    [GlobalSetup]
    public void Setup()
    {
        map = new PhysicsMap();
        (origins, directions) = PhysicsMap.Rays(Casts);
        // Both forms must agree, or the comparison means nothing.
        for (int i = 0; i < 2000; i++)
        {
            bool a = map.World.Raycast(origins[i], directions[i], out var ha, Range);
            bool b = map.World.RaycastBruteForce(origins[i], directions[i], out var hb, Range, PhysicsLayers.DefaultRaycastLayers);
            // Agreement means both miss or both hit the very same shape object; distances are not
            // compared. The first 2,000 rays are checked, with the capsules where the constructor
            // put them.
            if (a != b || (a && !ReferenceEquals(ha.Shape, hb.Shape))) throw new InvalidOperationException($"ray {i} differs");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Casts)]
    public int BruteForce()
    {
        int hits = 0;
        var world = map.World;
        for (int i = 0; i < Casts; i++)
        {
            // Moves at casts 0, 5,000 and so on up to 95,000, as steps 0 to 19. The move at cast 0
            // resets the capsules, so each benchmark sees the same positions whatever ran before
            // it. The small cost of moving is part of all four results.
            if (i % 5000 == 0) map.StepMovers(i / 5000);
            if (world.RaycastBruteForce(origins[i], directions[i], out _, Range, PhysicsLayers.DefaultRaycastLayers)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int BruteForceBoundsFirst()
    {
        int hits = 0;
        var world = map.World;
        for (int i = 0; i < Casts; i++)
        {
            if (i % 5000 == 0) map.StepMovers(i / 5000);
            if (world.RaycastBruteForce(origins[i], directions[i], out _, Range, PhysicsLayers.DefaultRaycastLayers, boundsFirst: true)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int Tree()
    {
        int hits = 0;
        var world = map.World;
        for (int i = 0; i < Casts; i++)
        {
            if (i % 5000 == 0) map.StepMovers(i / 5000);
            if (world.Raycast(origins[i], directions[i], out _, Range)) hits++;
        }
        return hits;
    }

    /// <summary>
    /// Reused for every cast, so the benchmark itself allocates no result array.
    /// </summary>
    readonly ShapeHit[] all = new ShapeHit[16];

    [Benchmark(OperationsPerInvoke = Casts)]
    public int TreeAllHits()
    {
        int hits = 0;
        var world = map.World;
        for (int i = 0; i < Casts; i++)
        {
            if (i % 5000 == 0) map.StepMovers(i / 5000);
            // Adds the number returned for each ray, so this total is not comparable with the
            // first-hit counts above.
            hits += world.RaycastAll(origins[i], directions[i], all, Range);
        }
        return hits;
    }
}
