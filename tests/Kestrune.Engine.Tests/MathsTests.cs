/*
 * Pins down the conventions of the engine's maths: left-handed space with Y up, angles in degrees,
 * and positive turns clockwise when looking along the axis. Rotation tests mostly turn a unit axis
 * and compare where it lands, since q and -q are the same rotation and comparing components could
 * mislead. Later tests cover vector and scalar helpers, the seeded random generator, bounds,
 * rectangles and colours, with weight on degenerate input and clamping.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests;

public sealed class MathsTests
{
    /// <summary>
    /// Compares by distance, because sine and cosine leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sine and cosine of 45 degrees, about 0.7071: each component of a unit vector halfway between
    /// two axes.
    /// </summary>
    static readonly float H = MathF.Sqrt(0.5f);

    public static TheoryData<float, float, float, Vector3> EulerCases => new()
    {
        { 0, 90, 0, new Vector3(1, 0, 0) },     // yaw right
        { 0, -90, 0, new Vector3(-1, 0, 0) },
        { -45, 0, 0, new Vector3(0, H, H) },    // negative pitch looks up
        { 90, 0, 0, new Vector3(0, -1, 0) },    // positive pitch looks down
        { 0, 0, 90, new Vector3(0, 0, 1) },     // roll leaves forward alone
        { -45, 90, 0, new Vector3(H, H, 0) },   // pitch first, then yaw
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_turns_forward_in_left_handed_y_up_space(float x, float y, float z, Vector3 expectedForward) =>
        Near(expectedForward, Quat.Euler(x, y, z) * Vector3.UnitZ);

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The rightmost factor acts first, so this rolls by 10, pitches by 20 and yaws by 30.
        // Euler takes the same angles in x, y, z order.
        var composed = Quat.AngleAxis(30, Vector3.UnitY) * Quat.AngleAxis(20, Vector3.UnitX) * Quat.AngleAxis(10, Vector3.UnitZ);
        Assert.True(Quat.Angle(composed, Quat.Euler(20, 30, 10)) < 0.01f);
        // Roll of 90 turns up into -X (clockwise looking along +Z).
        Near(new Vector3(-1, 0, 0), Quat.Euler(0, 0, 90) * Vector3.UnitY);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 10, 300)]
    public void Euler_angles_read_back(float x, float y, float z)
    {
        // Angles come back in the 0 to 360 range: a pitch of 350 must not read as -10, which would
        // be 360 away. The pitches stay clear of 90 degrees, where yaw and roll turn about the
        // same line and cannot be told apart.
        var euler = Quat.Euler(x, y, z).eulerAngles;
        Near(new Vector3(x, y, z), euler, 0.05f);
    }

    [Fact]
    public void Multiplication_applies_the_right_hand_rotation_first()
    {
        var yaw = Quat.AngleAxis(90, Vector3.UnitY);
        var pitch = Quat.AngleAxis(90, Vector3.UnitX);

        Near(new Vector3(0, -1, 0), yaw * pitch * Vector3.UnitZ);  // pitch down, then yaw leaves it down
        Near(new Vector3(1, 0, 0), pitch * yaw * Vector3.UnitZ);   // yaw to +X, pitch about X leaves it
        // Turning by the product must equal turning by each factor in sequence.
        Near((yaw * pitch) * Vector3.UnitZ, yaw * (pitch * Vector3.UnitZ));
    }

    [Fact]
    public void AngleAxis_is_clockwise_looking_along_the_axis()
    {
        Near(new Vector3(1, 0, 0), Quat.AngleAxis(90, Vector3.UnitY) * Vector3.UnitZ);
        Near(new Vector3(0, 0, 1), Quat.AngleAxis(90, Vector3.UnitX) * Vector3.UnitY);  // pitching down tips up forward
        // A zero axis names no direction to turn about, so the result is no rotation instead of
        // NaN.
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(45, Vector3.Zero));
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up_toward_the_hint()
    {
        var q = Quat.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), q * Vector3.UnitZ);
        Near(Vector3.UnitY, q * Vector3.UnitY);
        Assert.Equal(45f, q.eulerAngles.Y, 3);

        var down = Quat.LookRotation(-Vector3.UnitY);    // parallel to up: still points the right way
        Near(-Vector3.UnitY, down * Vector3.UnitZ);
        // The hint is at right angles to forward here, so up can meet it exactly; a slanted hint
        // could only be approached.
        var rolled = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        Near(Vector3.UnitX, rolled * Vector3.UnitY);
    }

    [Fact]
    public void FromToRotation_turns_one_direction_into_another_also_when_opposite()
    {
        Near(Vector3.UnitX, Quat.FromToRotation(Vector3.UnitZ, Vector3.UnitX) * Vector3.UnitZ);
        // Opposite directions have a zero cross product and so no unique axis. Any perpendicular
        // one will do, hence only the turned vector is checked.
        Near(-Vector3.UnitZ, Quat.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ) * Vector3.UnitZ);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(100, 90)]
    public void RotateTowards_turns_by_at_most_the_step_and_never_overshoots(float step, float expectedAngle)
    {
        // The target is 90 degrees away: a step of 10 turns by 10, and a step of 100 is cut to the
        // 90 that remain.
        var to = Quat.Euler(0, 90, 0);
        var turned = Quat.RotateTowards(Quaternion.Identity, to, step);
        Assert.Equal(expectedAngle, Quat.Angle(Quaternion.Identity, turned), 2);
    }

    [Fact]
    public void Quaternion_angle_slerp_lerp_and_inverse()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 120, 0);
        Assert.Equal(120f, Quat.Angle(a, b), 2);
        Assert.Equal(60f, Quat.Slerp(a, b, 0.5f).eulerAngles.Y, 2);
        Assert.Equal(120f, Quat.Slerp(a, b, 2f).eulerAngles.Y, 2);  // t is clamped
        // Halfway between two rotations, a normalised linear blend meets the spherical one by
        // symmetry, so 60 is right here; at other values of t the two differ.
        Assert.Equal(60f, Quat.Lerp(a, b, 0.5f).eulerAngles.Y, 1);
        Near(Vector3.UnitZ, Quat.Inverse(b) * (b * Vector3.UnitZ));
    }

    [Fact]
    public void Vector_angles_and_projections()
    {
        Assert.Equal(90f, Vec3.Angle(Vector3.UnitZ, Vector3.UnitX), 3);
        // The angle to a zero vector is undefined, and the helper answers 0 instead of NaN.
        Assert.Equal(0f, Vec3.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(90f, Vec3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Vec3.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        Near(new Vector3(1, 0, 2), Vec3.ProjectOnPlane(new Vector3(1, 5, 2), Vector3.UnitY));
        // The axis need not be a unit vector: 15 / 9 times (0, 3, 0) gives (0, 5, 0).
        Near(new Vector3(0, 5, 0), Vec3.Project(new Vector3(1, 5, 2), Vector3.UnitY * 3));
        Near(new Vector3(1, 1, 0), Vec3.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        Near(Vector3.UnitX * 3, Vec3.ClampMagnitude(Vector3.UnitX * 5, 3));
        // A vector this short is treated as having no direction and normalises to zero, not to +X.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0, 0).normalized);
        Assert.Equal(5f, new Vector3(3, 4, 0).magnitude);
        Assert.Equal(Vector3.UnitY, Vector3.up);
        Assert.Equal(Vector3.UnitX, Vec3.right);
        Assert.Equal(Quaternion.Identity, Quaternion.identity);
    }

    [Fact]
    public void Vector_MoveTowards_Lerp_and_Slerp()
    {
        Near(new Vector3(1, 0, 0), Vec3.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        // Only 0.5 is left and the step is 1, so the move lands on the target instead of passing
        // it.
        Near(new Vector3(10, 0, 0), Vec3.MoveTowards(new Vector3(9.5f, 0, 0), new Vector3(10, 0, 0), 1));
        Near(new Vector3(10, 0, 0), Vec3.Lerp(Vector3.Zero, new Vector3(10, 0, 0), 1.5f));
        // Direction and length are blended separately: 45 degrees between the axes, and 1.5
        // between lengths 1 and 2.
        Near(new Vector3(H, 0, H) * 1.5f, Vec3.Slerp(Vector3.UnitZ, Vector3.UnitX * 2, 0.5f));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.6f, 3f)]
    public void RoundToInt_rounds_halves_to_even(float value, float expected) => Assert.Equal((int)expected, Mathf.RoundToInt(value));

    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(5f, Mathf.Lerp(0, 10, 0.5f));
        Assert.Equal(10f, Mathf.Lerp(0, 10, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0, 10, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 20, 12.5f));
        // An empty range would divide by zero; the answer is 0 whatever the value.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 9));
        Assert.Equal(3f, Mathf.MoveTowards(2, 10, 1));
        Assert.Equal(10f, Mathf.MoveTowards(9.5f, 10, 1));
        // 350 - 10 is 340, and the short way round is -20.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350), 3);
        // The gap from 350 to 10 is 20 by the short way. A step of 10 gives 360, not wrapped to 0,
        // while a step of 30 covers the gap and returns the target as passed in, 10 and not 370.
        Assert.Equal(360f, Mathf.MoveTowardsAngle(350, 10, 10), 3);
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350, 10, 30), 3);
        Assert.Equal(1f, Mathf.Repeat(7, 3), 5);
        // Negative input wraps upward: -1 + 3 is 2, where the % operator would give -1.
        Assert.Equal(2f, Mathf.Repeat(-1, 3), 5);
        Assert.Equal(1f, Mathf.PingPong(3, 2), 5);
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        // Zero counts as positive, so the result is never 0.
        Assert.Equal(1f, Mathf.Sign(0));
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
        Assert.Equal(0.5f, Mathf.Clamp01(0.5f));
    }

    [Fact]
    public void SmoothDamp_approaches_the_target_without_overshooting()
    {
        float value = 0, velocity = 0;
        float previous = 0;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call through the ref argument. 200 steps of
            // 1/60 make about 3.3 seconds, some eleven times the smoothing time, and infinity
            // lifts the speed limit.
            value = Mathf.SmoothDamp(value, 10, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60);
            Assert.True(value >= previous && value <= 10f);
            previous = value;
        }
        Assert.Equal(10f, value, 2);
    }

    [Fact]
    public void Random_is_repeatable_from_a_seed_and_keeps_to_its_ranges()
    {
        // The generator's state is static, so setting the same seed again replays the same draws.
        Random.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 10)).ToArray();
        Random.InitState(42);
        var second = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 10)).ToArray();
        Assert.Equal(first, second);

        for (int i = 0; i < 2000; i++)
        {
            // The integer upper bound is exclusive: Range(3, 6) gives 3, 4 or 5.
            Assert.InRange(Random.Range(3, 6), 3, 5);
            Assert.InRange(Random.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Random.value, 0f, 1f);
            Assert.True(Random.insideUnitSphere.LengthSquared() <= 1f);
            Assert.True(Random.insideUnitCircle.LengthSquared() <= 1f);
            Assert.Equal(1f, Random.onUnitSphere.Length(), 3);
        }
        // With equal bounds there is nothing to choose from, and the lower bound is returned.
        Assert.Equal(7, Random.Range(7, 7));
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(Random.Range(0, 3));
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void Bounds_contain_intersect_and_grow()
    {
        // The second argument is the full size, so this box runs from -1 to 1 on each axis. Its
        // surface counts as inside, and boxes that only touch, as at x = 1 below, intersect.
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(box.Contains(new Vector3(1, 1, 1)));
        Assert.False(box.Contains(new Vector3(1.01f, 0, 0)));
        Assert.True(box.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(box.Intersects(new Bounds(new Vector3(3, 0, 0), new Vector3(1, 1, 1))));

        box.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), box.min);
        Assert.Equal(new Vector3(5, 1, 1), box.max);
        box.Encapsulate(new Bounds(new Vector3(0, 10, 0), Vector3.One));
        Assert.Equal(10.5f, box.max.Y);

        Assert.True(new Bounds(Vector3.Zero, Vector3.One * 2).IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out float d));
        // The ray starts at z = -5 and enters the near face at z = -1, 4 units on.
        Assert.Equal(4f, d, 4);
    }

    [Fact]
    public void Rects_and_colours()
    {
        var rect = new Rect(0, 0, 10, 5);
        // The minimum edges belong to the rectangle and the maximum edges do not, so rectangles
        // side by side share no point.
        Assert.True(rect.Contains(new Vector2(0, 0)));
        Assert.False(rect.Contains(new Vector2(10, 5)));
        Assert.True(rect.Overlaps(new Rect(9, 4, 5, 5)));
        Assert.Equal(new Vector2(5, 2.5f), rect.center);

        Color32 c32 = new Color(1f, 0.5f, 0f, 2f);
        // Channels are clamped before scaling, so an alpha of 2 becomes 255; 0.5 * 255 is 127.5
        // and rounds to 128.
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color back = new Color32(255, 0, 0, 255);
        Assert.Equal(Color.red, back);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
    }
}
