using BenchmarkDotNet.Running;
using TankArena.Bench;

// Run by hand: dotnet run -c Release --project bench/TankArena.Bench -- --filter '*'
// or one of the probes: match-pace, arrival --exe PATH, crowd, replay-fuzz [--exe PATH], replay-kill --exe PATH (see Probes).
if (Probes.TryRun(args, out int exitCode)) return exitCode;
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
return 0;
