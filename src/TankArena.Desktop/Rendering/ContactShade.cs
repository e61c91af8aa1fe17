using System.Numerics;
using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// The soft darkening of the floor where a wall or block stands on it, as skylight is kept out of the corner:
/// a band round the shape's footprint, dark at its foot and fading outwards, drawn on the floor through raylib's
/// batch (vertex colours, no texture) after the opaque shapes, reading their depth but not writing it.
/// </summary>
internal sealed class ContactShade
{
    /// <summary>How far the darkening reaches from the foot, in world units.</summary>
    public const float Reach = 0.55f;

    /// <summary>Darkness at the foot, 0..1.</summary>
    public const float Strength = 0.32f;

    /// <summary>A shape counts as standing on the floor when its lowest point is this close to it.</summary>
    public const float Touch = 0.12f;

    /// <summary>Shapes lower than this over the floor (flat markings, the floor itself) darken nothing.</summary>
    public const float MinHeight = 0.3f;

    private Footprint[] _footprints = new Footprint[64];

    public int Count { get; private set; }

    public void BeginFrame() => Count = 0;

    /// <summary>
    /// Notes a box-like shape standing on the floor: its placement's x and z axes give the footprint's
    /// corners, whatever its yaw.
    /// </summary>
    public void Add(in Matrix4x4 model, Vector3 localExtents)
    {
        if (Count == _footprints.Length) Array.Resize(ref _footprints, _footprints.Length * 2);
        var centre = new Vector3(model.M41, 0f, model.M43);
        var x = new Vector3(model.M11, 0f, model.M13) * localExtents.X;
        var z = new Vector3(model.M31, 0f, model.M33) * localExtents.Z;
        _footprints[Count++] = new Footprint(centre, x, z);
    }

    /// <summary>Draws every band noted this frame on the floor at <paramref name="floor"/> (alpha blending, depth test on, depth writes off).</summary>
    public void Draw(float floor)
    {
        if (Count == 0) return;
        float y = floor + 0.012f;
        byte dark = (byte)(Strength * 255f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Span<Vector3> inner = stackalloc Vector3[4];
        Span<Vector3> outer = stackalloc Vector3[4];
        for (int i = 0; i < Count; i++)
        {
            ref var f = ref _footprints[i];
            float lx = f.X.Length(), lz = f.Z.Length();
            if (lx < 1e-4f || lz < 1e-4f) continue;
            var ux = f.X / lx * Reach;
            var uz = f.Z / lz * Reach;
            // Corners counter-clockwise seen from above; the outer ring pushed out along both axes.
            inner[0] = f.Centre - f.X - f.Z;
            inner[1] = f.Centre + f.X - f.Z;
            inner[2] = f.Centre + f.X + f.Z;
            inner[3] = f.Centre - f.X + f.Z;
            outer[0] = inner[0] - ux - uz;
            outer[1] = inner[1] + ux - uz;
            outer[2] = inner[2] + ux + uz;
            outer[3] = inner[3] - ux + uz;
            Rlgl.CheckRenderBatchLimit(16);
            for (int side = 0; side < 4; side++)
            {
                int next = (side + 1) & 3;
                Vertex(inner[side], y, dark);
                Vertex(outer[side], y, 0);
                Vertex(outer[next], y, 0);
                Vertex(inner[next], y, dark);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float y, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, y, p.Z);
    }

    private readonly record struct Footprint(Vector3 Centre, Vector3 X, Vector3 Z);
}
