using System.Numerics;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// Moves dynamic bodies for one step and then separates everything solid that overlaps.
///
/// Integration: velocity gains the step's forces (and gravity when asked), is divided by (1 + drag × step),
/// and moves the body. Resolution works on the positions as they are, however they got there (velocity,
/// an agent or code writing the transform): each dynamic body is pushed out of static colliders (those
/// without a body or with a kinematic one) and apart from other dynamic bodies in inverse proportion to
/// mass, over a few passes. The part of the velocity that points into a contact is removed, so a body
/// driven into a wall stops there instead of bouncing. Rotation is never touched.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>Overlap shallower than this is left alone, so resting contacts do not jitter.</summary>
    private const float Slop = 1e-4f;

    private readonly ColliderBuffer _candidates = new();

    public void Integrate(List<Rigidbody> bodies, float dt, Vec3 gravity)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var transform = body.PlacedTransform;
            if (body.HasPendingMove)
            {
                body.HasPendingMove = false;
                transform.Position = body.PendingMove;
            }

            Vec3 position = transform.Position;
            body.Simulated = Rigidbody.IsFinite(position);
            if (!body.Simulated)
            {
                body.Warn(BodyWarnings.Position, $"position {position} is not finite; the body is left out of physics until it is moved somewhere real.");
                body.ClearForces();
                continue;
            }
            if (body.IsKinematic)
            {
                body.ClearForces();
                continue;
            }

            Vec3 v = body.VelocityValue;
            Vec3 acceleration = body.AccumulatedForce * body.InverseMass + body.AccumulatedAcceleration;
            if (body.UseGravity) acceleration += gravity;
            body.ClearForces();
            v += acceleration * dt;
            if (body.FreezePositionY) v = v with { Y = 0f };
            if (body.Drag > 0f) v *= 1f / (1f + body.Drag * dt);
            if (!Rigidbody.IsFinite(v))
            {
                body.Warn(BodyWarnings.Velocity, $"velocity became {v}; it was reset to zero.");
                v = Vec3.Zero;
            }
            body.VelocityValue = v;
            if (v != Vec3.Zero) transform.Position = position + v * dt;
        }
    }

    public void Resolve(ColliderRegistry registry, CollisionLayers layers, int iterations)
    {
        var bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Awake = true;
            bodies[i].MovedThisPass = false;
        }
        for (int pass = 0; pass < iterations; pass++)
        {
            bool moved = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (!body.Awake || !body.IsDynamic) continue;
                var colliders = body.Colliders;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if (c.IsTrigger || c.Placement == GridPlacement.None) continue;
                    var pairs = new SolidPairs(body, layers, c.CachedLayer);
                    registry.GatherCandidates(c, ref pairs, _candidates);
                    for (int j = 0; j < _candidates.Count; j++)
                    {
                        var o = _candidates[j];
                        var other = o.Body;
                        bool otherDynamic = other is not null && other.IsDynamic;
                        if (!ShapeMath.Contact(c.Shape, o.Shape, out Vector3 normal, out float depth) || depth <= Slop) continue;
                        if (otherDynamic) SeparateBodies(registry, body, other!, normal, depth);
                        else PushOutOfStatic(registry, body, normal, depth);
                        moved = true;
                    }
                }
            }
            if (!moved) break;
            // A body that did not move cannot have come to overlap anything new, unless a mover reached it,
            // and then the mover, which is awake, finds the contact.
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].Awake = bodies[i].MovedThisPass;
                bodies[i].MovedThisPass = false;
            }
        }
    }

    private static void PushOutOfStatic(ColliderRegistry registry, Rigidbody body, Vector3 normal, float depth)
    {
        registry.Displace(body, normal * depth);
        Vector3 v = body.VelocityValue.ToNumerics();
        float into = Vector3.Dot(v, normal);
        if (into < 0f) body.VelocityValue = Flatten(body, Vec3.FromNumerics(v - normal * into));
    }

    private static void SeparateBodies(ColliderRegistry registry, Rigidbody a, Rigidbody b, Vector3 normal, float depth)
    {
        float ia = a.InverseMass, ib = b.InverseMass, sum = ia + ib;
        registry.Displace(a, normal * (depth * ia / sum));
        registry.Displace(b, normal * (-depth * ib / sum));
        Vector3 va = a.VelocityValue.ToNumerics(), vb = b.VelocityValue.ToNumerics();
        float closing = Vector3.Dot(va - vb, normal);
        if (closing < 0f)
        {
            float impulse = -closing / sum;
            a.VelocityValue = Flatten(a, Vec3.FromNumerics(va + normal * (impulse * ia)));
            b.VelocityValue = Flatten(b, Vec3.FromNumerics(vb - normal * (impulse * ib)));
        }
    }

    private static Vec3 Flatten(Rigidbody body, Vec3 v) => body.FreezePositionY ? v with { Y = 0f } : v;
}

/// <summary>
/// The colliders one of a body's solid colliders is to be separated from in this pass. Nothing it reads changes
/// while the pass pushes bodies, so turning the others down while gathering leaves the same pairs in the same order.
/// </summary>
internal readonly struct SolidPairs : ICandidateFilter
{
    private readonly Rigidbody _body;
    private readonly CollisionLayers _layers;
    private readonly int _layer;

    public SolidPairs(Rigidbody body, CollisionLayers layers, int layer)
    {
        _body = body;
        _layers = layers;
        _layer = layer;
    }

    public bool Takes(Collider candidate)
    {
        if (candidate.IsTrigger) return false;
        var other = candidate.Body;
        if (other == _body) return false;
        // Two awake bodies meet twice in this pass; the one with the lower id handles the pair.
        if (other is not null && other.IsDynamic && other.Awake && other.Id < _body.Id) return false;
        return _layers.Collide(_layer, candidate.CachedLayer);
    }
}
