using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// How an agent moves each physics step. The navigation world calls <see cref="BeginStep"/> for every agent
/// (take over the transform, join the avoidance snapshot), then <see cref="Move"/> for every agent (steer,
/// move, turn, write the transform), so all agents steer against the same picture of each other.
/// </summary>
public sealed partial class NavMeshAgent
{
    /// <summary>First half of a step: take over where the transform is and join the avoidance snapshot.</summary>
    internal void BeginStep(INavMesh? mesh, float dt, AgentAvoidance avoidance)
    {
        _bodyIndex = -1;
        if (mesh is null)
        {
            _placed = false;
            _placedOn = null;
            _velocity = Vec3.Zero;
            DropPath();
            return;
        }
        if (_placedOn != mesh)
        {
            _placed = false;
            if (_hasPath) _stale = true;
        }

        bool wasPlaced = _placed;
        var before = _meshPosition;
        if (_updatePosition) LookAtTransform(mesh);
        else if (!_placed) Place(mesh, Transform.Position);
        if (!_placed)
        {
            _velocity = Vec3.Zero;
            return;
        }

        if (!_hasPath)
        {
            // Not driving: report how others moved us, so agents around can make way.
            _velocity = wasPlaced ? new Vec3((_meshPosition.X - before.X) / dt, 0f, (_meshPosition.Z - before.Z) / dt) : Vec3.Zero;
        }
        _bodyIndex = RegistryIndex;
        bool steering = _hasPath && !IsStopped;
        var aim = steering ? _aim : _velocity;
        avoidance.Add(_bodyIndex, _meshPosition.X, _meshPosition.Z, _velocity.X, _velocity.Z, aim.X, aim.Z, _radius, steering);
    }

    /// <summary>Second half of a step: steer, move, turn and write the transform.</summary>
    internal void Move(INavMesh mesh, float dt, AgentAvoidance avoidance)
    {
        if (!_placed) return;
        var start = _meshPosition;
        if (_hasPath)
        {
            if (IsStopped) Coast(mesh, dt);
            else Follow(mesh, dt, avoidance);
        }

        bool moved = _meshPosition.X != start.X || _meshPosition.Z != start.Z;
        if (UpdateRotation && moved && _velocity.X * _velocity.X + _velocity.Z * _velocity.Z > MinTurnSpeed * MinTurnSpeed)
            TurnTowards(_velocity.X, _velocity.Z, _angularSpeed * dt);
        if (_updatePosition && (_meshPosition.X != _lastSeen.X || _meshPosition.Z != _lastSeen.Z)) WriteTransform();
    }

    private void Follow(INavMesh mesh, float dt, AgentAvoidance avoidance)
    {
        _repathCooldown -= dt;
        if (_stale && AutoRepath && _repathCooldown <= 0f)
        {
            if (!Plan(mesh)) return;
        }

        int last = _path.CornerCount - 1;
        float reach = MathF.Max(0.2f, _speed * dt * 1.5f);
        float lookAhead = _radius + _speed * 0.3f;
        while (_nextCorner < last)
        {
            float d = HorizontalDistance(_meshPosition, _path.GetCorner(_nextCorner));
            if (d <= reach) { _nextCorner++; continue; }
            // Near a corner and the one after it already in view: turn for that one now, rounding the corner.
            if (d <= lookAhead && !mesh.Raycast(_meshPosition, _path.GetCorner(_nextCorner + 1), out _)) { _nextCorner++; continue; }
            break;
        }

        var target = _path.GetCorner(_nextCorner);
        float toX = target.X - _meshPosition.X, toZ = target.Z - _meshPosition.Z;
        float dist = MathF.Sqrt(toX * toX + toZ * toZ);
        float remaining = dist + _path.LengthFrom(_nextCorner);
        RemainingDistance = remaining;
        bool isLast = _nextCorner == last;
        if (remaining <= MathF.Max(_stoppingDistance, ArriveDistance))
        {
            // Close enough: settle exactly on the end (the last hair of braking is not worth a step of its own).
            if (isLast && _stoppingDistance <= ArriveDistance) _meshPosition = mesh.MoveAlongSurface(_meshPosition, target);
            Arrive();
            return;
        }

        float wanted = _speed;
        if (AutoBraking)
        {
            // The speed from which braking step by step stops right at the end. Braking plans with part of the
            // acceleration only, keeping the rest for steering out sideways drift (after dodging someone).
            float brake = BrakingShare * _acceleration;
            float half = 0.5f * brake * dt;
            float brakeSpeed = MathF.Sqrt(2f * brake * MathF.Max(0f, remaining - _stoppingDistance) + half * half) - half;
            wanted = MathF.Min(wanted, brakeSpeed);
        }
        if (!isLast)
        {
            // Slow down for sharp turns, so the agent does not swing wide into walls or neighbours.
            var after = _path.GetCorner(_nextCorner + 1);
            float ax = after.X - target.X, az = after.Z - target.Z;
            float al = MathF.Sqrt(ax * ax + az * az);
            if (al > 1e-4f && dist > 1e-4f)
            {
                float cos = (toX * ax + toZ * az) / (dist * al);
                float turnSpeed = _speed * MathF.Max(0.2f, 0.5f + 0.5f * cos);
                wanted = MathF.Min(wanted, MathF.Sqrt(turnSpeed * turnSpeed + 2f * _acceleration * MathF.Max(0f, dist - reach)));
            }
        }

        float speedNow = _velocity.Length;
        if (speedNow > 0.5f && dist > 1e-6f)
        {
            // Heading far off the way: ease off to turn, rather than swing round in a wide loop.
            float cosOff = (_velocity.X * toX + _velocity.Z * toZ) / (speedNow * dist);
            wanted *= MathF.Max(0.1f, 0.5f + 0.5f * cosOff);
        }
        var desired = dist > 1e-6f ? new Vec3(toX / dist * wanted, 0f, toZ / dist * wanted) : Vec3.Zero;
        float patience = MathF.Max(0.05f, 1f - _heldUpTime / PatienceSeconds);
        var steer = avoidance.Choose(_bodyIndex, desired, _speed, _acceleration, patience, _dodging, mesh, _meshPosition, out _dodging);
        // Held up: others are in the way and the agent goes much slower than it wants.
        bool heldUp = wanted > 0.5f && Vec3.Dot(steer, desired) < 0.5f * wanted * wanted;
        _heldUpTime = heldUp ? _heldUpTime + dt : MathF.Max(0f, _heldUpTime - 2f * dt);
        _aim = steer;
        _velocity = Vec3.MoveTowards(_velocity, steer, _acceleration * dt);

        float stepX = _velocity.X * dt, stepZ = _velocity.Z * dt;
        bool reachesEnd = isLast && stepX * stepX + stepZ * stepZ >= dist * dist
            && (stepX * toX + stepZ * toZ) > 0f && _stoppingDistance <= ArriveDistance;
        var wish = reachesEnd ? new Vec3(target.X, _meshPosition.Y, target.Z)
            : new Vec3(_meshPosition.X + stepX, _meshPosition.Y, _meshPosition.Z + stepZ);
        MoveTo(mesh, wish, dt);
        if (reachesEnd && HorizontalDistance(_meshPosition, target) <= ArriveDistance)
        {
            Arrive();
            return;
        }

        _checkTimer -= dt;
        if (_checkTimer <= 0f)
        {
            _checkTimer = VisibilityCheckSeconds;
            if (mesh.Raycast(_meshPosition, target, out _)) _stale = true;
        }
    }

    private void Coast(INavMesh mesh, float dt)
    {
        _velocity = Vec3.MoveTowards(_velocity, Vec3.Zero, _acceleration * dt);
        if (_velocity.SqrLength > 0f)
            MoveTo(mesh, new Vec3(_meshPosition.X + _velocity.X * dt, _meshPosition.Y, _meshPosition.Z + _velocity.Z * dt), dt);
    }

    /// <summary>Moves on the mesh; what the walkable area cuts off is taken off the velocity too.</summary>
    private void MoveTo(INavMesh mesh, Vec3 wish, float dt)
    {
        var from = _meshPosition;
        var got = mesh.MoveAlongSurface(from, wish);
        float missX = wish.X - got.X, missZ = wish.Z - got.Z;
        if (missX * missX + missZ * missZ > 1e-8f)
        {
            _velocity = new Vec3((got.X - from.X) / dt, 0f, (got.Z - from.Z) / dt);
            _blockedTime += dt;
            if (_blockedTime >= BlockedSecondsBeforeRepath)
            {
                _stale = true;
                _blockedTime = 0f;
            }
        }
        else _blockedTime = 0f;
        _meshPosition = got;
    }

    private bool Plan(INavMesh mesh)
    {
        _repathCooldown = RepathCooldownSeconds;
        _stale = false;
        if (!mesh.CalculatePath(_meshPosition, _requested, _path))
        {
            DropPath();
            return false;
        }
        _hasPath = true;
        _nextCorner = _path.CornerCount > 1 ? 1 : 0;
        _destination = _path.GetCorner(_path.CornerCount - 1);
        _checkTimer = VisibilityCheckSeconds;
        _blockedTime = 0f;
        _heldUpTime = 0f;
        RemainingDistance = _path.Length;
        return true;
    }

    private void Arrive()
    {
        _hasPath = false;
        _velocity = Vec3.Zero;
        RemainingDistance = 0f;
    }

    private void DropPath()
    {
        _hasPath = false;
        _path.Clear();
        _stale = false;
        RemainingDistance = 0f;
    }

    /// <summary>Takes over where the transform is now, held to the walkable area.</summary>
    private void LookAtTransform(INavMesh mesh)
    {
        var seen = Transform.Position;
        if (!NavigationWorld.IsFinite(seen))
        {
            if (World.Navigation.MayWarn(NavWarning.BadInput)) World.Navigation.Warn(NavWarning.BadInput, $"{Owner.Path}: transform position {seen} is not finite; the agent keeps its last place.");
            return;
        }
        _height = seen.Y;
        if (!_placed || _placedOn != mesh)
        {
            Place(mesh, seen);
            return;
        }
        float dx = seen.X - _lastSeen.X, dz = seen.Z - _lastSeen.Z;
        if (dx * dx + dz * dz <= 1e-12f) return;
        if (dx * dx + dz * dz > TeleportDistance * TeleportDistance)
        {
            Place(mesh, seen);
            _velocity = Vec3.Zero;
            if (_hasPath) _stale = true;
            return;
        }
        _meshPosition = mesh.MoveAlongSurface(_meshPosition, new Vec3(seen.X, _meshPosition.Y, seen.Z));
        _lastSeen = seen;
    }

    private void Place(INavMesh mesh, Vec3 at)
    {
        _placedOn = mesh;
        _lastSeen = at;
        _height = at.Y;
        _placed = false;
        if (NavigationWorld.IsFinite(at) && mesh.SamplePosition(at, PlacementSearchDistance, out var hit))
        {
            _meshPosition = hit.Position;
            _placed = true;
        }
    }

    /// <summary>Turns the transform about the vertical towards a direction, by at most <paramref name="maxDegrees"/>.</summary>
    private void TurnTowards(float dx, float dz, float maxDegrees)
    {
        var rotation = Transform.Rotation;
        float wantYaw = PortableMath.Atan2(dx, dz) * MathX.Rad2Deg; // 0 along +Z, 90 along +X (positive yaw is clockwise)
        if (MathF.Abs(rotation.X) < 1e-4f && MathF.Abs(rotation.Z) < 1e-4f)
        {
            // Level, as agents are: only the yaw changes, which is much cheaper than a general turn.
            float yaw = _headingYaw.Of(rotation);
            float delta = MathX.DeltaAngle(yaw, wantYaw);
            if (MathF.Abs(delta) < 1e-3f) return;
            Transform.Rotation = Quat.AngleAxis(yaw + Math.Clamp(delta, -maxDegrees, maxDegrees), Vec3.Up);
            return;
        }
        Transform.Rotation = Quat.RotateTowards(rotation, Quat.AngleAxis(wantYaw, Vec3.Up), maxDegrees);
    }

    private void WriteTransform()
    {
        var p = new Vec3(_meshPosition.X, _height, _meshPosition.Z);
        Transform.Position = p;
        _lastSeen = p;
    }

    private static float HorizontalDistance(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
