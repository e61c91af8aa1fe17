using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Rendering;

/// <summary>What drawing needs on the GPU: the mesh shader, one mesh per primitive and the effect sprites. Made once the window is open.</summary>
public sealed class RenderResources : IDisposable
{
    private readonly GpuMesh[] _meshes = new GpuMesh[PrimitiveMeshInfo.Count];
    private readonly GpuMesh[] _casterMeshes = new GpuMesh[PrimitiveMeshInfo.Count];

    public RenderResources()
    {
        Shader = new LitShader();
        foreach (PrimitiveMesh kind in Enum.GetValues<PrimitiveMesh>())
        {
            _meshes[(int)kind] = new GpuMesh(PrimitiveGeometry.Build(kind), Shader);
            _casterMeshes[(int)kind] = PrimitiveGeometry.HasCoarseCaster(kind) ? new GpuMesh(PrimitiveGeometry.BuildCaster(kind), Shader) : _meshes[(int)kind];
        }
        Sprites = new SpriteTextures();
    }

    internal LitShader Shader { get; }
    internal SpriteTextures Sprites { get; }

    internal GpuMesh Mesh(PrimitiveMesh kind) => _meshes[(int)kind];

    /// <summary>The primitive as drawn into the sun's map (coarser where it is round).</summary>
    internal GpuMesh CasterMesh(PrimitiveMesh kind) => _casterMeshes[(int)kind];

    public void Dispose()
    {
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
            if (!ReferenceEquals(_casterMeshes[(int)kind], _meshes[(int)kind])) _casterMeshes[(int)kind]?.Dispose();
        foreach (var mesh in _meshes) mesh?.Dispose();
        Sprites.Dispose();
        Shader.Dispose();
    }
}
