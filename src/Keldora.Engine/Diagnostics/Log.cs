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

/// <summary>
/// Appends to a log file; the previous run's file is kept beside it as ".1". A disk that fills up or
/// fails stops the file, not the game: the first failed write is reported once on the error stream,
/// later lines go only to the other sinks, and closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Stream _stream;
    private readonly Action<string> _report;
    private bool _broken;

    public FileLogSink(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var kind = SafeFile.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new FileRefusedException($"not a regular file but {SafeFile.Describe(kind)}");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        if (kind == FileKind.Regular) File.Move(full, full + ".1", overwrite: true);
        // Unbuffered: a failed write leaves nothing behind that closing would try to write again.
        _stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _report = text => Console.Error.WriteLine(text);
        Path = path;
    }

    /// <summary>A sink over any stream (tests give one that fails); <paramref name="report"/> hears the one failure line.</summary>
    public FileLogSink(Stream stream, string path, Action<string> report)
    {
        _stream = stream;
        _report = report;
        Path = path;
    }

    public string Path { get; }

    /// <summary>True once a write has failed; nothing more is written to the file.</summary>
    public bool Broken { get { lock (_stream) return _broken; } }

    public void Write(LogLine line) => Append($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{line.Time,8:0.000}s] {line}");

    /// <summary>Writes a text block such as a stack trace.</summary>
    public void WriteRaw(string text) => Append(text);

    private void Append(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\n");
        lock (_stream)
        {
            if (_broken) return;
            try
            {
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                _broken = true;
                try { _report($"warning: the log file {Path} cannot be written ({e.Message}); the log goes on only here"); }
                catch (IOException) { /* no error stream either: nothing left to tell */ }
            }
        }
    }

    public void Dispose()
    {
        lock (_stream)
        {
            _broken = true;
            try { _stream.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { /* the lines that mattered were already reported */ }
        }
    }
}

/// <summary>Keeps every line, for tests to assert exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLine line) { lock (_lines) _lines.Add(line); }
}
