using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Scenes;

/// <summary>
/// The player's statistics over their finished matches, a tile each in a three-by-three grid that fills the window
/// under the bar: matches, wins, kills, deaths, kill/death ratio, best score, best kill streak, favourite tank and
/// time played. A value whose profile entry is damaged reads "?".
/// </summary>
public static class StatsScene
{
    public const int Index = 10;
    public const string Name = "Stats";

    /// <summary>Shown for a value the profile holds but cannot read.</summary>
    public const string Unknown = "?";

    public static void Build(World world)
    {
        var (canvas, content, _) = PageFrame.Build(world, Name, "STATS");
        var stats = new PlayerStats(world.Preferences, world.Log, TankTemplates.Models.Count);
        var tiles = Tiles(stats);
        for (int i = 0; i < tiles.Length; i++)
        {
            int column = i % 3, row = i / 3;
            var cell = PageFrame.Cell(world, tiles[i].Name + "Tile", content.Transform,
                new Vec2(column / 3f, 1f - (row + 1) / 3f), new Vec2((column + 1) / 3f, 1f - row / 3f), 8f);
            var face = cell.Owner.AddComponent<Image>();
            face.Color = FrontendStyle.Card;
            face.Sprite = Sprite.RoundedRect(64, 64, 18);
            face.RaycastTarget = false;
            var valueBox = PageFrame.Cell(world, "ValueBox", cell.Transform, new Vec2(0f, 0.38f), Vec2.One, 6f);
            var value = PageFrame.Text(world, "Value", valueBox.Transform, 56f, TextAlign.Center, FrontendStyle.Gold, tiles[i].Value, wrap: false);
            value.FontStyle = FontStyle.Bold;
            value.ShadowColor = FrontendStyle.TextShadow;
            var captionBox = PageFrame.Cell(world, "CaptionBox", cell.Transform, Vec2.Zero, new Vec2(1f, 0.38f), 6f);
            var caption = PageFrame.Text(world, "Caption", captionBox.Transform, 24f, TextAlign.Top, FrontendStyle.Muted, tiles[i].Caption, wrap: false);
            caption.FontStyle = FontStyle.Bold;
        }
        world.Spawn(canvas.Owner);
        FrontendStyle.MusicPlayer(world);
    }

    /// <summary>Each tile's object name, value text and caption, in reading order.</summary>
    public static (string Name, string Value, string Caption)[] Tiles(PlayerStats stats)
    {
        var inv = CultureInfo.InvariantCulture;
        string Whole(int? n) => n is int v ? v.ToString("N0", inv) : Unknown;
        int? favourite = stats.FavouriteTank;
        return
        [
            ("Matches", Whole(stats.Count(PlayerStats.Matches)), "MATCHES PLAYED"),
            ("Wins", Whole(stats.Count(PlayerStats.Wins)), "WINS"),
            ("Kills", Whole(stats.Count(PlayerStats.Kills)), "KILLS"),
            ("Deaths", Whole(stats.Count(PlayerStats.Deaths)), "DEATHS"),
            ("Ratio", stats.KillDeathRatio is float r ? r.ToString("0.00", inv) : Unknown, "KILLS PER DEATH"),
            ("BestScore", stats.Measure(PlayerStats.BestScore) is float s ? ((int)s).ToString(inv) : Unknown, "BEST SCORE"),
            ("BestStreak", Whole(stats.Count(PlayerStats.BestStreak)), "BEST KILL STREAK"),
            ("Favourite", favourite is int id ? TankTemplates.Models[id].Name : "—", "FAVOURITE TANK"),
            ("TimePlayed", stats.Measure(PlayerStats.SecondsPlayed) is float t ? Duration(t) : Unknown, "TIME PLAYED"),
        ];
    }

    /// <summary>"0:42", "12:05", "3 h 07 min".</summary>
    public static string Duration(float seconds)
    {
        long whole = (long)Math.Max(0f, seconds);
        if (whole < 3600) return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", whole / 3600, whole / 60 % 60);
    }
}
