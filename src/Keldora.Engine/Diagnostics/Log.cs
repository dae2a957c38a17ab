namespace Keldora.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double Time, long Frame)
{
    public override string ToString() => $"{Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" }}: {Text}";
}

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>The diagnostic log: plain lines at three levels, handed to every sink.</summary>
public sealed class Log
{
    private readonly World? _world;
    private readonly List<ILogSink> _sinks;
    private readonly List<LogLine> _recent = new();
    private const int RecentLimit = 2000;

    public Log(World? world, IEnumerable<ILogSink> sinks) { _world = world; _sinks = sinks.ToList(); }

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }

    /// <summary>The latest lines, oldest first (bounded).</summary>
    public IReadOnlyList<LogLine> Recent { get { lock (_recent) return _recent.ToArray(); } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _world?.Time.Now ?? 0, _world?.Time.Frame ?? 0);
        lock (_recent)
        {
            if (_recent.Count >= RecentLimit) _recent.RemoveRange(0, RecentLimit / 2);
            _recent.Add(line);
        }
        _world?.Trace.Record("log", line.Level.ToString().ToLowerInvariant(), text);
        ILogSink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(line); } catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}

public sealed class StderrLogSink : ILogSink
{
    public void Write(LogLine line) => Console.Error.WriteLine(line.ToString());
}

/// <summary>Appends to a log file; the previous run's file is kept beside it as ".1".</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(LogLine line)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{line.Time,8:0.000}s] {line}");
    }

    /// <summary>Writes a text block such as a stack trace.</summary>
    public void WriteRaw(string text) { lock (_writer) _writer.WriteLine(text); }

    public void Dispose() { lock (_writer) _writer.Dispose(); }
}

/// <summary>Keeps every line, for tests to assert exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLine line) { lock (_lines) _lines.Add(line); }
}
