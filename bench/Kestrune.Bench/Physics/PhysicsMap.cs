/*
 * Builds a repeatable physics world and the rays to cast into it. The constructor places the
 * floor, the boxes and the capsules from one seeded generator and then builds the static part of
 * the world. StepMovers later shifts only the capsules, while Rays uses its own seed and does not
 * touch the world.
 */
using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Bench.Physics;

/// <summary>A seeded map for the physics benchmarks: a floor, 2,000 static boxes and 20 moving capsules.</summary>
internal sealed class PhysicsMap
{
    public const int Boxes = 2000;
    public const int Capsules = 20;
    public const float Size = 400f;

    public PhysicsWorld World { get; } = new();

    public PhysicsShape[] Movers { get; } = new PhysicsShape[Capsules];

    readonly Vector3[] moverHome = new Vector3[Capsules];

    public PhysicsMap(int seed = 1234)
    {
        // Positions depend on the order of the draws: one more draw anywhere changes everything
        // placed after it.
        var rng = new Random(seed);
        World.Add(PhysicsShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(Size / 2, 0.5f, Size / 2), isStatic: true));
        // One less than Boxes, because the floor is the first of the 2,000.
        for (int i = 0; i < Boxes - 1; i++)
        {
            var half = new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f);
            // The centre lies half a height up, so each box stands on the floor's top at y = 0.
            var c = new Vector3((rng.NextSingle() - 0.5f) * Size, half.Y, (rng.NextSingle() - 0.5f) * Size);
            World.Add(PhysicsShape.Box(c, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.PI), half, isStatic: true));
        }
        for (int i = 0; i < Capsules; i++)
        {
            moverHome[i] = new Vector3((rng.NextSingle() - 0.5f) * 100f, 0, (rng.NextSingle() - 0.5f) * 100f);
            // The segment from 0.5 to 1.5 with radius 0.5 makes a capsule 2 units tall that
            // touches the floor.
            Movers[i] = PhysicsShape.Capsule(moverHome[i] + new Vector3(0, 0.5f, 0), moverHome[i] + new Vector3(0, 1.5f, 0), 0.5f);
            Movers[i].Layer = 9;
            World.Add(Movers[i]);
        }
        World.RebuildStatic();
    }

    /// <summary>Moves the capsules as a fixed step would.</summary>
    public void StepMovers(int step)
    {
        for (int i = 0; i < Capsules; i++)
        {
            // Positions come from the step number alone, not from the last position, so equal
            // steps give equal places. Capsule 0 at step 0 sits 5 units along x from its home.
            float a = step * 0.02f + i;
            var p = moverHome[i] + new Vector3(MathF.Cos(a) * 5f, 0, MathF.Sin(a) * 5f);
            Movers[i].SetCapsule(p + new Vector3(0, 0.5f, 0), p + new Vector3(0, 1.5f, 0), 0.5f);
        }
    }

    public static (Vector3[] Origins, Vector3[] Directions) Rays(int count, int seed = 99)
    {
        var rng = new Random(seed);
        var o = new Vector3[count];
        var d = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Eye-height rays over the busy middle of the map, mostly level, as shots and sight checks are.
            o[i] = new Vector3((rng.NextSingle() - 0.5f) * 150f, 0.5f + rng.NextSingle() * 2f, (rng.NextSingle() - 0.5f) * 150f);
            float yaw = rng.NextSingle() * MathF.Tau;
            // Before normalizing, y runs from -0.18 to 0.12, so the rays lean slightly downwards.
            d[i] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), (rng.NextSingle() - 0.6f) * 0.3f, MathF.Cos(yaw)));
        }
        return (o, d);
    }
}
