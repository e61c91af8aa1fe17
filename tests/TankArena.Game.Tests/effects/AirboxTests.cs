/*
 * Follows the airbox from its creation high above a spot, through landing and opening, to its
 * removal, and checks what happens to the content it carries. Most tests step a bare World by
 * hand, so the timing follows from frame count times frame length: about one second of falling,
 * then two of opening. The content is hidden by the first step and shown at landing, so m_Content
 * has to be assigned before the world is stepped. One test uses the full battle instead, because
 * it needs a tank to collect the content.
 */
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Effects;

public class AirboxTests
{
    /// <summary>
    /// X and Z are both non-zero and different, so a crate that landed at the origin or swapped its
    /// axes would fail the position check.
    /// </summary>
    private static readonly Vec3 Spot = new(4f, 0f, -7f);

    /// <summary>
    /// Returns before any step, so the caller sees the crate's whole fall. Without content the
    /// object is still created and returned, but the crate holds no reference to it.
    /// </summary>
    private static (World world, Airbox crate, SceneObject content) Crate(bool withContent = true)
    {
        var world = new World();
        var content = world.CreateObject("Content");
        content.Transform.Position = Spot;
        var crate = world.Instantiate(PickupTemplates.Airbox(), Spot, Quat.Identity).GetComponent<Airbox>()!;
        if (withContent) crate.m_Content = content;
        return (world, crate, content);
    }

    [Fact]
    public void With_the_defaults_it_falls_for_a_second_releases_the_pickup_and_is_gone_two_seconds_later()
    {
        var (world, crate, content) = Crate();
        const float frame = 1f / 60f;

        world.Step(frame);
        Assert.False(content.ActiveSelf);
        Assert.True(crate.Transform.Position.Y > 49f);
        // Starts at 1 because one frame has already run, which makes 58 frames or 0.97 s in all.
        // The four frames that follow reach 62, or 1.03 s, so landing is pinned to a window around
        // one second without depending on the exact frame.
        for (int i = 1; i < 58; i++) world.Step(frame);
        Assert.False(crate.Landed);
        Assert.False(content.ActiveSelf);

        for (int i = 0; i < 4; i++) world.Step(frame);
        Assert.True(crate.Landed);
        Assert.True(content.ActiveSelf);
        Assert.False(crate.m_Removable!.ActiveSelf);

        // Brings the total to 180 frames, 3.0 s after creation, when the crate must still exist.
        // Four more frames reach 3.07 s, by which time the two seconds since landing are over.
        for (int i = 0; i < 118; i++) world.Step(frame);
        Assert.False(crate.Owner.IsBeingDestroyed);
        for (int i = 0; i < 4; i++) world.Step(frame);
        Assert.False(crate.Owner.IsLive); // gone: back in its pool
        // The content must outlive its crate: removing the crate may neither destroy the pickup
        // nor hide it through a parent.
        Assert.False(content.IsDestroyed);
        Assert.True(content.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.37f)]
    [InlineData(3f)] // one frame carries it 150 units below the floor
    public void Landing_puts_the_crate_exactly_on_the_floor_below_its_creation_point(float frame)
    {
        var (world, crate, _) = Crate();
        // The cap of 1000 steps turns a crate that does not land into a failed assertion instead
        // of an endless loop.
        int frames = 0;
        while (!crate.Landed && frames++ < 1000) world.Step(frame);

        // Compared without tolerance, so any overshoot of the last frame has to be corrected at
        // landing, however long that frame was.
        Assert.Equal(new Vec3(Spot.X, 0f, Spot.Z), crate.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_without_content_at_landing_warns_once_and_still_opens_and_goes(bool contentDestroyedWhileFalling)
    {
        // One flag drives both cases. False means the crate had no content from the start; true
        // means it had some, which is destroyed after the first step, while the crate is in the
        // air.
        var (world, crate, content) = Crate(withContent: contentDestroyedWhileFalling);
        world.Step(0.1f);
        if (contentDestroyedWhileFalling) world.Destroy(content);

        // Another 4 s, well past the three seconds of a crate's life. Single then also catches a
        // warning that is repeated on every frame after landing.
        for (int i = 0; i < 40; i++) world.Step(0.1f);

        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Airbox with no content.");
        Assert.False(crate.Owner.IsLive); // gone: back in its pool
    }

    [Fact]
    public void The_four_panels_fold_outwards_about_a_quarter_turn_before_the_crate_goes()
    {
        var (world, crate, _) = Crate();
        while (!crate.Landed) world.Step(0.1f);
        for (int i = 0; i < 19; i++) world.Step(0.1f); // 1.9 s of the 2 s opening

        Assert.False(crate.Owner.IsBeingDestroyed);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.95
        // lets a panel be up to about 18 degrees short of pointing straight out to its side.
        Assert.True(Vec3.Dot(crate.m_FaceEast!.Transform.Up, Vec3.Right) > 0.95f, $"east {crate.m_FaceEast.Transform.Up}");
        Assert.True(Vec3.Dot(crate.m_FaceWest!.Transform.Up, Vec3.Left) > 0.95f, $"west {crate.m_FaceWest.Transform.Up}");
        Assert.True(Vec3.Dot(crate.m_FaceNorth!.Transform.Up, Vec3.Forward) > 0.95f, $"north {crate.m_FaceNorth.Transform.Up}");
        Assert.True(Vec3.Dot(crate.m_FaceSouth!.Transform.Up, Vec3.Back) > 0.95f, $"south {crate.m_FaceSouth.Transform.Up}");
    }

    /// <summary>
    /// Steps two worlds side by side, one with SkipCosmetics, and compares them after every frame.
    /// Landing, release and removal must fall on the same frame in both, so leaving out the panel
    /// animation may not change play.
    /// </summary>
    [Fact]
    public void An_unwatched_crate_lands_releases_and_goes_on_the_frames_a_watched_one_does_its_panels_never_turning()
    {
        var watched = new World();
        var unwatched = new World(new WorldOptions { SkipCosmetics = true });
        (Airbox Crate, SceneObject Content) Drop(World world)
        {
            var content = world.CreateObject("Content");
            var crate = world.Instantiate(PickupTemplates.Airbox(), Spot, Quat.Identity).GetComponent<Airbox>()!;
            crate.m_Content = content;
            return (crate, content);
        }
        var (seen, seenContent) = Drop(watched);
        var (plain, plainContent) = Drop(unwatched);
        // Read before the first step, so it is the pose the template was built with.
        var built = plain.m_FaceEast!.Transform.LocalRotation;
        bool turned = false;
        // 200 frames are 3.33 s, enough to cover the fall, the opening and the removal at about
        // three seconds.
        for (int frame = 0; frame < 200; frame++)
        {
            watched.Step(1f / 60f);
            unwatched.Step(1f / 60f);
            Assert.Equal(seen.Landed, plain.Landed);
            Assert.Equal(seenContent.ActiveSelf, plainContent.ActiveSelf);
            Assert.Equal(seen.Owner.IsLive, plain.Owner.IsLive);
            // Once the crate is gone its panels no longer matter. Liveness was compared just
            // before, so the watched crate is gone as well.
            if (!plain.Owner.IsLive) continue;
            Assert.Equal(built, plain.m_FaceEast.Transform.LocalRotation);
            if (seen.m_FaceEast!.Transform.LocalRotation != built) turned = true;
        }
        // Guards the comparison itself: if neither crate turned its panels, the checks above would
        // pass without showing any difference between the worlds.
        Assert.True(turned, "the watched crate never opened");
        Assert.False(plain.Owner.IsLive);
    }

    [Fact]
    public void A_pickup_cannot_be_collected_while_its_crate_falls()
    {
        using var battle = EffectsBattle.Open();
        var player = battle.Player;
        var at = player.m_Instance.Transform.Position;
        var pickup = battle.Drop(battle.Game.m_PowerUpTemplate, at);
        pickup.GetComponent<PowerUpPickup>()!.m_Power = (int)PowerUpType.MULTISHOT;
        battle.Drop(battle.Game.m_AirboxTemplate, at).GetComponent<Airbox>()!.m_Content = pickup;

        // At 0.8 s the crate is still falling and the pickup hidden, although the player stands on
        // it. The next wait reaches 1.2 s, past the landing at one second.
        battle.Host.StepSeconds(0.8f);
        Assert.Null(player.m_Effect);
        Assert.False(pickup.ActiveSelf);

        battle.Host.StepSeconds(0.4f);
        Assert.Equal("Multishot", player.m_Effect?.Name);
    }

    /// <summary>
    /// A pooled object can be handed out again while the crate still refers to it. The crate must
    /// then treat its content as lost, and not show an object that by now belongs to someone else.
    /// </summary>
    [Fact]
    public void A_crate_whose_pooled_content_left_play_while_falling_leaves_the_next_user_of_it_alone()
    {
        var world = new World();
        var template = new Template("Content", w => w.CreateDetached("Content"), pooled: true);
        var content = world.Instantiate(template, Spot, Quat.Identity);
        var crate = world.Instantiate(PickupTemplates.Airbox(), Spot, Quat.Identity).GetComponent<Airbox>()!;
        crate.m_Content = content;
        world.Step(0.1f);
        world.Despawn(content);
        world.Step(0.1f);
        var again = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        // Confirms the premise: the pool has returned the very object the crate points to. With a
        // different object the rest would prove nothing.
        Assert.Same(content, again);
        again.SetActive(false); // its new user keeps it hidden

        // Brings the fall to 1.4 s, after landing but before the crate is removed, so Landed can
        // still be read from it.
        for (int i = 0; i < 12; i++) world.Step(0.1f);

        Assert.True(crate.Landed);
        Assert.False(again.ActiveSelf);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == Airbox.NoContentWarning);
    }
}
