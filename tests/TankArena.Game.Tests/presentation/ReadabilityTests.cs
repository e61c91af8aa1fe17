/*
 * Runs the loaded battle scene and checks what the player sees in screen space. Most tests call
 * StartPlaying to get past the start and stop the bots, put tanks and the camera rig where they
 * want them with Place and LookAt, step the host so the presentation code catches up, and then
 * compare rectangles, colours and draw order. Changes made between steps only show after the next
 * step, so that order matters. Screen Y grows downwards here, so a smaller Y is higher up.
 */
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Presentation;

/// <summary>
/// The battle's reading aids in a real battle scene: name plates that never pile up, arrows to enemies
/// off-screen, walls that fade in front of tanks, the death band, the scoreboard's fit and the feedback of hits.
/// </summary>
public sealed class ReadabilityTests : IDisposable
{
    private readonly FrontendHost _host = new(seed: 5);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets a freshly
    /// loaded battle and may move, kill or rescale tanks without upsetting the next.
    /// </summary>
    public ReadabilityTests() => _host.Load(GameScenes.BattleIndex);

    public void Dispose() => _host.Dispose();

    private GameManager Game => _host.Get<GameManager>();
    private World World => _host.World;

    /// <summary>Past the start delay and the spawn invincibility, the bots held still so tests can place tanks.</summary>
    private void StartPlaying()
    {
        _host.StepSeconds(Game.m_StartDelay + 3.2f);
        Freeze();
    }

    private void Freeze()
    {
        foreach (var tank in Game.m_Tanks) tank.DisableControl();
        // Control off hides the plates; put them back, only the driving stays off.
        foreach (var tank in Game.m_Tanks)
        {
            tank.m_CanvasObject.SetActive(true);
            tank.m_NameText.Owner.SetActive(true);
        }
    }

    /// <summary>
    /// Puts the tank at ground height and clears its velocity, so that leftover motion does not
    /// carry it off the chosen spot during the steps that follow. Rotation is left as it was.
    /// </summary>
    private static void Place(TankManager tank, float x, float z)
    {
        tank.m_Instance.Transform.Position = new Vec3(x, 0f, z);
        tank.m_Instance.GetComponent<Platform.Physics.Rigidbody>()!.Velocity = Vec3.Zero;
    }

    /// <summary>Moves the camera rig onto a point at once, as it would settle there.</summary>
    private void LookAt(float x, float z)
    {
        var rig = Game.m_CameraControl;
        // Without a target the rig has nothing to follow, so it stays where the next line puts it
        // instead of gliding back to a tank.
        rig.m_Target = null;
        rig.Transform.Position = new Vec3(x, 0f, z);
    }

    /// <summary>
    /// Kills through the normal damage path, so the killer is passed on just as for a shot. The
    /// invincibility time is cleared first so that a freshly spawned victim can be hurt, and 10,000
    /// damage is meant to exceed what health a tank has.
    /// </summary>
    private static void Kill(TankManager victim, TankManager? killer)
    {
        victim.m_InvincibilityTime = 0f;
        victim.m_Health.TakeDamage(killer, 10_000f);
    }

    // ------------------------------------------------------------------ plates

    [Fact]
    public void Plates_of_a_crowd_never_overlap_and_the_players_target_and_leaders_come_first()
    {
        StartPlaying();
        var tanks = Game.m_Tanks;
        // Five tanks within a few units of each other, around the player.
        Place(tanks[0], 0f, 12f);
        Place(tanks[1], 1.5f, 13f);
        Place(tanks[2], -1f, 11f);
        Place(tanks[3], 0.5f, 14.5f);
        Place(tanks[4], 2f, 10.5f);
        LookAt(0f, 12f);
        // The target is set by hand, since the frozen tanks are not aiming. Tank 3 is therefore
        // the one bystander whose plate must win a clear place beside the player's.
        tanks[0].m_Shooting.m_Target = tanks[3];
        _host.Step(2);

        var layout = _host.Get<PlateLayout>();
        var placed = layout.Placed.ToList();
        var clear = placed.Where(p => p.Clear).ToList();
        // Each pair is compared once by starting j after i: five clear plates make ten
        // comparisons. Plates that are not clear are left out here and judged by their fading
        // below.
        for (int i = 0; i < clear.Count; i++)
            for (int j = i + 1; j < clear.Count; j++)
                Assert.False(clear[i].Box.Overlaps(clear[j].Box), $"{clear[i].Tank} and {clear[j].Tank} overlap");

        // The player's plate and the target's stay clear; the player's is drawn over all (nearest the camera).
        Assert.Contains(clear, p => p.Tank == tanks[0]);
        Assert.Contains(clear, p => p.Tank == tanks[3]);
        var camera = Camera.Main(World)!;
        // Z of a screen point is the distance from the camera, so a smaller value means the plate
        // is nearer and is drawn over the others.
        float Depth(TankManager t) => camera.WorldToScreenPoint(t.m_CanvasObject.Transform.Position).Z;
        foreach (var other in tanks.Skip(1).Take(4))
            Assert.True(Depth(tanks[0]) < Depth(other), $"the player's plate is behind {other}'s");
        Assert.True(Depth(tanks[3]) < Depth(tanks[1]) && Depth(tanks[3]) < Depth(tanks[2]), "the target's plate is behind a bystander's");
        // Those that could not be cleared are faded over their own tank, not dropped or sent away.
        foreach (var p in placed.Where(p => !p.Clear))
        {
            Assert.True(p.Tank.m_NameText.Tint.A < 1f, $"{p.Tank}'s plate overlaps and is not faded");
            var body = camera.WorldToScreenPoint(p.Tank.m_Instance.Transform.Position);
            // The lower edge of a faded plate must lie between the tank's own screen point and 120
            // pixels above it. With the body at Y 400, that is from 280 to 400.
            Assert.InRange(p.Box.YMax, body.Y - 120f, body.Y);
        }
    }

    /// <summary>
    /// The tank is measured at normal size and again at three times the scale. The plate's box must
    /// keep its width and height to one decimal, so its size cannot simply be inherited from the
    /// tank's transform.
    /// </summary>
    [Fact]
    public void A_plate_keeps_one_size_on_screen_and_sits_above_its_tank_whatever_the_tanks_growth()
    {
        StartPlaying();
        var tank = Game.m_Tanks[1];
        Place(tank, 0f, 0f);
        LookAt(0f, 0f);
        _host.Step();
        var small = _host.Get<PlateLayout>().Placed.Single(p => p.Tank == tank).Box;

        tank.m_Instance.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        _host.Step();
        var big = _host.Get<PlateLayout>().Placed.Single(p => p.Tank == tank).Box;

        Assert.Equal(small.Width, big.Width, 1);
        Assert.Equal(small.Height, big.Height, 1);
        var camera = Camera.Main(World)!;
        // The height of 1.4 is multiplied by the growth of 3, giving a point 4.2 units above the
        // ground. The plate's lower edge must be at or above it on the screen.
        var body = camera.WorldToScreenPoint(tank.m_Instance.Transform.Position + new Vec3(0f, 1.4f * 3f, 0f));
        Assert.True(big.YMax <= body.Y, "the plate of a grown tank reaches down over its turret");
    }

    [Fact]
    public void A_name_sits_on_a_backing_as_wide_as_it_drawn_before_it_that_goes_with_the_name()
    {
        StartPlaying();
        var tank = Game.m_Tanks[1];
        Place(tank, 0f, 0f);
        LookAt(0f, 0f);
        _host.Step(2);
        var layout = _host.Get<PlateLayout>();
        var backing = tank.m_CanvasObject.GetComponentsInChildren<Image>().Single(i => i.Owner.Name == PlateLayout.NameBackingName);
        var name = tank.m_NameText;
        float width = name.PreferredSize(World.UI.FontMetrics).X;
        // The backing is the measured text width plus the padding on both sides: a name 80 wide
        // with a padding of 4 needs a backing of 88. Changing the font or the name must therefore
        // change the backing too.
        Assert.Equal(width + 2f * layout.m_BackingPadding, backing.RectTransform!.SizeDelta.X, 2);
        Assert.Equal(name.RectTransform!.AnchoredPosition, backing.RectTransform.AnchoredPosition);
        // Dark and at least half opaque, so that names read on bright ground. The three channels
        // together must stay under 0.5; for example 0.1, 0.1 and 0.15 make 0.35 and pass.
        Assert.True(backing.Color.A >= 0.5f && backing.Color.R + backing.Color.G + backing.Color.B < 0.5f, $"backing {backing.Color}");

        var items = new List<UiDrawItem>();
        World.UI.CollectDrawItems(items);
        // The items are collected in drawing order, so the lower index is painted first and ends
        // up underneath.
        Assert.True(items.FindIndex(i => ReferenceEquals(i.Graphic, backing)) < items.FindIndex(i => ReferenceEquals(i.Graphic, name)), "the backing is drawn over the name");

        // The backing has to follow the name within one step in both directions, or an empty dark
        // strip would stay behind on the plate. It is checked through Enabled, as the backing's
        // object itself may stay active.
        name.Owner.SetActive(false);
        _host.Step();
        Assert.False(backing.Enabled);
        name.Owner.SetActive(true);
        _host.Step();
        Assert.True(backing.Enabled);
    }

    [Fact]
    public void The_level_sits_on_the_plate_beside_the_health_bar_not_on_the_tank()
    {
        var tank = Game.m_Tanks[2];
        var level = tank.m_LevelText.RectTransform!;
        var bar = tank.m_Health.m_Slider!.Owner.GetComponent<RectTransform>()!;
        Assert.Equal(bar.AnchoredPosition.Y, level.AnchoredPosition.Y, 3);
        // Edges are worked out from centres, half a width either way. A bar at 0 that is 100 wide
        // ends at 50, so a level text 20 wide must have its centre at 60 or more.
        Assert.True(level.AnchoredPosition.X - level.SizeDelta.X / 2f >= bar.AnchoredPosition.X + bar.SizeDelta.X / 2f, "the level overlaps the health bar");
    }

    [Fact]
    public void A_plate_under_the_scoreboard_is_hidden_and_the_HUD_draws_after_every_plate()
    {
        StartPlaying();
        var tank = Game.m_Tanks[1];
        LookAt(0f, 0f);
        _host.Step();
        // Put the tank where its plate lands under the scoreboard panel (top-left).
        var camera = Camera.Main(World)!;
        var board = Game.m_ScoreboardTitleText.Transform.Parent!.Owner.GetComponent<RectTransform>()!.ScreenRect;
        var world = camera.ScreenToWorldPoint(new Vec3(board.Center.X, board.YMax + 30f, 40f));
        // Aims 40 pixels below the board's lower edge, not at the board, because the plate floats
        // above its tank. The tank has to stand lower on the screen for its plate to reach up
        // under the panel.
        var ray = camera.ScreenPointToRay(new Vec2(board.Center.X, board.YMax + 40f));
        // Finds where the ray meets the ground plane by solving origin.Y + t * direction.Y = 0.
        // From a height of 20 with a direction Y of -0.5, t is 40. The camera looks down, so the
        // divisor is not zero here.
        float t = -ray.Origin.Y / ray.Direction.Y;
        var ground = ray.Origin + ray.Direction * t;
        Place(tank, ground.X, ground.Z);
        _host.Step(); // gone at once, not faded out over the board's names

        var placed = _host.Get<PlateLayout>().Placed.Single(p => p.Tank == tank);
        // Guards the set-up: if the camera or the panel's layout changes and the plate lands
        // elsewhere, this fails with the positions instead of letting the checks below test
        // nothing.
        Assert.True(placed.Box.Overlaps(board), $"test set-up: the plate {placed.Box} is not under the board {board} (world {world})");
        Assert.False(placed.Clear);
        // Not a faint plate over the board's names: none at all, backing included.
        Assert.Equal(0f, tank.m_NameText.Tint.A);
        Assert.All(tank.m_CanvasObject.GetComponentsInChildren<Graphic>(), g => Assert.Equal(0f, g.Tint.A));

        var items = new List<UiDrawItem>();
        World.UI.CollectDrawItems(items);
        // Plates hang on world-space canvases, so the last item that is not in screen space marks
        // the end of them. If no HUD item were found, firstHud would be -1 and the check would
        // fail.
        int lastPlate = items.FindLastIndex(i => !i.Canvas.IsScreenSpace);
        int firstHud = items.FindIndex(i => i.Canvas.Owner.Name == "HUD");
        Assert.True(lastPlate < firstHud, "a plate is drawn after the HUD");
    }

    // ------------------------------------------------------------------ edge arrows

    [Theory]
    [InlineData(640f, 360f, false, 0f, 0f)]
    [InlineData(100f, 100f, false, 0f, 0f)]
    [InlineData(2000f, 360f, true, 1246f, 360f)]
    [InlineData(-500f, 360f, true, 34f, 360f)]
    [InlineData(640f, -900f, true, 640f, 34f)]
    [InlineData(640f, 5000f, true, 640f, 686f)]
    public void An_edge_marker_goes_where_the_line_from_the_centre_to_the_point_meets_the_inset_edge(float x, float y, bool shown, float ex, float ey)
    {
        // The offset from the centre (640, 360) is shrunk until it touches the screen edge moved
        // in by 34. For the point (2000, 360) the offset of 1360 becomes 606, which gives X 1246.
        // A point in view, such as (100, 100), returns null and needs no arrow.
        var at = OffscreenMarkers.EdgePoint(new Vec2(x, y), new Vec2(1280f, 720f), 34f, 24f, out float angle);
        Assert.Equal(shown, at is not null);
        if (at is not Vec2 p) return;
        Assert.Equal(ex, p.X, 1);
        Assert.Equal(ey, p.Y, 1);
        // The arrow points from the centre towards the point.
        var d = new Vec2(x - 640f, y - 360f).Normalized;
        // Comparing cosine and sine avoids trouble where equal directions have angles a full turn
        // apart. Both are taken in screen axes, so a positive sine points down the screen.
        Assert.Equal(d.X, MathF.Cos(angle), 3);
        Assert.Equal(d.Y, MathF.Sin(angle), 3);
    }

    [Fact]
    public void An_enemy_off_screen_gets_an_arrow_in_its_colour_and_enemies_in_view_get_none()
    {
        StartPlaying();
        var tanks = Game.m_Tanks;
        LookAt(0f, 0f);
        // Lays the tanks out in rows of three around the view's centre: tank 4 gets X 0 and Z
        // -1.5. All are in view, which gives the baseline without arrows before one is moved away.
        for (int i = 0; i < tanks.Length; i++) Place(tanks[i], (i % 3) * 2f - 2f, (i / 3) * 2.5f - 4f);
        _host.Step(2);
        var markers = _host.Get<OffscreenMarkers>();
        Assert.DoesNotContain(markers.m_TankArrows, a => a.Owner.ActiveSelf);

        // One enemy far to the east (screen left, since screen right is −Z).
        Place(tanks[4], 0f, 32f);
        _host.Step(2);
        var shown = markers.m_TankArrows.Where(a => a.Owner.ActiveSelf).ToList();
        var arrow = Assert.Single(shown);
        // Red, green and blue must match the tank's colour. Alpha is left out, since it varies
        // with distance and with what the arrow covers.
        Assert.Equal(tanks[4].m_PlayerColor.R, arrow.Color.R, 3);
        Assert.Equal(tanks[4].m_PlayerColor.G, arrow.Color.G, 3);
        Assert.Equal(tanks[4].m_PlayerColor.B, arrow.Color.B, 3);
        var rect = arrow.RectTransform!.ScreenRect;
        Assert.True(rect.Center.X < 100f, $"the arrow is at {rect.Center}, not at the left edge");
        Assert.InRange(rect.Center.Y, 200f, 520f);
    }

    /// <summary>
    /// Two enemies are out of view at different distances from the player at (-30, 0): tank 1 is 30
    /// units away and tank 2 about 67. The nearer arrow must be both more opaque and larger.
    /// </summary>
    [Fact]
    public void A_nearer_enemy_gets_a_stronger_arrow_than_a_far_one()
    {
        StartPlaying();
        var tanks = Game.m_Tanks;
        Place(tanks[0], -30f, 0f);
        LookAt(-30f, 0f);
        // Keeps the remaining tanks close to the player and in view. Tanks 1 and 2 are placed here
        // too, but the next two lines move them away, so exactly two arrows remain.
        for (int i = 1; i < tanks.Length; i++) Place(tanks[i], -30f + (i % 3) * 2f, (i / 3) * 2f - 3f);
        Place(tanks[1], -30f, 30f);
        Place(tanks[2], 30f, -30f);
        _host.Step(2);
        var shown = _host.Get<OffscreenMarkers>().m_TankArrows.Where(a => a.Owner.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        // The arrow is recognised by an exact match of red and green, so tank 1 and tank 2 need
        // colours that differ in at least one of them; otherwise Single would throw.
        var near = shown.Single(a => a.Color.R == tanks[1].m_PlayerColor.R && a.Color.G == tanks[1].m_PlayerColor.G);
        var far = shown.Single(a => a != near);
        Assert.True(near.Color.A > far.Color.A);
        Assert.True(near.Transform.LocalScale.X > far.Transform.LocalScale.X);
    }

    [Fact]
    public void An_arrow_that_would_sit_on_the_clock_fades_so_the_clock_stays_readable()
    {
        StartPlaying();
        var tanks = Game.m_Tanks;
        LookAt(0f, 0f);
        for (int i = 0; i < tanks.Length; i++) Place(tanks[i], (i % 3) * 2f - 2f, (i / 3) * 2.5f - 4f);
        var markers = _host.Get<OffscreenMarkers>();

        Place(tanks[4], 0f, 32f); // screen left, clear of the HUD
        _host.Step(2);
        // The strength of the arrow in free space is the yardstick. Tank 4 stands 32 units from
        // the centre in both positions, so distance does not explain the drop below half that is
        // expected on the clock.
        float clear = Assert.Single(markers.m_TankArrows, a => a.Owner.ActiveSelf).Color.A;

        Place(tanks[4], 32f, 0f); // straight up the screen: the arrow lands at the top centre, on the clock
        _host.Step(2);
        var arrow = Assert.Single(markers.m_TankArrows, a => a.Owner.ActiveSelf);
        Assert.True(arrow.RectTransform!.ScreenRect.Center.Y < 100f, $"the arrow is at {arrow.RectTransform.ScreenRect.Center}");
        Assert.True(arrow.Color.A < clear * 0.5f, $"alpha {arrow.Color.A} on the clock against {clear} clear of it");
    }

    // ------------------------------------------------------------------ occluders

    [Fact]
    public void The_wall_segment_between_the_camera_and_a_tank_fades_and_the_rest_stay_solid()
    {
        StartPlaying();
        var tank = Game.m_Tanks[1];
        // Just north of the south wall, which stands between it and the camera (the camera looks north).
        Place(tank, -BattleScene.HalfSize + 1.5f, 10f);
        LookAt(-BattleScene.HalfSize + 1.5f, 10f);
        // Half a second gives the fade time to run; the alpha is expected to be under 0.5 by then,
        // not in the first frame.
        _host.StepSeconds(0.5f);

        var fade = _host.Get<OccluderFade>();
        var south = World.Find("WallSouth")!;
        var segments = Enumerable.Range(0, south.Transform.ChildCount).Select(i => south.Transform.GetChild(i).Owner).ToList();
        var inFront = segments.Where(fade.IsOccluding).ToList();
        Assert.NotEmpty(inFront);
        foreach (var s in inFront)
        {
            Assert.True(fade.AlphaOf(s) < 0.5f);
            var z = s.Transform.Position.Z;
            // The tank stands at Z 10, so faded segments must have their centres between Z 2 and
            // 18. This catches a fade that takes in the whole wall.
            Assert.InRange(z, 10f - 8f, 10f + 8f);
            Assert.True(s.GetComponent<MeshRenderer>()!.Material.IsTransparent);
        }
        // Single expects exactly one segment centred between Z -30 and -20, well away from the
        // tank. Changing the wall's segment length can break this lookup without any fault in the
        // fading.
        var far = segments.Single(s => s.Transform.Position.Z < -20f && s.Transform.Position.Z > -30f);
        Assert.False(fade.IsOccluding(far));
        Assert.Equal(1f, fade.AlphaOf(far));
        // Solid segments must keep an opaque material too, not a transparent one at full alpha,
        // since the two are drawn differently.
        Assert.False(far.GetComponent<MeshRenderer>()!.Material.IsTransparent);
        // The north wall is behind the tanks as the camera sees them: it never fades for them.
        var north = World.Find("WallNorth")!;
        for (int i = 0; i < north.Transform.ChildCount; i++) Assert.False(fade.IsOccluding(north.Transform.GetChild(i).Owner));
    }

    /// <summary>
    /// With the identity matrix the box reaches 0.5 from the origin along each axis. A ray at Y 0.6
    /// passes over it, and one starting at X 2 and heading away has it behind. From (-2, -3.2)
    /// along (1, 1) the ray is at Y -1.7 to -0.7 while X is within the box, so it misses. That
    /// direction is not of unit length, so callers need not normalise.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, 0f, 1f, 0f, 0f, true)]
    [InlineData(-2f, 0.6f, 0f, 1f, 0f, 0f, false)]
    [InlineData(2f, 0f, 0f, 1f, 0f, 0f, false)]
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f, true)]
    [InlineData(-2f, -2f, 0f, 1f, 1f, 0f, true)]
    [InlineData(-2f, -3.2f, 0f, 1f, 1f, 0f, false)]
    public void A_sight_line_crosses_a_unit_box_only_where_it_passes_through_it(float ox, float oy, float oz, float dx, float dy, float dz, bool crosses) =>
        Assert.Equal(crosses, OccluderFade.CrossesUnitBox(System.Numerics.Matrix4x4.Identity, new Vec3(ox, oy, oz), new Vec3(dx, dy, dz)));

    [Fact]
    public void Every_view_from_inside_the_arena_lands_on_ground()
    {
        // The meadow reaches past the corner of the view even from the arena's corner at the widest screens.
        var camera = Camera.Main(World)!;
        World.Display.Width = 2560;
        World.Display.Height = 1080;
        // Four points near the arena's corners, each looked at through the four corners of a 2560
        // by 1080 view: sixteen rays in all. Each is followed down to height zero, and its landing
        // point must lie within the ground's half size.
        foreach (var (x, z) in new[] { (-34f, -34f), (34f, 34f), (-34f, 34f), (34f, -34f) })
        {
            LookAt(x, z);
            foreach (var corner in new[] { new Vec2(0f, 0f), new Vec2(2560f, 0f), new Vec2(0f, 1080f), new Vec2(2560f, 1080f) })
            {
                var ray = camera.ScreenPointToRay(corner);
                var ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
                Assert.InRange(MathF.Abs(ground.X), 0f, ArenaSurroundings.GroundHalfSize);
                Assert.InRange(MathF.Abs(ground.Z), 0f, ArenaSurroundings.GroundHalfSize);
            }
        }
    }

    // ------------------------------------------------------------------ death screen

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 500)]
    public void The_death_band_reads_large_clear_of_the_killer_and_the_HUD(int width, int height)
    {
        // The display size is set before play starts, so the HUD, the plates and the band are laid
        // out for it from then on.
        World.Display.Width = width;
        World.Display.Height = height;
        StartPlaying();
        var tanks = Game.m_Tanks;
        var killer = tanks[3];
        Place(killer, 5f, 5f);
        Kill(tanks[0], killer);
        _host.StepSeconds(0.8f); // the camera glides to the killer

        var banner = _host.Get<DeathBanner>();
        Assert.True(banner.IsShown);
        Assert.Equal("KILLED BY: " + killer.m_PlayerName, banner.m_KilledByText.Text);
        Assert.Equal(killer.m_PlayerColor.G, banner.m_KillerColour!.Color.G, 2);
        // The number is rounded up: 0.8 s into a three-second wait leaves 2.2 s, which reads as 3.
        Assert.Equal("RESPAWNING IN 3", banner.m_CountdownText.Text);
        Assert.False(Game.m_MessageText.Enabled); // the match's own message is not drawn over it
        // The match still writes its own message, markup included. It is hidden through Enabled
        // alone, so code that reads the text goes on working.
        Assert.StartsWith("<size=12>KILLED BY: ", Game.m_MessageText.Text, StringComparison.Ordinal);

        World.UI.UpdateLayout();
        var band = banner.BandRect!.ScreenRect;
        var killedBy = banner.m_KilledByText.RectTransform!.ScreenRect;
        var countdown = banner.m_CountdownText.RectTransform!.ScreenRect;
        Assert.False(killedBy.Overlaps(countdown));
        Assert.True(band.Contains(killedBy.Center) && band.Contains(countdown.Center));
        // Large: at least 18 px for the name line and 24 px for the countdown, even on the small screen.
        float scale = banner.m_KilledByText.RectTransform!.ScreenScale.Y;
        Assert.True(banner.m_KilledByText.FontSize * scale >= 18f, $"'KILLED BY' is {banner.m_KilledByText.FontSize * scale} px");
        Assert.True(banner.m_CountdownText.FontSize * scale >= 24f);
        // The touch controls' labels are drawn over the band, the HUD's texts lie clear of it.
        Assert.True(_host.Find("HUD").GetComponent<Canvas>()!.SortOrder > banner.Owner.GetComponent<Canvas>()!.SortOrder);
        foreach (var hud in new[] { Game.m_TimeText, Game.m_FeedText, Game.m_BonusText, Game.m_ScoreboardTitleText })
            Assert.False(band.Overlaps(hud.RectTransform!.ScreenRect), $"the band {band} covers {hud.Owner.Name} {hud.RectTransform!.ScreenRect}");

        // The killer and its plate stay in view above the band.
        var camera = Camera.Main(World)!;
        var body = camera.WorldToScreenPoint(killer.m_Instance.Transform.Position);
        Assert.InRange(body.X, 0f, width);
        // Leaves 40 canvas units, scaled to pixels, between the killer's screen point and the top
        // of the band, so that the tank's body is clear of it and not just its origin.
        Assert.True(body.Y + 40f * scale < band.Y, $"the killer at {body} is under the band {band}");
        var plate = _host.Get<PlateLayout>().Placed.Single(p => p.Tank == killer);
        Assert.True(plate.Clear);
        Assert.False(plate.Box.Overlaps(band));
    }

    [Fact]
    public void The_band_counts_down_and_goes_with_the_respawn()
    {
        StartPlaying();
        Kill(Game.m_Tanks[0], Game.m_Tanks[2]);
        _host.StepSeconds(1.2f);
        var banner = _host.Get<DeathBanner>();
        Assert.Equal("RESPAWNING IN 2", banner.m_CountdownText.Text);
        // Together with the 1.2 s before, 3.4 s have passed since the death, beyond the
        // three-second wait. The band must be gone and the match's message switched on again.
        _host.StepSeconds(2.2f);
        Assert.False(banner.IsShown);
        Assert.False(banner.m_Band.ActiveSelf);
        Assert.True(Game.m_MessageText.Enabled);
    }

    [Fact]
    public void Following_another_tank_the_band_tells_its_deaths_and_not_the_player_s()
    {
        StartPlaying();
        var banner = _host.Get<DeathBanner>();
        var followed = Game.m_Tanks[4];
        banner.Followed = followed;

        // The player dies first while the band follows tank 4, so nothing may show. This guards
        // against a band that still listens to the player after Followed has been changed.
        Kill(Game.m_Tanks[0], Game.m_Tanks[2]);
        _host.StepSeconds(0.5f);
        Assert.False(banner.IsShown);

        Kill(followed, Game.m_Tanks[3]);
        _host.StepSeconds(1.2f);
        Assert.True(banner.IsShown);
        Assert.Equal("KILLED BY: " + Game.m_Tanks[3].m_PlayerName, banner.m_KilledByText.Text);
        Assert.Equal("RESPAWNING IN 2", banner.m_CountdownText.Text);
        _host.StepSeconds(2.2f);
        Assert.False(banner.IsShown);
    }

    // ------------------------------------------------------------------ scoreboard

    [Fact]
    public void The_scoreboard_panel_holds_exactly_its_rows_and_fits_its_longest_name()
    {
        StartPlaying();
        _host.Step();
        var fit = _host.Get<ScoreboardFit>();
        int expected = ScoreboardFit.CountRows(Game.m_ScoreboardNamesText.Text);
        Assert.Equal(expected, fit.Rows);
        // One row beyond m_ScoreboardMax is allowed. With eight tanks and a maximum of five, five
        // or six rows would pass.
        Assert.InRange(fit.Rows, Math.Min(Game.m_Tanks.Length, Game.m_ScoreboardMax), Game.m_ScoreboardMax + 1);
        var panel = fit.m_Panel.SizeDelta;
        float line = World.UI.FontMetrics.LineHeight(Game.m_ScoreboardNamesText.FontSize);
        // The height is the title plus one text line a row, with up to 30 units to spare. A title
        // of 30 and five rows of 20 allow 130 to 160, so a panel sized for absent rows fails.
        Assert.InRange(panel.Y, fit.m_TitleHeight + fit.Rows * line, fit.m_TitleHeight + fit.Rows * line + 30f);
        var names = Game.m_ScoreboardNamesText;
        // The column must hold the widest name, but only up to m_MaxNameWidth, past which it need
        // not grow.
        Assert.True(names.RectTransform!.SizeDelta.X >= Math.Min(fit.m_MaxNameWidth, names.PreferredSize(World.UI.FontMetrics).X));
    }

    [Fact]
    public void With_four_tanks_the_scoreboard_shows_four_rows()
    {
        using var host = new FrontendHost(seed: 3);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        var game = host.Get<GameManager>();
        // The list is cut right after the load and before this test steps the host, so the match
        // starts with four tanks and the board is filled from those.
        game.m_Tanks = game.m_Tanks.Take(4).ToArray();
        host.StepSeconds(game.m_StartDelay + 0.5f);
        var fit = host.Get<ScoreboardFit>();
        Assert.Equal(4, fit.Rows);
        Assert.True(fit.m_Panel.SizeDelta.Y < 200f);
    }

    [Fact]
    public void While_a_tank_is_under_the_scoreboard_the_board_stays_as_it_is()
    {
        StartPlaying();
        LookAt(0f, 0f);
        _host.Step();
        var fit = _host.Get<ScoreboardFit>();
        var camera = Camera.Main(World)!;
        var board = fit.m_Panel.ScreenRect;
        var ray = camera.ScreenPointToRay(board.Center);
        var ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        // The tank stands where a ray through the board's centre meets the ground, so it is the
        // tank itself that lies beneath the panel and not only its plate.
        Place(Game.m_Tanks[2], ground.X, ground.Z);
        _host.StepSeconds(0.5f);
        Assert.True(fit.Covering);
        // No fading: the texts and their backing read as they do with nothing beneath.
        var backing = fit.m_Panel.Owner.GetComponent<Image>()!;
        foreach (var g in new Graphic[] { backing, Game.m_ScoreboardTitleText, Game.m_ScoreboardRanksText, Game.m_ScoreboardNamesText, Game.m_ScoreboardScoresText })
            Assert.Equal(1f, g.Tint.A, 3);
        Assert.True(backing.Color.A >= 0.7f, $"the backing {backing.Color} is too thin for names over a dark tank");

        // The rig looks at the origin, so this puts the tank in the middle of the view, away from
        // the board, and Covering has to clear again.
        Place(Game.m_Tanks[2], 0f, 0f);
        _host.StepSeconds(0.5f);
        Assert.False(fit.Covering);
    }

    // ------------------------------------------------------------------ hits

    [Fact]
    public void A_hit_on_the_player_shakes_the_camera_and_flashes_the_edges_then_both_settle()
    {
        StartPlaying();
        var feedback = _host.Get<HitFeedback>();
        var camera = Game.m_CameraControl.Camera!.Transform;
        // Taken before the hit, because the shake offsets the camera's local position. The later
        // check is an exact comparison, so the shake must put back the resting position and not
        // merely come close to it.
        var home = camera.LocalPosition;
        Game.m_Tanks[0].m_Health.TakeDamage(Game.m_Tanks[1], 5f);
        Assert.True(feedback.ShakeLeft > 0f);
        Assert.True(feedback.FlashLeft > 0f);
        _host.Step();
        Assert.NotEqual(home, camera.LocalPosition);
        Assert.True(feedback.m_Flash.Owner.ActiveSelf && feedback.m_Flash.Color.A > 0.1f);
        // The rig itself, which the play follows, is not moved by the shake.
        var rigBefore = Game.m_CameraControl.Transform.Position;
        _host.StepSeconds(0.6f);
        Assert.Equal(home, camera.LocalPosition);
        Assert.False(feedback.m_Flash.Owner.ActiveSelf);
        Assert.Equal(rigBefore, Game.m_CameraControl.Transform.Position);
    }

    [Fact]
    public void The_players_hit_on_a_bot_shows_a_marker_at_it_and_a_bots_hit_on_a_bot_does_not()
    {
        StartPlaying();
        var tanks = Game.m_Tanks;
        LookAt(0f, 0f);
        Place(tanks[4], 3f, 3f);
        var feedback = _host.Get<HitFeedback>();
        // A bot hitting a bot comes first, while nothing has been marked or shaken yet, so any
        // reaction found must come from this hit.
        tanks[5].m_Health.TakeDamage(tanks[6], 5f);
        _host.Step();
        Assert.Empty(feedback.MarkedTanks);
        Assert.Equal(0f, feedback.ShakeLeft);

        tanks[4].m_Health.TakeDamage(tanks[0], 5f);
        _host.Step();
        Assert.Equal(tanks[4], Assert.Single(feedback.MarkedTanks));
        var marker = Assert.Single(feedback.m_HitMarkers, m => m.Owner.ActiveSelf);
        var at = Camera.Main(World)!.WorldToScreenPoint(tanks[4].m_Movement.Transform.Position);
        // The marker's centre must lie within 40 pixels of the tank's screen point. Depth is
        // dropped, since the marker is a flat screen element.
        Assert.True(Vec2.Distance(marker.RectTransform!.ScreenRect.Center, new Vec2(at.X, at.Y)) < 40f);
        _host.StepSeconds(0.5f);
        Assert.Empty(feedback.MarkedTanks);
        Assert.DoesNotContain(feedback.m_HitMarkers, m => m.Owner.ActiveSelf);
    }

    [Fact]
    public void The_ring_under_the_player_follows_it_in_its_colour_and_hides_while_it_is_dead()
    {
        StartPlaying();
        var player = Game.m_Tanks[0];
        Place(player, 4f, -6f);
        _host.Step();
        var marker = _host.Get<PlayerMarker>();
        // The ring is a child, and it is the child that is switched off at death. The marker's own
        // object can stay active and so bring the ring back later.
        var ring = marker.Transform.GetChild(0).Owner;
        Assert.True(ring.ActiveSelf);
        Assert.Equal(4f, marker.Transform.Position.X, 3);
        Assert.Equal(-6f, marker.Transform.Position.Z, 3);
        Assert.Equal(player.m_PlayerColor.B, marker.m_Pieces[1].Material.Color.B, 3);

        Kill(player, Game.m_Tanks[1]);
        _host.Step();
        Assert.False(ring.ActiveSelf);
    }
}
