using System.Numerics;
using Raylib_cs;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using Camera = TankArena.Platform.Rendering.Camera;
using Color = TankArena.Platform.Maths.Color;

namespace TankArena.Desktop.Rendering;

/// <summary>What the last frame drew; <see cref="Culled"/> counts shapes skipped because they lay wholly outside the view.</summary>
public readonly record struct RenderStats(int Cameras, int Shapes, int MeshDrawCalls, int Shadows, int EffectQuads, int Culled = 0);

/// <summary>
/// Draws a world's 3D scene through raylib: starts the frame, and for each active camera (in depth order)
/// clears, sets up the view, draws the sun's shadow map (when the world's quality has one), the opaque shapes
/// with one instanced call per primitive, the darkening at the foot of what stands on the floor, the blob
/// shadows (only without a shadow map), the see-through shapes far to near, then trails, lines and particles.
/// Every shader, blend mode and pass is drawn once, out of sight, on the first frame and after a change of
/// quality, so the driver compiles them before play rather than in it. The user interface is drawn after it
/// by its own render system and the host ends the frame.
/// </summary>
public sealed class RaylibSceneRenderer : IRenderSystem, IDisposable
{
    private readonly RenderResources _resources;
    private readonly bool _ownsResources;
    private readonly EffectsDrawer _effects;
    private readonly ShapeBatches _shapes = new();
    private readonly InstanceData[][] _opaque = new InstanceData[PrimitiveMeshInfo.Count][];
    private readonly int[] _opaqueCount = new int[PrimitiveMeshInfo.Count];
    private readonly int[] _drawnOfKind = new int[PrimitiveMeshInfo.Count];
    private readonly InstanceData[][] _casters = new InstanceData[PrimitiveMeshInfo.Count][];
    private readonly int[] _casterCount = new int[PrimitiveMeshInfo.Count];
    private readonly ContactShade _contact = new();
    private ShadowMap? _shadowMap;
    private QualityProfile? _warmedFor;
    private int _failedShadowSize = -1;
    private Placed[] _placed = new Placed[256];
    private TransparentShape[] _transparent = new TransparentShape[64];
    private ShadowCaster[] _shadows = new ShadowCaster[64];
    private Camera[] _cameras = new Camera[4];
    private string? _lastError;

    public RaylibSceneRenderer(RenderResources? shared = null)
    {
        _ownsResources = shared is null;
        _resources = shared ?? new RenderResources();
        _effects = new EffectsDrawer(_resources.Sprites);
        for (int i = 0; i < _opaque.Length; i++) _opaque[i] = new InstanceData[64];
        for (int i = 0; i < _casters.Length; i++) _casters[i] = new InstanceData[64];
    }

    /// <summary>Calls BeginDrawing itself; off when a caller frames several renderers.</summary>
    public bool BeginsFrame { get; init; } = true;

    /// <summary>Height of the floor that blob shadows lie on.</summary>
    public float ShadowFloorHeight { get; set; }

    /// <summary>Darkness of a blob shadow right under its caster, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.42f;

    /// <summary>Casters this far above the floor leave no shadow; closer ones fade in.</summary>
    public float ShadowFadeHeight { get; set; } = 6f;

    /// <summary>
    /// Whether every draw state is drawn once, out of sight, before the first frame at a quality (so the driver's
    /// shader compiles fall there, not into play). Off only to measure what it saves.
    /// </summary>
    public bool WarmsUp { get; set; } = true;

    public Color ClearColorWithoutCamera { get; set; } = new(0.08f, 0.09f, 0.11f);

    /// <summary>
    /// Set only when a scene finishes, so a frame that throws leaves the previous numbers; a frame
    /// without cameras resets them to zero.
    /// </summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>The quality the last frame was drawn at.</summary>
    public QualityProfile Quality { get; private set; } = QualityProfile.For(QualityProfile.DefaultLevel);

    /// <summary>Whether the last frame's shapes were shaded by the sun's shadow map.</summary>
    public bool DrewShadowMap { get; private set; }

    /// <summary>Shapes drawn into the sun's shadow map in the last frame.</summary>
    public int LastShadowCasters { get; private set; }

    /// <summary>Shapes of <paramref name="kind"/> the last frame drew, over all its cameras.</summary>
    public int LastDrawnOfKind(PrimitiveMesh kind) => _drawnOfKind[(int)kind];

    /// <summary>
    /// Exceptions from the scene stop here, so the host can still draw the interface and end the
    /// frame it has begun.
    /// </summary>
    public void Draw(World world)
    {
        if (BeginsFrame) Raylib.BeginDrawing();
        try
        {
            DrawScene(world);
        }
        catch (Exception e)
        {
            // A broken frame is logged once per distinct fault rather than every frame.
            string message = $"Drawing the scene failed: {e.GetType().Name}: {e.Message}";
            // Only the latest message is remembered: a repeat stays silent even after good frames,
            // while two faults taking turns are logged each time.
            if (message != _lastError) world.Log.Error(message + "\n" + e.StackTrace);
            _lastError = message;
        }
    }

    private void DrawScene(World world)
    {
        var scene = RenderScene.For(world);
        _shapes.Log = world.Log;
        Array.Clear(_drawnOfKind);
        Quality = world.Services.Get<RenderQuality>()?.Profile ?? QualityProfile.For(QualityProfile.DefaultLevel);
        PrepareShadowMap(world);
        int cameraCount = SortedCameras(scene);
        if (cameraCount == 0)
        {
            Raylib.ClearBackground(ToRaylib(ClearColorWithoutCamera));
            LastFrame = default;
            return;
        }
        int shapes = 0, calls = 0, shadows = 0, culled = 0;
        _effects.BeginFrame();
        DrewShadowMap = false;
        LastShadowCasters = 0;
        if (WarmsUp && _warmedFor != Quality)
        {
            DrawWarmup.Run(_resources, _shadowMap, _effects, new ViewSetup(_cameras[0], world.Display.Width, world.Display.Height));
            _warmedFor = Quality;
        }
        for (int c = 0; c < cameraCount; c++)
        {
            var camera = _cameras[c];
            var view = new ViewSetup(camera, world.Display.Width, world.Display.Height);
            var (s, d, sh, cu) = DrawView(scene, camera, view, sunView: c == 0);
            shapes += s;
            calls += d;
            shadows += sh;
            culled += cu;
        }
        Array.Clear(_cameras, 0, cameraCount);
        LastFrame = new RenderStats(cameraCount, shapes, calls, shadows, _effects.Quads, culled);
    }

    /// <summary>
    /// Fills _cameras by insertion sort in ascending depth and returns how many entries are valid.
    /// Higher depths draw later and so end on top: depths 2, 0, 2 become 0 and then both 2s in
    /// their original order.
    /// </summary>
    private int SortedCameras(RenderScene scene)
    {
        var cameras = scene.Cameras.Items;
        if (_cameras.Length < cameras.Length) _cameras = new Camera[cameras.Length * 2];
        int n = 0;
        foreach (var camera in cameras)
        {
            // Insertion keeps equal depths in registration order.
            int at = n++;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
            {
                _cameras[at] = _cameras[at - 1];
                at--;
            }
            _cameras[at] = camera;
        }
        return n;
    }

    /// <summary>Makes, remakes or drops the sun's map to match the quality; a size the GPU refused is not tried again.</summary>
    private void PrepareShadowMap(World world)
    {
        int size = Quality.ShadowMapSize;
        if (_shadowMap is not null && (_shadowMap.Size != size || _shadowMap.Soft != Quality.SoftShadows))
        {
            _shadowMap.Dispose();
            _shadowMap = null;
        }
        if (size <= 0 || _shadowMap is not null || size == _failedShadowSize) return;
        _shadowMap = ShadowMap.TryCreate(size, Quality.SoftShadows, out string error);
        if (_shadowMap is not null) return;
        _failedShadowSize = size;
        world.Log.Warning($"No shadow map: {error}; shapes keep their round shadows.");
    }

    /// <summary>
    /// Clears and draws one camera's view; the first camera's is shaded by the sun's map, which is drawn before
    /// the clear so that nothing queued for the screen is ahead of it when the first lit draw needs it.
    /// </summary>
    private (int Shapes, int Calls, int Shadows, int Culled) DrawView(RenderScene scene, Camera camera, in ViewSetup view, bool sunView)
    {
        int transparentCount = 0, shadowCount = 0, shapes = 0, culled = 0;
        Array.Clear(_opaqueCount);
        _contact.BeginFrame();
        int mask = camera.CullingMask;
        var light = Light(scene);
        float floor = ShadowFloorHeight;
        var shadowMap = sunView ? _shadowMap : null;
        int placedCount = PlaceShapes(scene, mask);
        int calls = 0;
        var sun = shadowMap is null ? default : new ShadowView(view, light.Direction, floor, shadowMap.Size);
        if (shadowMap is not null) calls += DrawShadowMap(scene, mask, shadowMap, sun, placedCount, floor);
        if (camera.ClearFlags == CameraClearFlags.Background) Raylib.ClearBackground(ToRaylib(camera.Background));

        var frustum = new ViewFrustum(view.ViewProjection);
        for (int i = 0; i < placedCount; i++)
        {
            ref var placed = ref _placed[i];
            var renderer = placed.Renderer;
            var model = placed.Model;
            var bounds = placed.Bounds;
            var material = renderer.Material;
            // A blob shadow lies on the floor beside its caster, so it is gathered whether or not the shape is seen.
            if (renderer.CastShadow && shadowMap is null)
            {
                if (shadowCount == _shadows.Length) Array.Resize(ref _shadows, _shadows.Length * 2);
                _shadows[shadowCount++] = new ShadowCaster(bounds.Center.ToNumerics(), bounds.Extents.ToNumerics(), bounds.Min.Y, material.Color.A);
            }
            // Off-screen shapes would still cost their vertices (all of them, on a software renderer's main thread).
            if (!frustum.MaySee(bounds.Center.ToNumerics(), bounds.Extents.ToNumerics()))
            {
                culled++;
                continue;
            }
            if (placed.Lit && StandsOnFloor(renderer.Mesh, bounds, floor)) _contact.Add(model, PrimitiveMeshInfo.LocalExtents(renderer.Mesh).ToNumerics());
            var color = material.Color;
            var instance = new InstanceData
            {
                Model = model,
                Color = new Vector4(color.R, color.G, color.B, Math.Clamp(color.A, 0f, 1f)),
                Params = new Vector4(material.Emission, material.Unlit ? 1f : 0f, 0f, 0f),
            };
            int kind = (int)renderer.Mesh;
            shapes++;
            if (material.IsTransparent)
            {
                if (color.A <= 0.002f) continue;
                _drawnOfKind[kind]++;
                if (transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                var origin = new Vector3(model.M41, model.M42, model.M43);
                _transparent[transparentCount++] = new TransparentShape(view.Depth(origin), kind, instance);
            }
            else
            {
                _drawnOfKind[kind]++;
                ref var bucket = ref _opaque[kind];
                if (_opaqueCount[kind] == bucket.Length) Array.Resize(ref bucket, bucket.Length * 2);
                bucket[_opaqueCount[kind]++] = instance;
            }
        }

        Begin3D(view);

        var shader = _resources.Shader;
        shader.Begin(view, light, shadowMap);
        for (int kind = 0; kind < PrimitiveMeshInfo.Count; kind++)
        {
            int count = _opaqueCount[kind];
            if (count == 0) continue;
            _resources.Mesh((PrimitiveMesh)kind).Draw(_opaque[kind].AsSpan(0, count));
            calls += (count + GpuMesh.InstanceCapacity - 1) / GpuMesh.InstanceCapacity;
        }
        calls += _shapes.Draw(scene, mask, frustum, shader);
        shader.End();

        Rlgl.DisableDepthMask();
        DrawContactShade(floor);
        int drawnShadows = DrawShadows(shadowCount);
        calls += DrawTransparent(transparentCount, view, light, shadowMap);
        DrawEffects(scene, mask, view);
        Rlgl.EnableDepthMask();
        End3D();
        // Not kept past the frame: a destroyed renderer must not stay reachable from here.
        Array.Clear(_placed, 0, placedCount);
        return (shapes, calls, drawnShadows, culled);
    }

    /// <summary>Box-like shapes whose foot is on the floor and that stand up from it (not the floor, nor markings on it).</summary>
    private static bool StandsOnFloor(PrimitiveMesh mesh, Bounds bounds, float floor) =>
        mesh is not (PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone or PrimitiveMesh.Capsule or PrimitiveMesh.Plane)
        && MathF.Abs(bounds.Min.Y - floor) <= ContactShade.Touch && bounds.Max.Y - floor >= ContactShade.MinHeight;

    /// <summary>Every shape the camera's layers show, with its placement and box, worked out once for both passes.</summary>
    private int PlaceShapes(RenderScene scene, int mask)
    {
        var renderers = scene.MeshRenderers.Items;
        if (_placed.Length < renderers.Length) _placed = new Placed[renderers.Length * 2];
        int n = 0;
        foreach (var renderer in renderers)
        {
            if ((mask & (1 << renderer.Owner.Layer)) == 0) continue;
            var model = renderer.LocalToWorld;
            var bounds = RenderMath.TransformBounds(model, Vec3.Zero, PrimitiveMeshInfo.LocalExtents(renderer.Mesh));
            var material = renderer.Material;
            _placed[n++] = new Placed(renderer, model, bounds, !material.IsTransparent && !material.Unlit);
        }
        return n;
    }

    /// <summary>
    /// Draws the sun's map from <paramref name="sun"/>: everything solid and lit that rises off the floor casts,
    /// seen or not, as its shadow may fall into view. Returns the draw calls.
    /// </summary>
    private int DrawShadowMap(RenderScene scene, int mask, ShadowMap map, in ShadowView sun, int placedCount, float floor)
    {
        Array.Clear(_casterCount);
        var sunFrustum = new ViewFrustum(sun.ViewProjection);
        for (int i = 0; i < placedCount; i++)
        {
            ref var placed = ref _placed[i];
            if (!placed.Lit || placed.Bounds.Max.Y <= floor + 0.05f || ShapeBatches.CastsTooSmall(placed.Bounds.Extents)) continue;
            if (!sunFrustum.MaySee(placed.Bounds.Center.ToNumerics(), placed.Bounds.Extents.ToNumerics())) continue;
            int kind = (int)placed.Renderer.Mesh;
            ref var bucket = ref _casters[kind];
            if (_casterCount[kind] == bucket.Length) Array.Resize(ref bucket, bucket.Length * 2);
            bucket[_casterCount[kind]++] = new InstanceData { Model = placed.Model };
        }
        map.Begin(sun);
        int calls = 0, casters = 0;
        for (int kind = 0; kind < PrimitiveMeshInfo.Count; kind++)
        {
            int count = _casterCount[kind];
            if (count == 0) continue;
            _resources.CasterMesh((PrimitiveMesh)kind).Draw(_casters[kind].AsSpan(0, count));
            calls += (count + GpuMesh.InstanceCapacity - 1) / GpuMesh.InstanceCapacity;
            casters += count;
        }
        calls += _shapes.DrawCasters(scene, mask, sunFrustum, floor, _resources.Shader);
        map.End();
        DrewShadowMap = true;
        LastShadowCasters = casters;
        return calls;
    }

    private void DrawContactShade(float floor)
    {
        if (_contact.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        _contact.Draw(floor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private int DrawShadows(int count)
    {
        if (count == 0) return 0;
        Rlgl.DisableBackfaceCulling();
        _effects.BeginShadows();
        int drawn = 0;
        float floor = ShadowFloorHeight;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _shadows[i];
            float height = s.Bottom - floor;
            // Skips casters whose lowest point is over half a unit below the floor or above the
            // fade height. Between -0.5 and 0 the clamp below gives full strength.
            if (height < -0.5f || height > ShadowFadeHeight) continue;
            // With a fade height of 6, a caster 3 above the floor gets fade 0.5: half the
            // strength, and for a half-width of 1 a radius of 1.25 * 1.15, about 1.44.
            float fade = 1f - Math.Clamp(height / ShadowFadeHeight, 0f, 1f);
            // A little wider than the shape: the soft rim makes up for the edge of the footprint.
            float radius = MathF.Max(s.Extents.X, s.Extents.Z) * 1.25f * (1f + 0.3f * (1f - fade));
            _effects.Shadow(s.Centre, radius, floor, ShadowStrength * fade * Math.Clamp(s.Alpha, 0f, 1f));
            drawn++;
        }
        _effects.EndSprites();
        // Culling applies when the batch is sent, not when a quad is queued, so the shadows must
        // go out before it is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    private int DrawTransparent(int count, in ViewSetup view, in LightSetup light, ShadowMap? shadowMap)
    {
        if (count == 0) return 0;
        _transparent.AsSpan(0, count).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var shader = _resources.Shader;
        shader.Begin(view, light, shadowMap);
        int calls = 0;
        // Neighbours of the same kind go in one call; the far-to-near order is kept.
        int start = 0;
        while (start < count)
        {
            int kind = _transparent[start].Kind;
            int end = start;
            while (end < count && _transparent[end].Kind == kind) end++;
            int length = end - start;
            if (_opaque[kind].Length < length) Array.Resize(ref _opaque[kind], length);
            for (int i = 0; i < length; i++) _opaque[kind][i] = _transparent[start + i].Instance;
            _resources.Mesh((PrimitiveMesh)kind).Draw(_opaque[kind].AsSpan(0, length));
            calls++;
            start = end;
        }
        shader.End();
        return calls;
    }

    /// <summary>
    /// Runs over the particle systems twice, alpha-blended ones first and additive ones after, so
    /// the blend mode switches once per view and not per system.
    /// </summary>
    private void DrawEffects(RenderScene scene, int mask, in ViewSetup view)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var trail in scene.Trails.Items)
            if (InMask(mask, trail.Owner.Layer)) _effects.Trail(trail, view);
        foreach (var line in scene.Lines.Items)
            if (InMask(mask, line.Owner.Layer)) _effects.Line(line, view);
        foreach (var system in scene.ParticleSystems.Items)
            if (system.Blend == ParticleBlend.Alpha && InMask(mask, system.Owner.Layer)) _effects.Particles(system, view);
        // Sends the queued alpha quads while alpha blending is still active; the mode takes effect
        // when a batch is drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var system in scene.ParticleSystems.Items)
            if (system.Blend == ParticleBlend.Additive && InMask(mask, system.Owner.Layer)) _effects.Particles(system, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << layer)) != 0;

    /// <summary>
    /// There is a single saved pair, so Begin3D and End3D must alternate and cannot be nested.
    /// </summary>
    private Matrix4x4 _savedProjection, _savedModelView;

    private void Begin3D(in ViewSetup view)
    {
        // Anything queued earlier has to be drawn with the matrices it was meant for, before they
        // are replaced.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        // raylib's matrices are column-vector; the engine's row-vector ones go in transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Undoes Begin3D: flushes under the 3D matrices first, then restores the saved ones so that
    /// later 2D drawing lands where it should.
    /// </summary>
    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
    }

    internal static LightSetup Light(RenderScene scene)
    {
        var light = scene.MainLight;
        Vec3 direction = light?.Direction ?? DirectionalLight.DefaultDirection;
        Color color = light?.Color ?? new Color(1f, 0.96f, 0.9f);
        float intensity = light?.Intensity ?? 1f;
        Color ambient = light?.AmbientColor ?? new Color(0.42f, 0.46f, 0.55f);
        var d = direction.Normalized;
        if (d == Vec3.Zero) d = DirectionalLight.DefaultDirection;
        return new LightSetup(
            d.ToNumerics(),
            new Vector3(color.R, color.G, color.B) * intensity,
            new Vector3(ambient.R, ambient.G, ambient.B),
            // The ground bounces less light back into downward faces.
            new Vector3(ambient.R, ambient.G, ambient.B) * 0.7f);
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        _shadowMap?.Dispose();
        _shadowMap = null;
        _shapes.Dispose();
        if (_ownsResources) _resources.Dispose();
    }

    /// <summary>
    /// Carries the whole instance by value, since sorting reorders the entries and no link back to
    /// the renderer is kept.
    /// </summary>
    private readonly record struct TransparentShape(float Depth, int Kind, InstanceData Instance);

    private readonly record struct Placed(MeshRenderer Renderer, Matrix4x4 Model, Bounds Bounds, bool Lit);

    /// <summary>
    /// Extents are half-sizes of the world-space bounds and Bottom is their lowest height. Alpha is
    /// stored as the material gives it and clamped in DrawShadows.
    /// </summary>
    private readonly record struct ShadowCaster(Vector3 Centre, Vector3 Extents, float Bottom, float Alpha);
}
