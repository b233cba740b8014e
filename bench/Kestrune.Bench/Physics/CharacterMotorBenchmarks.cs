using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine.Physics;

namespace Kestrune.Bench.Physics;

/// <summary>20 character controllers walking and falling on the benchmark map for 1,000 fixed steps (results per step).</summary>
[MemoryDiagnoser]
public class CharacterMotorBenchmarks
{
    const int Steps = 1000;
    const float Dt = 0.02f;

    PhysicsMap map = null!;
    CharacterMotor[] motors = [];
    Vector3[] starts = [];
    Vector3[] headings = [];

    [GlobalSetup]
    public void Setup()
    {
        map = new PhysicsMap();
        var rng = new Random(5);
        motors = new CharacterMotor[PhysicsMap.Capsules];
        starts = new Vector3[motors.Length];
        headings = new Vector3[motors.Length];
        for (int i = 0; i < motors.Length; i++)
        {
            // Each controller owns one of the map's moving capsules and never collides with it.
            starts[i] = new Vector3((rng.NextSingle() - 0.5f) * 100f, 1.2f, (rng.NextSingle() - 0.5f) * 100f);
            float yaw = rng.NextSingle() * MathF.Tau;
            headings[i] = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * 5f * Dt;
            motors[i] = new CharacterMotor(map.World) { Self = map.Movers[i], Layer = 9 };
        }
    }

    [IterationSetup]
    public void Place()
    {
        for (int i = 0; i < motors.Length; i++) motors[i].Warp(starts[i]);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public float TwentyControllers()
    {
        var fall = new Vector3(0, -9.81f * Dt, 0);
        float sum = 0;
        for (int s = 0; s < Steps; s++)
        {
            for (int i = 0; i < motors.Length; i++)
            {
                var m = motors[i];
                // Turn a little each step so they wander into walls, steps and each other.
                var h = headings[i];
                if (s % 50 == 0) headings[i] = h = Vector3.Transform(h, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f));
                m.Move(h + fall);
                m.Segment(m.Position, out var a, out var b);
                map.Movers[i].SetCapsule(a, b, m.Radius);
                sum += m.Position.Y;
            }
        }
        return sum;
    }
}
