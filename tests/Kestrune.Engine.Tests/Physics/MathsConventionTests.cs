using System.Numerics;

namespace Kestrune.Engine.Tests.Physics;

/// <summary>
/// Pins the maths the physics, navigation and animation code assume: left-handed, Y up, Z forward,
/// angles in degrees, Euler angles applied Z, then X, then Y.
/// </summary>
public class MathsConventionTests
{
    static Quaternion Euler(float x, float y, float z) => Quat.Euler(x, y, z);

    [Theory]
    [InlineData(-45f, 0f, 0f, 0f, 0.70711f, 0.70711f)] // a tilt of (-45, 0, 0) points up
    [InlineData(45f, 0f, 0f, 0f, -0.70711f, 0.70711f)] // and +45 points down
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // a yaw of 90 turns forward to the right (+X)
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // a roll leaves forward alone
    [InlineData(45f, 90f, 0f, 0.70711f, -0.70711f, 0f)] // X before Y: tilt down, then turn right
    public void Euler_angles_turn_forward_as_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Euler(x, y, z));

        Assert.Equal(new Vector3(fx, fy, fz), forward, new VecEq(1e-4f));
    }

    [Fact]
    public void Roll_applies_before_tilt()
    {
        // Z first: up rolls towards -X (left-handed, +Z roll is anticlockwise seen from behind), then X tilts nothing of it.
        var up = Vector3.Transform(Vector3.UnitY, Euler(30f, 0f, 90f));

        Assert.Equal(new Vector3(-1, 0, 0), up, new VecEq(1e-4f));
    }
}
