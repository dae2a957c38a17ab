using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Keldora.Bench.Runs;

/// <summary>The real game, built beside the benchmarks, run as a child process whose log lines are read as they come.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private readonly Stopwatch _clock;

    /// <summary>The game's entry assembly (the bench's project reference copies it here).</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "keldora.dll");

    private GameProcess(Process p, Stopwatch clock)
    {
        _p = p;
        _clock = clock;
    }

    public int Id => _p.Id;
    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    /// <summary>Starts the game on <paramref name="display"/> with its data in <paramref name="dataDir"/>.</summary>
    public static GameProcess Start(string display, string dataDir, IEnumerable<string> args, Action<string>? onLine = null,
        string? program = null, string? workingDirectory = null)
    {
        program ??= Program;
        // An app host (a published build) runs by itself; a built assembly runs through dotnet.
        bool apphost = !program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(apphost ? program : "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = workingDirectory ?? dataDir,
        };
        if (!apphost) psi.ArgumentList.Add(program);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // A sound device that plays into nothing, so the audio path runs without a sound card.
        var alsa = Path.Combine(dataDir, "alsa-home");
        Directory.CreateDirectory(alsa);
        File.WriteAllText(Path.Combine(alsa, ".asoundrc"), "pcm.!default { type null }\n");
        psi.Environment["HOME"] = alsa;
        var clock = Stopwatch.StartNew();
        var p = new Process { StartInfo = psi };
        var game = new GameProcess(p, clock);
        void Add(string? line)
        {
            if (line is null) return;
            lock (game._gate) { game._lines.Add(line); Monitor.PulseAll(game._gate); }
            onLine?.Invoke(line);
        }
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Writes preferences for a data folder before the game starts (e.g. "showLogo" 1).</summary>
    public static void StorePreferences(string dataDir, params (string Key, int Value)[] values) => StoredPreferences.Store(dataDir, values);

    /// <summary>Seconds since the start when a line ending with <paramref name="suffix"/> came; null if the game ended or the time ran out first.</summary>
    public double? WaitForLine(string suffix, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        int seen = 0;
        lock (_gate)
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (_lines[seen].EndsWith(suffix, StringComparison.Ordinal)) return _clock.Elapsed.TotalSeconds;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _p.HasExited && seen == _lines.Count) return null;
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
    }

    public string[] Lines()
    {
        lock (_gate) return _lines.ToArray();
    }

    /// <summary>A field of /proc/PID/status in kB (VmRSS, VmHWM), or null once the process is gone.</summary>
    public long? StatusKb(string field) => ProcStatus.Kb(_p.Id, field);

    /// <summary>Open file descriptors of the process.</summary>
    public int? OpenHandles()
    {
        try { return Directory.GetFileSystemEntries($"/proc/{_p.Id}/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return false;
        _p.WaitForExit();
        return true;
    }

    public void Kill()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _p.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }
}

/// <summary>A data folder's stored preferences, written before a game (in or out of process) opens it.</summary>
public static class StoredPreferences
{
    public static void Store(string dataDir, params (string Key, int Value)[] values)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new Keldora.Engine.Preferences(Path.Combine(dataDir, "preferences.json"));
        foreach (var (k, v) in values) prefs.SetInt(k, v);
        prefs.Flush();
    }
}

/// <summary>Memory figures of a process from /proc.</summary>
public static class ProcStatus
{
    public static long? Kb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
        public long MaxRss;
        // The rest of struct rusage, unread.
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>The largest peak resident set of the children waited for so far, in kB (Linux).</summary>
    public static long ChildrenPeakKb() => getrusage(-1, out var u) == 0 ? u.MaxRss : -1;
}
