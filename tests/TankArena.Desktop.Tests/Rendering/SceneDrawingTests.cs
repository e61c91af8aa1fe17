/*
 * Renders small worlds through the shared test window and judges the result by single pixels and
 * by the renderer's counters. Scene supplies a world with a main camera, Shape adds a coloured
 * primitive to it, and At projects a world point through that camera to read the pixel there. A
 * test fills the world first, then renders, then samples. Tests that need the counters keep the
 * renderer returned by Attach and read LastFrame after rendering. The window fixture is shared,
 * and the collection keeps its tests from running side by side.
 */
using TankArena.Desktop;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Tests.Rendering;

[Collection("Window")]
public class SceneDrawingTests
{
    /// <summary>
    /// Pure blue, which the opaque red, green and yellow shapes contain none of, so a sample cannot
    /// mistake one for the other.
    /// </summary>
    private static readonly Color Backdrop = new(0f, 0f, 1f);
    private readonly WindowFixture _window;

    public SceneDrawingTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The camera sits above and behind the origin and looks down towards +Z, so shapes placed near
    /// height 0 with a small positive Z fall in view.
    /// </summary>
    private static World Scene(bool orthographic, out Camera camera)
    {
        var world = new World();
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vec3(2f, 9f, -8f);
        cam.Transform.Rotation = Quat.Euler(45f, 20f, 0f);
        camera = cam.AddComponent(new Camera { Orthographic = orthographic, OrthographicSize = 6f, FieldOfView = 55f, Background = Backdrop, IsMain = true });
        return world;
    }

    /// <summary>
    /// Unlit by default, so the pixel should equal the material colour and can be compared
    /// directly. The renderer is returned so that a test can disable it, rescale it or swap its
    /// material.
    /// </summary>
    private static MeshRenderer Shape(World world, PrimitiveMesh mesh, Vec3 position, Color color, float size = 1.5f, bool unlit = true)
    {
        var obj = world.CreateObject(mesh.ToString());
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vec3(size, size, size);
        var r = obj.AddComponent(new MeshRenderer { Mesh = mesh });
        r.Material.Color = color;
        r.Material.Unlit = unlit;
        return r;
    }

    /// <summary>
    /// Compares each channel on its own and ignores alpha. The default tolerance of 0.03 is about 7
    /// steps out of 255.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance = 0.03f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The point may lie inside a solid shape: the pixel then shows whichever surface is nearest
    /// the camera along that line, so a shape's centre is a good place to sample.
    /// </summary>
    private static Color At(FrameCapture frame, Camera camera, Vec3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return frame.Pixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_red_box_shows_where_the_camera_puts_it_and_nowhere_else(bool orthographic)
    {
        // Comes before any rendering, so that a machine without a usable window reports the test
        // as skipped. That outcome needs the Skippable attributes; under a plain Fact or Theory it
        // would count as a failure.
        _window.SkipIfUnavailable();
        var world = Scene(orthographic, out var camera);
        var boxAt = new Vec3(3f, 0f, 2f);
        Shape(world, PrimitiveMesh.Box, boxAt, Color.Red);
        var frame = _window.Render(world, frames: 2);

        AssertNear(Color.Red, At(frame, camera, boxAt));
        // Well to the side of the box there is only the background.
        AssertNear(Backdrop, At(frame, camera, boxAt + new Vec3(-4f, 0f, 0f)));
        AssertNear(Backdrop, At(frame, camera, boxAt + new Vec3(0f, 0f, 4f)));
    }

    [SkippableFact]
    public void Each_renderer_draws_its_own_colour_and_alpha_blends_with_what_is_behind()
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: true, out var camera);
        var greenAt = new Vec3(-2f, 0f, 2f);
        var glassAt = new Vec3(3f, 0f, 2f);
        // Both renderers receive the same Material instance, then only b's is recoloured. The
        // green sample below fails if that change reaches a through the shared instance.
        var shared = new Material(Color.Green) { Unlit = true };
        var a = Shape(world, PrimitiveMesh.Sphere, greenAt, Color.White);
        var b = Shape(world, PrimitiveMesh.Box, glassAt, Color.White);
        a.Material = shared;
        b.Material = shared;
        b.Material.Color = Color.Red.WithAlpha(0.5f);
        var frame = _window.Render(world);

        AssertNear(Color.Green, At(frame, camera, greenAt));
        // Half red over the blue backdrop: 0.5 × (1, 0, 0) + 0.5 × (0, 0, 1) = (0.5, 0, 0.5).
        AssertNear(new Color(0.5f, 0f, 0.5f), At(frame, camera, glassAt), 0.04f);
    }

    [SkippableFact]
    public void Hidden_renderers_and_inactive_objects_are_not_drawn()
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: false, out var camera);
        var disabledAt = new Vec3(-2f, 0f, 1f);
        var inactiveAt = new Vec3(3f, 0f, 1f);
        var shownAt = new Vec3(0.5f, 0f, 4f);
        Shape(world, PrimitiveMesh.Box, disabledAt, Color.Red).Enabled = false;
        Shape(world, PrimitiveMesh.Cylinder, inactiveAt, Color.Red).Owner.SetActive(false);
        // This visible shape shows that the frame was really drawn; without it, an empty frame
        // would satisfy both backdrop checks.
        Shape(world, PrimitiveMesh.Capsule, shownAt, Color.Yellow, size: 1f);
        var frame = _window.Render(world);

        AssertNear(Backdrop, At(frame, camera, disabledAt));
        AssertNear(Backdrop, At(frame, camera, inactiveAt));
        AssertNear(Color.Yellow, At(frame, camera, shownAt));
    }

    [SkippableFact]
    public void The_sun_lights_faces_turned_to_it_more_than_faces_turned_away()
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: true, out var camera);
        var sun = world.CreateObject("Sun");
        // Straight down: tops are lit, sides only get ambient light.
        sun.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        sun.AddComponent(new DirectionalLight { Color = Color.White, Intensity = 1f, AmbientColor = new Color(0.2f, 0.2f, 0.2f) });
        var boxAt = new Vec3(0f, 0f, 2f);
        Shape(world, PrimitiveMesh.Box, boxAt, Color.White, size: 3f, unlit: false);
        var frame = _window.Render(world);

        // With size 3 the box reaches 1.5 from its centre, so this point is the middle of the top
        // face. The next one lies on the face towards -Z, the side the camera is on. The sunlight
        // runs parallel to that face, which leaves it the ambient 0.2, well under the 0.45 limit.
        var top = At(frame, camera, boxAt + new Vec3(0f, 1.5f, 0f));
        var front = At(frame, camera, boxAt + new Vec3(0f, -0.5f, -1.5f));
        Assert.True(top.R > 0.8f, $"top {top}");
        Assert.True(front.R < 0.45f, $"front {front}");
    }

    [SkippableFact]
    public void Shapes_wholly_outside_the_view_are_skipped_and_one_reaching_into_it_is_drawn()
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: false, out var camera);
        var ahead = new Vec3(3f, 0f, 2f);
        Shape(world, PrimitiveMesh.Box, ahead, Color.Red);
        // Six units behind the camera, so this is the one shape that must be culled.
        Shape(world, PrimitiveMesh.Sphere, camera.Transform.Position - camera.Transform.Forward * 6f, Color.Green);
        // Centred far off to the side, but wide enough to cover the left of the view.
        var wide = Shape(world, PrimitiveMesh.Box, ahead + camera.Transform.Right * -40f, Color.Yellow, size: 1f);
        // Its centre lies 40 units to the left, but half of 60 reaches 30 back towards the view.
        // Culling by centre alone would drop it, while its near edge still stops short of the red
        // box sampled below.
        wide.Transform.LocalScale = new Vec3(60f, 0.5f, 60f);
        var renderer = _window.Attach(world);
        var frame = _window.Render(world, frames: 2);

        // The red box and the wide slab are drawn; the sphere is the one culled.
        Assert.Equal(2, renderer.LastFrame.Shapes);
        Assert.Equal(1, renderer.LastFrame.Culled);
        AssertNear(Color.Red, At(frame, camera, ahead));
    }

    [SkippableFact]
    public void Effects_draw_without_errors_and_a_world_without_a_camera_clears_the_screen()
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: true, out _);
        var fx = world.CreateObject("Fx");
        ParticlePresets.Explosion(fx.AddComponent<ParticleSystem>());
        var trail = world.CreateObject("Trail").AddComponent(new TrailRenderer { Time = 1f });
        trail.Gradient = ColorGradient.TwoColors(Color.Yellow, Color.Red.WithAlpha(0f));
        var line = world.CreateObject("Line").AddComponent(new LineRenderer { Width = 0.3f });
        line.SetPositions(new[] { new Vec3(-3f, 0f, 0f), new Vec3(3f, 0f, 0f), new Vec3(3f, 0f, 3f) });
        var renderer = _window.Attach(world);
        for (int i = 0; i < 10; i++)
        {
            // A trail needs movement between frames to have any length; these steps carry it from
            // 0 to 2.7 along X.
            trail.Transform.Position = new Vec3(i * 0.3f, 0f, 1f);
            _window.Render(world);
        }
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == TankArena.Platform.Services.LogLevel.Error);
        Assert.True(renderer.LastFrame.EffectQuads > 20, renderer.LastFrame.ToString());

        var empty = new World();
        var frame = _window.Render(empty);
        // The expected colour comes from the renderer itself, so changing that default does not
        // break the test.
        var expected = _window.Attach(empty).ClearColorWithoutCamera;
        AssertNear(expected, frame.Pixel(10, 10));
    }

    [SkippableTheory]
    [InlineData(0f, false)]
    [InlineData(40f, true)]
    public void A_streak_draws_out_along_its_flight_where_a_still_one_stays_a_dot(float speed, bool reaches)
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: true, out var camera);
        // With no cone angle and no radius the particle leaves exactly along the emit direction,
        // and with PlayOnAwake off the single EmitAt particle is the only one. At speed 0 there is
        // no velocity to stretch it along.
        var system = world.CreateObject("Sparks").AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            StartSize = 0.5f,
            StartSpeed = speed,
            StartLifetime = 10f,
            Shape = ParticleShape.Cone,
            ConeAngle = 0f,
            ShapeRadius = 0f,
            StartColor = Color.Red,
            Alignment = ParticleAlignment.Velocity,
            Stretch = 0.2f,
        });
        _window.Attach(world);
        system.EmitAt(new Vec3(0f, 1f, 0f), Quat.FromToRotation(Vec3.Up, Vec3.Right), 1);
        var frame = _window.Render(world);

        // Read after rendering, because the particle can move during the frame. Its lifetime of 10
        // keeps it alive until then.
        var at = system.Particles[0].Position;
        AssertNear(Color.Red, At(frame, camera, at), tolerance: 0.2f);
        // A unit along its flight: well outside the dot's own radius of a quarter.
        var ahead = At(frame, camera, at + Vec3.Right);
        if (reaches) Assert.True(ahead.R > 0.5f, $"the streak does not reach: {ahead}");
        else AssertNear(Backdrop, ahead);
    }

    [SkippableFact]
    public void The_frame_log_times_the_drawing_of_each_window_frame()
    {
        _window.SkipIfUnavailable();
        var world = Scene(orthographic: false, out _);
        Shape(world, PrimitiveMesh.Box, Vec3.Zero, Color.Red);
        // The GUID gives each run its own file, so runs at the same time do not collide.
        string path = Path.Combine(Path.GetTempPath(), $"tank-arena-frames-{Guid.NewGuid():N}.tsv");
        try
        {
            Assert.True(TankArena.Hosting.FrameLog.TryOpen(path, world.Log, out var frameLog));
            world.Profiler = frameLog;
            _window.Render(world, frames: 5);
            // The log is closed before it is read, so that all five rows are in the file.
            Assert.True(frameLog!.Close());

            // The first line is skipped as a header; after it, column 0 holds the frame number and
            // column 4 the draw time, written with a decimal point whatever the machine's culture.
            var lines = File.ReadAllLines(path).Skip(1).Select(l => l.Split('\t')).ToList();
            Assert.Equal(["1", "2", "3", "4", "5"], lines.Select(c => c[0]));
            // Drawing through the window takes time; headless the draw column stays at zero.
            Assert.All(lines, c => Assert.True(double.Parse(c[4], System.Globalization.CultureInfo.InvariantCulture) > 0, string.Join(' ', c)));
        }
        finally
        {
            // Runs even when an assertion throws, and File.Delete does not mind if the file was
            // never created.
            File.Delete(path);
        }
    }
}
