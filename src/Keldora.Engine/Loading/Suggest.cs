/*
 * Finds the known name closest to a mistyped one by edit distance, ignoring case, and words it as
 * a suffix for error messages.
 */
namespace Keldora.Engine;

/// <summary>A likely meant name for a misspelt one, for "did you mean" hints.</summary>
internal static class Suggest
{
    public static string? Nearest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        // Names of up to seven letters allow one edit, longer ones a quarter of their length: 12
        // letters allow 3.
        int allowed = Math.Max(1, name.Length / 4);
        foreach (var k in known)
        {
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (string.Equals(name, k, StringComparison.OrdinalIgnoreCase)) d = 0;
            if (d <= allowed && d < bestDistance) { best = k; bestDistance = d; }
        }
        return best;
    }

    public static string Hint(string name, IEnumerable<string> known) =>
        Nearest(name, known) is { } near ? $" (did you mean \"{Echo.Of(near)}\"?)" : "";

    private static int Distance(string a, string b)
    {
        // The distance is at least the length difference, so a gap over 3 is rejected without
        // filling the table.
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap after each row leaves the newest row in prev.
        return prev[b.Length];
    }
}
