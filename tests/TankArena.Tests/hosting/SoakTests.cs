/*
 * Runs twenty seeded autopilot matches headless in one go, then judges them from what they leave
 * behind: the log and one JSON summary line per match. Any log entry above or below Info fails the
 * run, as does a match without kills or a tank that barely moved.
 */
using System.Text.Json;
using TankArena.Platform.Services;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

public class SoakTests
{
    private const int Matches = 20;
    /// <summary>
    /// Applies to each tank in each match, not to a total over the run.
    /// </summary>
    private const double LeastDistance = 50;

    [Fact]
    public void Twenty_autopilot_matches_keep_every_tank_driving_have_kills_and_log_no_trouble()
    {
        using var host = new TestHost();
        // Short rounds keep the run quick and still leave every tank time to drive 50 units and to kill.
        var options = new LaunchOptions
        {
            Headless = true,
            Matches = Matches,
            Autopilot = true,
            Summary = true,
            RoundSeconds = 20f,
            Seed = 1,
            ProfileFolder = host.ProfileFolder,
        };
        var log = new EngineLog();
        var trouble = new List<LogEntry>(); // gathered from the sink, which keeps every line however long the run
        // Must be attached before the run starts, or early entries would be missed.
        log.AddSink(e => { if (e.Level != LogLevel.Info) trouble.Add(e); });
        using var output = new StringWriter();

        Assert.Equal(0, GameHost.RunHeadless(options, log, output));

        Assert.Empty(trouble);
        // Trimming drops the carriage return that a Windows line ending leaves after splitting on
        // the newline.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(Matches, lines.Length);
        foreach (var line in lines)
        {
            using var summary = JsonDocument.Parse(line);
            int match = summary.RootElement.GetProperty("match").GetInt32();
            var tanks = summary.RootElement.GetProperty("tanks").EnumerateArray().ToList();
            // Kills are summed over the match, so a tank with none is fine as long as another
            // scored.
            Assert.True(tanks.Sum(t => t.GetProperty("kills").GetInt32()) > 0, $"match {match} has no kills");
            foreach (var tank in tanks)
            {
                double distance = tank.GetProperty("distance").GetDouble();
                Assert.True(distance >= LeastDistance, $"match {match}: {tank.GetProperty("name").GetString()} drove only {distance} units");
            }
        }
    }
}
