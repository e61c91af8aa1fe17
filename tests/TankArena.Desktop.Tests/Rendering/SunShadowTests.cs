using System.Numerics;
using TankArena.Desktop.Rendering;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using Camera = TankArena.Platform.Rendering.Camera;
using Color = TankArena.Platform.Maths.Color;

namespace TankArena.Desktop.Tests.Rendering;

[Collection("Window")]
public class SunShadowTests
{
    private readonly WindowFixture _window;

    public SunShadowTests(WindowFixture window) => _window = window;

    /// <summary>A lit floor whose top is at height 0, a camera above it looking towards +Z, and a sun travelling down and back towards the camera.</summary>
    private static World Yard(GraphicsQuality quality, out Camera camera)
    {
        var world = new World();
        RenderQuality.Of(world).Set(quality);
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vec3(0f, 16f, -9f);
        cam.Transform.Rotation = Quat.Euler(60f, 0f, 0f);
        camera = cam.AddComponent(new Camera { FieldOfView = 50f, Background = Color.Black, IsMain = true });
        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, 180f, 0f);
        sun.AddComponent(new DirectionalLight { Color = Color.White, Intensity = 1f, AmbientColor = new Color(0.3f, 0.3f, 0.3f) });
        Block(world, "Floor", new Vec3(0f, -0.25f, 0f), new Vec3(40f, 0.5f, 40f));
        return world;
    }

    private static MeshRenderer Block(World world, string name, Vec3 position, Vec3 size, PrimitiveMesh mesh = PrimitiveMesh.Box)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent(new MeshRenderer { Mesh = mesh });
        r.Material.Color = new Color(0.8f, 0.8f, 0.8f);
        return r;
    }

    private static float Brightness(FrameCapture frame, Camera camera, Vec3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var c = frame.Pixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        return (c.R + c.G + c.B) / 3f;
    }

    [SkippableTheory]
    [InlineData(GraphicsQuality.Low, false)]
    [InlineData(GraphicsQuality.Medium, true)]
    [InlineData(GraphicsQuality.High, true)]
    public void A_block_and_a_ball_in_the_air_shade_the_floor_behind_them_only_where_there_is_a_shadow_map(GraphicsQuality quality, bool shadows)
    {
        _window.SkipIfUnavailable();
        var world = Yard(quality, out var camera);
        Block(world, "Block", new Vec3(-4f, 1f, 0f), new Vec3(2f, 2f, 2f));
        // Well above the floor, as a shot or a falling crate is: it casts all the same.
        Block(world, "Ball", new Vec3(4f, 3f, 2f), new Vec3(1.6f, 1.6f, 1.6f), PrimitiveMesh.Sphere);
        var renderer = _window.Attach(world);
        var frame = _window.Render(world, frames: 2);

        Assert.Equal(shadows, renderer.DrewShadowMap);
        Assert.Equal(shadows ? 2 : 0, renderer.LastShadowCasters); // the floor casts nothing
        // The sun goes down at 50° towards -Z: the block's shadow reaches 1.7 past its near face, the ball's lies 2.5 short of its foot.
        float open = Brightness(frame, camera, new Vec3(0f, 0f, 4f));
        float behindBlock = Brightness(frame, camera, new Vec3(-4f, 0f, -1.9f));
        float underBall = Brightness(frame, camera, new Vec3(4f, 0f, -0.5f));
        float besideBlock = Brightness(frame, camera, new Vec3(-2.85f, 0f, 0f));
        Assert.True(open > 0.5f, $"open floor {open}");
        if (shadows)
        {
            Assert.True(behindBlock < open * 0.7f, $"behind the block {behindBlock}, open {open}");
            Assert.True(underBall < open * 0.7f, $"the ball's shadow {underBall}, open {open}");
        }
        else
        {
            Assert.True(behindBlock > open * 0.85f, $"behind the block {behindBlock}, open {open}");
            Assert.True(underBall > open * 0.85f, $"under the ball {underBall}, open {open}");
        }
        // Beside the block, out of its shadow, the floor is lit but for the soft darkening at its foot, which fades out within a step.
        Assert.True(besideBlock < open * 0.97f && besideBlock > open * 0.6f, $"at the foot {besideBlock}, open {open}");
        Assert.True(Brightness(frame, camera, new Vec3(-2.2f, 0f, 0f)) > open * 0.97f);
    }

    [SkippableFact]
    public void Where_nothing_casts_every_quality_lights_the_same_pixels()
    {
        // Each quality draws through its own build of the mesh shader; the sun's map must only ever take light away.
        _window.SkipIfUnavailable();
        byte[]? low = null;
        foreach (var quality in new[] { GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High })
        {
            var world = Yard(quality, out _);
            // Flat on the floor, so none of them casts: a lit marking, a glowing one and an unlit one, tinted and see-through.
            Block(world, "Marking", new Vec3(-3f, 0.01f, 1f), new Vec3(3f, 1f, 2f), PrimitiveMesh.Plane).Material.Color = new Color(0.9f, 0.3f, 0.2f);
            var glowing = Block(world, "Glowing", new Vec3(0f, 0.01f, 3f), new Vec3(2f, 1f, 2f), PrimitiveMesh.Plane);
            glowing.Material.Emission = 0.6f;
            var unlit = Block(world, "Unlit", new Vec3(3f, 0.01f, 1f), new Vec3(2f, 1f, 3f), PrimitiveMesh.Plane);
            unlit.Material.Unlit = true;
            unlit.Material.Color = new Color(0.2f, 0.4f, 0.9f, 0.5f);
            var renderer = _window.Attach(world);
            var frame = _window.Render(world, frames: 2);
            Assert.Equal(quality != GraphicsQuality.Low, renderer.DrewShadowMap);
            Assert.Equal(0, renderer.LastShadowCasters);
            if (low is null) low = frame.Rgba;
            else Assert.True(low.AsSpan().SequenceEqual(frame.Rgba), $"{quality} differs from Low");
        }
    }

    [SkippableFact]
    public void A_tall_block_shades_the_top_of_a_low_one_behind_it()
    {
        _window.SkipIfUnavailable();
        var world = Yard(GraphicsQuality.High, out var camera);
        Block(world, "Tall", new Vec3(0f, 2f, 0f), new Vec3(1f, 4f, 1f));
        Block(world, "Low", new Vec3(0f, 0.3f, -2.4f), new Vec3(3f, 0.6f, 2f));
        var frame = _window.Render(world, frames: 2);

        float shaded = Brightness(frame, camera, new Vec3(0f, 0.6f, -2.4f));
        float lit = Brightness(frame, camera, new Vec3(1.2f, 0.6f, -2.4f));
        Assert.True(shaded < lit * 0.7f, $"shaded {shaded}, lit {lit}");
    }

    [SkippableFact]
    public void Changing_the_quality_in_play_switches_the_shadow_map_and_each_first_frame_leaves_no_mark()
    {
        _window.SkipIfUnavailable();
        var world = Yard(GraphicsQuality.Low, out _);
        var renderer = _window.Attach(world);
        foreach (var (level, map) in new[] { (GraphicsQuality.Low, false), (GraphicsQuality.High, true), (GraphicsQuality.Medium, true), (GraphicsQuality.Low, false) })
        {
            RenderQuality.Of(world).Set(level);
            var first = _window.Render(world);
            Assert.Equal(map, renderer.DrewShadowMap);
            Assert.Equal(level, renderer.Quality.Level);
            // The warm-up draws into the bottom-left pixel before the first frame at a level is cleared: nothing of it shows.
            var next = _window.Render(world);
            Assert.Equal(next.Pixel(0, next.Height - 1), first.Pixel(0, first.Height - 1));
        }
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= TankArena.Platform.Services.LogLevel.Warning);
    }
}

public class ShadowViewTests
{
    private static ViewSetup View(Vec3 position, out World world)
    {
        world = new World();
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = position;
        cam.Transform.Rotation = Quat.Euler(55f, 0f, 0f);
        return new ViewSetup(cam.AddComponent(new Camera { FieldOfView = 50f }), 1280, 720);
    }

    private static Vector2 Texel(in ShadowView sun, Vector3 world, int size)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), sun.ViewProjection);
        return new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f) * size;
    }

    [Fact]
    public void As_the_camera_slides_the_map_keeps_its_size_and_moves_by_whole_texels()
    {
        const int size = 1024;
        var light = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        var fixedPoint = new Vector3(3.3f, 0.7f, 5.1f);
        ShadowView? first = null;
        Vector2 firstTexel = default;
        for (int step = 0; step < 40; step++)
        {
            var view = View(new Vec3(step * 0.137f, 18f, -10f + step * 0.071f), out _);
            var sun = new ShadowView(view, light, 0f, size);
            var texel = Texel(sun, fixedPoint, size);
            if (first is not { } start)
            {
                first = sun;
                firstTexel = texel;
                continue;
            }
            Assert.Equal(start.Radius, sun.Radius);
            // A world point lands on the same spot within its texel, whatever the camera did: no edge re-samples.
            var moved = texel - firstTexel;
            Assert.True(MathF.Abs(moved.X - MathF.Round(moved.X)) < 0.01f && MathF.Abs(moved.Y - MathF.Round(moved.Y)) < 0.01f, $"moved {moved}");
        }
    }

    [Fact]
    public void The_map_covers_the_ground_in_view_and_a_margin_but_no_more_than_it_needs()
    {
        var view = View(new Vec3(2f, 18f, -10f), out _);
        var sun = new ShadowView(view, Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), 0f, 1024);
        Matrix4x4.Invert(view.ViewProjection, out var clipToWorld);
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
        {
            // The screen point's ray down to the floor.
            var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), clipToWorld);
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), clipToWorld);
            var a = new Vector3(near.X, near.Y, near.Z) / near.W;
            var b = new Vector3(far.X, far.Y, far.Z) / far.W;
            var ground = a + (b - a) * (a.Y / (a.Y - b.Y));
            // A shape's top standing at that spot is in the map too.
            foreach (var point in new[] { ground, ground + new Vector3(0f, 2f, 0f) })
            {
                var uv = Texel(sun, point, 1);
                Assert.InRange(uv.X, 0f, 1f);
                Assert.InRange(uv.Y, 0f, 1f);
            }
        }
        // This view sees about 30 by 25 units of floor; the map is not spread over much more.
        Assert.InRange(sun.Radius, 12f, 30f);
    }
}
