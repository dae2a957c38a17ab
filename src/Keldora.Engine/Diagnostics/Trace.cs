namespace Keldora.Engine;

/// <summary>One observable action, stamped with game time and frame.</summary>
public readonly record struct TraceEntry(double Time, long Frame, string Kind, string Subject, string Detail)
{
    public override string ToString() => $"{Time,8:0.000} #{Frame,-6} {Kind,-11} {Subject}{(Detail.Length > 0 ? " " + Detail : "")}";
}

/// <summary>
/// A timeline of what the player could observe: shows and hides, clips played and stopped, volumes,
/// animator parameters, the live camera, freezes, preference writes, log lines, reloads.
/// Off unless a host turns it on (the headless host does).
/// </summary>
public sealed class Trace
{
    private readonly World _world;
    private readonly List<TraceEntry> _entries = new();

    internal Trace(World world) => _world = world;

    public bool Enabled { get; set; }
    public IReadOnlyList<TraceEntry> Entries => _entries;

    public void Record(string kind, string subject, string detail)
    {
        if (!Enabled) return;
        _entries.Add(new TraceEntry(_world.Time.Now, _world.Time.Frame, kind, subject, detail));
    }

    public void Clear() => _entries.Clear();

    public IEnumerable<TraceEntry> Of(string kind) => _entries.Where(e => e.Kind == kind);

    public override string ToString() => string.Join('\n', _entries);
}
