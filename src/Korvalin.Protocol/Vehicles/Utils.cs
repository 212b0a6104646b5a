namespace Korvalin.Protocol.Vehicles;

/// <summary>Checks and cleaning for names and texts typed by players.</summary>
public static class Utils
{
    /// <summary>
    /// True when every character is a letter, a digit, white space, "_" or "'", the length in UTF-16
    /// units is at most <paramref name="maxChars"/>, and (unless <paramref name="allowEmpty"/>) the
    /// value is not empty or all white space.
    /// </summary>
    public static bool IsAlphanumericOrSpaces(string? value, bool allowEmpty, int maxChars) =>
        IsNameText(value, allowEmpty, maxChars, allowWhiteSpace: true);

    /// <summary>Like <see cref="IsAlphanumericOrSpaces"/>, but white space is not allowed.</summary>
    public static bool IsAlphanumericOrUnderscores(string? value, bool allowEmpty, int maxChars) =>
        IsNameText(value, allowEmpty, maxChars, allowWhiteSpace: false);

    /// <summary>Removes every "&lt;" and "&gt;" so that no rich-text tag can be formed.</summary>
    public static string SafeString(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);

    private static bool IsNameText(string? value, bool allowEmpty, int maxChars, bool allowWhiteSpace)
    {
        value ??= "";
        foreach (var c in value)
        {
            var allowed = char.IsLetterOrDigit(c) || c is '_' or '\'' || (allowWhiteSpace && char.IsWhiteSpace(c));
            if (!allowed)
            {
                return false;
            }
        }

        if (value.Length > maxChars)
        {
            return false;
        }

        return allowEmpty || !string.IsNullOrWhiteSpace(value);
    }
}
