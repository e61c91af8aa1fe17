using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>What the lit shader reads per drawn shape: placement, colour, and (emission, unlit, 0, 0).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    /// <summary>Row-vector local-to-world matrix as the engine builds it; its rows reach the shader as the columns of a GLSL mat4.</summary>
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Params;

    public const int Size = 96;
}

/// <summary>
/// One mesh on the GPU: a vertex array with positions and normals, 16-bit indices, and a dynamic
/// per-instance buffer so that every copy is drawn by a single instanced call. A mesh that carries its own
/// colours (a merged shape) feeds them per vertex to the same shader input that otherwise takes the
/// instance's colour, so one shader draws both.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int InstanceCapacity = 1024;
    private const int GlFloat = 0x1406;

    private readonly uint _vao;
    private readonly uint _positions;
    private readonly uint _normals;
    private readonly uint _indices;
    private readonly uint _instances;
    private readonly uint _colors;

    public GpuMesh(MeshData data, LitShader shader)
    {
        IndexCount = data.Indices.Count;
        var positions = new float[data.Positions.Count * 3];
        var normals = new float[positions.Length];
        for (int i = 0; i < data.Positions.Count; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            normals[i * 3] = n.X; normals[i * 3 + 1] = n.Y; normals[i * 3 + 2] = n.Z;
        }
        var indices = data.Indices.ToArray();
        bool vertexColors = data.Colors.Count == data.Positions.Count && data.Colors.Count > 0;
        HasVertexColors = vertexColors;

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* p = positions) _positions = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(float), false);
        Attribute(shader.PositionLocation, 3, 0, 0, divisor: 0);
        fixed (float* n = normals) _normals = Rlgl.LoadVertexBuffer(n, normals.Length * sizeof(float), false);
        Attribute(shader.NormalLocation, 3, 0, 0, divisor: 0);
        if (vertexColors)
        {
            var colors = new float[data.Colors.Count * 4];
            for (int i = 0; i < data.Colors.Count; i++)
            {
                var c = data.Colors[i];
                colors[i * 4] = c.R; colors[i * 4 + 1] = c.G; colors[i * 4 + 2] = c.B; colors[i * 4 + 3] = c.A;
            }
            fixed (float* c = colors) _colors = Rlgl.LoadVertexBuffer(c, colors.Length * sizeof(float), false);
            Attribute(shader.ColorLocation, 4, 0, 0, divisor: 0);
        }
        fixed (ushort* ix = indices) _indices = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);

        _instances = Rlgl.LoadVertexBuffer(null, InstanceCapacity * InstanceData.Size, true);
        for (int column = 0; column < 4; column++)
            Attribute(shader.ModelLocation < 0 ? -1 : shader.ModelLocation + column, 4, InstanceData.Size, column * 16, divisor: 1);
        if (!vertexColors) Attribute(shader.ColorLocation, 4, InstanceData.Size, 64, divisor: 1);
        Attribute(shader.ParamsLocation, 4, InstanceData.Size, 80, divisor: 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public int IndexCount { get; }

    /// <summary>Its colours come per vertex; the instances' colours are then not read.</summary>
    public bool HasVertexColors { get; }

    private static void Attribute(int location, int components, int stride, int offset, int divisor)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        if (divisor > 0) Rlgl.SetVertexAttributeDivisor((uint)location, divisor);
    }

    /// <summary>Draws the shapes in <paramref name="instances"/>, a buffer's worth at a time; the lit shader must be bound.</summary>
    public void Draw(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.IsEmpty) return;
        Rlgl.EnableVertexArray(_vao);
        for (int start = 0; start < instances.Length; start += InstanceCapacity)
        {
            var chunk = instances.Slice(start, Math.Min(InstanceCapacity, instances.Length - start));
            fixed (InstanceData* p = chunk) Rlgl.UpdateVertexBuffer(_instances, p, chunk.Length * InstanceData.Size, 0);
            Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, chunk.Length);
        }
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_positions);
        Rlgl.UnloadVertexBuffer(_normals);
        Rlgl.UnloadVertexBuffer(_indices);
        Rlgl.UnloadVertexBuffer(_instances);
        if (_colors != 0) Rlgl.UnloadVertexBuffer(_colors);
        Rlgl.UnloadVertexArray(_vao);
    }
}
