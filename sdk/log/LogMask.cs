namespace VesperLog;

/// <summary>Texts that must not be readable in a log line: only their last four characters show.</summary>
internal static class LogMask
{
    private const int Shown = 4;

    /// <summary>"***" and the last four characters; a text of four or fewer characters shows none.</summary>
    public static string Tail(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length <= Shown ? "***" : "***" + text[^Shown..];
    }

    /// <summary>The text with every occurrence of <paramref name="secret"/> masked: a backend may echo what it was sent.</summary>
    public static string Within(string? text, string? secret)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(secret)) return text ?? "";
        return text.Replace(secret, Tail(secret), StringComparison.Ordinal);
    }
}
