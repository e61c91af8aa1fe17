using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// Keeps agents from running into each other by sampling velocities: when the velocity an agent wants would
/// touch a neighbour within the horizon, two fans of candidates round it (full and half speed) are scored by
/// how far each strays from the wish, how much it changes the agent's last choice (so choices do not
/// flicker), how soon it would touch someone (the sooner, the dearer; beyond the horizon it costs nothing),
/// a slight preference for passing on the right (so two agents meeting head on pick opposite sides instead of
/// mirroring each other) and whether it leads off the mesh. Standing still is a candidate too.
/// <para>
/// Agents that follow paths share the dodging (each takes half), except that an agent gives way in full to
/// one coming from its right, which then holds its course: crossings are mirror images of each other, so
/// without such a rule both agents pick the same kind of dodge and meet anyway. Agents standing or moved by
/// others are avoided outright. Everyone scores against the same snapshot taken at the start of the step,
/// so the result does not depend on the order agents are stepped in.
/// </para>
/// </summary>
internal sealed class AgentAvoidance
{
    // How far ahead contacts count: this long, plus half the time the agent needs to reach full speed,
    // so sluggish agents start giving way earlier. Candidates are judged by the velocity the agent can
    // actually reach within ReactSeconds, not by the one it would like.
    private const float BaseHorizon = 1.5f;
    private const float MaxHorizon = 3f;
    private const float ReactSeconds = 0.5f;
    // Agents further apart than this (between their edges) are not looked at, however fast they go.
    private const float SenseRange = 15f;
    private const int MaxNeighbours = 6;
    // Cost of a contact t seconds ahead: Urgency × maxSpeed / t; one second ahead it weighs as much as stopping dead.
    private const float Urgency = 1f;
    private const float CurrentWeight = 0.75f;
    private const float SideWeight = 0.1f;
    private const float OffMeshPenalty = 100f;
    private const float MeshLookAhead = 0.3f;
    // A neighbour counts as coming from the right when it is more than 20° right of the heading.
    private const float RightOfWaySine = 0.34f;
    // Right of way is dropped when the two are about to touch anyway (gap below this share of r²).
    private const float RightOfWayGap = 0.5f;

    // Candidate directions round the wish, tried at full speed and at SlowRing of it.
    private static readonly float[] FanDegrees = [0f, 20f, -20f, 40f, -40f, 65f, -65f, 95f, -95f, 140f, -140f];
    private static readonly float[] FanCos = BuildTrig(PortableMath.Cos);
    private static readonly float[] FanSin = BuildTrig(PortableMath.Sin);
    private static readonly bool[] FanLeft = Array.ConvertAll(FanDegrees, d => d < 0f);
    private const float SlowRing = 0.5f;

    private Body[] _bodies = new Body[32];
    private int _count;

    // Candidate neighbours are gathered (with a margin for what can change meanwhile) every few steps per
    // agent, staggered by slot, and re-checked exactly every step. Slots are the agents' places in the
    // navigation world's list; when that list changes, every agent gathers afresh.
    private const int RefreshSteps = 4;
    private const int CachedNeighbours = 12;
    private int[] _cache = new int[32 * CachedNeighbours];
    private int[] _cacheCount = new int[32];
    private int _cacheVersion = -1;
    private int _stepNumber;
    private float _stepSeconds;

    /// <summary>
    /// Up to how many agents are looked through one by one rather than bucket by bucket; tests move it to
    /// compare both ways.
    /// </summary>
    internal int FewAgents
    {
        get => _fewAgents;
        set => _fewAgents = Math.Max(0, value);
    }

    /// <summary>
    /// Whether candidates that lose on straying alone are dropped before they are scored in full (the
    /// choice is the same either way); tests switch it off to compare.
    /// </summary>
    internal bool DropsStrays { get; set; } = true;

    /// <summary>Steps begun so far; neighbour refreshes are staggered by it.</summary>
    internal int StepNumber
    {
        get => _stepNumber;
        set => _stepNumber = value;
    }

    // A coarse grid of buckets over the snapshot, rebuilt each step, so only nearby agents are looked at.
    private const float BucketSize = 8f;
    private const int MaxBucketsPerSide = 64;
    private int[] _bucketStart = new int[65];
    private int[] _bucketOf = new int[32];
    private int[] _sorted = new int[32];
    private int _sortedCount;
    private float[] _sortedX = new float[32], _sortedZ = new float[32], _sortedRadius = new float[32], _sortedSpeed = new float[32];
    // A few agents are looked through one by one rather than bucket by bucket (sorting them into buckets
    // costs more than it saves); only those whose bucket lies in the range count, so both ways find the same.
    private int _fewAgents = 32;
    private int[] _columnOf = new int[32];
    private int[] _rowOf = new int[32];
    private bool _bucketsFilled;
    private float _gridX, _gridZ, _bucket;
    private int _bucketsX, _bucketsZ;
    private float _maxRadius, _maxSpeed;
    private bool _indexed;

    // The chosen neighbours of the agent being scored, with what every candidate needs of them.
    private readonly int[] _near = new int[MaxNeighbours];
    private readonly float[] _nearD2 = new float[MaxNeighbours];
    private readonly float[] _cacheD2 = new float[CachedNeighbours];
    private readonly Neighbour[] _n = new Neighbour[MaxNeighbours];
    // The same neighbours by field, in groups of four lanes.
    private const int LaneCount = (MaxNeighbours + 3) / 4 * 4;
    private readonly float[] _laneX = new float[LaneCount], _laneZ = new float[LaneCount], _laneGap = new float[LaneCount];
    private readonly float[] _laneShare = new float[LaneCount], _laneBaseX = new float[LaneCount], _laneBaseZ = new float[LaneCount];
    private int _nearCount;
    private float _horizon = BaseHorizon;
    // The fan's unit directions round the wish of the agent being scored, shared by both rings.
    private readonly float[] _fanX = new float[FanDegrees.Length];
    private readonly float[] _fanZ = new float[FanDegrees.Length];

    /// <summary>Starts a step's snapshot with one slot per agent (slots not added this step stay empty).</summary>
    public void Begin(int slots, int listVersion, float stepSeconds)
    {
        _count = slots;
        _indexed = false;
        _stepSeconds = stepSeconds;
        _stepNumber++;
        if (_bodies.Length < slots)
        {
            _bodies = new Body[Math.Max(slots, _bodies.Length * 2)];
            _cacheCount = new int[_bodies.Length];
            _cache = new int[_bodies.Length * CachedNeighbours];
            _cacheVersion = -1;
        }
        Array.Clear(_bodies, 0, slots);
        if (listVersion != _cacheVersion)
        {
            _cacheVersion = listVersion;
            Array.Fill(_cacheCount, -1);
        }
    }

    /// <param name="vx">Current velocity, X (and <paramref name="vz"/>, Z).</param>
    /// <param name="aimX">The velocity the agent is steering for, X (and <paramref name="aimZ"/>, Z): what the others
    /// expect of it. An agent that is speeding up will soon go at this velocity, not at its current one.</param>
    public void Add(int slot, float x, float z, float vx, float vz, float aimX, float aimZ, float radius, bool steers) =>
        _bodies[slot] = new Body(x, z, vx, vz, aimX, aimZ, MathF.Max(MathF.Sqrt(vx * vx + vz * vz), MathF.Sqrt(aimX * aimX + aimZ * aimZ)), radius, steers, true);

    /// <summary>The velocity agent <paramref name="self"/> should aim for, given the one it wants.</summary>
    /// <param name="patience">1 for an agent moving freely, falling towards 0 the longer it has been held up,
    /// so that a knot of agents all waiting for each other pushes through in the end.</param>
    /// <param name="wasDodging">The agent steered off its wish in the last step. It then keeps weighing all
    /// candidates (its wish among them) instead of snapping back the moment the wish looks clear, which would
    /// flip it between dodging and not dodging every other step.</param>
    /// <param name="dodging">Whether the result differs from the wish.</param>
    public Vec3 Choose(int self, Vec3 desired, float maxSpeed, float acceleration, float patience, bool wasDodging,
        INavMesh mesh, Vec3 meshPosition, out bool dodging)
    {
        dodging = false;
        if ((uint)self >= (uint)_count || !_bodies[self].Present) return desired;
        float wantSpeed = MathF.Sqrt(desired.X * desired.X + desired.Z * desired.Z);
        if (wantSpeed < 1e-3f || maxSpeed <= 0f) return desired;

        var me = _bodies[self];
        _horizon = acceleration > 0f ? MathF.Min(MaxHorizon, BaseHorizon + 0.5f * maxSpeed / acceleration) : MaxHorizon;
        float dirX = desired.X / wantSpeed, dirZ = desired.Z / wantSpeed;
        if (!GatherNeighbours(self, me, maxSpeed, dirX, dirZ)) return desired;
        if (!wasDodging && EarliestImpact(desired.X, desired.Z) >= _horizon) return desired;

        var score = new Scoring(me, desired, Urgency * maxSpeed * patience, acceleration * ReactSeconds, mesh as GridNavMesh, mesh, meshPosition,
            DropsStrays && !float.IsNaN(me.AimX) && !float.IsNaN(me.AimZ));
        var fanX = _fanX.AsSpan();
        var fanZ = _fanZ.AsSpan(0, fanX.Length);
        var fanCos = FanCos.AsSpan(0, fanX.Length);
        var fanSin = FanSin.AsSpan(0, fanX.Length);
        var fanLeft = FanLeft.AsSpan(0, fanX.Length);
        for (int a = 0; a < fanX.Length; a++)
        {
            // Positive fan angles turn clockwise seen from above, towards the agent's right.
            fanX[a] = dirX * fanCos[a] + dirZ * fanSin[a];
            fanZ[a] = -dirX * fanSin[a] + dirZ * fanCos[a];
        }
        float bestPenalty = float.PositiveInfinity, bestX = 0f, bestZ = 0f;
        bool clear = false;
        for (int ring = 0; ring < 2; ring++)
        {
            float speed = ring == 0 ? wantSpeed : wantSpeed * SlowRing;
            for (int a = 0; a < fanX.Length; a++)
            {
                float cx = fanX[a] * speed;
                float cz = fanZ[a] * speed;
                float dvx = cx - desired.X, dvz = cz - desired.Z;
                float stray = MathF.Sqrt(dvx * dvx + dvz * dvz);
                // The other terms only add (none is negative), so straying alone can already lose; a NaN
                // aim would make the whole sum NaN instead, hence the guard.
                if (stray >= bestPenalty && score.MayDropStrays) continue;
                float penalty = Score(ref score, cx, cz, stray, fanLeft[a] ? speed : 0f, bestPenalty, out bool contact);
                if (penalty >= bestPenalty) continue;
                bestPenalty = penalty;
                bestX = cx;
                bestZ = cz;
                clear = !contact;
            }
        }
        // Standing still is always a candidate: better to wait than to drive into someone.
        if (!clear && Score(ref score, 0f, 0f, Stray(desired, 0f, 0f), 0f, bestPenalty, out _) < bestPenalty)
        {
            dodging = true;
            return Vec3.Zero;
        }
        dodging = bestX != desired.X || bestZ != desired.Z;
        return new Vec3(bestX, 0f, bestZ);
    }

    /// <summary>How far a candidate strays from the wish.</summary>
    private static float Stray(Vec3 desired, float cx, float cz)
    {
        float dvx = cx - desired.X, dvz = cz - desired.Z;
        return MathF.Sqrt(dvx * dvx + dvz * dvz);
    }

    /// <summary>
    /// A candidate's cost, given how far it strays from the wish; stops early (returning at least
    /// <paramref name="beat"/>) once it cannot win.
    /// </summary>
    private float Score(ref Scoring s, float cx, float cz, float stray, float leftward, float beat, out bool contact)
    {
        contact = false;
        // Changing the choice of the last step costs too: that keeps the choice from flickering.
        float ax = cx - s.Me.AimX, az = cz - s.Me.AimZ;
        float penalty = stray + CurrentWeight * MathF.Sqrt(ax * ax + az * az) + SideWeight * leftward;
        float cvx = cx - s.Me.VX, cvz = cz - s.Me.VZ;
        if (penalty >= beat) return penalty;
        // Judge the contact by where the agent can actually get to: a swerve it cannot make in time is no escape.
        float change = MathF.Sqrt(cvx * cvx + cvz * cvz);
        float ex = cx, ez = cz;
        if (change > s.Reachable)
        {
            float k = s.Reachable / change;
            ex = s.Me.VX + cvx * k;
            ez = s.Me.VZ + cvz * k;
        }
        float impact = EarliestImpact(ex, ez);
        if (impact < _horizon)
        {
            contact = true;
            penalty += s.Urgency / MathF.Max(impact, 0.02f);
            if (penalty >= beat) return penalty;
        }
        if (cx != 0f || cz != 0f)
        {
            var ahead = new Vec3(s.At.X + cx * MeshLookAhead, s.At.Y, s.At.Z + cz * MeshLookAhead);
            // The grid is the mesh agents walk on in practice: asked directly, without the interface call.
            bool onMesh = s.Grid is { } grid ? grid.IsOnMesh(ahead) : s.Mesh.IsOnMesh(ahead);
            if (!onMesh) penalty += OffMeshPenalty;
        }
        return penalty;
    }

    /// <summary>Seconds until the first contact with a neighbour at this velocity, capped at the horizon.</summary>
    private float EarliestImpact(float vx, float vz) => WideImpacts ? EarliestImpactWide(vx, vz) : EarliestImpactOneByOne(vx, vz);

    /// <summary>
    /// Whether contacts are worked out four neighbours at a time (the same operations on the same values in
    /// each lane, so the same answer); tests switch it off to compare.
    /// </summary>
    internal bool WideImpacts { get; set; } = true;

    /// <summary>Copies the chosen neighbours into lanes, padding the last group with ones that never close in.</summary>
    private void FillLanes(int used)
    {
        for (int k = 0; k < LaneCount; k++)
        {
            // A padded lane has no offset and no relative velocity: never closing in, so never counted.
            var n = k < used ? _n[k] : new Neighbour(0f, 0f, 1f, 0f, 0f, 0f);
            _laneX[k] = n.X;
            _laneZ[k] = n.Z;
            _laneGap[k] = n.Gap;
            _laneShare[k] = n.Share;
            _laneBaseX[k] = n.BaseX;
            _laneBaseZ[k] = n.BaseZ;
        }
    }

    private float EarliestImpactWide(float vx, float vz)
    {
        var zero = Vector128<float>.Zero;
        var vxs = Vector128.Create(vx);
        var vzs = Vector128.Create(vz);
        var earliest = Vector128.Create(_horizon);
        for (int k = 0; k < _nearCount; k += 4)
        {
            var x = Vector128.Create(_laneX.AsSpan(k, 4));
            var z = Vector128.Create(_laneZ.AsSpan(k, 4));
            var gap = Vector128.Create(_laneGap.AsSpan(k, 4));
            var share = Vector128.Create(_laneShare.AsSpan(k, 4));
            var rvx = share * vxs - Vector128.Create(_laneBaseX.AsSpan(k, 4));
            var rvz = share * vzs - Vector128.Create(_laneBaseZ.AsSpan(k, 4));
            var b = x * rvx + z * rvz;
            // As one by one: "not closing in" is b <= 0, so a NaN b counts as closing in.
            var closing = ~Vector128.LessThanOrEqual(b, zero);
            if ((closing & Vector128.LessThan(gap, zero)) != zero) return 0f;
            var a = rvx * rvx + rvz * rvz;
            var disc = b * b - a * gap;
            var t = (b - Vector128.Sqrt(disc)) / a;
            var sooner = closing & ~Vector128.LessThan(disc, zero) & Vector128.LessThan(t, earliest);
            earliest = Vector128.ConditionalSelect(sooner, t, earliest);
        }
        // No lane holds a NaN or a -0, so the smallest is the same whichever order the lanes are compared in.
        float result = earliest.GetElement(0);
        for (int i = 1; i < 4; i++)
        {
            float t = earliest.GetElement(i);
            if (t < result) result = t;
        }
        return result;
    }

    private float EarliestImpactOneByOne(float vx, float vz)
    {
        float earliest = _horizon;
        var near = _n.AsSpan(0, _nearCount);
        for (int k = 0; k < near.Length; k++)
        {
            ref readonly var n = ref near[k];
            // Velocity relative to the neighbour; two path followers each take half of the dodge.
            float rvx = n.Share * vx - n.BaseX, rvz = n.Share * vz - n.BaseZ;
            float b = n.X * rvx + n.Z * rvz;
            if (b <= 0f) continue; // not closing in
            if (n.Gap < 0f) return 0f; // already touching and closing in
            float a = rvx * rvx + rvz * rvz;
            float disc = b * b - a * n.Gap;
            if (disc < 0f) continue; // passes by
            float t = (b - MathF.Sqrt(disc)) / a;
            if (t < earliest) earliest = t;
        }
        return earliest;
    }

    /// <summary>Picks the nearest few agents that could be reached within the horizon; false when there are none.</summary>
    private bool GatherNeighbours(int self, in Body me, float maxSpeed, float dirX, float dirZ)
    {
        if (_cacheCount[self] < 0 || (_stepNumber + self) % RefreshSteps == 0) Regather(self, me, maxSpeed);

        int count = 0;
        var cache = _cache.AsSpan(self * CachedNeighbours, _cacheCount[self]);
        var bodies = _bodies.AsSpan(0, _count);
        var near = _near.AsSpan(0, MaxNeighbours);
        var nearD2 = _nearD2.AsSpan(0, MaxNeighbours);
        // The agent's own values, held in locals through the loop.
        float myRadius = me.Radius, myX = me.X, myZ = me.Z, horizon = _horizon;
        for (int e = 0; e < cache.Length; e++)
        {
            int k = cache[e];
            ref readonly var other = ref bodies[k];
            if (!other.Present) continue;
            float reach = myRadius + other.Radius + MathF.Min(SenseRange, (maxSpeed + other.Speed) * horizon);
            float dx = other.X - myX, dz = other.Z - myZ;
            float d2 = dx * dx + dz * dz;
            if (d2 > reach * reach) continue;
            // Keep the nearest few, sorted by distance (ties by slot, so the order of the cache never matters).
            int pos = count < MaxNeighbours ? count++ : MaxNeighbours;
            if (pos == MaxNeighbours)
            {
                if (!Nearer(d2, k, nearD2[MaxNeighbours - 1], near[MaxNeighbours - 1])) continue;
                pos = MaxNeighbours - 1;
            }
            while (pos > 0 && Nearer(d2, k, nearD2[pos - 1], near[pos - 1]))
            {
                near[pos] = near[pos - 1];
                nearD2[pos] = nearD2[pos - 1];
                pos--;
            }
            near[pos] = k;
            nearD2[pos] = d2;
        }
        int used = 0;
        for (int k = 0; k < count; k++)
        {
            ref readonly var other = ref _bodies[_near[k]];
            float r = me.Radius + other.Radius;
            float px = other.X - me.X, pz = other.Z - me.Z;
            float gap = _nearD2[k] - r * r;
            if (!other.Steers)
            {
                _n[used++] = new Neighbour(px, pz, gap, 1f, other.VX, other.VZ);
                continue;
            }
            // Right of a heading (x, z) is (z, -x) in this left-handed frame.
            float distance = MathF.Sqrt(_nearD2[k]);
            float aimSpeed = MathF.Sqrt(other.AimX * other.AimX + other.AimZ * other.AimZ);
            bool itIsOnMyRight = px * dirZ - pz * dirX > RightOfWaySine * distance;
            bool iAmOnItsRight = aimSpeed > 0.1f && (pz * other.AimX - px * other.AimZ) > RightOfWaySine * distance * aimSpeed;
            if (itIsOnMyRight)
                _n[used++] = new Neighbour(px, pz, gap, 1f, other.AimX, other.AimZ); // give way in full; it holds its course
            else if (iAmOnItsRight && gap > RightOfWayGap * r * r)
                continue; // it gives way to me: holding course keeps me easy to dodge
            else
            {
                // Both dodging: judge by where it actually goes. Its aim can change every step as it reacts
                // to me, and reacting to that would have us both flip back and forth.
                _n[used++] = new Neighbour(px, pz, gap, 2f, me.VX + other.VX, me.VZ + other.VZ);
            }
        }
        _nearCount = used;
        FillLanes(used);
        return used > 0;
    }

    /// <summary>
    /// Lists the agents that could come within reach before the next gathering: the reach of one horizon
    /// plus what both can cover until then. The nearest ones are kept if there are too many.
    /// </summary>
    private void Regather(int self, in Body me, float maxSpeed)
    {
        if (!_indexed) BuildIndex();
        float ahead = _horizon + RefreshSteps * _stepSeconds;
        float range = me.Radius + _maxRadius + MathF.Min(SenseRange, (maxSpeed + _maxSpeed) * ahead);
        int bx0 = BucketX(me.X - range), bx1 = BucketX(me.X + range);
        int bz0 = BucketZ(me.Z - range), bz1 = BucketZ(me.Z + range);
        int baseIndex = self * CachedNeighbours;
        int count = 0;
        if (_bucketsFilled)
        {
            // A row's buckets lie side by side in the sorted list, so each row is one run, read in the
            // same order bucket by bucket would give.
            var sorted = _sorted.AsSpan(0, _sortedCount);
            var xs = _sortedX.AsSpan(0, sorted.Length);
            var zs = _sortedZ.AsSpan(0, sorted.Length);
            var radii = _sortedRadius.AsSpan(0, sorted.Length);
            var speeds = _sortedSpeed.AsSpan(0, sorted.Length);
            var starts = _bucketStart.AsSpan(0, _bucketsX * _bucketsZ + 1);
            float myRadius = me.Radius, myX = me.X, myZ = me.Z;
            for (int bz = bz0; bz <= bz1; bz++)
            {
                int row = bz * _bucketsX;
                int end = starts[row + bx1 + 1];
                for (int e = starts[row + bx0]; e < end; e++)
                {
                    float reach = myRadius + radii[e] + MathF.Min(SenseRange, (maxSpeed + speeds[e]) * ahead);
                    float dx = xs[e] - myX, dz = zs[e] - myZ;
                    float d2 = dx * dx + dz * dz;
                    if (d2 > reach * reach) continue;
                    int k = sorted[e];
                    if (k != self) Keep(k, d2, baseIndex, ref count);
                }
            }
        }
        else
        {
            // The kept list is the nearest by distance then slot, whatever order the agents come in.
            for (int k = 0; k < _count; k++)
            {
                if (k == self || _bucketOf[k] < 0) continue;
                int bx = _columnOf[k], bz = _rowOf[k];
                if (bx < bx0 || bx > bx1 || bz < bz0 || bz > bz1) continue;
                Consider(k, me, maxSpeed, ahead, baseIndex, ref count);
            }
        }
        _cacheCount[self] = count;
    }

    /// <summary>Adds agent <paramref name="k"/> to the kept list when it is within reach and among the nearest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(int k, in Body me, float maxSpeed, float ahead, int baseIndex, ref int count)
    {
        ref readonly var other = ref _bodies[k];
        float reach = me.Radius + other.Radius + MathF.Min(SenseRange, (maxSpeed + other.Speed) * ahead);
        float dx = other.X - me.X, dz = other.Z - me.Z;
        float d2 = dx * dx + dz * dz;
        if (d2 > reach * reach) return;
        Keep(k, d2, baseIndex, ref count);
    }

    /// <summary>Puts agent <paramref name="k"/>, within reach at squared distance <paramref name="d2"/>, in the kept list if it is among the nearest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Keep(int k, float d2, int baseIndex, ref int count)
    {
        int pos = count < CachedNeighbours ? count++ : CachedNeighbours;
        if (pos == CachedNeighbours)
        {
            if (!Nearer(d2, k, _cacheD2[CachedNeighbours - 1], _cache[baseIndex + CachedNeighbours - 1])) return;
            pos = CachedNeighbours - 1;
        }
        while (pos > 0 && Nearer(d2, k, _cacheD2[pos - 1], _cache[baseIndex + pos - 1]))
        {
            _cache[baseIndex + pos] = _cache[baseIndex + pos - 1];
            _cacheD2[pos] = _cacheD2[pos - 1];
            pos--;
        }
        _cache[baseIndex + pos] = k;
        _cacheD2[pos] = d2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Nearer(float d2, int index, float otherD2, int otherIndex) =>
        d2 < otherD2 || (d2 == otherD2 && index < otherIndex);

    /// <summary>Sorts the snapshot into buckets (a counting sort; the arrays only grow).</summary>
    private void BuildIndex()
    {
        _indexed = true;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        _maxRadius = 0f;
        _maxSpeed = 0f;
        for (int k = 0; k < _count; k++)
        {
            ref readonly var b = ref _bodies[k];
            if (!b.Present) continue;
            minX = MathF.Min(minX, b.X);
            maxX = MathF.Max(maxX, b.X);
            minZ = MathF.Min(minZ, b.Z);
            maxZ = MathF.Max(maxZ, b.Z);
            _maxRadius = MathF.Max(_maxRadius, b.Radius);
            _maxSpeed = MathF.Max(_maxSpeed, b.Speed);
        }
        if (minX > maxX) minX = maxX = minZ = maxZ = 0f;
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        _bucket = MathF.Max(BucketSize, extent / MaxBucketsPerSide);
        _gridX = minX;
        _gridZ = minZ;
        _bucketsX = Math.Min(MaxBucketsPerSide, (int)((maxX - minX) / _bucket) + 1);
        _bucketsZ = Math.Min(MaxBucketsPerSide, (int)((maxZ - minZ) / _bucket) + 1);
        int buckets = _bucketsX * _bucketsZ;
        if (_sorted.Length < _count)
        {
            _sorted = new int[_bodies.Length];
            _bucketOf = new int[_bodies.Length];
        }
        _bucketsFilled = _count > _fewAgents;
        if (!_bucketsFilled)
        {
            if (_columnOf.Length < _count)
            {
                _columnOf = new int[_bodies.Length];
                _rowOf = new int[_bodies.Length];
            }
            for (int k = 0; k < _count; k++)
            {
                ref readonly var b = ref _bodies[k];
                if (!b.Present)
                {
                    _bucketOf[k] = -1;
                    continue;
                }
                _bucketOf[k] = 0;
                _columnOf[k] = BucketX(b.X);
                _rowOf[k] = BucketZ(b.Z);
            }
            return;
        }
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        // (absent slots are left out of the buckets)
        Array.Clear(_bucketStart, 0, buckets + 1);
        for (int k = 0; k < _count; k++)
        {
            if (!_bodies[k].Present)
            {
                _bucketOf[k] = -1;
                continue;
            }
            int bucket = BucketZ(_bodies[k].Z) * _bucketsX + BucketX(_bodies[k].X);
            _bucketOf[k] = bucket;
            _bucketStart[bucket + 1]++;
        }
        for (int b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        // Fill each bucket from its start; the starts are restored by walking back afterwards.
        for (int k = 0; k < _count; k++)
            if (_bucketOf[k] >= 0) _sorted[_bucketStart[_bucketOf[k]]++] = k;
        for (int b = buckets; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;
        // What the gathering reads of each agent, in bucket order, so a row of buckets is read straight through.
        _sortedCount = _bucketStart[buckets];
        if (_sortedX.Length < _sortedCount)
        {
            _sortedX = new float[_bodies.Length];
            _sortedZ = new float[_bodies.Length];
            _sortedRadius = new float[_bodies.Length];
            _sortedSpeed = new float[_bodies.Length];
        }
        for (int e = 0; e < _sortedCount; e++)
        {
            ref readonly var b = ref _bodies[_sorted[e]];
            _sortedX[e] = b.X;
            _sortedZ[e] = b.Z;
            _sortedRadius[e] = b.Radius;
            _sortedSpeed[e] = b.Speed;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BucketX(float x) => Math.Clamp((int)MathF.Floor((x - _gridX) / _bucket), 0, _bucketsX - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BucketZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridZ) / _bucket), 0, _bucketsZ - 1);

    private static float[] BuildTrig(Func<float, float> f)
    {
        var result = new float[FanDegrees.Length];
        for (int i = 0; i < result.Length; i++) result[i] = f(FanDegrees[i] * MathX.Deg2Rad);
        return result;
    }

    private readonly record struct Body(float X, float Z, float VX, float VZ, float AimX, float AimZ, float Speed, float Radius, bool Steers, bool Present);

    /// <summary>A neighbour seen from the agent: offset, squared gap (negative when touching), and how to
    /// turn a candidate velocity v into the relative one: Share × v − Base.</summary>
    private readonly record struct Neighbour(float X, float Z, float Gap, float Share, float BaseX, float BaseZ);

    private readonly record struct Scoring(Body Me, Vec3 Desired, float Urgency, float Reachable, GridNavMesh? Grid, INavMesh Mesh, Vec3 At, bool MayDropStrays);
}
