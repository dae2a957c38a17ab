namespace Keldora.Engine;

/// <summary>
/// Outside values quoted back in messages, kept short and on one line: a hand-edited file or a command
/// line can hold a value of any length, and one bad value must not become a line of megabytes.
/// </summary>
public static class Echo
{
    /// <summary>The longest value quoted whole; longer ones are cut to a prefix and their length.</summary>
    public const int Limit = 80;
    /// <summary>The longest library message (which may quote the input itself) passed on whole.</summary>
    public const int MessageLimit = 400;

    /// <summary>The value itself when short, else "its first characters… (N characters)"; line breaks shown as ⏎.</summary>
    public static string Of(string? value) => Of(value, Limit);

    public static string Of(string? value, int limit)
    {
        if (value is null) return "";
        if (value.Length <= limit) return OneLine(value);
        return $"{OneLine(Head(value, limit * 3 / 5))}… ({value.Length} characters)";
    }

    /// <summary>
    /// A library's message on one line and cut in the middle when long: JSON readers quote the rest of
    /// the input, and the position they end with is the useful part.
    /// </summary>
    public static string Message(Exception e) => Message(e.Message);

    public static string Message(string text)
    {
        if (text.Length <= MessageLimit) return OneLine(text);
        int tail = MessageLimit / 3;
        return OneLine(Head(text, MessageLimit - tail)) + " … " + OneLine(text[^tail..]);
    }

    // Never split a surrogate pair, so a cut is still valid text.
    private static string Head(string s, int n) => s[..(char.IsHighSurrogate(s[n - 1]) ? n - 1 : n)];

    private static string OneLine(string s) =>
        s.AsSpan().IndexOfAny('\n', '\r') < 0 ? s : s.Replace("\r\n", "⏎").Replace('\n', '⏎').Replace('\r', '⏎');
}
