namespace Keldora.Desktop.Subtitles;

/// <summary>
/// Splits a line that would need more than two lines on screen into pages of at most two, at the same
/// word breaks the wrapped layout chose, and gives each page a share of the clip by its length, so a
/// long speech reads along with the voice.
/// </summary>
public static class SubtitlePages
{
    public const int MaxLines = 2;

    /// <summary>Pages from the wrapped lines' logical ranges (start, length) in <paramref name="text"/>.</summary>
    public static IReadOnlyList<string> Split(string text, IReadOnlyList<(int Start, int Length)> lines)
    {
        if (lines.Count <= MaxLines) return [text];
        var pages = new List<string>();
        for (int i = 0; i < lines.Count; i += MaxLines)
        {
            int start = lines[i].Start;
            var last = lines[Math.Min(i + MaxLines, lines.Count) - 1];
            pages.Add(text.Substring(start, last.Start + last.Length - start).Trim());
        }
        return pages;
    }

    /// <summary>The page to show at a point of the clip (0..1): each page lasts in proportion to its characters.</summary>
    public static int PageAt(IReadOnlyList<string> pages, float progress)
    {
        if (pages.Count <= 1) return 0;
        int total = 0;
        foreach (var p in pages) total += Math.Max(1, p.Length);
        float at = Math.Clamp(progress, 0f, 1f) * total, acc = 0;
        for (int i = 0; i < pages.Count; i++)
        {
            acc += Math.Max(1, pages[i].Length);
            if (at < acc) return i;
        }
        return pages.Count - 1;
    }
}
