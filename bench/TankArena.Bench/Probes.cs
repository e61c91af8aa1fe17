using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;

namespace TankArena.Bench;

/// <summary>
/// Measurements that BenchmarkDotNet cannot take well: whole matches back to back in one process (the
/// warm cost of a match and the bytes it allocates), the pace of summary lines from the real executable,
/// and crowds too slow to repeat many times. Each prints its figures with medians, so a noisy machine
/// shows in the spread rather than in a single number.
/// </summary>
internal static class Probes
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        var options = new ProbeOptions(args.Skip(1).ToArray());
        switch (args[0])
        {
            case "match-pace": MatchPace(options); return true;
            case "arrival": exitCode = Arrival(options); return true;
            case "crowd": Crowd(options); return true;
            case "crowd-pass": CrowdPass(options); return true;
            case "battle-draw": exitCode = BattleDrawProbe.Run(args); return true;
            case "bare-draw": exitCode = BareDrawYardstick.Run(args); return true;
            case "replay-fuzz": exitCode = ReplayFuzz.Fuzz(options); return true;
            case "replay-kill": exitCode = ReplayFuzz.Kill(options); return true;
            case "net-play": exitCode = NetPlayProbe.Run(options); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Default matches (seed 5, ten tanks, autopilot, 1/60 s frames) played back to back in one world, as
    /// <c>--matches N</c> does. The first <c>--warmup</c> matches (two unless told: the second still runs code
    /// the JIT is recompiling) only warm the code up and are not reported; for each match after them, the bytes
    /// allocated between two match reports and the wall and CPU time between them. With --by-type the runtime's allocation samples
    /// (one per ~100 KB) name the types that allocate most; --in-play keeps only those taken between a warm
    /// battle's build and its result. Matches are recorded as replays (written on a worker, as in the game) unless
    /// --no-replays is given.
    /// </summary>
    private static void MatchPace(ProbeOptions options)
    {
        int matches = options.Int("--matches", 6);
        int warmup = Math.Max(0, options.Int("--warmup", 2));
        int seed = options.Int("--seed", 5);
        using var sampler = options.Has("--by-type") ? new AllocationSampler() : null;
        using var jit = options.Has("--jit") ? new JitCounter() : null;
        bool inPlayOnly = options.Has("--in-play");
        var host = new HeadlessHost(seed, new MemoryPreferences(), new EngineLog { Capacity = 100 }, HeadlessHost.DefaultFrameSeconds, skipCosmetics: true);
        var world = host.World;
        GameScenes.RegisterAll(world);
        world.AddSystem(new Autopilot());
        var runner = new MatchRunner(world, warmup + matches);
        // Every match is recorded, as the game does, unless asked not to.
        var replays = options.Has("--no-replays") ? null : Directory.CreateTempSubdirectory("tankarena-match-pace-");
        using var recorder = replays is null ? null : new MatchRecorder(world, new ReplayStore(replays.FullName, world.Log), HeadlessHost.DefaultFrameSeconds, null);
        var bytes = new List<long>();
        var playBytes = new List<long>();
        var millis = new List<double>();
        var cpuMillis = new List<double>();
        using var process = Process.GetCurrentProcess();
        double lastCpu = process.TotalProcessorTime.TotalMilliseconds;
        long battleLoadedBytes = 0;
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Index != GameScenes.BattleIndex) return;
            battleLoadedBytes = GC.GetTotalAllocatedBytes(true);
            if (inPlayOnly && runner.Finished >= warmup) sampler?.Open();
        };
        var clock = Stopwatch.StartNew();
        long lastBytes = GC.GetTotalAllocatedBytes(true);
        double lastMs = 0;
        runner.MatchReported += _ =>
        {
            long nowBytes = GC.GetTotalAllocatedBytes(true);
            double nowMs = clock.Elapsed.TotalMilliseconds;
            bytes.Add(nowBytes - lastBytes);
            playBytes.Add(nowBytes - battleLoadedBytes);
            process.Refresh();
            double nowCpu = process.TotalProcessorTime.TotalMilliseconds;
            cpuMillis.Add(nowCpu - lastCpu);
            lastCpu = nowCpu;
            millis.Add(nowMs - lastMs);
            if (runner.Finished == warmup)
            {
                sampler?.Reset(); // types of warm matches only
                jit?.Reset();
            }
            if (inPlayOnly) sampler?.Close(); // until the next battle is built
            lastBytes = GC.GetTotalAllocatedBytes(true);
            lastMs = clock.Elapsed.TotalMilliseconds;
        };
        world.Scenes.LoadNow(GameScenes.BattleIndex);
        while (!world.QuitRequested) host.Step(1);
        recorder?.Dispose();
        replays?.Delete(recursive: true);

        Console.WriteLine($"match-pace: {matches} matches after {warmup} to warm up, seed {seed}; per match: bytes allocated in all (scene builds included) and in play (from the battle's build to the result), wall ms");
        for (int i = warmup; i < bytes.Count; i++)
            Console.WriteLine($"  match {i + 1 - warmup}: {bytes[i],12:N0} B  in play {playBytes[i],12:N0} B  {millis[i],8:0.0} ms wall  {cpuMillis[i],8:0.0} ms CPU");
        var warmBytes = bytes.Skip(warmup).Select(b => (double)b).ToList();
        var warmMs = millis.Skip(warmup).ToList();
        if (warmBytes.Count > 0)
            Console.WriteLine($"  warm median: {Median(warmBytes):N0} B per match ({Median(playBytes.Skip(warmup).Select(b => (double)b).ToList()):N0} B in play), {Median(warmMs):0.0} ms per match (min {warmMs.Min():0.0}, max {warmMs.Max():0.0}), {Median(cpuMillis.Skip(warmup).ToList()):0.0} ms CPU (all threads)");
        sampler?.Print(matches);
        jit?.Print(matches);
    }

    /// <summary>
    /// Runs the executable with <c>--headless --matches N --autopilot --summary</c> and times the arrival of
    /// each summary line. The interval figure is the median gap between consecutive lines, leaving out the
    /// gap after the first line (still warming up). With --baseline EXE a second build is timed in turns
    /// with the first, so both see the same machine load.
    /// </summary>
    private static int Arrival(ProbeOptions options)
    {
        string? exe = options.String("--exe");
        if (exe is null)
        {
            Console.Error.WriteLine("arrival needs --exe PATH (the TankArena executable or .dll) and takes --baseline PATH, --matches N, --seed S, --runs R.");
            return 2;
        }
        string? baseline = options.String("--baseline");
        int matches = options.Int("--matches", 12);
        int seed = options.Int("--seed", 5);
        int runs = options.Int("--runs", 3);
        var current = new List<double>();
        var before = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            if (baseline is not null) before.Add(TimeSummaryLines(baseline, matches, seed, "baseline", run));
            current.Add(TimeSummaryLines(exe, matches, seed, "current", run));
        }
        Console.WriteLine($"arrival: median gap between summary lines over {runs} runs: current {Median(current):0.0} ms");
        if (baseline is not null)
            Console.WriteLine($"  baseline {Median(before):0.0} ms; current / baseline = {Median(current) / Median(before):0.000}");
        return 0;
    }

    private static double TimeSummaryLines(string exe, int matches, int seed, string label, int run)
    {
        var profile = Directory.CreateTempSubdirectory("tankarena-arrival-");
        var start = GameCommand.For(exe, ["--headless", "--matches", matches.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--autopilot", "--summary", "--profile", profile.FullName]);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var arrivals = new List<double>();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith('{')) arrivals.Add(clock.Elapsed.TotalMilliseconds);
        process.WaitForExit();
        profile.Delete(recursive: true);
        var gaps = new List<double>();
        for (int i = 2; i < arrivals.Count; i++) gaps.Add(arrivals[i] - arrivals[i - 1]);
        double median = gaps.Count > 0 ? Median(gaps) : double.NaN;
        Console.WriteLine($"  {label} run {run + 1}: {arrivals.Count} lines, first after {(arrivals.Count > 0 ? arrivals[0] : double.NaN):0} ms, median gap {median:0.0} ms, exit {process.ExitCode}");
        return median;
    }

    /// <summary>
    /// Bot crowds on a 400 × 400 floor with scattered blocks, as in the brain crowd benchmark (weapons that
    /// launch nothing): for each size, the mean, 99th percentile and slowest frame after the fights start. With
    /// --by-type the runtime's allocation samples (one per ~100 KB) name what the timed frames allocate.
    /// </summary>
    private static void Crowd(ProbeOptions options)
    {
        var sizes = (options.String("--bots") ?? "10,100,300,1000,3000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int frames = options.Int("--frames", 600);
        int settle = options.Int("--settle", 300);
        Console.WriteLine($"crowd: 400 x 400 floor, {settle} frames to settle, then {frames} frames timed");
        Console.WriteLine("  bots   mean ms median ms   p99 ms   max ms  CPU ms   B/frame  GCs (0/1/2)");
        foreach (int bots in sizes)
        {
            var world = CrowdArena.Build(bots, half: 200f, blocks: 240, out var tanks);
            for (int i = 0; i < settle; i++) world.Step(1f / 60f);
            var times = new List<double>(frames);
            var watch = new Stopwatch();
            using var sampler = options.Has("--by-type") ? new AllocationSampler() : null;
            sampler?.Reset();
            long bytesBefore = GC.GetTotalAllocatedBytes(true);
            using var process = Process.GetCurrentProcess();
            double cpuBefore = process.TotalProcessorTime.TotalMilliseconds;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var phases = options.Has("--phases") ? new PhaseTimer() : null;
            world.Profiler = phases;
            for (int i = 0; i < frames; i++)
            {
                watch.Restart();
                world.Step(1f / 60f);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            world.Profiler = null;
            long perFrame = (GC.GetTotalAllocatedBytes(true) - bytesBefore) / frames;
            process.Refresh();
            double cpuPerFrame = (process.TotalProcessorTime.TotalMilliseconds - cpuBefore) / frames;
            if (options.Has("--slowest"))
                Console.WriteLine("  slowest frames (index: ms): " + string.Join(", ", times.Select((t, i) => (t, i)).OrderByDescending(p => p.t).Take(12).Select(p => $"{p.i}: {p.t:0.0}")));
            string gcs = $"{GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}";
            times.Sort();
            // Where the bots ended up, as one number: equal across builds when the crowd plays the same.
            double where = tanks.Sum(t => (double)t.m_Instance.Transform.Position.X * 3 + t.m_Instance.Transform.Position.Z);
            Console.WriteLine($"  {bots,5} {times.Average(),9:0.000} {times[times.Count / 2],9:0.000} {times[(int)(times.Count * 0.99)],8:0.000} {times[^1],8:0.000} {cpuPerFrame,7:0.000} {perFrame,9:N0}  {gcs,-9} end state {where:0.000}");
            sampler?.Print(1);
            phases?.Print();
        }
    }

    /// <summary>
    /// Each frame's time per phase, for the crowd probe's --phases: the mean over all frames beside the mean over
    /// the slowest hundredth, so a spike shows which part of the frame it falls in.
    /// </summary>
    private sealed class PhaseTimer : IFrameProfiler
    {
        private readonly List<(double Total, double[] Phases)> _frames = new();
        private readonly Stopwatch _clock = new();
        private double[] _current = new double[5];
        private FramePhase? _phase;
        private double _phaseStart;

        public void FrameStarted(long frame)
        {
            _current = new double[5];
            _phase = null;
            _clock.Restart();
        }

        public void PhaseStarted(FramePhase phase)
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            if (_phase is FramePhase last) _current[(int)last] += now - _phaseStart;
            _phase = phase;
            _phaseStart = now;
        }

        public void FrameEnded()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            if (_phase is FramePhase last) _current[(int)last] += now - _phaseStart;
            _frames.Add((now, _current));
        }

        public void Print()
        {
            var slowest = _frames.OrderByDescending(f => f.Total).Take(Math.Max(1, _frames.Count / 100)).ToList();
            Console.WriteLine("    phase ms     " + string.Join(" ", Enum.GetNames<FramePhase>().Select(n => $"{n,8}")));
            Console.WriteLine("    all frames   " + string.Join(" ", Enumerable.Range(0, 5).Select(p => $"{_frames.Average(f => f.Phases[p]),8:0.000}")));
            Console.WriteLine("    slowest 1%   " + string.Join(" ", Enumerable.Range(0, 5).Select(p => $"{slowest.Average(f => f.Phases[p]),8:0.000}")));
        }
    }

    /// <summary>
    /// One targeting pass of a settled crowd, frozen: every bot's sphere query over the tanks within its vision,
    /// as the bots' shared tick makes them all at once, timed again and again over the same positions. The
    /// fastest and the median pass are the figures: the machine's noise only ever adds time, so the fastest is
    /// the steadiest figure to compare two builds with. Prints how many tanks the passes found, equal across builds.
    /// </summary>
    private static void CrowdPass(ProbeOptions options)
    {
        int bots = options.Int("--bots", 3000);
        int settle = options.Int("--settle", 300);
        int passes = options.Int("--passes", 40);
        var world = CrowdArena.Build(bots, half: 200f, blocks: 240, out var tanks);
        for (int i = 0; i < settle; i++) world.Step(1f / 60f);
        var hits = new OverlapHit[1024];
        var centres = tanks.Select(t => t.m_Instance.Transform.Position).ToArray();
        float vision = tanks[0].m_AI.m_Vision;
        var mask = Layers.TankMask;
        var times = new List<double>(passes);
        long found = 0;
        var watch = new Stopwatch();
        for (int p = 0; p < passes; p++)
        {
            found = 0;
            watch.Restart();
            for (int i = 0; i < centres.Length; i++) found += world.Physics.OverlapSphere(centres[i], vision, mask, hits);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"crowd-pass: {bots} bots after {settle} frames, {passes} passes of {centres.Length} queries within {vision} units: fastest {times.Min():0.000} ms, median {Median(times):0.000} ms, {found} tanks found per pass");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    internal sealed class ProbeOptions(string[] args)
    {
        public bool Has(string name) => args.Contains(name);

        public string? String(string name)
        {
            int at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        }

        public int Int(string name, int fallback) =>
            int.TryParse(String(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }

    /// <summary>
    /// Listens to the runtime's allocation samples in this process and totals them by type. The samples reach the
    /// listener a little after they were taken, so what counts is decided by each sample's own time stamp: after
    /// the last <see cref="Reset"/>, and inside an <see cref="Open"/>–<see cref="Close"/> window once one was opened.
    /// </summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly List<(DateTime At, string Type, long Bytes)> _samples = new();
        private readonly List<(DateTime From, DateTime To)> _windows = new();
        private readonly object _gate = new();
        private DateTime _countFrom = DateTime.MinValue;
        private DateTime? _openedAt;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The GC keyword at verbose level carries the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int typeAt = e.PayloadNames!.IndexOf("TypeName");
            int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            if (typeAt < 0) return;
            string type = e.Payload[typeAt] as string ?? "?";
            long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], CultureInfo.InvariantCulture) : 100_000;
            lock (_gate) _samples.Add((e.TimeStamp.ToUniversalTime(), type, amount));
        }

        /// <summary>Only samples taken from now on count.</summary>
        public void Reset()
        {
            lock (_gate) _countFrom = DateTime.UtcNow;
        }

        /// <summary>Starts a window: once any is opened, only samples inside windows count.</summary>
        public void Open()
        {
            lock (_gate) _openedAt ??= DateTime.UtcNow;
        }

        public void Close()
        {
            lock (_gate)
            {
                if (_openedAt is DateTime from) _windows.Add((from, DateTime.UtcNow));
                _openedAt = null;
            }
        }

        public void Print(int matches)
        {
            Thread.Sleep(500); // the last samples are still on their way
            lock (_gate)
            {
                bool windowed = _windows.Count > 0 || _openedAt is not null;
                var byType = new Dictionary<string, long>();
                foreach (var (at, type, bytes) in _samples)
                {
                    if (at < _countFrom) continue;
                    if (windowed && !_windows.Any(w => at >= w.From && at <= w.To)) continue;
                    byType[type] = byType.GetValueOrDefault(type) + bytes;
                }
                Console.WriteLine($"  sampled allocations by type, per warm match ({matches} matches{(windowed ? ", in play only" : "")}):");
                foreach (var (type, bytes) in byType.OrderByDescending(p => p.Value).Take(25))
                    Console.WriteLine($"    {bytes / Math.Max(1, matches),12:N0} B  {type}");
            }
        }
    }

    /// <summary>
    /// Counts the methods the runtime compiles in this process (at any tier), by name, from the last
    /// <see cref="Reset"/>: code still being compiled in warm matches is time the match spends in slower code.
    /// </summary>
    private sealed class JitCounter : EventListener
    {
        private readonly Dictionary<string, int> _byMethod = new();
        private readonly object _gate = new();
        private DateTime _countFrom = DateTime.MinValue;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The JIT keyword at verbose level carries each method's compile start.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is null) return;
            if (e.TimeStamp.ToUniversalTime() < _countFrom) return;
            int nsAt = e.PayloadNames!.IndexOf("MethodNamespace");
            int nameAt = e.PayloadNames.IndexOf("MethodName");
            string name = (nsAt >= 0 ? e.Payload[nsAt] as string : "?") + "::" + (nameAt >= 0 ? e.Payload[nameAt] as string : "?");
            lock (_gate) _byMethod[name] = _byMethod.GetValueOrDefault(name) + 1;
        }

        public void Reset()
        {
            lock (_gate)
            {
                _countFrom = DateTime.UtcNow;
                _byMethod.Clear();
            }
        }

        public void Print(int matches)
        {
            Thread.Sleep(500);
            lock (_gate)
            {
                int total = _byMethod.Values.Sum();
                Console.WriteLine($"  methods compiled in warm matches: {total} ({total / (double)Math.Max(1, matches):0.0} per match), most compiled:");
                foreach (var (name, count) in _byMethod.OrderByDescending(p => p.Value).Take(30))
                    Console.WriteLine($"    {count,5}  {name}");
            }
        }
    }
}
