/*
 * Checks the crown that marks the leading tank. The placement, spin and hiding tests use a bare
 * world from Crowned, where a hand-made target holds only a movement component, and step it so the
 * crown reads that target. The last test uses a full battle, because death and respawn need real
 * tanks. Visibility is read from the crown's first child through Model, while position and
 * rotation are read from the crown itself.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Presentation;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.Game.Tests.Presentation;

public class CrownTests
{
    // The crown only reads the target's movement transform, which needs no live tank.
    private static (World world, CrownController crown, TankManager target) Crowned(Vec3 at, float scale)
    {
        var world = new World();
        var crown = CrownTemplate.Build(world);
        var tank = world.CreateDetached("Tank");
        tank.Transform.Position = at;
        tank.Transform.LocalScale = new Vec3(scale, scale, scale);
        var target = new TankManager { m_Movement = tank.AddComponent<TankMovement>() };
        crown.m_Target = target;
        return (world, crown, target);
    }

    private static SceneObject Model(CrownController crown) => crown.Transform.GetChild(0).Owner;

    /// <summary>
    /// The height is y * scale + 1.5, so the last row gives 0.5 * 2 + 1.5 = 2.5. In the rows with y
    /// = 0 the scale drops out and 1.5 remains.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1.5f)]
    [InlineData(0f, 1.8f, 1.5f)]
    [InlineData(0f, 3f, 1.5f)]
    [InlineData(0.5f, 2f, 2.5f)]
    public void The_crown_floats_over_the_target_at_its_height_times_its_scale_plus_one_and_a_half(float y, float scale, float height)
    {
        var (world, crown, _) = Crowned(new Vec3(6f, y, -3f), scale);

        world.Step(0.1f);

        Assert.True(Model(crown).ActiveSelf);
        var p = crown.Transform.Position;
        Assert.Equal(6f, p.X, 4);
        Assert.Equal(height, p.Y, 4);
        Assert.Equal(-3f, p.Z, 4);
    }

    [Fact]
    public void The_crown_spins_about_its_own_up_axis_at_its_rate()
    {
        var (world, crown, _) = Crowned(Vec3.Zero, 1f);
        var start = crown.Transform.Rotation;

        for (int i = 0; i < 5; i++) world.Step(0.1f);

        // Five steps of 0.1 s make half a second, so 45 degrees means a rate of 90 degrees per
        // second. The angle alone would also accept a tilt, which the check on the up axis rules
        // out.
        Assert.Equal(45f, Quat.Angle(start, crown.Transform.Rotation), 2);
        Assert.True(Vec3.Dot(crown.Transform.Up, Vec3.Up) > 0.9999f);
    }

    [Fact]
    public void Without_a_target_or_its_movement_the_crown_hides()
    {
        var (world, crown, target) = Crowned(Vec3.Zero, 1f);
        world.Step(0.1f);
        Assert.True(Model(crown).ActiveSelf);

        // The target itself stays set here, so this covers a tank without movement apart from the
        // null target below.
        target.m_Movement = null!;
        world.Step(0.1f);
        Assert.False(Model(crown).ActiveSelf);

        crown.m_Target = null;
        world.Step(0.1f);
        Assert.False(Model(crown).ActiveSelf);
    }

    [Fact]
    public void The_crown_hides_while_its_leader_is_dead_and_returns_above_it_after_the_respawn()
    {
        using var battle = new BattleFixture();
        battle.StartPlayVulnerable();
        // Quiet bots, so no kill elsewhere moves the crown while the leader waits to respawn.
        foreach (var t in battle.Game.m_Tanks) { t.m_AI.Enabled = false; t.m_Shooting.Enabled = false; }
        var crown = battle.Game.m_Crown;
        var leader = crown.m_Target!;
        battle.Step();
        Assert.True(Model(crown).ActiveSelf);

        battle.Kill(leader, null); // no kill credit, so the lead does not change
        battle.Step();
        Assert.Same(leader, crown.m_Target);
        Assert.False(Model(crown).ActiveSelf);

        // The extra 0.2 s carries the battle past the moment of respawn, so the tank is alive
        // again when the crown is read.
        battle.Host.StepSeconds(battle.Game.m_RespawnTime + 0.2f);
        Assert.False(leader.m_IsDead);
        Assert.True(Model(crown).ActiveSelf);
        var tank = leader.m_Movement.Transform.Position;
        Assert.Equal(tank.X, crown.Transform.Position.X, 3);
        Assert.Equal(tank.Z, crown.Transform.Position.Z, 3);
    }
}
