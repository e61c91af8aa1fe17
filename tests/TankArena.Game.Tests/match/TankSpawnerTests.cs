/*
 * Checks how TankSpawner hands out spawn points, which way they face, and how it rejects a scene
 * whose counts do not fit. Arena builds a spawner over numbered points that all start free; the
 * last test calls the constructor itself, because there it has to throw.
 */
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Match;

public class TankSpawnerTests
{
    private static (TankSpawner Spawner, SceneObject[] Points) Arena(World world, int points, int tanks = 1)
    {
        var spawnPoints = Enumerable.Range(0, points).Select(i =>
        {
            var point = world.CreateObject("SpawnPoint" + i);
            // No point lies at the origin and each lies in a different direction from it, so every
            // position can be normalized and a wrong partner shows in the facing.
            point.Transform.Position = new Vec3(10f * (i + 1), 0f, 3f * i);
            return point;
        }).ToArray();
        var free = Enumerable.Repeat(true, points).ToArray();
        var assets = MatchAssets.None with { TankModels = new[] { new Template("Model", w => w.CreateDetached("Model")) } };
        var spawner = new TankSpawner(world, assets, new TankManager[tanks], new Color[tanks], spawnPoints, free, scoreRange: 80f);
        return (spawner, spawnPoints);
    }

    [Fact]
    public void First_spawns_use_every_point_once_and_then_fail_instead_of_searching_forever()
    {
        using var host = new TestHost(seed: 5);
        var (spawner, points) = Arena(host.World, 4);

        // ToList makes the four requests happen now, before the fifth one that must fail.
        var firsts = Enumerable.Range(0, 4).Select(_ => spawner.SpawnPoint(unique: true)).ToList();
        // The order of the points is random, so both sides are sorted by name and compared as
        // sets.
        Assert.Equal(points.Select(p => p.Transform).OrderBy(t => t.Owner.Name), firsts.OrderBy(t => t.Owner.Name));

        var error = Assert.Throws<InvalidOperationException>(() => spawner.SpawnPoint(unique: true));
        Assert.Contains("No free spawn point", error.Message, StringComparison.Ordinal);
        Assert.Contains(spawner.SpawnPoint(unique: false), points.Select(p => p.Transform)); // later spawns take any point
    }

    [Fact]
    public void A_spawn_point_faces_along_the_position_of_its_partner_point()
    {
        using var host = new TestHost(seed: 2);
        var (spawner, points) = Arena(host.World, 5);
        for (int i = 0; i < 20; i++)
        {
            var point = spawner.SpawnPoint(unique: false);
            int a = Array.FindIndex(points, p => p.Transform == point);
            // The partner of point a is point 2a, wrapped round the count. With five points, point
            // 3 takes 6 % 5 = 1 and faces along (20, 0, 3).
            var along = points[(2 * a) % points.Length].Transform.Position.Normalized;
            var forward = point.Rotation * Vec3.Forward;
            Assert.Equal(along.X, forward.X, 4);
            Assert.Equal(along.Z, forward.Z, 4);
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 1, "no tank slots")]
    [InlineData(3, 2, 3, 1, "2 spawn points for 3 tanks")]
    [InlineData(3, 3, 2, 1, "2 colours for 3 tanks")]
    [InlineData(3, 3, 3, 0, "no tank models")]
    public void A_scene_that_breaks_its_counts_stops_the_set_up_with_a_clear_error(int tankCount, int pointCount, int colourCount, int modelCount, string message)
    {
        using var host = new TestHost();
        var points = Enumerable.Range(0, pointCount).Select(i => host.World.CreateObject("P" + i)).ToArray();
        var models = Enumerable.Range(0, modelCount).Select(_ => new Template("Model", w => w.CreateDetached("Model"))).ToArray();
        var assets = MatchAssets.None with { TankModels = models };
        // Each case breaks just one count, so the expected message shows which check stopped the
        // set-up.
        void Build() => _ = new TankSpawner(host.World, assets, new TankManager[tankCount], new Color[colourCount], points, new bool[pointCount], 80f);
        var error = Assert.Throws<InvalidOperationException>(Build);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
