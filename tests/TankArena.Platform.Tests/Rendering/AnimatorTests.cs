/*
 * Checks that an animator poses its object from a fixed rest pose, blends between states and
 * refuses unknown ones. Setup builds one object with three one-second clips written as position
 * offsets, and the tests play them by stepping the world at 60 steps per second.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Platform.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// The clips add to the position, which works only if the rest pose is restored before each
    /// evaluation. Low leaves it alone, High adds 2 to Y, and Rise adds its own clip time.
    /// </summary>
    private static (World World, Animator Animator) Setup()
    {
        var world = new World();
        var obj = world.CreateObject("Item");
        obj.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Low", (t, _) => t.LocalPosition += new Vec3(0f, 0f, 0f), 1f, loop: true);
        animator.AddState("High", (t, _) => t.LocalPosition += new Vec3(0f, 2f, 0f), 1f, loop: true);
        animator.AddState("Rise", (t, time) => t.LocalPosition += new Vec3(0f, time, 0f), 1f, loop: false);
        return (world, animator);
    }

    [Fact]
    public void Clips_pose_from_the_rest_pose_and_a_one_shot_clip_holds_its_end()
    {
        var (world, animator) = Setup();
        animator.Play("Rise");
        // 30 steps are 0.5 s, so Rise gives Y = 0.5. Accumulated offsets would have summed to 7.75
        // by now.
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(0.5f, animator.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, animator.Transform.LocalPosition.X, 4); // the rest pose is kept, not accumulated
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_over_its_duration()
    {
        var (world, animator) = Setup();
        animator.Play("Low");
        world.Step(1f / 60f);
        animator.CrossFade("High", 0.5f);
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.Equal("High", animator.CurrentState);
        Assert.True(animator.IsInTransition);

        for (int i = 0; i < 15; i++) world.Step(1f / 60f); // half way
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 2);
        // One step more than the remaining 15, so float rounding in the summed time cannot leave
        // the fade just short of 0.5 s.
        for (int i = 0; i < 16; i++) world.Step(1f / 60f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(2f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_unknown_state_warns_once_and_changes_nothing()
    {
        var (world, animator) = Setup();
        animator.Play("High");
        // Two different calls ask for the same missing state, yet one warning is expected between
        // them.
        animator.CrossFade("Dance", 0.2f);
        animator.Play("Dance");
        Assert.Equal("High", animator.CurrentState);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Dance'"));
    }
}
