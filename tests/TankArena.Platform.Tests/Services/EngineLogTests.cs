/*
 * Checks EngineLog from three sides: the level filter in front of both the sinks and the memory,
 * the bounded store of recent lines, and writing from several threads at once. A test registers
 * its sink before it writes, then compares what the sink received with what Entries still holds.
 * The two may differ, because a sink also gets lines that the store later drops or never keeps.
 * Each test builds its own log, so no state passes between them.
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
        Assert.Equal(LogLevel.Info, log.MinimumLevel);
        Assert.False(log.Contains(LogLevel.Debug, "detail"));
        Assert.True(log.Contains(LogLevel.Info, "news"));
    }

    public static TheoryData<string, int, int, int?, int, int[]> Rings => new()
    {
        // what, capacity, lines written, capacity then (null: kept), lines written after, the lines kept
        { "a full log drops its oldest lines", 3, 7, null, 0, [5, 6, 7] },
        { "a lowered capacity keeps the newest that fit", 10, 10, 3, 1, [9, 10, 11] },
        { "a raised capacity keeps everything and makes room", 2, 5, 4, 3, [5, 6, 7, 8] },
        { "capacity 0 keeps nothing", 0, 3, null, 0, [] },
        { "lowered to 0, it keeps nothing more", 4, 4, 0, 2, [] },
        { "more lines than the ring first holds", 100, 40, null, 0, [.. Enumerable.Range(1, 40)] },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void The_log_keeps_its_newest_lines_up_to_its_capacity_oldest_first(string what, int capacity, int before, int? changed, int after, int[] kept)
    {
        var log = new EngineLog { Capacity = capacity };
        int written = 0;
        log.AddSink(_ => written++);
        for (int i = 1; i <= before; i++) log.Info(Line(i));
        // The pattern matches any number, 0 included, so only null leaves the capacity as it was.
        if (changed is int then) log.Capacity = then;
        for (int i = before + 1; i <= before + after; i++) log.Info(Line(i));

        Assert.True(kept.Select(Line).SequenceEqual(log.Entries.Select(e => e.Message)), $"{what}: kept {string.Join(" ", log.Entries.Select(e => e.Message))}");
        // The sinks get every line, kept or not; Contains sees only the kept ones.
        Assert.Equal(before + after, written);
        Assert.Equal(kept.Contains(before), log.Contains(LogLevel.Info, Line(before)));
        Assert.Equal(kept.Contains(1), log.Contains(LogLevel.Info, Line(1)));
    }

    private static string Line(int n) => $"line {n}.";

    [Fact]
    public void Lines_written_from_many_threads_are_all_seen_once_and_the_newest_are_kept_in_each_thread_s_order()
    {
        var log = new EngineLog { Capacity = 1000 };
        int seen = 0;
        log.AddSink(_ => seen++); // under the log's lock, so a plain count is safe
        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 5000; i++) log.Info($"{thread}:{i}");
        });

        Assert.Equal(8 * 5000, seen);
        // Parallel.For returns only when every worker has finished, so this reads a log that no
        // longer changes.
        var entries = log.Entries;
        Assert.Equal(1000, entries.Count);
        // Lines of different threads may interleave in any order, so only the numbers within one
        // thread's group must rise. A thread with no line among the last 1000 forms no group.
        foreach (var lines in entries.Select(e => e.Message.Split(':')).GroupBy(p => p[0]))
        {
            var numbers = lines.Select(p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(numbers.Order(), numbers);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Capacity = -1);
    }
}
