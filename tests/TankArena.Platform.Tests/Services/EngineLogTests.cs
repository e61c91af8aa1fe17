/*
 * Checks the log's level filter. One line is sent at each level, and what reaches a sink is
 * compared with what the log keeps in Entries, so both must apply the same minimum.
 */
using TankArena.Platform.Services;

namespace TankArena.Platform.Tests.Services;

public class EngineLogTests
{
    [Theory]
    [InlineData(LogLevel.Debug, new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error })]
    [InlineData(LogLevel.Info, new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })]
    [InlineData(LogLevel.Warning, new[] { LogLevel.Warning, LogLevel.Error })]
    [InlineData(LogLevel.Error, new[] { LogLevel.Error })]
    public void Lines_below_the_minimum_level_reach_neither_the_sinks_nor_the_memory(LogLevel minimum, LogLevel[] kept)
    {
        var log = new EngineLog { MinimumLevel = minimum };
        var written = new List<LogLevel>();
        // The sink records levels in the order they arrive, so the comparison with the expected
        // array checks order and duplicates as well as which lines pass.
        log.AddSink(e => written.Add(e.Level));
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");
        Assert.Equal(kept, written);
        Assert.Equal(kept, log.Entries.Select(e => e.Level));
    }

    [Fact]
    public void A_new_log_keeps_info_and_above()
    {
        var log = new EngineLog();
        log.Debug("detail");
        log.Info("news");
        // Nothing sets the level here, so this pins the default.
        Assert.Equal(LogLevel.Info, log.MinimumLevel);
        Assert.False(log.Contains(LogLevel.Debug, "detail"));
        Assert.True(log.Contains(LogLevel.Info, "news"));
    }
}
