namespace Keldora.Game.Tests.Fixtures;

internal sealed record TimelineRow(long Frame, double Time, string Actions);

/// <summary>What a run did, frame by frame, in table words; compared with a table of rows and their waits.</summary>
internal sealed class Timeline
{
    private static readonly HashSet<string> FieldNames = new(StoryPlay.WatchedFields);

    public Timeline(IReadOnlyList<TimelineRow> rows, long startFrame, double frameTime)
    {
        Rows = rows;
        StartFrame = startFrame;
        FrameTime = frameTime;
    }

    public IReadOnlyList<TimelineRow> Rows { get; }
    public long StartFrame { get; }
    public double FrameTime { get; }

    public bool Has(string action) => Rows.Any(r => r.Actions.Split("; ").Contains(action));

    /// <summary>
    /// Field changes and moves cannot be ordered within a frame from the outside, so a row lists what the
    /// trace saw in its order, then the changed fields and the moves by name.
    /// </summary>
    public static string Normalize(IEnumerable<string> actions)
    {
        var list = actions.ToList();
        bool IsField(string a) => (!a.Contains(' ') && a.Contains('=') && FieldNames.Contains(a[..a.IndexOf('=')])) || a.Contains(" to obj[");
        return string.Join("; ", list.Where(a => !IsField(a)).Concat(list.Where(IsField).Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// The rows must be the table's, in order, each in its own frame; the first in the press's frame, and each
    /// after its wait: at least the wait, and less than a frame more, since a wait ends on the first frame
    /// at which its time has passed. A row with no wait belongs to the row before it.
    /// </summary>
    public void AssertMatches(params (double After, string Actions)[] table)
    {
        var expected = new List<(double Wait, List<string> Actions)>();
        foreach (var (after, actions) in table)
        {
            var parts = actions.Split("; ", StringSplitOptions.RemoveEmptyEntries).ToList();
            if (expected.Count > 0 && after == 0) expected[^1].Actions.AddRange(parts);
            else expected.Add((after, parts));
        }

        var want = expected.Select(r => Normalize(r.Actions)).ToList();
        var got = Rows.Select(r => r.Actions).ToList();
        Assert.Equal(string.Join("\n", want), string.Join("\n", got));
        if (Rows.Count == 0) return;

        Assert.True(Rows[0].Frame == StartFrame, $"the first row should act in the press's frame, not {Rows[0].Frame - StartFrame} frames later");
        for (int i = 1; i < Rows.Count; i++)
        {
            double wait = expected[i].Wait, took = Rows[i].Time - Rows[i - 1].Time;
            Assert.True(took >= wait - 1e-4 && took < wait + FrameTime - 1e-4,
                $"row \"{Rows[i].Actions}\" came {took:0.###} s after the one before; the table waits {wait} s");
        }
    }

    /// <summary>The table with <paramref name="before"/> put at the head of its first row: the same rows, reached another way.</summary>
    public static (double After, string Actions)[] Led(string before, (double After, string Actions)[] table) =>
        table.Select((r, i) => i == 0 ? (0.0, before + "; " + r.Actions) : r).ToArray();

    /// <summary>How long the table runs from its first row to its last.</summary>
    public static double Length((double After, string Actions)[] table) => table.Sum(r => r.After);

    public override string ToString() => string.Join("\n", Rows.Select(r => $"{r.Time,9:0.000} {r.Actions}"));
}
