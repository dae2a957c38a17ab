using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Keldora.Desktop.Text;

/// <summary>
/// Turns a string into a <see cref="TextLayout"/>: ICU resolves the bidi levels of each paragraph,
/// the paragraph is wrapped at spaces by its shaped widths, each line is put in visual order and each
/// of its runs is shaped by HarfBuzz in its own direction and script.
/// </summary>
public static class TextShaper
{
    private static readonly Language Persian = new("fa");
    private static readonly Language English = new("en");

    /// <summary>Lays out <paramref name="text"/>; <c>\n</c> starts a new paragraph.</summary>
    /// <param name="maxWidth">Wrap width in pixels, or null for one line per paragraph.
    /// A single word wider than this keeps its own line rather than being split.</param>
    public static TextLayout Layout(string text, TextFont font, float pixelSize, float? maxWidth = null, TextStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        if (!float.IsFinite(pixelSize) || pixelSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "pixel size must be a positive number");
        if (maxWidth is { } mw && (float.IsNaN(mw) || mw <= 0f))
            throw new ArgumentOutOfRangeException(nameof(maxWidth), maxWidth, "wrap width must be a positive number");
        if (maxWidth is { } inf && float.IsPositiveInfinity(inf))
            maxWidth = null;
        style = (style ?? TextStyle.Default).LayoutPart;
        if (!float.IsFinite(style.LineSpacing) || style.LineSpacing <= 0f)
            throw new ArgumentOutOfRangeException(nameof(style), style.LineSpacing, "line spacing must be a positive number");

        IcuRuntime.EnsureLoaded();
        bool rtl = ResolveRightToLeft(text, style.Direction);
        float scale = pixelSize / font.UnitsPerEm;
        // Whole-pixel line metrics put every baseline on a pixel row, so horizontal strokes stay crisp
        // when the block is drawn at a whole-pixel position.
        float ascent = MathF.Ceiling(font.Ascender * scale);
        float descent = MathF.Ceiling(-font.Descender * scale);
        float lineHeight = MathF.Max(1f, MathF.Round((font.Ascender - font.Descender + font.LineGap) * scale * style.LineSpacing));

        var lines = new List<ShapedLine>();
        using (var work = new Work(text, font, scale, rtl))
        {
            int paraStart = 0;
            while (true)
            {
                int newline = text.IndexOf('\n', paraStart);
                int paraEnd = newline < 0 ? text.Length : newline;
                int contentEnd = paraEnd > paraStart && text[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
                work.LayoutParagraph(paraStart, contentEnd, maxWidth, lines);
                if (newline < 0)
                    break;
                paraStart = newline + 1;
            }
        }

        float blockWidth = 0f;
        foreach (var line in lines)
            blockWidth = MathF.Max(blockWidth, line.Width);

        TextAlign align = style.Align == TextAlign.Start ? (rtl ? TextAlign.Right : TextAlign.Left) : style.Align;
        var placed = new TextLine[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = align switch
            {
                TextAlign.Right => blockWidth - line.Width,
                TextAlign.Center => (blockWidth - line.Width) / 2f,
                _ => 0f,
            };
            float baseline = ascent + i * lineHeight;
            var runs = new TextRun[line.Runs.Count];
            for (int r = 0; r < runs.Length; r++)
            {
                var run = line.Runs[r];
                var glyphs = new PositionedGlyph[run.Glyphs.Length];
                for (int g = 0; g < glyphs.Length; g++)
                {
                    var sg = run.Glyphs[g];
                    glyphs[g] = new PositionedGlyph(sg.GlyphId, sg.Cluster, x + sg.X, baseline - sg.Y, sg.Advance);
                }
                runs[r] = new TextRun(run.Start, run.Length, run.RightToLeft, run.Script, x + run.X, run.Width, glyphs);
            }
            placed[i] = new TextLine(line.Start, line.Length, x, baseline, line.Width, runs);
        }

        return new TextLayout(text, font, pixelSize, maxWidth, style, rtl, ascent, descent, lineHeight, placed, blockWidth);
    }

    /// <summary>Size of the block without drawing it (it is still shaped: widths come from the shaper).</summary>
    public static TextSize Measure(string text, TextFont font, float pixelSize, float? maxWidth = null, TextStyle? style = null) =>
        Layout(text, font, pixelSize, maxWidth, style).Size;

    internal static bool ResolveRightToLeft(string text, TextDirection direction) => direction switch
    {
        TextDirection.RightToLeft => true,
        TextDirection.LeftToRight => false,
        _ => IcuRuntime.BaseDirection(text) != false,
    };

    /// <summary>Spaces where a line may wrap; no-break spaces and ZWNJ are not among them.</summary>
    internal static bool IsBreakSpace(char c) =>
        c is ' ' or '\t' or '\u200B' or '\u1680' or '\u205F' or '\u3000'
        || (c >= '\u2000' && c <= '\u200A' && c != '\u2007');

    private readonly record struct ShapedGlyph(ushort GlyphId, int Cluster, float X, float Y, float Advance);

    private sealed record ShapedRun(int Start, int Length, bool RightToLeft, string Script, float X, float Width, ShapedGlyph[] Glyphs);

    private sealed record ShapedLine(int Start, int Length, float Width, List<ShapedRun> Runs);

    private readonly record struct Item(int Start, int End, byte Level, Script Script);

    /// <summary>Per-layout scratch state: the text as the shaper sees it and per-character data.</summary>
    private sealed class Work : IDisposable
    {
        private readonly string _text;
        private readonly char[] _shapeText;
        private readonly TextFont _font;
        private readonly float _scale;
        private readonly bool _rtl;
        private readonly byte[] _levels;
        private readonly Script[] _scripts;
        private readonly float[] _advances;
        private readonly HbBuffer _buffer = new();

        public Work(string text, TextFont font, float scale, bool rtl)
        {
            _text = text;
            _font = font;
            _scale = scale;
            _rtl = rtl;
            // A tab draws as a space; other C0 controls have no glyph and would show as boxes.
            _shapeText = text.ToCharArray();
            for (int i = 0; i < _shapeText.Length; i++)
            {
                char c = _shapeText[i];
                if (c == '\t')
                    _shapeText[i] = ' ';
                else if (c < ' ' && c != '\n' && c != '\r')
                    _shapeText[i] = '\u200B';
            }
            _levels = new byte[text.Length];
            _scripts = new Script[text.Length];
            _advances = new float[text.Length];
        }

        public void LayoutParagraph(int start, int end, float? maxWidth, List<ShapedLine> output)
        {
            if (end <= start)
            {
                output.Add(new ShapedLine(start, 0, 0f, []));
                return;
            }
            ResolveLevels(start, end);
            ResolveScripts(start, end);

            int trimmedEnd = end;
            while (trimmedEnd > start && IsBreakSpace(_text[trimmedEnd - 1]))
                trimmedEnd--;

            var whole = ShapeLine(start, trimmedEnd);
            if (maxWidth is not { } limit || whole.Width <= limit)
            {
                output.Add(whole);
                return;
            }
            foreach (var (lineStart, lineEnd) in BreakLines(start, trimmedEnd, limit))
                output.Add(ShapeLine(lineStart, lineEnd));
        }

        private void ResolveLevels(int start, int end)
        {
            byte paraLevel = (byte)(_rtl ? 1 : 0);
            bool anyRtl = false;
            for (int i = start; i < end && !anyRtl; i++)
                anyRtl = _text[i] >= '\u0590';
            if (!anyRtl && !_rtl)
            {
                // Nothing to reorder: ICU would give every character the paragraph level too.
                Array.Fill(_levels, (byte)0, start, end - start);
                return;
            }
            var levels = IcuRuntime.ParagraphLevels(_text.Substring(start, end - start), paraLevel);
            levels.CopyTo(_levels, start);
        }

        /// <summary>
        /// Script of each character; digits, spaces, punctuation and marks take the script of their
        /// neighbours within the same bidi level, so a run is cut only where a real script changes.
        /// </summary>
        private void ResolveScripts(int start, int end)
        {
            var unicode = UnicodeFunctions.Default;
            for (int i = start; i < end; i++)
            {
                bool pair = char.IsHighSurrogate(_text[i]) && i + 1 < end && char.IsLowSurrogate(_text[i + 1]);
                int cp = pair ? char.ConvertToUtf32(_text[i], _text[i + 1]) : _text[i];
                _scripts[i] = unicode.GetScript(cp);
                if (pair)
                {
                    _scripts[i + 1] = _scripts[i];
                    i++;
                }
            }
            int runStart = start;
            while (runStart < end)
            {
                int runEnd = runStart + 1;
                while (runEnd < end && _levels[runEnd] == _levels[runStart])
                    runEnd++;
                Script last = Script.Invalid;
                for (int i = runStart; i < runEnd; i++)
                {
                    if (IsStrong(_scripts[i]))
                        last = _scripts[i];
                    else
                        _scripts[i] = last;
                }
                Script next = Script.Common;
                for (int i = runEnd - 1; i >= runStart; i--)
                {
                    if (_scripts[i] == Script.Invalid)
                        _scripts[i] = next;
                    else
                        next = _scripts[i];
                }
                runStart = runEnd;
            }
        }

        private static bool IsStrong(Script s) =>
            s != Script.Common && s != Script.Inherited && s != Script.Unknown && s != Script.Invalid;

        private IEnumerable<(int Start, int End)> BreakLines(int start, int end, float limit)
        {
            // Widths of candidate lines come from the advances of the paragraph shaped as a whole:
            // joining never crosses a space, so a line shaped alone has the same width.
            var prefix = new double[end - start + 1];
            for (int i = start; i < end; i++)
                prefix[i - start + 1] = prefix[i - start] + _advances[i];
            float Width(int a, int b) => (float)(prefix[b - start] - prefix[a - start]);

            int lineStart = start;
            int lineEnd = -1;
            int i2 = start;
            while (i2 < end)
            {
                int wordStart = i2;
                while (i2 < end && !IsBreakSpace(_text[i2]))
                    i2++;
                int wordEnd = i2;
                while (i2 < end && IsBreakSpace(_text[i2]))
                    i2++;
                if (wordEnd == wordStart)
                    continue;
                if (lineEnd < 0 || Width(lineStart, wordEnd) <= limit + 0.01f)
                {
                    lineEnd = wordEnd;
                }
                else
                {
                    yield return (lineStart, lineEnd);
                    lineStart = wordStart;
                    lineEnd = wordEnd;
                }
            }
            yield return (lineStart, lineEnd < 0 ? lineStart : lineEnd);
        }

        private ShapedLine ShapeLine(int start, int end)
        {
            var items = VisualItems(start, end);
            var runs = new List<ShapedRun>(items.Count);
            float pen = 0f;
            foreach (var item in items)
            {
                var run = ShapeItem(item, pen);
                runs.Add(run);
                pen += run.Width;
            }
            return new ShapedLine(start, end - start, pen, runs);
        }

        /// <summary>
        /// The line's pieces of one level and one script, in visual order by the bidi reordering rule
        /// (reverse every stretch at or above each level, from the highest down to the lowest odd one).
        /// ICU's own line object is not used: icu.net hands ICU an unallocated line object and corrupts memory.
        /// </summary>
        private List<Item> VisualItems(int start, int end)
        {
            var items = new List<Item>();
            int i = start;
            while (i < end)
            {
                int j = i + 1;
                while (j < end && _levels[j] == _levels[i] && _scripts[j] == _scripts[i])
                    j++;
                items.Add(new Item(i, j, _levels[i], _scripts[i]));
                i = j;
            }
            if (items.Count < 2)
                return items;

            byte highest = 0;
            byte lowestOdd = byte.MaxValue;
            foreach (var item in items)
            {
                highest = Math.Max(highest, item.Level);
                if ((item.Level & 1) == 1)
                    lowestOdd = Math.Min(lowestOdd, item.Level);
            }
            for (int level = highest; level >= lowestOdd && level > 0; level--)
            {
                int k = 0;
                while (k < items.Count)
                {
                    if (items[k].Level < level)
                    {
                        k++;
                        continue;
                    }
                    int stop = k;
                    while (stop < items.Count && items[stop].Level >= level)
                        stop++;
                    items.Reverse(k, stop - k);
                    k = stop;
                }
            }
            return items;
        }

        private ShapedRun ShapeItem(Item item, float penStart)
        {
            bool rtl = (item.Level & 1) == 1;
            var buffer = _buffer;
            buffer.ClearContents();
            // The whole text goes in as context so letters at an item's edge still see their neighbours.
            buffer.AddUtf16(_shapeText.AsSpan(), item.Start, item.End - item.Start);
            buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.Script = item.Script;
            buffer.Language = item.Script == Script.Arabic ? Persian : English;
            _font.HarfBuzz.Shape(buffer);

            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new ShapedGlyph[infos.Length];
            for (int c = item.Start; c < item.End; c++)
                _advances[c] = 0f;
            float pen = penStart;
            for (int g = 0; g < infos.Length; g++)
            {
                float advance = positions[g].XAdvance * _scale;
                int cluster = (int)infos[g].Cluster;
                glyphs[g] = new ShapedGlyph((ushort)infos[g].Codepoint, cluster,
                    pen + positions[g].XOffset * _scale, positions[g].YOffset * _scale, advance);
                if (cluster >= item.Start && cluster < item.End)
                    _advances[cluster] += advance;
                pen += advance;
            }
            return new ShapedRun(item.Start, item.End - item.Start, rtl, item.Script.ToString(), penStart, pen - penStart, glyphs);
        }

        public void Dispose() => _buffer.Dispose();
    }
}
