/*
 * Checks that tank colours can be told apart, also by colour-blind players, and that a battle uses
 * the palette chosen in the settings. Each colour is made linear, passed through a vision matrix
 * and converted to Lab, where distance approximates visible difference; ClosestPair reports the
 * worst pair over the visions. The colour-blind set must keep that worst case above a minimum,
 * while the standard set is expected to fall well short of it.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class TankPaletteTests
{
    /// <summary>How far apart two colours must stay (CIE76 ΔE) to tell two tanks apart at a glance.</summary>
    private const double MinimumDifference = 15.0;

    /// <summary>Machado, Oliveira and Fernandes (2009) dichromacy matrices at full severity, on linear RGB.</summary>
    private static readonly Dictionary<string, double[,]> Visions = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>The closest two colours of the set under any of the visions: (ΔE, vision, first slot, second slot).</summary>
    private static (double Difference, string Vision, int A, int B) ClosestPair(IReadOnlyList<Color> palette)
    {
        // Starts above any real distance so that the first pair replaces it; a palette of fewer
        // than two colours would return these values unchanged.
        var closest = (double.MaxValue, "", -1, -1);
        foreach (var (vision, matrix) in Visions)
        {
            var lab = palette.Select(c => Lab(Simulate(matrix, c))).ToArray();
            for (int a = 0; a < lab.Length; a++)
                for (int b = a + 1; b < lab.Length; b++)
                {
                    // CIE76 ΔE is the plain straight-line distance in Lab.
                    double d = Math.Sqrt(Math.Pow(lab[a].L - lab[b].L, 2) + Math.Pow(lab[a].A - lab[b].A, 2) + Math.Pow(lab[a].B - lab[b].B, 2));
                    if (d < closest.Item1) closest = (d, vision, a, b);
                }
        }
        return closest;
    }

    /// <summary>
    /// The matrices can leave the displayable range, so results are clamped. Pure green under
    /// protanopia gives a red of 1.052583 and a blue of -0.048116, which become 1 and 0.
    /// </summary>
    private static (double R, double G, double B) Simulate(double[,] m, Color c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return (Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1),
                Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1),
                Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1));
    }

    /// <summary>
    /// Undoes the sRGB transfer curve, since the matrices here and in Lab expect linear light; a
    /// channel of 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    /// <summary>CIE L*a*b* of linear sRGB under D65.</summary>
    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        // Dividing by the D65 white point makes white give x = y = z = 1, which ends as L = 100
        // with a and b at 0. The y row already sums to 1 and needs no division.
        double x = (0.4124564 * c.R + 0.3575761 * c.G + 0.1804375 * c.B) / 0.95047;
        double y = 0.2126729 * c.R + 0.7151522 * c.G + 0.0721750 * c.B;
        double z = (0.0193339 * c.R + 0.1191920 * c.G + 0.9503041 * c.B) / 1.08883;
        // Near black the cube root is too steep, so a straight line takes over. The two meet at
        // the limit, where both give 24 / 116, about 0.207.
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16.0) / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    [Fact]
    public void Every_pair_of_colour_blind_colours_stays_apart_under_protanopia_deuteranopia_and_tritanopia()
    {
        var (difference, vision, a, b) = ClosestPair(TankPalette.ColourBlind);
        Assert.True(difference >= MinimumDifference, $"slots {a} and {b} are only ΔE {difference:0.0} apart under {vision}");
        // Equal colours would already have scored ΔE 0 above, so this mainly fixes the size of the
        // set at ten.
        Assert.Equal(10, TankPalette.ColourBlind.Distinct().Count());
    }

    [Fact]
    public void The_standard_colours_run_together_for_some_players_which_is_why_the_option_exists()
    {
        var (difference, vision, _, _) = ClosestPair(TankPalette.Standard);
        // Half the minimum, 7.5, asks for a clear clash and not a near miss. The next check
        // requires that the worst pair occurs under a simulated deficiency, not under normal
        // vision.
        Assert.True(difference < MinimumDifference / 2, $"the standard set is ΔE {difference:0.0} apart at worst ({vision})");
        Assert.NotEqual("normal", vision);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_paints_every_tank_and_its_name_in_the_palette_the_settings_chose(bool colourBlind)
    {
        // The settings must be registered before the scene loads, because the tanks are painted
        // from them as the battle is set up.
        using var battle = new BattleFixture(beforeLoad: host =>
            GameSettingsService.Register(host.World, UserSettings.FromValues(new Dictionary<string, string> { ["colour_blind_palette"] = colourBlind ? "true" : "false" })));
        var palette = TankPalette.For(colourBlind);
        for (int i = 0; i < battle.Game.m_Tanks.Length; i++)
        {
            var tank = battle.Game.m_Tanks[i];
            // A tank's index in m_Tanks is also its palette slot. The same colour has to reach
            // three places: the manager's field, the tag that opens the name text and the material
            // of each painted piece.
            Assert.Equal(palette[i], tank.m_PlayerColor);
            Assert.StartsWith("<color=#" + ColorCode.ToHex(palette[i]) + ">", tank.m_NameText.Text, StringComparison.Ordinal);
            var paint = tank.m_Instance.GetComponentInChildren<TankColor>()!;
            Assert.All(paint.m_Pieces, piece => Assert.Equal(palette[i], piece.Material.Color));
        }
    }
}
