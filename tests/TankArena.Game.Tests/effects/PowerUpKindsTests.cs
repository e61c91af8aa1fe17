/*
 * Holds the table of power-up kinds against everything that draws on it: the pickup's label and
 * colour, the effect it grants, the icons on the power bar and the drops from dead tanks. Kinds
 * repeats the expected rows by hand, so a changed value in the game's table has to be changed here
 * too. The main test follows one kind from the floor to the player and up to its level cap, and a
 * second one makes sure that no row lacks a case. The last two cover random drops and an effect
 * the table does not know.
 */
using TankArena.Effects;
using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Effects;

/// <summary>The power-up kinds' table: one case per row, read back through the pickup, the effect and the power bar.</summary>
public class PowerUpKindsTests
{
    /// <summary>
    /// The order matters as well as the values: it is compared with the order of PowerUpKinds.All,
    /// and the kind's number serves as index into the name and sprite lists.
    /// </summary>
    public static TheoryData<PowerUpType, string, float, int, Type> Kinds => new()
    {
        // kind, label (also the effect's name), duration in seconds, level cap, effect granted
        { PowerUpType.MULTISHOT, "Multishot", 25f, 2, typeof(MultishotEffect) },
        { PowerUpType.DAMAGE_BOOST, "+Damage", 25f, 1, typeof(DamageBoostEffect) },
        { PowerUpType.SPEED_BOOST, "+Speed", 25f, 1, typeof(SpeedBoostEffect) },
        { PowerUpType.PROTECTION, "Protection", 10f, 1, typeof(DamageProtectionEffect) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_s_row_is_what_its_pickup_shows_and_grants_and_what_the_power_bar_shows(
        PowerUpType type, string label, float duration, int maxLevel, Type effectType)
    {
        var kind = PowerUpKinds.Of((int)type)!;
        Assert.Equal((type, label, duration, maxLevel), (kind.Type, kind.Label, kind.Duration, kind.MaxLevel));
        // Both lookups must lead to the same row object, not merely to an equal one.
        Assert.Same(kind, PowerUpKinds.Named(label));
        Assert.Equal(label, PowerUpPickup.m_Names[(int)type]);
        Assert.Equal(label, GameManager.PowerUpNames[(int)type]);

        using var battle = EffectsBattle.Open();
        var game = battle.Game;
        var player = battle.Player;

        // Lying on the floor: the label in capitals, label and model in the kind's colour.
        var pickup = battle.Drop(game.m_PowerUpTemplate, new Vec3(0f, 0f, -20f));
        pickup.GetComponent<PowerUpPickup>()!.m_Power = (int)type;
        battle.Step();
        var text = pickup.GetComponentInChildren<WorldText>()!;
        Assert.Equal(label.ToUpperInvariant(), text.Text);
        Assert.Equal(kind.Color, text.Color);
        Assert.Equal(kind.Color, pickup.GetComponentInChildren<MeshRenderer>()!.Material.Color);

        // Collected: the effect of the row, at level 1 for the row's duration, and the kind's icon on the power bar.
        pickup.Transform.Position = player.m_Instance.Transform.Position;
        // Waits for contact, but at most 60 frames. If the pickup is not collected, the effect is
        // still null and the type check below fails.
        for (int frame = 0; frame < 60 && player.m_Effect is null; frame++) battle.Step();
        Assert.IsType(effectType, player.m_Effect);
        var held = (TankEffect)player.m_Effect!;
        Assert.Equal((label, 1, maxLevel, false), (held.Name, held.Level, held.MaxLevel, held.Debuff));
        Assert.Equal(duration, held.FixedTime);
        // The countdown starts at collection and the loop stops on the first frame that shows the
        // effect, so no more than a few frames can be missing. FixedTime, in contrast, keeps the
        // full duration.
        Assert.InRange(held.Time, duration - 0.1f, duration);
        Assert.True(game.m_PowerSlider.Owner.ActiveSelf);
        var icon = game.m_PowerSprites[(int)type];
        Assert.Same(icon, game.m_PowerFG.Sprite);
        Assert.Same(icon, game.m_PowerBG.Sprite);
        AssertClose(kind.Color, icon.GetPixel(icon.Width / 2, 2)); // the disc, just inside its rim

        // Collected again and again: the level stops at the cap.
        for (int i = 0; i < maxLevel + 1; i++) battle.Grant(player, type);
        Assert.Same(held, player.m_Effect);
        Assert.Equal(maxLevel, held.Level);

        Assert.DoesNotContain(battle.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_cases_cover_every_row_and_every_list_by_kind_has_one_entry_per_row()
    {
        var rows = PowerUpKinds.All;
        // Sequences are compared element by element, so a missing row, an extra row and a changed
        // order all fail.
        Assert.Equal(Kinds.Select(c => (PowerUpType)c[0]), rows.Select(k => k.Type));
        Assert.Equal(Enum.GetValues<PowerUpType>(), rows.Select(k => k.Type));
        Assert.Equal(rows.Count, PowerUpKinds.Count);

        Assert.Equal(rows.Select(k => k.Color), PickupTemplates.PowerColors);
        Assert.Equal(rows.Count, PowerIcons.All().Length);
        // As many distinct colours as rows means that no two kinds share one; the next line
        // demands the same of the icons' pixels.
        Assert.Equal(rows.Count, rows.Select(k => k.Color).Distinct().Count());
        Assert.Equal(rows.Count, PowerIcons.All().Select(s => Convert.ToBase64String(s.Pixels)).Distinct().Count());
        // The count is one past the last valid number, so this probes the upper edge of the
        // lookup.
        Assert.Null(PowerUpKinds.Of(rows.Count));
        Assert.Null(PowerUpKinds.Named("protection")); // names are exact
    }

    [Fact]
    public void Deaths_drop_every_kind_of_the_table()
    {
        using var battle = EffectsBattle.Open();
        var game = battle.Game;
        game.m_PowerUpChance = 1f; // every death drops a power-up
        var dropped = new HashSet<int>();
        // The kind is drawn at random, so nine bots die per round until all four have turned up.
        // The limit of eight rounds makes a kind that is not dropped fail the test instead of
        // looping forever.
        for (int round = 0; round < 8 && dropped.Count < PowerUpKinds.Count; round++)
        {
            foreach (var bot in game.m_Tanks.Skip(1).Where(t => !t.m_IsDead)) battle.Kill(bot, battle.Player);
            // Power-ups arrive inside airboxes, so the kind is read from a crate's content. A
            // crate seen again in a later round does no harm, because the set ignores duplicates.
            foreach (var crate in battle.World().FindAll<Airbox>())
                if (crate.m_Content?.GetComponent<PowerUpPickup>() is { } pickup) dropped.Add(pickup.m_Power);
            // Lets the bots respawn, so that the next round has victims again.
            battle.Host.StepSeconds(game.m_RespawnTime + 0.2f);
        }
        // Fails on a missing kind and also on a dropped number outside the table.
        Assert.Equal(Enumerable.Range(0, PowerUpKinds.Count), dropped.Order());
    }

    [Fact]
    public void An_effect_outside_the_table_blanks_the_power_bar_and_says_so()
    {
        using var battle = EffectsBattle.Open();
        var game = battle.Game;
        var player = battle.Player;
        // Fills the bar with a known icon first. Otherwise the sprites could be null from the
        // start, and finding them null later would prove nothing.
        battle.Grant(player, PowerUpType.SPEED_BOOST);
        Assert.NotNull(game.m_PowerFG.Sprite);

        // Built directly, not through a pickup, because no pickup grants an effect with a name the
        // table lacks.
        player.AddEffect(new TankEffect(player, 5f, 1) { Name = "Freeze" });

        Assert.True(game.m_PowerSlider.Owner.ActiveSelf);
        Assert.Null(game.m_PowerFG.Sprite);
        Assert.Null(game.m_PowerBG.Sprite);
        Assert.True(battle.Host.Log.Contains(LogLevel.Warning, "'Freeze'"));
    }

    /// <summary>
    /// Compares to two decimals, since a colour stored in an icon's bytes comes back slightly
    /// rounded. Alpha is left out.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }
}
