namespace Keldora.Engine;

/// <summary>
/// Outside values quoted back in messages, kept short: a hand-edited file or a command line can hold a
/// value of any length, and one bad value must not become a line of megabytes.
/// </summary>
public static class Echo
{
    /// <summary>The longest value quoted whole; longer ones are cut to a prefix and their length.</summary>
    public const int Limit = 80;
    /// <summary>The longest library message (which may quote a value of its own) passed on whole.</summary>
    public const int MessageLimit = 400;

    /// <summary>The value itself when short, else "its first characters… (N characters)".</summary>
    public static string Of(string? value) => Of(value, Limit);

    /// <summary>An exception's message, cut like a value but with room for its usual length.</summary>
    public static string Message(Exception e) => Of(e.Message, MessageLimit);

    public static string Of(string? value, int limit)
    {
        if (value is null) return "";
        if (value.Length <= limit) return value;
        int cut = limit * 3 / 5;
        // Never split a surrogate pair, so the cut prefix is still valid text.
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return $"{value[..cut]}… ({value.Length} characters)";
    }
}
