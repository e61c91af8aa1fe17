using System.Numerics;

namespace TankArena.Platform.Physics;

/// <summary>
/// Exact geometry on placed shapes: closest points, overlap with a contact normal and depth, and ray hits.
/// Pure functions over <see cref="WorldShape"/> values; nothing here touches the scene.
/// </summary>
internal static class ShapeMath
{
    private const float ParallelEpsilon = 1e-12f;

    // Two shapes exactly on top of each other have no separating direction; this one is as good as any
    // and keeps the outcome the same on every run.
    private static readonly Vector3 FallbackNormal = Vector3.UnitX;

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    Vector3 d = p - s.Center;
                    float d2 = d.LengthSquared();
                    if (d2 <= s.Radius * s.Radius) return p;
                    return s.Center + d * (s.Radius / MathF.Sqrt(d2));
                }
            case ShapeKind.Box:
                return FromLocal(s, Vector3.Clamp(ToLocal(s, p), -s.HalfExtents, s.HalfExtents));
            default:
                {
                    Vector3 q = ClosestOnSegment(s.P0, s.P1, p);
                    Vector3 d = p - q;
                    float d2 = d.LengthSquared();
                    if (d2 <= s.Radius * s.Radius) return p;
                    return q + d * (s.Radius / MathF.Sqrt(d2));
                }
        }
    }

    /// <summary>True when the sphere touches or overlaps the shape.</summary>
    public static bool SphereOverlaps(in WorldShape s, Vector3 centre, float radius)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    float sum = s.Radius + radius;
                    return Vector3.DistanceSquared(centre, s.Center) <= sum * sum;
                }
            case ShapeKind.Box:
                {
                    Vector3 outside = Vector3.Max(Vector3.Abs(ToLocal(s, centre)) - s.HalfExtents, Vector3.Zero);
                    return outside.LengthSquared() <= radius * radius;
                }
            default:
                {
                    float sum = s.Radius + radius;
                    return Vector3.DistanceSquared(centre, ClosestOnSegment(s.P0, s.P1, centre)) <= sum * sum;
                }
        }
    }

    /// <summary>
    /// Whether two shapes touch or overlap. When they do, <paramref name="normal"/> is the unit direction to
    /// move <paramref name="a"/> (away from <paramref name="b"/>) and <paramref name="depth"/> how far, so that
    /// they only touch.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        bool hit;
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: return SpheresContact(a.Center, a.Radius, b.Center, b.Radius, out normal, out depth);
                    case ShapeKind.Box: return SphereBoxContact(a.Center, a.Radius, b, out normal, out depth);
                    default: return SpheresContact(a.Center, a.Radius, ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, out normal, out depth);
                }
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: hit = SphereBoxContact(b.Center, b.Radius, a, out normal, out depth); break;
                    case ShapeKind.Box: return BoxesContact(a, b, out normal, out depth);
                    default: hit = CapsuleBoxContact(b, a, out normal, out depth); break;
                }
                normal = -normal;
                return hit;
            default:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                        return SpheresContact(ClosestOnSegment(a.P0, a.P1, b.Center), a.Radius, b.Center, b.Radius, out normal, out depth);
                    case ShapeKind.Box:
                        return CapsuleBoxContact(a, b, out normal, out depth);
                    default:
                        ClosestBetweenSegments(a.P0, a.P1, b.P0, b.P1, out Vector3 pa, out Vector3 pb);
                        return SpheresContact(pa, a.Radius, pb, b.Radius, out normal, out depth);
                }
        }
    }

    /// <summary>
    /// The first point where a ray (unit direction) enters the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it, so a cast from inside a tank sees past its own hull.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, origin, direction, maxDistance, out distance, out normal);
            case ShapeKind.Box: return RayBox(s, origin, direction, maxDistance, out distance, out normal);
            default: return RayCapsule(s, origin, direction, maxDistance, out distance, out normal);
        }
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= ParallelEpsilon) return a;
        float t = Vector3.Dot(p - a, ab) / len2;
        return a + ab * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Narrows [tMin, tMax] to where the line origin + t·direction lies between min and max on one axis; false when nothing is left.</summary>
    public static bool Slab(float origin, float direction, float min, float max, ref float tMin, ref float tMax)
    {
        if (direction == 0f) return origin >= min && origin <= max;
        float inv = 1f / direction;
        float t0 = (min - origin) * inv, t1 = (max - origin) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > tMin) tMin = t0;
        if (t1 < tMax) tMax = t1;
        return tMin <= tMax;
    }

    private static Vector3 ToLocal(in WorldShape box, Vector3 p)
    {
        Vector3 d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    private static Vector3 FromLocal(in WorldShape box, Vector3 l) =>
        box.Center + box.AxisX * l.X + box.AxisY * l.Y + box.AxisZ * l.Z;

    private static bool SpheresContact(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        Vector3 d = ca - cb;
        float sum = ra + rb;
        float dist2 = d.LengthSquared();
        if (dist2 > sum * sum)
        {
            normal = default;
            depth = sum - MathF.Sqrt(dist2);
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? d / dist : FallbackNormal;
        depth = sum - dist;
        return true;
    }

    /// <summary>Normal points from the box towards the sphere.</summary>
    private static bool SphereBoxContact(Vector3 c, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        Vector3 l = ToLocal(box, c);
        Vector3 h = box.HalfExtents;
        Vector3 d = l - Vector3.Clamp(l, -h, h);
        float dist2 = d.LengthSquared();
        Vector3 local;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            depth = r - dist;
            if (depth < 0f)
            {
                normal = default;
                return false;
            }
            local = d / dist;
        }
        else
        {
            // The centre is inside: leave through the nearest face.
            Vector3 pen = h - Vector3.Abs(l);
            if (pen.X <= pen.Y && pen.X <= pen.Z) { local = new Vector3(l.X < 0f ? -1f : 1f, 0f, 0f); depth = pen.X + r; }
            else if (pen.Y <= pen.Z) { local = new Vector3(0f, l.Y < 0f ? -1f : 1f, 0f); depth = pen.Y + r; }
            else { local = new Vector3(0f, 0f, l.Z < 0f ? -1f : 1f); depth = pen.Z + r; }
        }
        normal = box.AxisX * local.X + box.AxisY * local.Y + box.AxisZ * local.Z;
        return true;
    }

    /// <summary>Signed distance from a point to a box: positive outside, negative inside.</summary>
    private static float BoxSignedDistance(in WorldShape box, Vector3 p)
    {
        Vector3 q = Vector3.Abs(ToLocal(box, p)) - box.HalfExtents;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }

    /// <summary>Normal points from the box towards the capsule.</summary>
    private static bool CapsuleBoxContact(in WorldShape capsule, in WorldShape box, out Vector3 normal, out float depth)
    {
        Vector3 p0 = capsule.P0, seg = capsule.P1 - capsule.P0;
        if (seg.LengthSquared() <= ParallelEpsilon) return SphereBoxContact(p0, capsule.Radius, box, out normal, out depth);

        // The signed distance to a convex box is convex along the segment, so a golden-section search
        // finds the segment point deepest in (or nearest to) the box.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxSignedDistance(box, p0 + seg * x1), f2 = BoxSignedDistance(box, p0 + seg * x2);
        for (int i = 0; i < 14; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = BoxSignedDistance(box, p0 + seg * x1);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = BoxSignedDistance(box, p0 + seg * x2);
            }
        }
        float t = 0.5f * (lo + hi);
        // The ends are checked too: on a flat stretch the search may settle anywhere in between.
        float best = BoxSignedDistance(box, p0 + seg * t);
        float f0 = BoxSignedDistance(box, p0), fEnd = BoxSignedDistance(box, capsule.P1);
        if (f0 < best) { best = f0; t = 0f; }
        if (fEnd < best) t = 1f;
        return SphereBoxContact(p0 + seg * t, capsule.Radius, box, out normal, out depth);
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal points from b towards a.</summary>
    private static bool BoxesContact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Vector3 t = a.Center - b.Center;
        float best = float.PositiveInfinity;
        Vector3 bestAxis = FallbackNormal;
        normal = default;
        depth = 0f;

        // Two upright boxes (the usual tank against a wall) share the vertical, so every edge axis is one of
        // the face axes or the vertical: five tests instead of fifteen.
        if (MathF.Abs(a.AxisY.Y) >= 0.99999f && MathF.Abs(b.AxisY.Y) >= 0.99999f)
        {
            if (!Axis(a.AxisX, a, b, t, false, ref best, ref bestAxis)) return false;
            if (!Axis(a.AxisZ, a, b, t, false, ref best, ref bestAxis)) return false;
            if (!Axis(b.AxisX, a, b, t, false, ref best, ref bestAxis)) return false;
            if (!Axis(b.AxisZ, a, b, t, false, ref best, ref bestAxis)) return false;
            if (!Axis(a.AxisY, a, b, t, false, ref best, ref bestAxis)) return false;
            normal = bestAxis;
            depth = best;
            return true;
        }

        // Face axes first; an edge axis must be clearly better to win, which keeps resting contacts steady.
        if (!Axis(a.AxisX, a, b, t, false, ref best, ref bestAxis)) return false;
        if (!Axis(a.AxisY, a, b, t, false, ref best, ref bestAxis)) return false;
        if (!Axis(a.AxisZ, a, b, t, false, ref best, ref bestAxis)) return false;
        if (!Axis(b.AxisX, a, b, t, false, ref best, ref bestAxis)) return false;
        if (!Axis(b.AxisY, a, b, t, false, ref best, ref bestAxis)) return false;
        if (!Axis(b.AxisZ, a, b, t, false, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisX, b.AxisX), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisX, b.AxisY), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisX, b.AxisZ), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisY, b.AxisX), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisY, b.AxisY), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisY, b.AxisZ), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisZ, b.AxisX), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisZ, b.AxisY), a, b, t, true, ref best, ref bestAxis)) return false;
        if (!Axis(Vector3.Cross(a.AxisZ, b.AxisZ), a, b, t, true, ref best, ref bestAxis)) return false;

        normal = bestAxis;
        depth = best;
        return true;
    }

    private static bool Axis(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 t, bool edge, ref float best, ref Vector3 bestAxis)
    {
        float len2 = axis.LengthSquared();
        if (len2 < 1e-8f) return true; // parallel edges: the face axes already cover this direction
        Vector3 l = axis / MathF.Sqrt(len2);
        float ra = Vector3.Dot(a.HalfExtents, Vector3.Abs(new Vector3(Vector3.Dot(a.AxisX, l), Vector3.Dot(a.AxisY, l), Vector3.Dot(a.AxisZ, l))));
        float rb = Vector3.Dot(b.HalfExtents, Vector3.Abs(new Vector3(Vector3.Dot(b.AxisX, l), Vector3.Dot(b.AxisY, l), Vector3.Dot(b.AxisZ, l))));
        float dist = Vector3.Dot(t, l);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap < 0f) return false;
        bool better = edge ? overlap < best * 0.95f - 1e-4f : overlap < best;
        if (better)
        {
            best = overlap;
            bestAxis = dist >= 0f ? l : -l;
        }
        return true;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    private static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= ParallelEpsilon && e <= ParallelEpsilon) { s = 0f; t = 0f; }
        else if (a <= ParallelEpsilon) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= ParallelEpsilon) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > ParallelEpsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc < 0f) return false;         // starts inside
        if (b > 0f) return false;          // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        if (t > maxDistance) return false;
        distance = t;
        normal = r > 0f ? (o + d * t - c) / r : -d;
        return true;
    }

    private static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 lo = ToLocal(box, o), h = box.HalfExtents;
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        for (int i = 0; i < 3; i++)
        {
            float ol = lo[i], dl = ld[i], hl = h[i];
            if (MathF.Abs(dl) < ParallelEpsilon)
            {
                if (ol < -hl || ol > hl) return false;
                continue;
            }
            float inv = 1f / dl;
            float t0 = (-hl - ol) * inv, t1 = (hl - ol) * inv, s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > tEnter) { tEnter = t0; axis = i; side = s; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxDistance) return false; // inside, behind, or too far
        distance = tEnter;
        normal = (axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ) * side;
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r = s.Radius;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(s.P0, s.P1, o)) < r * r) return false;

        Vector3 axis = s.P1 - s.P0;
        float length = axis.Length();
        bool found = false;
        float best = maxDistance;
        if (length > 1e-6f)
        {
            Vector3 u = axis / length;
            Vector3 m = o - s.P0;
            Vector3 dPerp = d - u * Vector3.Dot(d, u), mPerp = m - u * Vector3.Dot(m, u);
            float a = dPerp.LengthSquared();
            if (a > ParallelEpsilon)
            {
                float b = Vector3.Dot(mPerp, dPerp);
                float c = mPerp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    // The origin is outside the capsule, so a negative entry means the side is behind the ray
                    // (or the ray enters through an end, which the end balls below catch).
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(m + d * t, u);
                    if (t >= 0f && along >= 0f && along <= length && t <= best)
                    {
                        best = t;
                        normal = r > 0f ? (o + d * t - (s.P0 + u * along)) / r : -d;
                        found = true;
                    }
                }
            }
        }
        if (RaySphere(s.P0, r, o, d, best, out float t0, out Vector3 n0) && (!found || t0 < best)) { best = t0; normal = n0; found = true; }
        if (RaySphere(s.P1, r, o, d, best, out float t1, out Vector3 n1) && (!found || t1 < best)) { best = t1; normal = n1; found = true; }
        distance = best;
        return found;
    }
}
