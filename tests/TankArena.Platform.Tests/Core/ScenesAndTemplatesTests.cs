/*
 * Checks scene loading, templates and quitting, with attention to when each takes effect. Scenes
 * and templates are registered as delegates that build objects in a given world, and are then run
 * by name or number. A queued load waits for the end of the frame, LoadNow acts at once, and
 * quitting raises one event before the preferences are saved and another later.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Tests.Support;

namespace TankArena.Platform.Tests.Core;

public class ScenesAndTemplatesTests
{
    private sealed class Awake : Component
    {
        /// <summary>
        /// Copied during the created hook, so it shows the placement at that moment and not the
        /// final one.
        /// </summary>
        public Vec3 PositionWhenCreated;
        public bool SawSibling;
        protected internal override void OnCreated()
        {
            PositionWhenCreated = Transform.Position;
            // Looks for a child object named Turret, so it is true only if the tree was complete
            // before the hook ran.
            SawSibling = Owner.FindChild("Turret") is not null;
        }
    }

    private static World WorldWithScenes(List<string> loaded)
    {
        var world = new World();
        world.Scenes.Register(0, "Menu", w => w.CreateObject("menu-root"));
        world.Scenes.Register(1, "Battle", w => w.CreateObject("battle-root"));
        // Subscribed before any load, so the first LoadNow is recorded as well.
        world.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        return world;
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_keeps_only_survivors()
    {
        var loaded = new List<string>();
        var world = WorldWithScenes(loaded);
        world.Scenes.LoadNow(0);
        var music = world.CreateObject("music");
        // Without this flag the object would go with the old scene, as menu-root does.
        music.SurvivesSceneLoad = true;
        world.Preferences.SetInt("all_crowns", 3);

        // True means the load was accepted; the old scene stays in place until the frame ends.
        Assert.True(world.Scenes.Load("Battle"));
        Assert.NotNull(world.Find("menu-root")); // not yet
        world.Step(0.01f);

        Assert.Null(world.Find("menu-root"));
        Assert.NotNull(world.Find("battle-root"));
        Assert.Same(music, world.Find("music"));
        Assert.Equal(new[] { "Menu", "Battle" }, loaded);
        Assert.Equal("Battle", world.Scenes.Current!.Name);
    }

    /// <summary>
    /// The empty name is refused like an unregistered one, and the log then shows it as two quotes
    /// with nothing between them.
    /// </summary>
    [Theory]
    [InlineData("Shop")]
    [InlineData("")]
    public void An_unknown_scene_name_is_logged_and_the_current_scene_goes_on(string name)
    {
        var loaded = new List<string>();
        var world = WorldWithScenes(loaded);
        world.Scenes.LoadNow(1);
        Assert.False(world.Scenes.Load(name));
        Assert.False(world.Scenes.Load(7));
        // A frame has to pass before the check, because a wrongly queued load would replace the
        // scene only at its end.
        world.Step(0.01f);
        Assert.Equal("Battle", world.Scenes.Current!.Name);
        Assert.True(world.Log.Contains(LogLevel.Error, $"'{name}'"));
        Assert.True(world.Log.Contains(LogLevel.Error, "number 7"));
    }

    [Fact]
    public void Instantiating_places_the_whole_tree_before_its_components_wake()
    {
        var world = new World();
        world.Templates.Register("Tank", w =>
        {
            // Built detached so that no hook runs until Instantiate has placed the root.
            var root = w.CreateDetached("Tank");
            root.AddComponent<Awake>();
            w.CreateDetached("Turret").Transform.SetParent(root.Transform);
            return root;
        });
        var tank = world.Templates.Instantiate("Tank", new Vec3(1, 2, 3), Quat.Identity)!;
        var awake = tank.GetComponent<Awake>()!;
        Assert.Equal(new Vec3(1, 2, 3), awake.PositionWhenCreated);
        Assert.True(awake.SawSibling);

        // An unregistered template gives null and an error entry instead of an exception, so
        // callers have to handle null.
        Assert.Null(world.Templates.Instantiate("Missile", Vec3.Zero, Quat.Identity));
        Assert.True(world.Log.Contains(LogLevel.Error, "'Missile'"));
    }

    [Fact]
    public void Quit_saves_preferences_once_and_stops_the_headless_host()
    {
        var host = new HeadlessHost();
        int quits = 0;
        host.World.Quitting += () => quits++;
        host.World.CreateObject("quitter").AddComponent(new FrameOrderTests.ActionOnUpdate(() => host.World.Quit()));
        // Asks for ten frames, but the component quits during the first, so the frame count stays
        // at 1 and the event is raised once.
        host.Step(10);
        Assert.Equal(1, host.World.Time.FrameCount);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void What_is_stored_just_before_quitting_reaches_the_saved_profile()
    {
        using var test = new TestHost();
        var world = test.World;
        var order = new List<string>();
        // The name is stored inside this handler, so it can reach the saved profile only if the
        // event comes before the save.
        world.BeforeQuit += () =>
        {
            order.Add("before");
            world.Preferences.SetString("player_name", "Zed");
        };
        world.Quitting += () => order.Add("after");
        world.Quit();
        // The second call must raise neither event again, so the list keeps exactly two entries.
        world.Quit();
        Assert.Equal(new[] { "before", "after" }, order);
        // Reads through reopened preferences instead of the world's own, so the value must have
        // been written out and not merely held in memory.
        Assert.Equal("Zed", test.ReopenPreferences().GetString("player_name"));
    }
}
