/*
 * Checks that a camera's conversions between world and screen agree with each other in perspective
 * and orthographic mode, and how the main camera is chosen. MakeCamera fixes the display at 1280 ×
 * 720 and gives the camera a tilted, turned pose, so swapped axes or a wrong sign would show.
 * Screen points carry pixels in X and Y and the depth along the camera's forward axis in Z.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class CameraProjectionTests
{
    private static Camera MakeCamera(World world, bool orthographic)
    {
        // The pixel values expected below, such as 640, 360 and 1280, depend on this display size.
        world.Display.Width = 1280;
        world.Display.Height = 720;
        var obj = world.CreateObject("Camera");
        obj.Transform.Position = new Vec3(3f, 12f, -9f);
        obj.Transform.Rotation = Quat.Euler(40f, 30f, 0f);
        return obj.AddComponent(new Camera { Orthographic = orthographic, OrthographicSize = 8f, FieldOfView = 50f });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_rays_and_world_points_agree(bool orthographic)
    {
        var camera = MakeCamera(new World(), orthographic);
        var points = new[] { new Vec3(0f, 0f, 0f), new Vec3(5f, 1f, 4f), new Vec3(-4f, 0.5f, -2f) };
        foreach (var world in points)
        {
            var screen = camera.WorldToScreenPoint(world);
            Assert.True(screen.Z > 0f, "the test points lie ahead of the camera");

            // The depth in screen.Z is what lets a single pixel be turned back into one world
            // point.
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(back.ApproximatelyEquals(world, 1e-3f), $"{world} came back as {back}");

            var ray = camera.ScreenPointToRay(new Vec2(screen.X, screen.Y));
            // The ray carries no depth, so the world point is projected onto it and the remaining
            // gap is measured. The dot product is a distance along the ray only for a unit-length
            // direction.
            var along = Vec3.Dot(world - ray.Origin, ray.Direction);
            var closest = ray.GetPoint(along);
            Assert.True((closest - world).Length < 1e-3f, $"the ray through {screen} misses {world} by {(closest - world).Length}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_point_ahead_lands_in_the_middle_and_up_and_right_read_as_on_screen(bool orthographic)
    {
        var camera = MakeCamera(new World(), orthographic);
        var t = camera.Transform;
        // Ten units straight ahead must map to the middle of the display with a depth of 10, in
        // both modes.
        var ahead = t.Position + t.Forward * 10f;
        var centre = camera.WorldToScreenPoint(ahead);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        var right = camera.WorldToScreenPoint(ahead + t.Right);
        var up = camera.WorldToScreenPoint(ahead + t.Up);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y, "screen y grows downwards");
    }

    [Fact]
    public void Orthographic_size_is_half_the_visible_height()
    {
        var camera = MakeCamera(new World(), orthographic: true);
        var t = camera.Transform;
        // With size 8, a point 8 units up lies on the top edge, y = 0. Sideways the half width is
        // 8 · 1280 / 720 ≈ 14.22 units.
        var top = camera.WorldToScreenPoint(t.Position + t.Forward * 5f + t.Up * 8f);
        Assert.Equal(0f, top.Y, 2);
        var rightEdge = camera.WorldToScreenPoint(t.Position + t.Forward * 5f + t.Right * (8f * 1280f / 720f));
        Assert.Equal(1280f, rightEdge.X, 1);
    }

    [Fact]
    public void Main_prefers_the_camera_marked_main_and_ignores_inactive_ones()
    {
        var world = new World();
        Assert.Null(Camera.Main(world));
        var first = world.CreateObject("A").AddComponent<Camera>();
        // Added second, so it can win only through its mark and not through creation order.
        var marked = world.CreateObject("B").AddComponent(new Camera { IsMain = true });
        Assert.Same(marked, Camera.Main(world));
        marked.Owner.SetActive(false);
        Assert.Same(first, Camera.Main(world));
        // Disabling the component rules a camera out just as deactivating its object does.
        first.Enabled = false;
        Assert.Null(Camera.Main(world));
    }
}
