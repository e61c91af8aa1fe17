/*
 * Checks the per-player connection lines that join the frame-rate strip when F3 is tapped.
 * ShownWithF3 builds a bare world, registers a connection status if it is given one, and steps
 * until the strip is up; the tests then read the readout and the counter from that world.
 * FixedConnections plays the network side, and its list can be replaced while the world runs,
 * which is how changing figures are tested. With no status registered, as in a solo match, no
 * readout is expected.
 */
using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Presentation;

public class ConnectionReadoutTests
{
    private sealed class FixedConnections(params PlayerConnection[] connections) : IConnectionStatus
    {
        public IReadOnlyList<PlayerConnection> Connections { get; set; } = connections;
    }

    /// <summary>
    /// One player for each wording of the second column: a measured trip gives "24 ms", the local
    /// player "(you)", a remote one without a figure "via host". Di has left, and "left" wins over
    /// the 80 ms still recorded.
    /// </summary>
    private static readonly PlayerConnection[] FourPlayers =
    [
        new("Ana", IsLocal: false, Left: false, RoundTripMs: 24, Stalls: 3, Dropped: 0),
        new("Bo", IsLocal: true, Left: false, RoundTripMs: null, Stalls: 5, Dropped: 12),
        new("Cy", IsLocal: false, Left: false, RoundTripMs: null, Stalls: 0, Dropped: 0),
        new("Di", IsLocal: false, Left: true, RoundTripMs: 80, Stalls: 1, Dropped: 2),
    ];

    private static (World World, FPSCounter Counter) ShownWithF3(IConnectionStatus? status)
    {
        var world = new World();
        // The status goes in before the template is built, so it is already there for whatever the
        // build looks up.
        if (status is not null) world.Services.Set(status);
        var input = SimulatedInput.Attach(world);
        var counter = FrameRateTemplate.Build(world);
        input.TapKey(Key.F3);
        world.Step(0.02f);
        world.Step(0.02f);
        return (world, counter);
    }

    [Fact]
    public void F3_in_a_network_match_shows_a_line_a_player_above_the_rate_inside_the_strip_screens_keep_clear_of()
    {
        var (world, counter) = ShownWithF3(new FixedConnections(FourPlayers));
        var (solo, _) = ShownWithF3(null);

        var lines = world.FindFirst<ConnectionReadout>()!.m_Lines;
        Assert.Equal(
            ["Ana  24 ms  3 stalls  0 dropped", "Bo  (you)  5 stalls  12 dropped", "Cy  via host  0 stalls  0 dropped", "Di  left  1 stalls  2 dropped"],
            lines.Select(l => l.Text));
        Assert.True(counter.Owner.ActiveInHierarchy);
        // The strip grows by the lines, so what every other screen keeps clear of covers them as well.
        var strip = counter.GetComponent<RectTransform>()!.ScreenRect;
        // The reserved height must equal the strip's own, to three decimals; otherwise other
        // screens would lay out under the added lines or leave a gap.
        Assert.Equal(strip.Height, world.UI.ReservedBottom, 3);
        Assert.True(world.UI.ReservedBottom > solo.UI.ReservedBottom);
        var rate = counter.Transform.Find("RateRow")!.Owner.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var line in lines)
        {
            var at = line.RectTransform!.ScreenRect;
            Assert.True(at.XMin >= strip.XMin && at.XMax <= strip.XMax && at.YMin >= strip.YMin && at.YMax <= strip.YMax, $"{line.Text} at {at} outside {strip}");
            Assert.False(at.Overlaps(rate), $"{line.Text} at {at} covers the rate row {rate}");
            Assert.True(line.FontSize >= 12f);
        }
        Assert.False(lines[0].RectTransform!.ScreenRect.Overlaps(lines[1].RectTransform!.ScreenRect));
        Assert.False(lines[0].RectTransform!.ScreenRect.Overlaps(lines[3].RectTransform!.ScreenRect));
    }

    [Fact]
    public void A_solo_match_shows_no_connection_lines()
    {
        var (world, counter) = ShownWithF3(null);

        Assert.True(counter.Owner.ActiveInHierarchy);
        Assert.Null(world.FindFirst<ConnectionReadout>());
    }

    [Fact]
    public void The_lines_follow_the_figures_as_they_change()
    {
        var status = new FixedConnections(FourPlayers[0]);
        var (world, _) = ShownWithF3(status);
        var line = Assert.Single(world.FindFirst<ConnectionReadout>()!.m_Lines);

        status.Connections = [FourPlayers[0] with { RoundTripMs = 130, Stalls = 9 }];
        // Forty steps of 1/60 s are about 0.67 s, so the readout may refresh at intervals and need
        // not do so at once. The line fetched before the change is read again, so its text must be
        // updated in place.
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);

        Assert.Equal("Ana  130 ms  9 stalls  0 dropped", line.Text);
    }
}
