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

    /// <summary>
    /// The text with every occurrence of <paramref name="secret"/> masked: a backend may echo what it
    /// was sent. A secret of four or fewer characters is left alone: it cannot be told apart from the
    /// rest of the text, and masking it would garble the line.
    /// </summary>
    public static string Within(string? text, string? secret)
    {
        if (string.IsNullOrEmpty(text) || secret is null || secret.Length <= Shown) return text ?? "";
        return text.Replace(secret, Tail(secret), StringComparison.Ordinal);
    }
}
