/*
 * Checks CameraMath's conversions between world, viewport and screen space against values worked
 * out by hand, and against each other by round trips. Perspective and Orthographic build the
 * camera views, with fixed clip planes and pixel rectangles that the expected numbers depend on.
 * In each result X and Y are the position in the view and Z is the depth along the camera's
 * forward axis, in world units.
 */
using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// The size of 5 matters only when a test switches the view to orthographic.
    /// </summary>
    static CameraView Perspective(Vector3 position, Quaternion rotation, float fov = 60f)
        => new(position, rotation, fov, false, 5f, 0.3f, 1000f, 0, 0, 1280, 720);

    static CameraView Orthographic(float size)
        => new(Vector3.Zero, Quaternion.Identity, 60f, true, size, 0.3f, 1000f, 100, 50, 400, 200);

    [Theory]
    // A default camera looks along +Z with +X to the right and +Y up (left-handed).
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 10f, 0.5487f, 0.5f)]
    [InlineData(0f, -1f, 10f, 0.5f, 0.4134f)]
    public void Right_is_plus_x_up_is_plus_y_and_depth_is_kept(float x, float y, float z, float vx, float vy)
    {
        // With a field of view of 60 degrees, half the view height at depth 10 is 10 * tan 30 =
        // 5.774 and half the width 5.774 * 16 / 9 = 10.264. So x = 1 gives 0.5 + 1 / 20.53 =
        // 0.5487, and y = -1 gives 0.5 - 1 / 11.55 = 0.4134.
        var v = CameraMath.WorldToViewportPoint(Perspective(Vector3.Zero, Quaternion.Identity), new(x, y, z));

        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(z, v.Z, 3);
    }

    [Fact]
    public void The_top_edge_of_the_view_is_half_the_field_of_view_up()
    {
        var cam = Perspective(Vector3.Zero, Quaternion.Identity, fov: 90f);

        // At 90 degrees the top edge at depth 4 is 4 units up; the right edge 4 * aspect units right.
        var top = CameraMath.WorldToScreenPoint(cam, new(0, 4, 4));
        // Screen Y grows upwards, so the top edge is 720 and not 0.
        var right = CameraMath.WorldToScreenPoint(cam, new(4 * 1280f / 720f, 0, 4));

        Assert.Equal(720f, top.Y, 2);
        Assert.Equal(640f, top.X, 2);
        Assert.Equal(1280f, right.X, 2);
    }

    [Fact]
    public void A_turned_camera_sees_what_lies_along_its_forward_axis()
    {
        // Yaw 90 degrees about Y: forward becomes +X in the engine's left-handed space.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var cam = Perspective(new(1, 2, 3), rotation);

        // The point lies 10 units along +X from the camera, so it must land in the middle of the
        // view at depth 10.
        var screen = CameraMath.WorldToScreenPoint(cam, new(11, 2, 3));

        Assert.Equal(640f, screen.X, 2);
        Assert.Equal(360f, screen.Y, 2);
        Assert.Equal(10f, screen.Z, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 5f)]
    [InlineData(0.1f, 0.9f, 2f)]
    [InlineData(1f, 0f, 30f)]
    public void Viewport_to_world_and_back_is_the_same_point(float x, float y, float depth)
    {
        // Turning about all three axes keeps a swapped or mirrored axis from going unnoticed.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.1f);
        var cam = Perspective(new(-2, 5, 1), rotation);

        var world = CameraMath.ViewportToWorldPoint(cam, new(x, y, depth));
        var back = CameraMath.WorldToViewportPoint(cam, world);

        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(depth, back.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_pixel_passes_through_what_is_drawn_there(bool orthographic)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.25f, 0f);
        var cam = Perspective(new(3, 4, -6), rotation) with { Orthographic = orthographic };
        var target = new Vector3(1.5f, 0.5f, 2f);
        var screen = CameraMath.WorldToScreenPoint(cam, target);

        var ray = CameraMath.ScreenPointToRay(cam, new(screen.X, screen.Y));

        var toTarget = target - ray.origin;
        // The dot product is a distance along the ray only because the direction has unit length.
        // The point found is the one on the ray's line nearest the target.
        var closest = ray.GetPoint(Vector3.Dot(toTarget, ray.direction));
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"missed by {Vector3.Distance(closest, target)}");
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClip, CameraMath.WorldToViewportPoint(cam, ray.origin).Z, 3);
    }

    [Fact]
    public void An_orthographic_camera_maps_its_size_to_half_its_rectangle_height()
    {
        var cam = Orthographic(size: 2f);

        // The rectangle starts at (100, 50) and is 400 by 200 pixels: aspect 2, half height 2 units.
        var top = CameraMath.WorldToScreenPoint(cam, new(0, 2, 7));
        // Half the width is 4 units, so x = 4 lands on the right edge, 100 + 400 = 500, and y = 0
        // in the middle, 50 + 100 = 150. The depth of 50 does not shift the position, as it would
        // in perspective.
        var right = CameraMath.WorldToScreenPoint(cam, new(4, 0, 50));

        Assert.Equal(new Vector3(300, 250, 7), top);
        Assert.Equal(new Vector3(500, 150, 50), right);
    }
}
