using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Keldora.Bench.FrameBench).Assembly).Run(args);
