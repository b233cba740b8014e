/*
 * Drives BodyMotion step by step against a bare PhysicsWorld, with no host or game objects, and
 * judges bouncing, resting and contact starts from the state the body shows after a step.
 */
using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

public class BodyMotionTests
{
    const float Dt = 1f / 50f;

    [Fact]
    public void Dropped_ball_bounces_lower_each_time_reports_one_contact_start_and_comes_to_rest()
    {
        var world = new PhysicsWorld();
        var floor = PhysicsShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(10, 0.5f, 10), isStatic: true);
        world.Add(floor);
        var ball = new BodyMotion { Position = new Vector3(0, 5, 0), Radius = 0.25f, Bounciness = 0.5f };

        int enters = 0, upward = 0;
        float lastVy = 0f;
        for (int i = 0; i < 500; i++)
        {
            ball.Step(world, Dt);
            enters += ball.Entered.Count;
            // A turn from falling or resting to rising counts as one bounce. Entered is summed per
            // step, so it must hold only contacts begun in that step; a lasting contact counted
            // again would break the equality below.
            if (lastVy <= 0f && ball.Velocity.Y > 0f) upward++;
            lastVy = ball.Velocity.Y;
        }

        Assert.True(upward >= 2, $"bounced {upward} times");
        Assert.Equal(upward + 1, enters); // each bounce ends a contact; the last landing stays
        Assert.Equal(0.25f, ball.Position.Y, 1e-2f);
        Assert.True(ball.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void Thrown_ball_bounces_off_a_wall_and_kinematic_bodies_do_not_move()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        world.Add(PhysicsShape.Box(new Vector3(5, 0, 0), Quaternion.Identity, new Vector3(0.5f, 5, 5), isStatic: true));
        var ball = new BodyMotion { Position = Vector3.Zero, Velocity = new Vector3(10, 0, 0), Radius = 0.2f, Bounciness = 1f, Friction = 0f };
        var still = new BodyMotion { Position = Vector3.One, IsKinematic = true, Velocity = Vector3.One };

        for (int i = 0; i < 50; i++)
        {
            ball.Step(world, Dt);
            still.Step(world, Dt);
        }

        Assert.Equal(-10f, ball.Velocity.X, 1e-3f);
        // The wall's near face is at 5 - 0.5 = 4.5, so the ball's centre turns at about 4.3;
        // bounciness 1 and friction 0 keep the full speed of 10.
        Assert.True(ball.Position.X < 4.5f - 0.2f);
        Assert.Equal(Vector3.One, still.Position);
    }
}
