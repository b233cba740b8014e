/*
 * Runs CharacterMotor against small worlds of boxes and capsules and checks where it ends up,
 * whether it is grounded and which collision flags it reports. The tests supply the gravity
 * themselves by adding Fall to a walking move, which keeps the motor pressed to the ground.
 * StandingAt first lets the motor settle; the test then repeats a small move and compares the end
 * position with one worked out from the shapes. Position is the capsule's centre, 1 above its
 * foot.
 */
using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

public class CharacterMotorTests
{
    const float Dt = 1f / 50f;
    // The callers' gravity: a constant fall of 9.81 units per second.
    static readonly Vector3 Fall = new(0, -9.81f * Dt, 0);

    /// <summary>
    /// The box is centred at -0.5 with half height 0.5, so its top lies at y = 0, the level that
    /// expected heights start from.
    /// </summary>
    static PhysicsWorld Floor()
    {
        var world = new PhysicsWorld();
        world.Add(PhysicsShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(50, 0.5f, 50), isStatic: true));
        return world;
    }

    /// <summary>
    /// Stops at the first grounded move. After 100 moves it returns the motor even if still in the
    /// air, so callers start it about 0.1 above the ground.
    /// </summary>
    static CharacterMotor StandingAt(PhysicsWorld world, Vector3 position)
    {
        var m = new CharacterMotor(world) { Position = position };
        for (int i = 0; i < 100 && !m.IsGrounded; i++) m.Move(Fall);
        return m;
    }

    [Fact]
    public void Falling_capsule_lands_and_reports_grounded_on_the_skin()
    {
        var world = Floor();
        var m = new CharacterMotor(world) { Position = new Vector3(0, 6, 0) };

        int frames = 0;
        while (!m.IsGrounded && frames < 200)
        {
            m.Move(Fall);
            frames++;
        }

        Assert.True(m.IsGrounded);
        Assert.Equal(CollisionFlags.Below, m.CollisionFlags);
        // Centre at half the height plus the skin above the floor top (y = 0).
        Assert.Equal(1f + m.SkinWidth, m.Position.Y, 1e-2f);
        Assert.InRange(frames, 20, 30); // 5 units at 0.196 per frame
    }

    /// <summary>
    /// The heights bracket the step offset, which by these results lies between 0.29 and 0.45.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.45f, false)]
    public void Walks_up_a_step_no_higher_than_the_step_offset(float stepHeight, bool climbs)
    {
        var world = Floor();
        // Centre and half height are both half the step height, so the box stands on the floor
        // with its top at stepHeight; its near face is at 3 - 1.5 = 1.5.
        world.Add(PhysicsShape.Box(new Vector3(3, stepHeight / 2, 0), Quaternion.Identity, new Vector3(1.5f, stepHeight / 2, 5), isStatic: true));
        var m = StandingAt(world, new Vector3(0, 1.1f, 0));

        // 60 moves of 0.05 cover at most 3 units, so passing 2.5 means the step hardly slowed the
        // motor.
        for (int i = 0; i < 60; i++) m.Move(new Vector3(0.05f, 0, 0) + Fall);

        if (climbs)
        {
            Assert.True(m.Position.X > 2.5f, $"stopped at {m.Position.X}");
            Assert.Equal(1f + m.SkinWidth + stepHeight, m.Position.Y, 2e-2f);
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.True(m.Position.X < 1.5f - m.Radius + 0.01f, $"went to {m.Position.X}");
            Assert.Equal(1f + m.SkinWidth, m.Position.Y, 2e-2f);
        }
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var world = Floor();
        world.Add(PhysicsShape.Box(new Vector3(2.5f, 2, 0), Quaternion.Identity, new Vector3(0.5f, 2, 50), isStatic: true));
        var m = StandingAt(world, new Vector3(0, 1.1f, 0));

        CollisionFlags flags = default;
        for (int i = 0; i < 100; i++) flags = m.Move(new Vector3(0.05f, 0, 0.05f) + Fall);

        Assert.Equal(2f - m.Radius - m.SkinWidth, m.Position.X, 1e-2f);
        // 100 * 0.05 = 5: the wall takes away the X part of the move and must not slow the Z part.
        Assert.Equal(5f, m.Position.Z, 5e-2f);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(40f, false)]
    [InlineData(55f, true)]
    [InlineData(70f, true)]
    public void Stands_on_a_slope_under_the_limit_and_slides_down_one_over_it(float degrees, bool slides)
    {
        var world = new PhysicsWorld();
        float rad = degrees * MathF.PI / 180f;
        world.Add(PhysicsShape.Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad), new Vector3(30, 0.5f, 5), isStatic: true));
        var m = new CharacterMotor(world) { Position = new Vector3(0, 4, 0) };
        // These moves cover the fall onto the slope, so that the drop measured afterwards is
        // sliding alone.
        for (int i = 0; i < 60; i++) m.Move(Fall);
        var settled = m.Position;

        for (int i = 0; i < 50; i++) m.Move(Fall);

        float drop = settled.Y - m.Position.Y;
        if (slides)
        {
            Assert.True(drop > 1f, $"dropped {drop}");
            Assert.True(m.Position.X < settled.X, "slides down hill (towards -X)");
            Assert.False(m.IsGrounded);
            // Ground over the limit is reported as a side hit, like a wall, not as Below.
            Assert.Equal(CollisionFlags.Sides, m.CollisionFlags);
        }
        else
        {
            Assert.True(Vector3.Distance(settled, m.Position) < 1e-3f, $"crept {Vector3.Distance(settled, m.Position)}");
            Assert.True(m.IsGrounded);
            Assert.Equal(MathF.Cos(rad), m.GroundNormal.Y, 1e-2f);
        }
    }

    [Fact]
    public void Cannot_walk_up_a_slope_over_the_limit()
    {
        var world = Floor();
        // A 60 degree ramp rising towards +X from x = 2.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        // The centre lies 5 units up the slope from x = 2, y = 0 (cos 60 = 0.5, sin 60 = 0.866),
        // which puts the foot of the ramp on the floor at x = 2.
        world.Add(PhysicsShape.Box(new Vector3(2 + 5 * 0.5f, 5 * 0.866f, 0), q, new Vector3(5, 0.01f, 5), isStatic: true));
        var m = StandingAt(world, new Vector3(0, 1.1f, 0));

        for (int i = 0; i < 120; i++) m.Move(new Vector3(0.05f, 0, 0) + Fall);

        Assert.True(m.Position.Y < 1.6f, $"climbed to {m.Position.Y}");
    }

    [Fact]
    public void Hits_a_ceiling_and_ignores_triggers_and_masked_layers()
    {
        var world = Floor();
        var ceiling = PhysicsShape.Box(new Vector3(0, 3.5f, 0), Quaternion.Identity, new Vector3(5, 0.5f, 5), isStatic: true);
        world.Add(ceiling);
        // Trigger and ghost stand across the path at x 1.5 to 2.5 and 3.5 to 4.5; either one, if
        // solid, would stop the motor short of 5.5.
        var trigger = PhysicsShape.Box(new Vector3(2, 1, 0), Quaternion.Identity, new Vector3(0.5f, 2, 5), isStatic: true);
        trigger.IsTrigger = true;
        world.Add(trigger);
        var ghost = PhysicsShape.Box(new Vector3(4, 1, 0), Quaternion.Identity, new Vector3(0.5f, 2, 5), isStatic: true);
        ghost.Layer = 9;
        world.Add(ghost);
        world.Layers.IgnoreLayerCollision(0, 9);
        var m = StandingAt(world, new Vector3(0, 1.1f, 0));

        // The ceiling's underside is at 3 and the capsule is 2 high, so a rise of 2 has to hit it.
        // The result is kept because the walk that follows makes flags of its own.
        var up = m.Move(new Vector3(0, 2, 0));
        for (int i = 0; i < 120; i++) m.Move(new Vector3(0.05f, 0, 0) + Fall);

        Assert.True((up & CollisionFlags.Above) != 0);
        Assert.True(m.Position.X > 5.5f);
    }

    [Fact]
    public void Controllers_block_each_other_but_not_themselves()
    {
        var world = Floor();
        var otherShape = PhysicsShape.Capsule(new Vector3(3, 0.58f, 0), new Vector3(3, 1.58f, 0), 0.5f);
        world.Add(otherShape);
        var m = StandingAt(world, new Vector3(0, 1.1f, 0));
        var self = PhysicsShape.Capsule(new Vector3(0, 0.58f, 0), new Vector3(0, 1.58f, 0), 0.5f);
        world.Add(self);
        // The shape overlaps the motor's own place; unless it is named as Self, the motor would
        // collide with it.
        m.Self = self;

        for (int i = 0; i < 100; i++) m.Move(new Vector3(0.05f, 0, 0) + Fall);

        // Two radii of 0.5 and the skin keep the centres apart, although 100 free moves would
        // reach 5.
        Assert.Equal(3f - 1f - m.SkinWidth, m.Position.X, 2e-2f);
    }

    [Fact]
    public void Pushing_into_an_inner_corner_stops_still_against_both_walls()
    {
        var world = Floor();
        world.Add(PhysicsShape.Box(new Vector3(3.5f, 2, 0), Quaternion.Identity, new Vector3(0.5f, 2, 10), isStatic: true));
        world.Add(PhysicsShape.Box(new Vector3(0, 2, 3.5f), Quaternion.Identity, new Vector3(10, 2, 0.5f), isStatic: true));
        var m = StandingAt(world, new Vector3(0, 1.1f, 0));

        for (int i = 0; i < 150; i++) m.Move(new Vector3(0.05f, 0, 0.05f) + Fall);
        var settled = m.Position;
        // More pushes after settling catch jitter or creeping between the two walls, which the end
        // position alone could miss.
        for (int i = 0; i < 20; i++) m.Move(new Vector3(0.05f, 0, 0.05f) + Fall);

        float edge = 3f - m.Radius - m.SkinWidth;
        Assert.Equal(edge, m.Position.X, 1e-2f);
        Assert.Equal(edge, m.Position.Z, 1e-2f);
        Assert.True(Vector3.Distance(settled, m.Position) < 1e-3f);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_grounded_below()
    {
        var world = Floor();
        world.Add(PhysicsShape.Box(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(2, 1, 2), isStatic: true));
        var m = StandingAt(world, new Vector3(0, 3.1f, 0));
        float top = m.Position.Y;

        bool left = false;
        for (int i = 0; i < 150; i++)
        {
            m.Move(new Vector3(0.05f, 0, 0) + Fall);
            // Latched, since the motor is grounded again at the end and the flight past the edge
            // at x = 2 would otherwise leave no trace.
            left |= !m.IsGrounded;
        }

        Assert.Equal(3f + m.SkinWidth, top, 1e-2f);
        Assert.True(left);
        Assert.True(m.IsGrounded);
        Assert.Equal(1f + m.SkinWidth, m.Position.Y, 1e-2f);
    }
}
