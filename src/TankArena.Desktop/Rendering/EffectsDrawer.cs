/*
 * Turns shadows, trails, lines and particles into textured quads in raylib's current batch. Trail,
 * Line and Particles each open and close their own run of quads, while Shadow relies on the caller
 * to call BeginShadows first and EndSprites after the last one. Trail and Line fill two shared
 * scratch arrays and hand them to Ribbon, which widens the path towards the eye. Blend mode, depth
 * state and matrices are not set here, so the caller sets them before drawing and flushes the
 * batch before changing them.
 */
using System.Numerics;
using Raylib_cs;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using Color = TankArena.Platform.Maths.Color;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// Camera-facing sprites and ribbons drawn through raylib's batched immediate mode: blob shadows,
/// trails, lines and particles. Positions are in engine coordinates; the view set up by
/// <see cref="ViewSetup"/> does the only change of handedness. Scratch arrays grow once and are reused.
/// </summary>
internal sealed class EffectsDrawer
{
    private readonly SpriteTextures _sprites;
    /// <summary>
    /// Runs in parallel with _along: entry i of each describes the same ribbon point. Only the
    /// first n entries that Ribbon is given are current; the rest are left over from longer
    /// ribbons.
    /// </summary>
    private Vector3[] _points = new Vector3[64];
    private float[] _along = new float[64];

    public EffectsDrawer(SpriteTextures sprites) => _sprites = sprites;

    /// <summary>Quads drawn in the last frame, for statistics.</summary>
    public int Quads { get; private set; }

    public void BeginFrame() => Quads = 0;

    /// <summary>A soft dark disc on the floor plane at <paramref name="floorY"/>, fading as the caster rises above it.</summary>
    public void BeginShadows() => BeginSprites(_sprites.SoftDot);

    /// <summary>
    /// The alpha is used as given and centre.Y is ignored, so any fading with height has to be
    /// worked out by the caller.
    /// </summary>
    public void Shadow(Vector3 centre, float radius, float floorY, float alpha)
    {
        if (alpha <= 0.003f || radius <= 0f) return;
        byte a = ToByte(alpha);
        // Lifted off the floor so the two don't fight for depth; at 0.015 it also lies just above
        // the ContactShade bands, which sit at 0.012.
        float y = floorY + 0.015f;
        // Asked before the first corner, so a full batch is flushed between quads and not in the
        // middle of one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(0, 0, 0, a);
        Corner(0f, 0f, new Vector3(centre.X - radius, y, centre.Z - radius));
        Corner(0f, 1f, new Vector3(centre.X - radius, y, centre.Z + radius));
        Corner(1f, 1f, new Vector3(centre.X + radius, y, centre.Z + radius));
        Corner(1f, 0f, new Vector3(centre.X + radius, y, centre.Z - radius));
        Quads++;
    }

    public void EndSprites()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void BeginSprites(Texture2D texture)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void Trail(TrailRenderer trail, in ViewSetup view)
    {
        int count = trail.PointCount;
        var head = trail.Transform.Position;
        // The object may have moved since the last stored point, so its present position is added
        // to keep the ribbon attached. It is left out within 0.0001 units of that point (1e-8
        // squared), where the direction would be meaningless.
        bool withHead = trail.Emitting && (count == 0 || (trail.GetPoint(count - 1) - head).SqrLength > 1e-8f);
        int total = count + (withHead ? 1 : 0);
        if (total < 2) return;
        Ensure(total);
        // Newest first, so 0 along the ribbon is the object's end.
        int n = 0;
        if (withHead)
        {
            _points[n] = head.ToNumerics();
            _along[n++] = 0f;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            _points[n] = trail.GetPoint(i).ToNumerics();
            _along[n++] = Math.Clamp(trail.GetPointAge(i) / trail.Time, 0f, 1f);
        }
        Ribbon(n, trail.StartWidth, trail.EndWidth, trail.Gradient, view, loop: false);
    }

    public void Line(LineRenderer line, in ViewSetup view)
    {
        int count = line.PositionCount;
        if (count < 2) return;
        // A closed line repeats its first point at the end: 4 positions give 5 points, with i %
        // count leading back to 0 and _along running 0, 0.25, 0.5, 0.75, 1.
        int total = line.Loop ? count + 1 : count;
        Ensure(total);
        for (int i = 0; i < total; i++)
        {
            _points[i] = line.GetWorldPosition(i % count).ToNumerics();
            _along[i] = total == 1 ? 0f : i / (float)(total - 1);
        }
        Ribbon(total, line.StartWidth, line.EndWidth, line.Gradient, view, line.Loop);
    }

    private void Ribbon(int n, float startWidth, float endWidth, ColorGradient gradient, in ViewSetup view, bool loop)
    {
        BeginSprites(_sprites.SoftDot);
        Vector3 previousSide = Vector3.Zero;
        Vector3 lastLeft = default, lastRight = default;
        Color lastColor = default;
        for (int i = 0; i < n; i++)
        {
            var p = _points[i];
            // Direction along the ribbon at this point, from its neighbours.
            var ahead = i + 1 < n ? _points[i + 1] : p;
            var behind = i > 0 ? _points[i - 1] : p;
            // The two ends of a loop are the same point, so both take the same neighbours;
            // otherwise their sides would differ and the seam would show a gap.
            if (loop && (i == 0 || i == n - 1)) { ahead = _points[1]; behind = _points[n - 2]; }
            var along = ahead - behind;
            var side = Vector3.Cross(along, view.ToEye(p));
            float length = side.Length();
            // Where points coincide or the ribbon runs straight at the eye there is no usable
            // side, so the last one is kept. At the first point that is zero, which pinches the
            // ribbon there.
            side = length > 1e-6f ? side / length : previousSide;
            previousSide = side;
            float t = _along[i];
            float half = MathX.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var left = p - side * half;
            var right = p + side * half;
            var color = gradient.Evaluate(t);
            // The first point only sets up the left and right edges; each later one closes a quad,
            // so n points give n - 1 quads.
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(4);
                // V stays at 0.5, so the texture varies across the width but not along the length.
                Vertex(lastColor, 0f, 0.5f, lastLeft);
                Vertex(lastColor, 1f, 0.5f, lastRight);
                Vertex(color, 1f, 0.5f, right);
                Vertex(color, 0f, 0.5f, left);
                Quads++;
            }
            lastLeft = left;
            lastRight = right;
            lastColor = color;
        }
        EndSprites();
    }

    public void Particles(ParticleSystem system, in ViewSetup view)
    {
        var particles = system.Particles;
        if (particles.IsEmpty) return;
        BeginSprites(Texture(system.Sprite));
        switch (system.Alignment)
        {
            case ParticleAlignment.Floor:
                FloorQuads(particles);
                break;
            case ParticleAlignment.Velocity:
                Streaks(particles, system.Stretch, view);
                break;
            default:
                Billboards(particles, view);
                break;
        }
        EndSprites();
    }

    private Texture2D Texture(ParticleSprite sprite) => sprite switch
    {
        ParticleSprite.Star => _sprites.Star,
        ParticleSprite.Ring => _sprites.Ring,
        ParticleSprite.Scorch => _sprites.Scorch,
        ParticleSprite.Chunk => _sprites.Chunk,
        _ => _sprites.SoftDot,
    };

    private void Billboards(ReadOnlySpan<Particle> particles, in ViewSetup view)
    {
        var right = view.Right;
        var up = view.Up;
        foreach (ref readonly var p in particles)
        {
            float half = p.Size * 0.5f;
            // At this alpha the sprite would be all but invisible, so no quad is spent on it.
            if (half <= 0f || p.Color.A <= 0.003f) continue;
            var c = p.Position.ToNumerics();
            // Pulled towards the viewer by its radius, a sprite near the floor or a wall is not cut by a hard line.
            c += view.ToEye(c) * half;
            Quad(p.Color, c, right * half, up * half);
        }
    }

    private void FloorQuads(ReadOnlySpan<Particle> particles)
    {
        foreach (ref readonly var p in particles)
        {
            float half = p.Size * 0.5f;
            if (half <= 0f || p.Color.A <= 0.003f) continue;
            // With up along -Z the corners wind the same way as in Shadow, so the quad faces
            // upwards.
            Quad(p.Color, p.Position.ToNumerics(), new Vector3(half, 0f, 0f), new Vector3(0f, 0f, -half));
        }
    }

    private void Streaks(ReadOnlySpan<Particle> particles, float stretch, in ViewSetup view)
    {
        foreach (ref readonly var p in particles)
        {
            float half = p.Size * 0.5f;
            if (half <= 0f || p.Color.A <= 0.003f) continue;
            var c = p.Position.ToNumerics();
            var toEye = view.ToEye(c);
            var velocity = p.Velocity.ToNumerics();
            // Only the part of the flight across the view draws out the streak.
            var across = velocity - toEye * Vector3.Dot(velocity, toEye);
            float speed = across.Length();
            // A particle at rest or flying along the line of sight has no direction to stretch in,
            // and dividing by its speed would blow up, so it becomes a plain billboard.
            if (speed < 1e-3f)
            {
                Quad(p.Color, c, view.Right * half, view.Up * half);
                continue;
            }
            var along = across / speed;
            var side = Vector3.Cross(along, toEye);
            // Size 0.2, speed 10 and stretch 0.05 give a half-length of 0.1 + 0.25 = 0.35.
            Quad(p.Color, c, side * half, along * (half + speed * stretch * 0.5f));
        }
    }

    /// <summary>A quad centred on <paramref name="centre"/> spanning ± <paramref name="right"/> and ± <paramref name="up"/>.</summary>
    private void Quad(Color color, Vector3 centre, Vector3 right, Vector3 up)
    {
        Rlgl.CheckRenderBatchLimit(4);
        // One colour for the four corners: the batch keeps it for every vertex that follows.
        Rlgl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Corner(0f, 0f, centre - right + up);
        Corner(0f, 1f, centre - right - up);
        Corner(1f, 1f, centre + right - up);
        Corner(1f, 0f, centre + right + up);
        Quads++;
    }

    private static void Vertex(Color color, float u, float v, Vector3 position)
    {
        Rlgl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Corner(u, v, position);
    }

    private static void Corner(float u, float v, Vector3 position)
    {
        // The texture coordinate must come before the position, since Vertex3f stores the vertex
        // with whatever coordinate and colour are current.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 gives 128, and 1 gives 255.5, cut to 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// Call it before filling: growing replaces both arrays without copying. They share one length,
    /// so checking one is enough; from 64, a need of 65 gives 128 and a need of 200 gives 200.
    /// </summary>
    private void Ensure(int count)
    {
        if (_points.Length >= count) return;
        int size = Math.Max(count, _points.Length * 2);
        _points = new Vector3[size];
        _along = new float[size];
    }
}
