/*
 * Checks how Camera maps between world points, screen pixels and clip space. Each test sets up its
 * own WorldFixture and calls AddCamera with a position and the point to look at, then compares
 * results with known values or sends a point there and back. The numbers rest on a screen of
 * 800×600 pixels and, where no field of view is set, on a vertical one of 60 degrees. A screen
 * point's Z is the distance along the camera's forward axis in world units.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class CameraTests
{
    [Theory]
    [InlineData(400, 300)]
    [InlineData(0, 0)]
    [InlineData(799, 599)]
    [InlineData(120.5, 480.25)]
    [InlineData(650, 20)]
    public void ScreenPointToRay_then_WorldToScreenPoint_returns_the_pixel(float x, float y)
    {
        var world = new WorldFixture();
        // The map camera's planes: 1 and 10000, a ratio that strains float precision.
        var camera = world.AddCamera("cam", new Vector3(10, 25, -40), new Vector3(3, 0, 7));
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 10000f;

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        WorldFixture.Near(1f, ray.Direction.Length(), 1e-5f);
        // The ray starts on the near plane, so the depth of its origin is the near distance, 1.
        WorldFixture.Near(1f, camera.WorldToScreenPoint(ray.Origin).Z, 1e-4f);
        foreach (var distance in new[] { 1f, 30f, 500f, 9000f })
        {
            var screen = camera.WorldToScreenPoint(ray.GetPoint(distance));
            WorldFixture.Near(new Vector3(x, y, 0), new Vector3(screen.X, screen.Y, 0), 0.02f);
            Assert.True(screen.Z > 0f);
        }
    }

    [Fact]
    public void Screen_axes_are_bottom_left_origin_with_the_camera_looking_along_its_forward_axis()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", Vector3.Zero, new Vector3(0, 0, 10));

        var centre = camera.ScreenPointToRay(new Vector2(400, 300));
        WorldFixture.Near(Vector3.UnitZ, centre.Direction, 1e-5f);
        WorldFixture.Near(camera.NearClipPlane, centre.Origin.Z, 1e-4f);

        // Left-handed: +X is to the right of a camera looking +Z, +Y is up; pixel y grows upwards.
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 1e-3f);
        Assert.True(up.Y > 300 && MathF.Abs(up.X - 400) < 1e-3f);
        WorldFixture.Near(10f, right.Z, 1e-4f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);

        // The top edge of the view is at half the vertical field of view.
        var top = camera.ScreenPointToRay(new Vector2(400, 600));
        // Half of the default 60 degrees, measured between the ray and +Z in the vertical plane.
        WorldFixture.Near(30f, MathF.Atan2(top.Direction.Y, top.Direction.Z) * 180f / MathF.PI, 1e-3f);
    }

    [Fact]
    public void Projection_maps_near_and_far_planes_to_minus_one_and_one()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", new Vector3(5, 5, 5), new Vector3(5, 5, 20));
        camera.NearClipPlane = 2f;
        camera.FarClipPlane = 300f;
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var vp = camera.ViewMatrix * camera.ProjectionMatrix;

        float NdcZ(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            return c.Z / c.W;
        }

        // The camera stands at z = 5 and looks along +Z: 5 + 2 puts the near plane at 7, and 5 +
        // 300 puts the far plane at 305.
        WorldFixture.Near(-1f, NdcZ(new Vector3(5, 5, 7)), 1e-4f);
        WorldFixture.Near(1f, NdcZ(new Vector3(5, 5, 305)), 1e-3f);
    }

    [Fact]
    public void Viewport_rect_limits_the_screen_area_of_the_camera()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", Vector3.Zero, Vector3.UnitZ);
        // Fractions of the screen: half of 800 and of 600 give 400×300 pixels from x = 400, with
        // the centre at (600, 150). Pixels are still counted from the corner of the whole screen.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(400, 0, 400, 300), camera.PixelRect);
        WorldFixture.Near(4f / 3f, camera.Aspect, 1e-5f);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        WorldFixture.Near(new Vector3(600, 150, 10), centre, 1e-3f);
        var ray = camera.ScreenPointToRay(new Vector2(600, 150));
        WorldFixture.Near(Vector3.UnitZ, ray.Direction, 1e-5f);
    }

    [Fact]
    public void ScreenToWorldPoint_inverts_WorldToScreenPoint()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", new Vector3(-3, 40, 12), new Vector3(30, 0, 60));
        var p = new Vector3(17, 4, 50);
        // The depth in Z has to be passed back with the pixel, as a pixel alone fixes only a ray.
        WorldFixture.Near(p, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(p)), 1e-2f);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_an_active_object_tagged_MainCamera()
    {
        var world = new WorldFixture();
        Assert.Null(Camera.Main(world.Engine));
        // Added first but with another tag, so it must never be picked.
        var other = world.AddCamera("other", Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        var first = world.AddCamera("first", Vector3.Zero, Vector3.UnitZ);
        var second = world.AddCamera("second", Vector3.Zero, Vector3.UnitZ);
        Assert.Same(first, Camera.Main(world.Engine));

        first.Enabled = false;
        Assert.Same(second, Camera.Main(world.Engine));
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main(world.Engine));
        first.Enabled = true;
        Assert.Same(first, Camera.Main(world.Engine));

        // The second camera is still inactive, so without the first none is left.
        world.Engine.DestroyImmediate(first.GameObject);
        Assert.Null(Camera.Main(world.Engine));
        Assert.NotNull(other);
    }

    [Fact]
    public void A_box_projects_to_the_screen_rectangle_around_it()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", Vector3.Zero, Vector3.UnitZ);
        var rect = camera.WorldBoundsToScreenRect(Bounds.FromCenterSize(new Vector3(0, 0, 10), new Vector3(2, 2, 0)));
        Assert.NotNull(rect);
        // Half the view height at depth 10 is 10 × tan 30° = 5.77 units for 300 pixels, so the
        // box's half side of 1 covers about 51.96 pixels and its lower-left corner is near (348,
        // 248).
        var halfHeight = 300f / MathF.Tan(MathF.PI / 6f) / 10f;
        WorldFixture.Near(new Vector3(400 - halfHeight, 300 - halfHeight, 0), new Vector3(rect.Value.X, rect.Value.Y, 0), 1e-2f);
        WorldFixture.Near(2 * halfHeight, rect.Value.Width, 1e-2f);
        Assert.Null(camera.WorldBoundsToScreenRect(Bounds.FromCenterSize(new Vector3(0, 0, -10), Vector3.One)));
    }

    [Fact]
    public void Frustum_contains_what_the_camera_sees()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", Vector3.Zero, Vector3.UnitZ);
        camera.FarClipPlane = 100f;
        var frustum = camera.GetFrustum();
        Assert.True(frustum.Contains(new Vector3(0, 0, 50)));
        Assert.False(frustum.Contains(new Vector3(0, 0, -1)));
        Assert.False(frustum.Contains(new Vector3(0, 0, 101)));
        // At depth 50 the view reaches 50 × tan 30° × 4/3 = 38.5 to the side, so x = 60 is
        // outside.
        Assert.False(frustum.Contains(new Vector3(60, 0, 50)));
        // This box spans z from 99.5 to 101.5 and so crosses the far plane at 100. The next one
        // starts at y = 49, while the view at its depth ends below 7.
        Assert.True(frustum.Intersects(Bounds.FromCenterSize(new Vector3(0, 0, 100.5f), Vector3.One * 2)));
        Assert.False(frustum.Intersects(Bounds.FromCenterSize(new Vector3(0, 50, 10), Vector3.One * 2)));
    }
}
