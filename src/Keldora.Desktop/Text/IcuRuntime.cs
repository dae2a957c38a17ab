using Icu;

namespace Keldora.Desktop.Text;

/// <summary>The system's ICU, loaded once, for the bidi algorithm.</summary>
internal static class IcuRuntime
{
    private static readonly Lazy<string> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The loaded ICU version, e.g. "72.1".</summary>
    public static string Version => Loaded.Value;

    public static void EnsureLoaded() => _ = Loaded.Value;

    private static string Load()
    {
        try
        {
            // icu.net picks the newest libicu it finds (Debian 12 ships 72); Init makes it safe to use from
            // more than one thread.
            Wrapper.Init();
            return Wrapper.IcuVersion;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(
                "ICU could not be loaded; install the system's ICU library (Debian: libicu72)", e);
        }
    }

    /// <summary>True for right-to-left, false for left-to-right, null when the text has no strong letter.</summary>
    public static bool? BaseDirection(string text)
    {
        EnsureLoaded();
        return BiDi.GetBaseDirection(text) switch
        {
            BiDi.BiDiDirection.RTL => true,
            BiDi.BiDiDirection.LTR => false,
            _ => null,
        };
    }

    /// <summary>Resolved embedding level of each character of one paragraph.</summary>
    public static byte[] ParagraphLevels(string paragraph, byte paraLevel)
    {
        EnsureLoaded();
        using var bidi = new BiDi();
        bidi.SetPara(paragraph, paraLevel, null!);
        var levels = bidi.GetLevels();
        return levels as byte[] ?? levels.ToArray();
    }
}
