using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "probe") return Keldora.Bench.Probe.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Keldora.Bench.FrameBench).Assembly).Run(args);
return 0;
