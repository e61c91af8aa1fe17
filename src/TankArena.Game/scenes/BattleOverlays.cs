using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The battle's reading aids, built after the HUD: the ring under the player's tank, off-screen arrows and
/// crate markers (on a canvas under the HUD), the death band, the hit flash and hit markers (over it), and
/// the presenters that lay out the name plates and fit the scoreboard.
/// </summary>
public static class BattleOverlays
{
    public const int MarkerSortOrder = -5;
    /// <summary>Under the HUD (which draws its touch controls over the band), over the plates and markers.</summary>
    public const int BannerSortOrder = -2;

    public const int FeedbackSortOrder = 5;

    // Mid slate rather than black: white and gold read on it, and it does not darken the view.
    private static readonly Color BandColor = Shapes.Hex(0x36434F, 0.92f);

    public static void Build(World world, GameManager game)
    {
        BuildPlayerRing(world, game);
        BuildMarkers(world, game);
        var banner = BuildBanner(world, game);
        BuildHitFeedback(world, game);

        var presenters = world.CreateDetached("Presenters");
        var board = game.m_ScoreboardTitleText.Transform.Parent!.Owner.GetComponent<RectTransform>()!;
        presenters.AddComponent(new PlateLayout
        {
            m_Game = game,
            m_HudRects = new[]
            {
                board, game.m_TimeText.RectTransform!, game.m_BonusText.RectTransform!, game.m_FeedText.RectTransform!,
                game.m_PowerSlider.Owner.GetComponent<RectTransform>()!, banner.BandRect!,
            },
        });
        presenters.AddComponent(new ScoreboardFit
        {
            m_Game = game,
            m_Panel = board,
            m_Title = game.m_ScoreboardTitleText,
            m_Ranks = game.m_ScoreboardRanksText,
            m_Names = game.m_ScoreboardNamesText,
            m_Scores = game.m_ScoreboardScoresText,
        });
        world.Spawn(presenters);
    }

    /// <summary>A ring of short glowing bars round a faint disc, under the player's tank.</summary>
    private static void BuildPlayerRing(World world, GameManager game)
    {
        var root = world.CreateDetached("PlayerMarker");
        var ring = Shapes.Empty(world, "Ring", root.Transform, Vec3.Zero);
        var pieces = new List<MeshRenderer>();
        var disc = Shapes.Piece(world, "Disc", ring.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(4.2f, 0.02f, 4.2f), new Color(1f, 1f, 1f, 0.28f));
        disc.Material.Unlit = true;
        pieces.Add(disc);
        const int bars = 20;
        for (int i = 0; i < bars; i++)
        {
            float a = i * MathF.Tau / bars;
            var bar = Shapes.Piece(world, "Bar", ring.Transform, PrimitiveMesh.Box, new Vec3(PortableMath.Sin(a) * 2.15f, 0.03f, PortableMath.Cos(a) * 2.15f), new Vec3(0.5f, 0.05f, 0.16f), Color.White);
            bar.Transform.LocalRotation = Quat.Euler(0f, a * MathX.Rad2Deg + 90f, 0f);
            bar.Material.Unlit = true;
            pieces.Add(bar);
        }
        root.AddComponent(new PlayerMarker { m_Game = game, m_Pieces = pieces.ToArray() });
        ring.SetActive(false);
        world.Spawn(root);
    }

    private static void BuildMarkers(World world, GameManager game)
    {
        var canvas = UiBuild.ScreenCanvas(world, "OffscreenMarkers", MarkerSortOrder);
        canvas.ReceivesPointerEvents = false;
        var arrows = OverlaySprites.Arrows();
        var tankArrows = new Image[Math.Max(0, game.m_Tanks.Length - 1)];
        for (int i = 0; i < tankArrows.Length; i++) tankArrows[i] = Marker(world, canvas, "TankArrow", new Vec2(40f, 40f), arrows[0]);
        var crate = OverlaySprites.Crate();
        var crates = new Image[4];
        for (int i = 0; i < crates.Length; i++) crates[i] = Marker(world, canvas, "CrateMarker", new Vec2(34f, 34f), crate);
        var hud = new[]
        {
            game.m_ScoreboardTitleText.Transform.Parent!.Owner.GetComponent<RectTransform>()!,
            game.m_TimeText.RectTransform!, game.m_BonusText.RectTransform!, game.m_FeedText.RectTransform!,
        };
        canvas.Owner.AddComponent(new OffscreenMarkers { m_Game = game, m_Canvas = canvas, m_TankArrows = tankArrows, m_CrateMarkers = crates, m_ArrowSprites = arrows, m_HudRects = hud });
        world.Spawn(canvas.Owner);
    }

    private static Image Marker(World world, Canvas canvas, string name, Vec2 size, Sprite sprite)
    {
        var image = UiBuild.Panel(world, name, canvas.Transform, Vec2.Zero, Vec2.Half, Vec2.Zero, size, Color.White, sprite);
        image.Owner.SetActive(false);
        return image;
    }

    /// <summary>
    /// The death band: a dark strip across the screen's lower middle, its top edge in the killer's colour,
    /// with the two lines large, in white and gold (plain light text on dark reads best, for people and for
    /// text recognition alike). It sits under the HUD's canvas, so the touch controls stay on top.
    /// </summary>
    private static DeathBanner BuildBanner(World world, GameManager game)
    {
        var canvas = UiBuild.ScreenCanvas(world, "DeathBanner", BannerSortOrder);
        canvas.ReceivesPointerEvents = false;
        var band = UiBuild.Panel(world, "Band", canvas.Transform, new Vec2(0.5f, 0.27f), Vec2.Half, Vec2.Zero, new Vec2(0f, 140f), BandColor);
        band.RectTransform!.SetAnchors(new Vec2(0f, 0.27f), new Vec2(1f, 0.27f));
        band.RectTransform!.SizeDelta = new Vec2(0f, 140f);
        var edge = UiBuild.Panel(world, "KillerColour", band.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(0f, 6f), Color.White);
        edge.RectTransform!.SetAnchors(new Vec2(0f, 1f), new Vec2(1f, 1f));
        edge.RectTransform!.SizeDelta = new Vec2(0f, 6f);
        var killedBy = UiBuild.Label(world, "KilledBy", band.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -14f), new Vec2(760f, 50f), 38f, TextAlign.Center, Color.White);
        var countdown = UiBuild.Label(world, "Countdown", band.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 8f), new Vec2(760f, 60f), 50f, TextAlign.Center, Shapes.Hex(0xFFD34D));
        foreach (var label in new[] { killedBy, countdown })
        {
            label.FontStyle = FontStyle.Bold;
            label.Wrap = false;
            label.AutoShrink = true;
            label.MinFontSize = 20f;
            label.RichText = false;
        }
        band.Owner.SetActive(false);
        var banner = canvas.Owner.AddComponent(new DeathBanner { m_Game = game, m_Band = band.Owner, m_KilledByText = killedBy, m_CountdownText = countdown, m_KillerColour = edge });
        world.Spawn(canvas.Owner);
        return banner;
    }

    private static void BuildHitFeedback(World world, GameManager game)
    {
        var canvas = UiBuild.ScreenCanvas(world, "HitFeedback", FeedbackSortOrder);
        canvas.ReceivesPointerEvents = false;
        var flash = UiBuild.Panel(world, "Flash", canvas.Transform, Vec2.Zero, Vec2.Half, Vec2.Zero, Vec2.Zero, Shapes.Hex(0xFF2A1E, 0f), OverlaySprites.EdgeGlow());
        flash.RectTransform!.SetAnchors(Vec2.Zero, Vec2.One);
        flash.RectTransform!.SizeDelta = Vec2.Zero;
        flash.Owner.SetActive(false);
        var sprite = OverlaySprites.HitMarker();
        var markers = new Image[4];
        for (int i = 0; i < markers.Length; i++) markers[i] = Marker(world, canvas, "HitMarker", new Vec2(46f, 46f), sprite);
        canvas.Owner.AddComponent(new HitFeedback { m_Game = game, m_Canvas = canvas, m_Flash = flash, m_HitMarkers = markers });
        world.Spawn(canvas.Owner);
    }
}
