namespace Keldora.Desktop.Text;

/// <summary>Horizontal placement of each line inside its block.</summary>
public enum TextAlign
{
    /// <summary>Right for a right-to-left block, left for a left-to-right one.</summary>
    Start,
    Right,
    Center,
    Left,
}

/// <summary>Base direction of a block.</summary>
public enum TextDirection
{
    /// <summary>From the first strong letter of the text; right-to-left when there is none,
    /// since the game's UI is Persian and a bare number there belongs to a Persian panel.</summary>
    Auto,
    RightToLeft,
    LeftToRight,
}

/// <summary>A straight (not premultiplied) 8-bit RGBA colour.</summary>
public readonly record struct TextColor(byte R, byte G, byte B, byte A = 255)
{
    public static TextColor White => new(255, 255, 255);
    public static TextColor Black => new(0, 0, 0);
    public static TextColor Transparent => new(0, 0, 0, 0);
}

/// <summary>Outline and drop shadow drawn under the glyphs; they change pixels, not layout.</summary>
public sealed record TextEffects
{
    /// <summary>Outline thickness in pixels outside the glyph edge; 0 for none.</summary>
    public float OutlineWidth { get; init; }
    public TextColor OutlineColor { get; init; } = TextColor.Black;

    /// <summary>Shadow offset in pixels (y grows downwards); both 0 and no blur means no shadow.</summary>
    public float ShadowOffsetX { get; init; }
    public float ShadowOffsetY { get; init; }
    /// <summary>Gaussian blur sigma of the shadow in pixels.</summary>
    public float ShadowBlur { get; init; }
    public TextColor ShadowColor { get; init; } = new(0, 0, 0, 170);

    public static TextEffects None { get; } = new();

    /// <summary>Readable on any background: a thin dark outline and a soft shadow, scaled with the text.</summary>
    public static TextEffects Subtitle(float pixelSize)
    {
        float unit = MathF.Max(1f, pixelSize / 18f);
        return new TextEffects
        {
            OutlineWidth = unit,
            ShadowOffsetX = unit,
            ShadowOffsetY = unit * 1.5f,
            ShadowBlur = unit,
        };
    }

    internal bool HasOutline => OutlineWidth > 0f && OutlineColor.A > 0;
    internal bool HasShadow => ShadowColor.A > 0 && (ShadowOffsetX != 0f || ShadowOffsetY != 0f || ShadowBlur > 0f);
}

/// <summary>How a block is laid out and drawn. A record, so equal styles make equal cache keys.</summary>
public sealed record TextStyle
{
    public TextAlign Align { get; init; } = TextAlign.Start;
    public TextDirection Direction { get; init; } = TextDirection.Auto;
    public bool Bold { get; init; }
    /// <summary>Multiplier on the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    public TextEffects Effects { get; init; } = TextEffects.None;

    public static TextStyle Default { get; } = new();

    /// <summary>The part that decides glyph positions: two styles differing only in effects share a layout.</summary>
    internal TextStyle LayoutPart => Effects == TextEffects.None ? this : this with { Effects = TextEffects.None };
}

/// <summary>Size of a laid-out block in pixels.</summary>
public readonly record struct TextSize(float Width, float Height, int LineCount);
