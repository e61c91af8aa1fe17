/*
 * Times two ways of drawing one static scene in a single raylib window, so their ratio shows what
 * the engine adds per frame. Setup opens the window, builds the world with BuildScene, attaches
 * the two renderers as systems and runs a few frames; only then does BareScene copy the shapes,
 * colours and camera out of that world. From there OneFrame steps the world, while BareRaylibFrame
 * redraws the copied list and never touches the world. The HUD is not copied: BuildHud and DrawHud
 * describe it separately and share only the score and feed strings, so a layout change must be
 * made in both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TankArena.Desktop;
using TankArena.Desktop.Rendering;
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Tank;
using Camera = TankArena.Platform.Rendering.Camera;
using Color = TankArena.Platform.Maths.Color;

namespace TankArena.Bench;

/// <summary>
/// One drawn frame of ten tanks on a floor (about 100 shapes) with a HUD (scoreboard, timer, feed, two
/// buttons) in a 1280 × 720 window: the engine's frame (world step, lit instanced meshes, blob shadows,
/// widgets with TrueType text) against a bare raylib loop that draws the same shapes with one DrawModel
/// each and the stock shader, and the same rectangles and strings with raylib's built-in font. Goal: ours ≤ 1.25 × bare. Needs a display; run under
/// <c>xvfb-run -a</c> where there is none (software GL: quote the ratio, not the frame rate):
/// <c>xvfb-run -a dotnet run -c Release --project bench/TankArena.Bench -- --filter '*DrawBenchmarks*'</c>
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet disposes the scene in GlobalCleanup.")]
public class DrawBenchmarks
{
    private const int Tanks = 10;

    private World _world = null!;
    private BareScene _bare = null!;

    public int ShapeCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        // The window has to exist before anything else here, since loading models and drawing need
        // its GL context. VSync is off so that a frame's time is not rounded up to the display's
        // refresh.
        if (!RaylibWindow.TryOpen(new WindowSettings { VSync = false, Resizable = false }, out var error))
            throw new InvalidOperationException($"The draw benchmark needs a window: {error}.");
        _world = BuildScene();
        // The canvas is laid out against the display size, so the world takes the window's real
        // size before its first step.
        _world.Display.Width = Raylib.GetScreenWidth();
        _world.Display.Height = Raylib.GetScreenHeight();
        _world.AddSystem(new RaylibSceneRenderer());
        _world.AddSystem(new RaylibUiRenderer());
        for (int i = 0; i < 3; i++) OneFrame(); // settle starts and GPU buffers
        // Built after the settling frames because it copies each renderer's placement and colour
        // as they stand at this moment; later changes in the world do not reach the bare scene.
        _bare = new BareScene(_world);
        ShapeCount = _bare.Count;
        Console.WriteLine($"Draw benchmark: {ShapeCount} shapes, {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}.");
    }

    [Benchmark]
    public void OneFrame()
    {
        // The renderers are systems of the world, so the drawing happens inside this step;
        // EndDrawing then presents the picture and completes the frame.
        _world.Step(1f / 60f);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        if (_bare is null) return;
        _bare.Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Models are unloaded while the GL context still exists, hence before the window closes.
        // The field is still null if Setup threw before creating the scene.
        _bare?.Dispose();
        RaylibWindow.Close();
    }

    /// <summary>The battle's look: floor, a few blocks, ten tanks in their colours, the orthographic rig camera and the sun.</summary>
    internal static World BuildScene()
    {
        var world = new World(new WorldOptions { Seed = 5 });
        var rig = world.CreateDetached("Rig");
        rig.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var camera = world.CreateDetached("Camera");
        // The camera hangs under the rig, so its local offset and 55° pitch are turned by the
        // rig's 90° yaw, and spawning the rig is enough for both.
        camera.Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        camera.Transform.LocalPosition = new Vec3(0f, 40f, -28f);
        camera.Transform.LocalRotation = Quat.Euler(55f, 0f, 0f);
        camera.AddComponent(new Camera { Orthographic = true, OrthographicSize = 13f, Far = 200f, IsMain = true });
        world.Spawn(rig);

        var sun = world.CreateDetached("Sun");
        sun.Transform.Rotation = Quat.Euler(55f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();
        world.Spawn(sun);

        // A centre at y = -0.25 with height 0.5 puts the floor's top at y = 0, where the tanks
        // stand. The blocks below follow the same rule: centre 1.2, height 2.4.
        world.Spawn(Shapes.Piece(world, "Floor", null, PrimitiveMesh.Box, new Vec3(0f, -0.25f, 0f), new Vec3(70f, 0.5f, 70f), Shapes.Hex(0x5E7F55)).Owner);
        for (int i = 0; i < 4; i++)
            world.Spawn(Shapes.Piece(world, "Block", null, PrimitiveMesh.Box, new Vec3(-9f + i * 6f, 1.2f, 7f), new Vec3(3f, 2.4f, 3f), Shapes.Hex(0xB59A6E)).Owner);

        for (int i = 0; i < Tanks; i++)
        {
            // The index wraps round, so ten tanks are built even if there are fewer models.
            var tank = TankTemplates.Models[i % TankTemplates.Models.Count].Build(world);
            // Two rows of five, 6 units apart: tank 7 has column 2, so x = -12 + 12 = 0, and lies
            // in the second row at z = 2.
            tank.Transform.Position = new Vec3(-12f + (i % 5) * 6f, 0f, i < 5 ? -4f : 2f);
            tank.Transform.Rotation = Quat.Euler(0f, i * 37f, 0f);
            // The colour is set before the spawn, so it is in place when the tank's components
            // start. TankColors needs at least as many entries as there are tanks.
            var paint = tank.GetComponent<TankColor>();
            if (paint is not null) paint.m_Color = BattleScene.TankColors[i];
            world.Spawn(tank);
        }
        BuildHud(world);
        return world;
    }

    internal static readonly string[] ScoreLines = Enumerable.Range(1, Tanks).Select(i => $"{i,2}. Player {i,-8} {120 - i * 9,4}").ToArray();
    internal static readonly string[] FeedLines = { "Red destroyed Blue", "Gold destroyed Violet", "You destroyed Teal" };

    private static void BuildHud(World world)
    {
        var canvas = UiBuild.ScreenCanvas(world, "Hud");
        var board = UiBuild.Panel(world, "Board", canvas.Transform, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-16f, -16f), new Vec2(300f, 300f), new Color(0f, 0f, 0f, 0.45f));
        // Ten lines of 28 below a 10 unit margin end at 290, just inside the 300 high board.
        for (int i = 0; i < ScoreLines.Length; i++)
            UiBuild.Label(world, "Line", board.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(12f, -10f - i * 28f), new Vec2(280f, 28f), 22f, TextAlign.Left, Color.White, ScoreLines[i]);
        UiBuild.Label(world, "Clock", canvas.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -12f), new Vec2(200f, 56f), 48f, TextAlign.Center, Color.White, "1:42");
        for (int i = 0; i < FeedLines.Length; i++)
            UiBuild.Label(world, "Feed", canvas.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(16f, -16f - i * 30f), new Vec2(400f, 30f), 24f, TextAlign.Left, Color.Yellow, FeedLines[i]);
        UiBuild.Button(world, "Fire", canvas.Transform, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-40f, 40f), new Vec2(160f, 160f), "FIRE", new Color(0.9f, 0.3f, 0.25f, 0.85f), 36f);
        UiBuild.Panel(world, "Stick", canvas.Transform, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(40f, 40f), new Vec2(200f, 200f), new Color(1f, 1f, 1f, 0.25f), Sprite.RoundedRect(64, 64, 32));
        world.Spawn(canvas.Owner);
    }

    /// <summary>
    /// The same shapes drawn the plain raylib way: raylib's generated meshes as models, tinted
    /// per shape, one DrawModel per shape, placements computed once.
    /// </summary>
    private sealed class BareScene : IDisposable
    {
        /// <summary>
        /// Indexed by the PrimitiveMesh value, so a new mesh kind also needs a model loaded in the
        /// constructor.
        /// </summary>
        private readonly Model[] _models = new Model[PrimitiveMeshInfo.Count];
        private readonly (int Kind, Matrix4x4 Transform, Raylib_cs.Color Color)[] _shapes;
        private readonly Camera3D _camera;
        private readonly Raylib_cs.Color _background;

        public BareScene(World world)
        {
            _models[(int)PrimitiveMesh.Box] = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1f, 1f, 1f));
            _models[(int)PrimitiveMesh.Cylinder] = Raylib.LoadModelFromMesh(Raylib.GenMeshCylinder(0.5f, 1f, 40));
            _models[(int)PrimitiveMesh.Sphere] = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 20, 36));
            _models[(int)PrimitiveMesh.Cone] = Raylib.LoadModelFromMesh(Raylib.GenMeshCone(0.5f, 1f, 40));
            _models[(int)PrimitiveMesh.Plane] = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(1f, 1f, 1, 1));
            _models[(int)PrimitiveMesh.Capsule] = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 20, 36));

            // raylib's space is right-handed: mirror z in every placement and in the camera.
            var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
            var list = new List<(int, Matrix4x4, Raylib_cs.Color)>();
            foreach (var r in RenderScene.For(world).MeshRenderers.Items)
            {
                // Corrects for meshes whose shape differs from the engine's: raylib's cylinder and
                // cone stand on y = 0 and are lowered by half their height to be centred, and the
                // capsule is a unit sphere stretched to height 2.
                var local = r.Mesh switch
                {
                    PrimitiveMesh.Cylinder or PrimitiveMesh.Cone => Matrix4x4.CreateTranslation(0f, -0.5f, 0f),
                    PrimitiveMesh.Capsule => Matrix4x4.CreateScale(1f, 2f, 1f),
                    _ => Matrix4x4.Identity,
                };
                var (cr, cg, cb, ca) = r.Material.Color.ToBytes();
                // System.Numerics multiplies row vectors, so the order reads left to right: mesh
                // correction, world placement, then the mirror. The transpose gives raylib the
                // column layout it expects.
                list.Add(((int)r.Mesh, Matrix4x4.Transpose(local * r.LocalToWorld * flip), new Raylib_cs.Color(cr, cg, cb, ca)));
            }
            _shapes = list.ToArray();

            var cam = Camera.Main(world)!;
            var t = cam.Transform;
            Vector3 Flip(Vec3 v) => new(v.X, v.Y, -v.Z);
            // For an orthographic camera raylib reads the field of view as the full view height,
            // so the half height of 13 becomes 26.
            _camera = new Camera3D(Flip(t.Position), Flip(t.Position + t.Forward), Flip(t.Up), cam.OrthographicSize * 2f, CameraProjection.Orthographic);
            var (br, bg, bb, _) = cam.Background.ToBytes();
            _background = new Raylib_cs.Color(br, bg, bb, (byte)255);
        }

        public int Count => _shapes.Length;

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_background);
            Raylib.BeginMode3D(_camera);
            // The mirror turns the winding round, so the other side is culled.
            Rlgl.SetCullFace(0);
            foreach (var (kind, transform, color) in _shapes)
            {
                // The whole placement sits in the model's transform, so DrawModel gets a zero
                // position and scale 1.
                _models[kind].Transform = transform;
                Raylib.DrawModel(_models[kind], Vector3.Zero, 1f, color);
            }
            // Flushes whatever is still batched while the reversed culling applies, before normal
            // back-face culling returns for later drawing.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            DrawHud();
            Raylib.EndDrawing();
        }

        /// <summary>The HUD's rectangles and strings at the places the canvas puts them on a 1280 × 720 screen.</summary>
        private static void DrawHud()
        {
            // Canvas offsets count upwards from an anchor, while raylib counts pixels down from
            // the top left: the board's (-16, -16) from the top right corner becomes x = 964, y =
            // 16. Alpha 115 is 0.45 × 255.
            Raylib.DrawRectangle(1280 - 16 - 300, 16, 300, 300, new Raylib_cs.Color(0, 0, 0, 115));
            for (int i = 0; i < ScoreLines.Length; i++) Raylib.DrawText(ScoreLines[i], 1280 - 16 - 300 + 12, 16 + 10 + i * 28, 22, Raylib_cs.Color.White);
            Raylib.DrawText("1:42", 640 - 50, 12, 48, Raylib_cs.Color.White);
            for (int i = 0; i < FeedLines.Length; i++) Raylib.DrawText(FeedLines[i], 16, 16 + i * 30, 24, Raylib_cs.Color.Yellow);
            Raylib.DrawRectangleRounded(new Rectangle(1280 - 40 - 160, 720 - 40 - 160, 160, 160), 0.25f, 8, new Raylib_cs.Color(230, 77, 64, 217));
            Raylib.DrawText("FIRE", 1280 - 40 - 80 - 40, 720 - 40 - 80 - 18, 36, Raylib_cs.Color.White);
            Raylib.DrawRectangleRounded(new Rectangle(40, 720 - 40 - 200, 200, 200), 0.5f, 8, new Raylib_cs.Color(255, 255, 255, 64));
        }

        public void Dispose()
        {
            // Unloading a model also frees its meshes, so the generated meshes need no separate
            // release.
            foreach (var model in _models) Raylib.UnloadModel(model);
        }
    }
}
