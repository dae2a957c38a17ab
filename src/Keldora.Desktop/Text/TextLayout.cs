namespace Keldora.Desktop.Text;

/// <summary>A glyph placed in block coordinates: pixels, origin at the block's top-left, y down.</summary>
/// <param name="GlyphId">Glyph index in the layout's font.</param>
/// <param name="Cluster">Index in <see cref="TextLayout.Text"/> of the first character this glyph draws.</param>
/// <param name="X">Pen x plus the shaper's offset: where the glyph's origin goes.</param>
/// <param name="Y">Baseline y minus the shaper's offset.</param>
/// <param name="Advance">How far the pen moved after it; 0 for marks.</param>
public readonly record struct PositionedGlyph(ushort GlyphId, int Cluster, float X, float Y, float Advance);

/// <summary>A stretch of one direction and one script, shaped as a unit.</summary>
public sealed class TextRun
{
    internal TextRun(int start, int length, bool rightToLeft, string script, float x, float width, PositionedGlyph[] glyphs)
    {
        Start = start;
        Length = length;
        IsRightToLeft = rightToLeft;
        Script = script;
        X = x;
        Width = width;
        Glyphs = glyphs;
    }

    /// <summary>Logical range in <see cref="TextLayout.Text"/>.</summary>
    public int Start { get; }
    public int Length { get; }
    public bool IsRightToLeft { get; }
    /// <summary>ISO 15924 tag the run was shaped with ("Arab", "Latn", "Zyyy" for digits and punctuation alone).</summary>
    public string Script { get; }
    /// <summary>Left edge in block coordinates.</summary>
    public float X { get; }
    public float Width { get; }
    /// <summary>In visual order, left to right.</summary>
    public IReadOnlyList<PositionedGlyph> Glyphs { get; }
}

/// <summary>One line of a block, its runs in visual order (left to right).</summary>
public sealed class TextLine
{
    internal TextLine(int start, int length, float x, float baseline, float width, IReadOnlyList<TextRun> runs)
    {
        Start = start;
        Length = length;
        X = x;
        Baseline = baseline;
        Width = width;
        Runs = runs;
    }

    /// <summary>Logical range in <see cref="TextLayout.Text"/>; trailing spaces at a wrap are left out.</summary>
    public int Start { get; }
    public int Length { get; }
    /// <summary>Left edge after alignment.</summary>
    public float X { get; }
    public float Baseline { get; }
    public float Width { get; }
    public IReadOnlyList<TextRun> Runs { get; }
}

/// <summary>
/// A shaped, wrapped and positioned block of text. It is as wide as its widest line; the lines are
/// aligned inside that width, so place the block in its panel with <see cref="OffsetIn"/>.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, TextFont font, float pixelSize, float? maxWidth, TextStyle style,
        bool rightToLeft, float ascent, float descent, float lineHeight, IReadOnlyList<TextLine> lines, float width)
    {
        Text = text;
        Font = font;
        PixelSize = pixelSize;
        MaxWidth = maxWidth;
        Style = style;
        IsRightToLeft = rightToLeft;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        Lines = lines;
        Width = width;
        Height = lines.Count == 0 ? 0f : ascent + descent + (lines.Count - 1) * lineHeight;
        int glyphs = 0;
        foreach (var line in lines)
            foreach (var run in line.Runs)
                glyphs += run.Glyphs.Count;
        GlyphCount = glyphs;
    }

    public string Text { get; }
    public TextFont Font { get; }
    public float PixelSize { get; }
    public float? MaxWidth { get; }
    public TextStyle Style { get; }
    /// <summary>The resolved base direction.</summary>
    public bool IsRightToLeft { get; }
    /// <summary>Pixels from the top of a line to its baseline.</summary>
    public float Ascent { get; }
    /// <summary>Pixels from the baseline to the bottom of a line (positive).</summary>
    public float Descent { get; }
    /// <summary>Baseline-to-baseline distance.</summary>
    public float LineHeight { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public float Width { get; }
    public float Height { get; }
    public int GlyphCount { get; }
    public TextSize Size => new(Width, Height, Lines.Count);

    /// <summary>The effective alignment: <see cref="TextAlign.Start"/> resolved by direction.</summary>
    public TextAlign Align => Style.Align switch
    {
        TextAlign.Start => IsRightToLeft ? TextAlign.Right : TextAlign.Left,
        var a => a,
    };

    /// <summary>X of the block's left edge inside a container of the given width, by the block's alignment.</summary>
    public float OffsetIn(float containerWidth) => Align switch
    {
        TextAlign.Right => containerWidth - Width,
        TextAlign.Center => (containerWidth - Width) / 2f,
        _ => 0f,
    };

    /// <summary>All glyphs of the block, line by line, each line left to right.</summary>
    public IEnumerable<PositionedGlyph> Glyphs()
    {
        foreach (var line in Lines)
            foreach (var run in line.Runs)
                foreach (var glyph in run.Glyphs)
                    yield return glyph;
    }

    /// <summary>The text of a line (its logical characters).</summary>
    public string LineText(int index) => Text.Substring(Lines[index].Start, Lines[index].Length);
}
