using System.Runtime.InteropServices;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Tank;

namespace TankArena.Ai;

/// <summary>
/// How the brain perceives the arena: tanks and pickups around it, where the nearby tanks are centred, a
/// random reachable point, a shuffle and the preferred target. Nothing here allocates once the buffers
/// have grown: the tank list and the shuffle are reused buffers shared by the world's brains, each valid
/// until the next call of its kind by any brain (every caller reads its list before it yields).
/// </summary>
public sealed partial class TankAI
{
    private OverlapScratch? _scratch;

    /// <summary>A point of the navigation mesh near a random point within <paramref name="distance"/>; false when none is that close.</summary>
    internal bool GetRandomLocation(Vec3 position, float distance, out Vec3 location)
    {
        // The candidate varies in height too; the mesh sample brings it down to the floor.
        var candidate = position + World.Random.InsideUnitSphere * distance;
        if (World.Navigation.SamplePosition(candidate, distance, out var hit))
        {
            location = hit.Position;
            return true;
        }
        location = default;
        return false;
    }

    /// <summary>
    /// The centre of the box spanned by the world origin and the tanks within <paramref name="r"/> (the bot's
    /// own collider included): per axis (min(0, lowest) + max(0, highest)) / 2, not the mean position.
    /// </summary>
    internal Vec3 GetAvgPosInArea(float r)
    {
        int count = Overlap(r, m_TankMask);
        var hits = _scratch!.Hits;
        var box = new Bounds(Vec3.Zero, Vec3.Zero);
        for (int i = 0; i < count; i++) box = box.Encapsulate(hits[i].Collider.Owner.Transform.Position);
        Array.Clear(hits, 0, count);
        return box.Center;
    }

    /// <summary>
    /// The records of the tanks within <paramref name="r"/>, in the physics query's order, once per collider
    /// on the tank layers, the bot itself left out. Dead tanks are inactive, so the query does not find them.
    /// The list is the brain's own buffer: it holds until the next call.
    /// </summary>
    internal List<TankManager> GetTargetsInArea(float r)
    {
        int count = Overlap(r, m_TankMask);
        var hits = _scratch!.Hits;
        var found = _scratch.Found;
        // Written straight into the list's own storage (it has room for as many as the buffer holds hits).
        CollectionsMarshal.SetCount(found, count);
        var records = CollectionsMarshal.AsSpan(found);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            // A tank's colliders carry its record; any other collider is looked up as it stands.
            ref readonly var hit = ref hits[i];
            var record = hit.Attachment as TankManager ?? hit.Collider.Owner.GetComponent<TankHealth>()?.m_Tank;
            records[kept] = record!;
            kept += record is not null && record != m_Tank ? 1 : 0;
        }
        CollectionsMarshal.SetCount(found, kept);
        Array.Clear(hits, 0, count);
        return found;
    }

    /// <summary>
    /// What <see cref="GetTankLowestHealthDistanceBias"/> picks from <see cref="GetTargetsInArea"/>, in one
    /// walk over the query's hits: the same tanks in the same order, scored alike, with no list between.
    /// </summary>
    internal TankManager? GetTankLowestHealthDistanceBiasInArea(float r, float bias)
    {
        int count = Overlap(r, m_TankMask);
        var hits = _scratch!.Hits;
        var own = Transform.Position;
        TankManager? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            var tank = hit.Attachment as TankManager ?? hit.Collider.Owner.GetComponent<TankHealth>()?.m_Tank;
            if (tank is null || tank == m_Tank || tank.m_IsDead) continue;
            float score = TargetScore(tank, own, bias);
            if (best is null || score < bestScore)
            {
                best = tank;
                bestScore = score;
            }
        }
        Array.Clear(hits, 0, count);
        return best;
    }

    /// <summary>The first pickup the physics query lists within <paramref name="r"/>, not necessarily the nearest.</summary>
    internal SceneObject? GetCollectibleInArea(float r)
    {
        int count = Overlap(r, m_CollectMask);
        var hits = _scratch!.Hits;
        var first = count > 0 ? hits[0].Collider.Owner : null;
        Array.Clear(hits, 0, count);
        return first;
    }

    /// <summary>
    /// The living tank other than the bot with the lowest (1 − bias) × health ratio + bias × distance / vision;
    /// of equal scores the first listed. None when no such tank is listed.
    /// </summary>
    internal TankManager? GetTankLowestHealthDistanceBias(IReadOnlyList<TankManager> tanks, float bias)
    {
        TankManager? best = null;
        float bestScore = float.PositiveInfinity;
        var own = Transform.Position;
        for (int i = 0; i < tanks.Count; i++)
        {
            var tank = tanks[i];
            if (tank.m_IsDead || tank == m_Tank) continue;
            float score = TargetScore(tank, own, bias);
            if (best is null || score < bestScore)
            {
                best = tank;
                bestScore = score;
            }
        }
        return best;
    }

    // Lower is the better target: weak tanks first, the bias leaning towards near ones.
    private float TargetScore(TankManager tank, Vec3 own, float bias)
    {
        var health = tank.m_Health;
        return (1f - bias) * (health.m_CurrentHealth / health.m_StartingHealth)
            + bias * Vec3.Distance(own, PositionOf(tank)) / m_Vision;
    }

    /// <summary>
    /// A shuffled copy: an insertion sort whose comparison ignores its arguments and answers −1, 0 or +1
    /// at random. Written out rather than left to the runtime's sort, so a seed plays the same everywhere.
    /// The copy is the brain's own buffer (never pass it back in): it holds until the next shuffle.
    /// </summary>
    internal List<TankManager> RandomizeOrder(IReadOnlyList<TankManager> targets)
    {
        var order = (_scratch ??= OverlapScratch.Of(World)).Shuffled;
        order.Clear();
        for (int i = 0; i < targets.Count; i++) order.Add(targets[i]);
        var random = World.Random;
        var items = CollectionsMarshal.AsSpan(order);
        for (int i = 1; i < items.Length; i++)
        {
            // Each answer of +1 swaps the newcomer one place further left: count the places, then move it
            // there at once (the same draws, the same order, fewer writes).
            int j = i;
            while (j > 0 && random.Range(-1, 2) > 0) j--;
            if (j == i) continue;
            var moving = items[i];
            items[j..i].CopyTo(items[(j + 1)..]);
            items[j] = moving;
        }
        return order;
    }

    /// <summary>Fills the overlap buffer (growing it if a query fills it up) and returns how many were found.</summary>
    private int Overlap(float r, LayerMask mask)
    {
        var scratch = _scratch ??= OverlapScratch.Of(World);
        var centre = Transform.Position;
        while (true)
        {
            int count = World.Physics.OverlapSphere(centre, r, mask, scratch.Hits);
            if (count < scratch.Hits.Length) return count;
            Array.Clear(scratch.Hits);
            scratch.Grow();
        }
    }

    /// <summary>
    /// The overlap buffer and the tank lists, one set per world and shared by its brains: every query's hits
    /// are read and cleared before the next query runs, and every list is read before its brain yields, so a
    /// crowd grows one set to its largest cluster instead of one per bot. The lists keep room for as many
    /// tanks as the buffer holds hits, so they grow only when it does.
    /// </summary>
    private sealed class OverlapScratch
    {
        public OverlapHit[] Hits = new OverlapHit[32];
        public readonly List<TankManager> Found = new(32);
        public readonly List<TankManager> Shuffled = new(32);

        public void Grow()
        {
            Hits = new OverlapHit[Hits.Length * 2];
            Found.Capacity = Math.Max(Found.Capacity, Hits.Length);
            Shuffled.Capacity = Math.Max(Shuffled.Capacity, Hits.Length);
        }

        public static OverlapScratch Of(World world)
        {
            var scratch = world.Services.Get<OverlapScratch>();
            if (scratch is null) world.Services.Set(scratch = new OverlapScratch());
            return scratch;
        }
    }
}
