using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TankArena.Desktop;
using TankArena.Desktop.Rendering;
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Platform.Rendering;
using TankArena.Scenes;
using Camera = TankArena.Platform.Rendering.Camera;

namespace TankArena.Bench;

/// <summary>
/// The yardstick for a window battle frame: plain Raylib-cs, none of the game's code, drawing as many shapes
/// of each kind, blob shadows and effect quads, interface rectangles and glyphs as the battle draws (seed 5,
/// idle player, the median of each count over frames 500–900, counted by the game's own renderers in the same
/// window) through the same camera, and reporting its median frame. The shapes stand on a grid over the seen
/// part of the arena, so the counts match but not the picture: read the result as what the content costs with
/// no engine in between. Under xvfb-run the GL is software, so compare with a battle frame measured the same
/// way (<c>--frame-log</c>), never across machines.
/// <c>xvfb-run -a dotnet run -c Release --project bench/TankArena.Bench -- bare-draw [--frames 600] [--from 500] [--to 900] [--shot bare.png]</c>
/// (the shot saves the bare picture, to see what is drawn).
/// </summary>
internal static class BareDrawYardstick
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float light = 0.45 + 0.55 * max(dot(normalize(fragNormal), normalize(vec3(0.4, 0.8, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    public static int Run(string[] args)
    {
        int frames = 600, from = 500, to = 900;
        string? shot = null;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--shot")
            {
                shot = args[i + 1];
                continue;
            }
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames") frames = value;
            else if (args[i] == "--from") from = value;
            else if (args[i] == "--to") to = value;
        }
        if (!RaylibWindow.TryOpen(new WindowSettings { VSync = false, Resizable = false }, out var error))
        {
            Console.Error.WriteLine($"bare-draw needs a window: {error}.");
            return 1;
        }
        try
        {
            var counts = CountBattle(from, to);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"battle frames {from}-{to} (medians): shapes {string.Join(' ', Enumerable.Range(0, PrimitiveMeshInfo.Count).Select(k => $"{(PrimitiveMesh)k}={counts.Shapes[k]}"))}, shadows {counts.Shadows}, effect quads {counts.EffectQuads}, UI quads {counts.UiQuads}, glyphs {counts.Glyphs}"));
            var (frame, cpu) = DrawBare(counts, frames, shot);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare-draw: frame {frame:0.00} ms  CPU side {cpu:0.00} ms  ({frames} frames, medians)"));
        }
        finally
        {
            RaylibWindow.Close();
        }
        return 0;
    }

    private sealed record Counts(int[] Shapes, int Shadows, int EffectQuads, int UiQuads, int Glyphs, Camera3D View);

    /// <summary>Plays the battle in the window as the game does and takes each count's median over the frames asked.</summary>
    private static Counts CountBattle(int from, int to)
    {
        var world = new World(new WorldOptions { Seed = 5 });
        world.Display.Width = Raylib.GetScreenWidth();
        world.Display.Height = Raylib.GetScreenHeight();
        GameScenes.RegisterAll(world);
        world.Scenes.LoadNow(GameScenes.BattleIndex);
        using var scene = new RaylibSceneRenderer();
        using var ui = new RaylibUiRenderer();
        world.AddSystem(scene);
        world.AddSystem(ui);
        var shapes = Enumerable.Range(0, PrimitiveMeshInfo.Count).Select(_ => new List<int>()).ToArray();
        List<int> shadows = [], quads = [], uiQuads = [], glyphs = [];
        var view = default(Camera3D);
        for (int frame = 1; frame <= to; frame++)
        {
            world.Step(1f / 60f);
            Raylib.EndDrawing();
            if (frame < from) continue;
            for (int k = 0; k < PrimitiveMeshInfo.Count; k++) shapes[k].Add(scene.LastDrawnOfKind((PrimitiveMesh)k));
            shadows.Add(scene.LastFrame.Shadows);
            quads.Add(scene.LastFrame.EffectQuads);
            uiQuads.Add(ui.LastQuadCount);
            glyphs.Add(ui.LastGlyphCount);
            if (frame == (from + to) / 2 && Camera.Main(world) is { } camera)
            {
                var t = camera.Owner.Transform;
                view = new Camera3D(t.Position.ToNumerics(), (t.Position + t.Forward).ToNumerics(), t.Up.ToNumerics(), camera.FieldOfView, CameraProjection.Perspective);
            }
        }
        return new Counts(shapes.Select(Median).ToArray(), Median(shadows), Median(quads), Median(uiQuads), Median(glyphs), view);
    }

    private static (double Frame, double Cpu) DrawBare(Counts counts, int frames, string? shot)
    {
        Mesh[] meshes =
        [
            Raylib.GenMeshCube(1f, 1f, 1f),
            Raylib.GenMeshCylinder(0.5f, 1f, 24),
            Raylib.GenMeshSphere(0.5f, 16, 24),
            Raylib.GenMeshCone(0.5f, 1f, 24),
            Raylib.GenMeshPlane(1f, 1f, 1, 1),
            Raylib.GenMeshSphere(0.5f, 16, 24),
        ];
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var transforms = new Matrix4x4[PrimitiveMeshInfo.Count][];
        for (int k = 0; k < transforms.Length; k++) transforms[k] = Layout((PrimitiveMesh)k, counts.Shapes[k], counts.View);
        var dot = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank));
        var font = LoadFont();
        var whole = new double[frames];
        var cpu = new double[frames];
        try
        {
            for (int i = -30; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(40, 51, 66, 255));
                Raylib.BeginMode3D(counts.View);
                for (int k = 0; k < meshes.Length; k++)
                {
                    if (transforms[k].Length == 0) continue;
                    SetColour(ref material, k);
                    // One call a shape: raylib's instanced call makes and frees a buffer each time, which a
                    // software GL answers by waiting for the frame so far.
                    foreach (var transform in transforms[k]) Raylib.DrawMesh(meshes[k], material, transform);
                }
                Rlgl.DisableDepthMask();
                // Blob shadows are tank-sized; trail, line and particle quads small.
                FloorQuads(dot, counts.Shadows, counts.View, radius: 1.4f, spacing: 4f);
                FloorQuads(dot, counts.EffectQuads, counts.View, radius: 0.3f, spacing: 1f);
                Rlgl.EnableDepthMask();
                Raylib.EndMode3D();
                Interface(font, counts.UiQuads, counts.Glyphs);
                long drawn = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (i == 0 && shot is not null) Raylib.TakeScreenshot(shot);
                long end = Stopwatch.GetTimestamp();
                if (i < 0) continue;
                whole[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
                cpu[i] = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
            }
        }
        finally
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Raylib.UnloadTexture(dot);
            foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
            Raylib.UnloadShader(shader);
        }
        return (Median(whole), Median(cpu));
    }

    private static unsafe void SetColour(ref Raylib_cs.Material material, int kind)
    {
        byte shade = (byte)(120 + kind * 20);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(shade, (byte)(200 - kind * 15), (byte)(90 + kind * 10), (byte)255);
    }

    /// <summary>
    /// Where the shapes of one kind stand: the first box is the arena floor (as large as the battle's), the rest a grid
    /// of tank-sized pieces round the point the camera looks at; planes are thin strips, as the floor's lane lines.
    /// </summary>
    private static Matrix4x4[] Layout(PrimitiveMesh kind, int count, Camera3D view)
    {
        var result = new Matrix4x4[count];
        var centre = GroundPoint(view);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        for (int i = 0; i < count; i++)
        {
            if (kind == PrimitiveMesh.Box && i == 0)
            {
                result[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(70f, 0.5f, 70f) * Matrix4x4.CreateTranslation(0f, -0.25f, 0f));
                continue;
            }
            float x = (i % side - side / 2f) * 3f, z = (i / side - side / 2f) * 3f;
            var scale = kind == PrimitiveMesh.Plane ? new Vector3(0.15f, 1f, 30f) : new Vector3(1.6f, 1.2f, 1.6f);
            float y = kind == PrimitiveMesh.Plane ? 0.01f : 0.6f;
            // raylib takes column-vector matrices, hence the transpose.
            result[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(centre + new Vector3(x, y, z)));
        }
        return result;
    }

    /// <summary>The point of the floor in the middle of the view.</summary>
    private static Vector3 GroundPoint(Camera3D view)
    {
        var forward = Vector3.Normalize(view.Target - view.Position);
        return forward.Y < -0.01f ? view.Position + forward * (-view.Position.Y / forward.Y) : new Vector3(view.Position.X, 0f, view.Position.Z);
    }

    /// <summary>Soft round sprites lying on the floor, as the blob shadows and particles are drawn: one batch of quads.</summary>
    private static void FloorQuads(Texture2D dot, int count, Camera3D view, float radius, float spacing)
    {
        var centre = GroundPoint(view) + new Vector3(0f, 0.02f, 0f);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 110);
        for (int i = 0; i < count; i++)
        {
            var c = centre + new Vector3((i % side - side / 2f) * spacing, 0f, (i / side - side / 2f) * spacing);
            float r = radius;
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - r, c.Y, c.Z - r);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + r, c.Y, c.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Translucent panels and lines of text at the HUD's sizes, glyph by glyph as the game draws them.</summary>
    private static void Interface(Font font, int quads, int glyphs)
    {
        for (int i = 0; i < quads; i++)
        {
            float x = 20f + i % 8 * 150f, y = 20f + i / 8 % 20 * 34f;
            Raylib.DrawRectangleRec(new Rectangle(x, y, 120f, 26f), new Raylib_cs.Color(20, 24, 30, 150));
        }
        const string text = "Scoreboard: Br1anxoxo 4 killed Am3l1a_ took the crown 1:51 Bonus 1.4x ";
        float size = font.BaseSize;
        for (int i = 0; i < glyphs; i++)
        {
            int column = i % 60, row = i / 60;
            var position = new Vector2(16f + column * size * 0.6f, 16f + row % 30 * (size + 4f));
            Raylib.DrawTextCodepoint(font, text[i % text.Length] == ' ' ? '.' : text[i % text.Length], position, size, Raylib_cs.Color.RayWhite);
        }
    }

    private static Font LoadFont()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
            if (File.Exists(path)) return Raylib.LoadFontEx(path, 20, null!, 0);
        return Raylib.GetFontDefault();
    }

    private static int Median(List<int> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
