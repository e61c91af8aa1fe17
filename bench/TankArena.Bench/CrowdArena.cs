using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using TankArena.Scenes;

namespace TankArena.Bench;

/// <summary>
/// A square floor with random blocks and a crowd of brain-only bots on it, each aiming at a random other so
/// the ray tests run: the bot-brain benchmark and the crowd probe measure the same arena at different sizes.
/// </summary>
internal static class CrowdArena
{
    public static World Build(int bots, float half, int blocks, out TankManager[] all)
    {
        var random = new Random(4242);
        var world = new World(new WorldOptions { Seed = 7, Log = new EngineLog { Capacity = 100 } });
        int blockReach = (int)half - 10, spawnReach = (int)half - 5;
        for (int i = 0; i < blocks; i++)
        {
            var block = world.CreateObject("Block" + i);
            block.Layer = Layers.Obstacles;
            block.Transform.Position = new Vec3(random.Next(-blockReach, blockReach + 1), 1f, random.Next(-blockReach, blockReach + 1));
            block.Transform.LocalScale = new Vec3(2f + random.Next(0, 6), 2f, 2f + random.Next(0, 6));
            block.AddComponent(new BoxCollider { Size = Vec3.One });
        }
        world.Navigation.Mesh = NavMeshBaker.BakeFromColliders(world, Layers.ObstacleMask, new NavBakeSettings
        {
            FloorMin = new Vec3(-half, 0f, -half),
            FloorMax = new Vec3(half, 0f, half),
            CellSize = 0.5f,
            AgentRadius = 1.3f,
        });
        var tanks = new List<TankManager>();
        var mesh = world.Navigation.Mesh;
        while (tanks.Count < bots)
        {
            var p = new Vec3(random.Next(-spawnReach, spawnReach + 1), 0f, random.Next(-spawnReach, spawnReach + 1));
            if (mesh.IsOnMesh(p)) tanks.Add(BenchTanks.Bot(world, p, tanks.Count + 1));
        }
        all = tanks.ToArray();
        foreach (var t in all)
        {
            t.m_AI.m_Targets = all;
            // The gunner is off (no match controller); a fixed firing target keeps the ray test running.
            t.m_Shooting.m_Target = all[random.Next(all.Length)];
            if (t.m_Shooting.m_Target == t) t.m_Shooting.m_Target = null;
        }
        return world;
    }
}
