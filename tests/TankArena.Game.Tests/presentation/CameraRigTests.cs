/*
 * Runs a battle and checks that the camera rig begins on the player's tank, then moves and zooms
 * gradually towards a new target, read once after three steps and again two seconds later.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Maths;

namespace TankArena.Game.Tests.Presentation;

public class CameraRigTests
{
    [Fact]
    public void The_rig_starts_on_its_target_then_glides_to_a_new_one_and_zooms_smoothly()
    {
        using var battle = new BattleFixture();
        var rig = battle.Game.m_CameraControl;
        Assert.Equal(battle.Player.m_Instance.Transform.Position, rig.Transform.Position);
        Assert.Equal(13f, rig.Camera!.OrthographicSize);

        battle.StartPlay();
        var far = battle.Host.World.CreateObject("far point").Transform;
        far.Position = rig.Transform.Position + new Vec3(20f, 0f, 0f);
        rig.m_Target = far;
        rig.m_Size = 5f;
        battle.Step(3);
        float halfway = Vec3.Distance(rig.Transform.Position, far.Position);
        Assert.True(halfway > 0.5f, "no jump");
        // The bounds leave out both 13 and 5, so a zoom that has not begun or has already finished
        // fails here.
        Assert.InRange(rig.Camera.OrthographicSize, 5.01f, 12.99f);
        battle.Host.StepSeconds(2f);
        Assert.True(Vec3.Distance(rig.Transform.Position, far.Position) < 0.2f);
        Assert.Equal(5f, rig.Camera.OrthographicSize, 1);
    }
}
