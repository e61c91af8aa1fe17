using System.Numerics;
using TankArena.Desktop.Rendering;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Tests.Rendering;

/// <summary>The frustum is built from the very matrix the GPU draws with, so it is checked against the camera's own screen mapping.</summary>
public class ViewFrustumTests
{
    private const int Width = 1280, Height = 720;

    private static Camera MakeCamera(bool orthographic)
    {
        var world = new World();
        world.Display.Width = Width;
        world.Display.Height = Height;
        var obj = world.CreateObject("Camera");
        obj.Transform.Position = new Vec3(3f, 12f, -9f);
        obj.Transform.Rotation = Quat.Euler(40f, 30f, 0f);
        return obj.AddComponent(new Camera { Orthographic = orthographic, OrthographicSize = 8f, FieldOfView = 50f, Near = 0.3f, Far = 200f });
    }

    // Screen pixel and distance ahead of the camera, the box's half size, and whether any of it can be seen.
    [Theory]
    [InlineData(false, 640f, 360f, 10f, 0.1f, true)]
    [InlineData(false, 2f, 2f, 10f, 0.1f, true)]          // just inside a corner
    [InlineData(false, -60f, 360f, 10f, 0.1f, false)]     // left of the screen
    [InlineData(false, -60f, 360f, 10f, 1.5f, true)]      // left of it, but big enough to reach in
    [InlineData(false, 1340f, 360f, 10f, 0.1f, false)]    // right
    [InlineData(false, 640f, -60f, 10f, 0.1f, false)]     // above
    [InlineData(false, 640f, 780f, 10f, 0.1f, false)]     // below
    [InlineData(false, 640f, 360f, 0.1f, 0.05f, false)]   // nearer than the near plane
    [InlineData(false, 640f, 360f, 250f, 1f, false)]      // past the far plane
    [InlineData(false, 640f, 360f, 250f, 60f, true)]      // past it, but reaching back in
    [InlineData(true, 640f, 360f, 10f, 0.1f, true)]
    [InlineData(true, -40f, 360f, 10f, 0.1f, false)]
    [InlineData(true, -40f, 360f, 10f, 1f, true)]
    [InlineData(true, 640f, 780f, 10f, 0.1f, false)]
    public void A_box_counts_as_seen_exactly_when_some_of_it_is_in_view(bool orthographic, float x, float y, float ahead, float half, bool seen)
    {
        var camera = MakeCamera(orthographic);
        var frustum = new ViewFrustum(new ViewSetup(camera, Width, Height).ViewProjection);
        var centre = camera.ScreenToWorldPoint(new Vec3(x, y, ahead));
        Assert.Equal(seen, frustum.MaySee(centre.ToNumerics(), new Vector3(half)));
    }

    [Fact]
    public void Everything_behind_the_camera_is_skipped()
    {
        var camera = MakeCamera(orthographic: false);
        var frustum = new ViewFrustum(new ViewSetup(camera, Width, Height).ViewProjection);
        var behind = camera.Transform.Position - camera.Transform.Forward * 5f;
        Assert.False(frustum.MaySee(behind.ToNumerics(), new Vector3(1f)));
        // A box round the camera itself is partly ahead, so it stays.
        Assert.True(frustum.MaySee(camera.Transform.Position.ToNumerics(), new Vector3(1f)));
    }
}
