using Keldora.Engine;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>
/// The sequences started since a point of the trace. Sequences still empty show no effect of their own,
/// so the tests read the scheduler's "sequence" entries to see which were started and how.
/// </summary>
internal static class Sequences
{
    /// <summary>"start name" for each sequence started directly, "start-by-name name" for one started under its name, in order.</summary>
    public static IEnumerable<string> StartedSince(World world, int mark)
    {
        var entries = world.Trace.Entries;
        for (int i = mark; i < entries.Count; i++)
            if (entries[i] is { Kind: "sequence" } e)
                yield return (e.Detail.EndsWith(" by name", StringComparison.Ordinal) ? "start-by-name " : "start ") + e.Subject;
    }
}
