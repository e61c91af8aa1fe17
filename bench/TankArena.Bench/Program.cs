using BenchmarkDotNet.Running;
using TankArena.Bench;

// Run by hand: dotnet run -c Release --project bench/TankArena.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
