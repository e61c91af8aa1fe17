/*
 * Checks that a falling crate's sway is only for show. The same crate is dropped in two worlds,
 * one of which skips cosmetics, and both are stepped together until the watched one lands.
 * Throughout the fall the crates' roots must agree exactly, while the child pieces must differ at
 * least once.
 */
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Presentation;

public class ParachuteSwayTests
{
    /// <summary>
    /// Local poses of the direct children, in child order, so two crates can be compared piece by
    /// piece whatever their roots do.
    /// </summary>
    private static List<(Vec3, Quat)> Pieces(SceneObject crate)
    {
        var pieces = new List<(Vec3, Quat)>();
        for (int i = 0; i < crate.Transform.ChildCount; i++)
            pieces.Add((crate.Transform.GetChild(i).LocalPosition, crate.Transform.GetChild(i).LocalRotation));
        return pieces;
    }

    [Fact]
    public void A_falling_crate_swings_under_its_canopy_lands_upright_and_falls_exactly_as_an_unwatched_one()
    {
        var watched = new World();
        var unwatched = new World(new WorldOptions { SkipCosmetics = true });
        var crate = watched.Instantiate(PickupTemplates.Airbox(), new Vec3(3f, 0f, 4f), Quat.Identity);
        var plain = unwatched.Instantiate(PickupTemplates.Airbox(), new Vec3(3f, 0f, 4f), Quat.Identity);
        var box = crate.GetComponent<Airbox>()!;
        bool swung = false;
        while (!box.Landed)
        {
            watched.Step(1f / 60f);
            unwatched.Step(1f / 60f);
            Assert.Equal(plain.Transform.Position, crate.Transform.Position);
            Assert.Equal(Quat.Identity, crate.Transform.Rotation);
            // The unwatched crate's pieces stay as built all the way down.
            if (!box.Landed && !Pieces(crate).SequenceEqual(Pieces(plain))) swung = true;
        }
        Assert.True(swung, "the crate never swung on its way down");
        // Landed this frame: before the panels open, every piece is as built.
        Assert.Equal(Pieces(plain), Pieces(crate));
    }
}
