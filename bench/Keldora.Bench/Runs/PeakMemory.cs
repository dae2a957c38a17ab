namespace Keldora.Bench.Runs;

/// <summary>
/// Peak resident memory of the real program (the kernel's account of its largest resident set, read once
/// it has ended): a new game started from the menu, the intro, then play with walking for a while, against
/// the program printing its help, in the same run.
/// </summary>
public static class PeakMemory
{
    public static int Run(double playSeconds)
    {
        using var screen = VirtualScreen.Start();
        long Peak(string name, IEnumerable<string> args, (string, int)[] stored)
        {
            using var data = new Scratch("memory-" + name);
            StoredPreferences.Store(data.Path, stored);
            using var game = GameProcess.Start(screen.Display, data.Path, args);
            long sampled = 0;
            while (!game.WaitForExit(TimeSpan.FromMilliseconds(250)))
                sampled = Math.Max(sampled, game.StatusKb("VmHWM") ?? 0);
            // The children's peak is the kernel's own, exact; a figure read while running is a check on it.
            long peak = ProcStatus.ChildrenPeakKb();
            Console.WriteLine($"{name}: exit code {game.ExitCode}, peak resident {peak / 1024.0:0} MB (last read while running: {sampled / 1024.0:0} MB)");
            return peak;
        }

        long help = Peak("help", ["--help"], []);
        // The children's peak only grows, so the smaller run goes first and the game's own figure is read after it.
        string start = "Canvas/Menu/Start";
        long play = Peak("play", ["--width", "1280", "--height", "720", "--click", $"{start}@1", "--key", "Forward@45-50", "--key", "Back@50-55",
            "--key", "LeftShift@55-60", "--key", "Forward@55-60", "--quit-after", playSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], [("showLogo", 1)]);
        Console.WriteLine($"peak resident memory: {play / 1024.0:0} MB in play, {help / 1024.0:0} MB for the help text; ratio {(double)play / help:0.00}");
        return 0;
    }
}
