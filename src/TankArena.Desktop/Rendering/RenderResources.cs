using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Rendering;

/// <summary>What drawing needs on the GPU: the mesh shader, one mesh per primitive and the effect sprites. Made once the window is open.</summary>
public sealed class RenderResources : IDisposable
{
    private readonly GpuMesh[] _meshes = new GpuMesh[PrimitiveMeshInfo.Count];

    public RenderResources()
    {
        Shader = new LitShader();
        foreach (PrimitiveMesh kind in Enum.GetValues<PrimitiveMesh>())
            _meshes[(int)kind] = new GpuMesh(PrimitiveGeometry.Build(kind), Shader);
        Sprites = new SpriteTextures();
    }

    internal LitShader Shader { get; }
    internal SpriteTextures Sprites { get; }

    internal GpuMesh Mesh(PrimitiveMesh kind) => _meshes[(int)kind];

    public void Dispose()
    {
        foreach (var mesh in _meshes) mesh?.Dispose();
        Sprites.Dispose();
        Shader.Dispose();
    }
}
