/*
 * Maps the first argument to one of the long runs and passes back its exit code; a false result
 * tells the caller that no command matched, and Program then hands the arguments to
 * BenchmarkDotNet.
 */
using System.Globalization;

namespace Keldora.Bench.Runs;

/// <summary>The bench's own commands: "playthrough", "allocations [frames]", "memory [seconds]", "soak [hours]", "soak-window [minutes]".</summary>
public static class Commands
{
    public static string OutDir => Path.Combine(Directory.GetCurrentDirectory(), "BenchmarkDotNet.Artifacts", "runs");

    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0) return false;
        // Reads the second argument with a point as decimal mark in any locale, so "soak 0.5" is
        // half an hour; text that is no number throws.
        double Arg(double fallback) => args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : fallback;
        switch (args[0])
        {
            case "allocations": code = AllocationProbe.Run((int)Arg(300000)); return true;
            case "playthrough": code = Soak.Once(OutDir); return true;
            case "soak": code = Soak.Run(Arg(3), OutDir); return true;
            case "memory": code = PeakMemory.Run(Arg(90)); return true;
            case "soak-window": code = WindowSoak.Run(Arg(30), OutDir); return true;
            default: return false;
        }
    }
}
