using BenchmarkDotNet.Running;

// Runs the benchmarks of this assembly; pass --filter '*Engine*' (and so on) to pick some.
BenchmarkSwitcher.FromAssembly(typeof(Railspin.Bench.EngineBenchmarks).Assembly).Run(args);
