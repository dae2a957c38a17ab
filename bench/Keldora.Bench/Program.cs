using BenchmarkDotNet.Running;
using Keldora.Bench.Runs;

if (args.Length > 0 && args[0] == "probe") return Keldora.Bench.Probe.Run(args);
// Long runs (soaks, launches of the real program) are commands of their own; everything else is BenchmarkDotNet.
if (Commands.TryRun(args, out int code)) return code;
BenchmarkSwitcher.FromAssembly(typeof(Keldora.Bench.FrameBench).Assembly).Run(args);
return 0;
