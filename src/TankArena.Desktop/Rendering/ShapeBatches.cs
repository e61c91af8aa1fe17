using System.Numerics;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// Draws the <see cref="ShapeRenderer"/>s: each <see cref="MeshShape"/> is merged into GPU meshes the first time it
/// is seen (its pieces placed and coloured once, so the CPU never walks them again) and every renderer of one
/// shape goes in one instanced call. Meshes of shapes not drawn for a while are let go once many have piled up.
/// </summary>
internal sealed class ShapeBatches : IDisposable
{
    /// <summary>Shapes kept however long they go unseen; beyond this, the long-unseen ones are freed.</summary>
    private const int KeptShapes = 64;
    private const int UnseenFramesBeforeFreeing = 600;

    private readonly Dictionary<MeshShape, Batch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _pending = new();
    private readonly MeshData?[] _unitShapes = new MeshData?[PrimitiveMeshInfo.Count];
    private readonly MeshData?[] _casterUnits = new MeshData?[PrimitiveMeshInfo.Count];
    private long _frame;

    /// <summary>Where a shape that cannot be built is reported.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Shape renderers the last view drew.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>Draws the shapes of the layers in <paramref name="mask"/> that the view may see; the lit shader must be bound. Returns the draw calls.</summary>
    public int Draw(RenderScene scene, int mask, in ViewFrustum frustum, LitShader shader)
    {
        _frame++;
        int drawn = 0;
        foreach (var renderer in scene.ShapeRenderers.Items)
        {
            if (renderer.Shape is not { IsEmpty: false } shape || (mask & (1 << renderer.Owner.Layer)) == 0) continue;
            var model = renderer.LocalToWorld;
            var bounds = RenderMath.TransformBounds(model, shape.LocalBounds.Center, shape.LocalBounds.Extents);
            if (!frustum.MaySee(bounds.Center.ToNumerics(), bounds.Extents.ToNumerics())) continue;
            if (Queue(shape, model, shader)) drawn++;
        }
        int calls = Flush();
        LastDrawn = drawn;
        if (_batches.Count > KeptShapes) FreeUnseen();
        return calls;
    }

    /// <summary>
    /// Draws the shapes that rise above <paramref name="floor"/> and that the sun's view may see into its map (its
    /// depth shader bound), so scenery and tank detail cast as the other shapes do. Returns the draw calls.
    /// </summary>
    public int DrawCasters(RenderScene scene, int mask, in ViewFrustum sunFrustum, float floor, LitShader shader)
    {
        foreach (var renderer in scene.ShapeRenderers.Items)
        {
            if (renderer.Shape is not { IsEmpty: false } shape || (mask & (1 << renderer.Owner.Layer)) == 0) continue;
            var model = renderer.LocalToWorld;
            var bounds = RenderMath.TransformBounds(model, shape.LocalBounds.Center, shape.LocalBounds.Extents);
            if (bounds.Max.Y <= floor + 0.05f || !sunFrustum.MaySee(bounds.Center.ToNumerics(), bounds.Extents.ToNumerics())) continue;
            Queue(shape, model, shader, caster: true);
        }
        return Flush(caster: true);
    }

    /// <summary>
    /// Whether a piece of <paramref name="extents"/> (half sizes, world units) is too thin or too slight for its shadow
    /// to show in the sun's map: a cleat, a slab on a block's top, an aerial. Leaving such pieces out of the map saves
    /// their triangles there; they still draw, and still take the shadows of others.
    /// </summary>
    public static bool CastsTooSmall(Vec3 extents) => extents.Y < 0.06f || (extents.X < 0.06f && extents.Z < 0.06f);

    private bool Queue(MeshShape shape, Matrix4x4 model, LitShader shader, bool caster = false)
    {
        if (!_batches.TryGetValue(shape, out var batch))
        {
            batch = new Batch(Upload(shape, shader, caster: false));
            _batches.Add(shape, batch);
        }
        batch.LastFrame = _frame;
        if (caster) batch.CasterMeshes ??= Upload(shape, shader, caster: true);
        var meshes = caster ? batch.CasterMeshes! : batch.Meshes;
        if (meshes.Length == 0) return false;
        if (batch.Count == 0) _pending.Add(batch);
        batch.Add(new InstanceData { Model = model, Color = Vector4.One });
        return true;
    }

    private int Flush(bool caster = false)
    {
        int calls = 0;
        foreach (var batch in _pending)
        {
            foreach (var mesh in caster ? batch.CasterMeshes! : batch.Meshes)
            {
                mesh.Draw(batch.Instances);
                calls += (batch.Count + GpuMesh.InstanceCapacity - 1) / GpuMesh.InstanceCapacity;
            }
            batch.Count = 0;
        }
        _pending.Clear();
        return calls;
    }

    private void FreeUnseen()
    {
        foreach (var (shape, batch) in _batches.ToArray())
        {
            if (_frame - batch.LastFrame < UnseenFramesBeforeFreeing) continue;
            batch.Dispose();
            _batches.Remove(shape);
        }
    }

    private GpuMesh[] Upload(MeshShape shape, LitShader shader, bool caster)
    {
        try
        {
            var chunks = caster ? MergeCaster(shape) : Merge(shape);
            var meshes = new GpuMesh[chunks.Count];
            for (int i = 0; i < chunks.Count; i++) meshes[i] = new GpuMesh(chunks[i], shader);
            return meshes;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Drawn without it rather than failing every frame.
            Log?.Error($"{shape} could not be built: {e.Message}");
            return Array.Empty<GpuMesh>();
        }
    }

    /// <summary>
    /// The shape as it casts into the sun's map: its pieces that rise off the ground and are big enough to cast (in
    /// the shape's own space, which the shapes here are not scaled out of), the round ones coarser; its flat patches none.
    /// </summary>
    internal List<MeshData> MergeCaster(MeshShape shape)
    {
        var chunks = new List<MeshData> { new() };
        foreach (var part in shape.Parts)
        {
            var extents = RenderMath.TransformBounds(part.Placement, Vec3.Zero, PrimitiveMeshInfo.LocalExtents(part.Mesh)).Extents;
            if (CastsTooSmall(extents)) continue;
            AddPart(chunks, part, _casterUnits[(int)part.Mesh] ??= PrimitiveGeometry.BuildCaster(part.Mesh));
        }
        chunks.RemoveAll(c => c.Positions.Count == 0);
        return chunks;
    }

    /// <summary>The shape's pieces placed and coloured in its own space, split where 16-bit indices run out.</summary>
    internal List<MeshData> Merge(MeshShape shape)
    {
        var chunks = new List<MeshData> { new() };
        foreach (var part in shape.Parts) AddPart(chunks, part, _unitShapes[(int)part.Mesh] ??= PrimitiveGeometry.Build(part.Mesh));
        AddQuads(chunks, shape);
        chunks.RemoveAll(c => c.Positions.Count == 0);
        return chunks;
    }

    private static void AddPart(List<MeshData> chunks, ShapePart part, MeshData unit)
    {
        var target = Room(chunks, unit.Positions.Count);
        Matrix4x4.Invert(part.Placement, out var inverse);
        var normals = Matrix4x4.Transpose(inverse);
        var color = part.Color with { A = 1f };
        int first = target.Positions.Count;
        for (int i = 0; i < unit.Positions.Count; i++)
        {
            target.Vertex(RenderMath.TransformPoint(part.Placement, unit.Positions[i]), RenderMath.TransformDirection(normals, unit.Normals[i]));
            target.Colors.Add(color);
        }
        // Re-wound by the placed normals, so a mirroring placement still shows its outside.
        for (int i = 0; i < unit.Indices.Count; i += 3)
        {
            int a = first + unit.Indices[i], b = first + unit.Indices[i + 1], c = first + unit.Indices[i + 2];
            target.Triangle(a, b, c, target.Normals[a] + target.Normals[b] + target.Normals[c]);
        }
    }

    private static void AddQuads(List<MeshData> chunks, MeshShape shape)
    {
        // Neighbouring patches share the corners they have in common (same place, facing and colour), so a
        // tiled ground costs a vertex per grid point rather than four per tile.
        var corners = new Dictionary<(Vec3, Vec3, Color), int>();
        MeshData? owner = null;
        foreach (var quad in shape.Quads)
        {
            var target = Room(chunks, 4);
            if (!ReferenceEquals(target, owner))
            {
                corners.Clear();
                owner = target;
            }
            var n = Vec3.Cross(quad.B - quad.A, quad.C - quad.A);
            if (n.SqrLength < 1e-12f) n = Vec3.Cross(quad.C - quad.A, quad.D - quad.A);
            if (n.Y < 0f) n = -n;
            n = n.SqrLength < 1e-12f ? Vec3.Up : n.Normalized;
            int Corner(Vec3 p, Color c)
            {
                c = c with { A = 1f };
                if (corners.TryGetValue((p, n, c), out int at)) return at;
                at = target.Vertex(p, n);
                target.Colors.Add(c);
                corners.Add((p, n, c), at);
                return at;
            }
            int a = Corner(quad.A, quad.ColorA), b = Corner(quad.B, quad.ColorB), c = Corner(quad.C, quad.ColorC), d = Corner(quad.D, quad.ColorD);
            target.Quad(a, b, c, d, n);
        }
    }

    private static MeshData Room(List<MeshData> chunks, int vertices)
    {
        var last = chunks[^1];
        if (last.Positions.Count + vertices <= ushort.MaxValue) return last;
        var next = new MeshData();
        chunks.Add(next);
        return next;
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values) batch.Dispose();
        _batches.Clear();
    }

    private sealed class Batch(GpuMesh[] meshes) : IDisposable
    {
        private InstanceData[] _instances = new InstanceData[4];

        public GpuMesh[] Meshes { get; } = meshes;

        /// <summary>The shape as it casts, made the first time the sun's map needs it.</summary>
        public GpuMesh[]? CasterMeshes { get; set; }
        public int Count { get; set; }
        public long LastFrame { get; set; }
        public ReadOnlySpan<InstanceData> Instances => _instances.AsSpan(0, Count);

        public void Add(in InstanceData instance)
        {
            if (Count == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
            _instances[Count++] = instance;
        }

        public void Dispose()
        {
            foreach (var mesh in Meshes) mesh.Dispose();
            foreach (var mesh in CasterMeshes ?? Array.Empty<GpuMesh>()) mesh.Dispose();
        }
    }
}
