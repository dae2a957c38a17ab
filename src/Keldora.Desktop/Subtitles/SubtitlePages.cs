namespace Keldora.Desktop.Subtitles;

/// <summary>
/// Splits a line that would need more than two lines on screen into pages of at most two. A page ends
/// where the text pauses: at a sentence's end where one falls within reach, else at a clause's end, and
/// only inside a clause too long for a page of its own at a word; the words of such a clause are spread
/// evenly over its pages. Each page gets a share of the clip by its length, so a long speech reads along
/// with the voice.
/// </summary>
public static class SubtitlePages
{
    public const int MaxLines = 2;

    private static readonly char[] SentenceEnds = ['.', '!', '?', '؟', '…'];
    private static readonly char[] ClauseEnds = ['،', '؛', ',', ';', ':', '—'];

    /// <summary>Pages of <paramref name="text"/>; <paramref name="lineCount"/> says how many wrapped lines a piece of text takes.</summary>
    public static IReadOnlyList<string> Split(string text, Func<string, int> lineCount)
    {
        text = text.Trim();
        if (text.Length == 0 || lineCount(text) <= MaxLines) return [text];
        var pages = new List<string>();
        Pack(PiecesAfter(text, SentenceEnds), lineCount, pages, level: 0);
        return pages;
    }

    // Packs pieces greedily into pages that fit; a piece too long for one page is split a level finer.
    private static void Pack(List<string> pieces, Func<string, int> lineCount, List<string> pages, int level)
    {
        string current = "";
        foreach (var piece in pieces)
        {
            var joined = current.Length == 0 ? piece : current + " " + piece;
            if (lineCount(joined) <= MaxLines) { current = joined; continue; }
            if (current.Length > 0) pages.Add(current);
            current = "";
            if (lineCount(piece) <= MaxLines) { current = piece; continue; }
            if (level == 0) Pack(PiecesAfter(piece, ClauseEnds), lineCount, pages, 1);
            else SpreadWords(piece, lineCount, pages);
        }
        if (current.Length > 0) pages.Add(current);
    }

    // The fewest pages that hold the words, then the words shared out evenly among that many pages.
    private static void SpreadWords(string piece, Func<string, int> lineCount, List<string> pages)
    {
        var words = piece.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var greedy = new List<string>();
        for (int at = 0; at < words.Length;)
        {
            int end = at + 1;
            while (end < words.Length && lineCount(string.Join(' ', words[at..(end + 1)])) <= MaxLines) end++;
            greedy.Add(string.Join(' ', words[at..end]));
            at = end;
        }
        var even = new List<string>();
        int start = 0, left = piece.Length;
        for (int r = greedy.Count; r > 0; r--)
        {
            int end = start, len = 0, target = left / r;
            if (r == 1) end = words.Length;
            else
                while (end < words.Length - (r - 1) && (end == start || len + words[end].Length / 2 <= target))
                    len += words[end++].Length + 1;
            var page = string.Join(' ', words[start..end]);
            even.Add(page);
            left -= page.Length + 1;
            start = end;
        }
        // The even share is kept only where every page of it still fits.
        pages.AddRange(even.TrueForAll(p => lineCount(p) <= MaxLines) ? even : greedy);
    }

    /// <summary>The text cut after each mark that is followed by a space (the mark stays with what it ends).</summary>
    internal static List<string> PiecesAfter(string text, char[] marks)
    {
        var pieces = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (Array.IndexOf(marks, text[i]) < 0) continue;
            int end = i + 1;
            while (end < text.Length && Array.IndexOf(marks, text[end]) >= 0) end++;
            if (end < text.Length && !char.IsWhiteSpace(text[end])) continue;
            var piece = text[start..end].Trim();
            if (piece.Length > 0) pieces.Add(piece);
            start = end;
            i = end - 1;
        }
        var rest = text[start..].Trim();
        if (rest.Length > 0) pieces.Add(rest);
        return pieces;
    }

    /// <summary>The page to show at a point of the clip (0..1): each page lasts in proportion to its characters.</summary>
    public static int PageAt(IReadOnlyList<string> pages, float progress)
    {
        if (pages.Count <= 1) return 0;
        int total = 0;
        for (int i = 0; i < pages.Count; i++) total += Math.Max(1, pages[i].Length);
        float at = Math.Clamp(progress, 0f, 1f) * total, acc = 0;
        for (int i = 0; i < pages.Count; i++)
        {
            acc += Math.Max(1, pages[i].Length);
            if (at < acc) return i;
        }
        return pages.Count - 1;
    }
}
