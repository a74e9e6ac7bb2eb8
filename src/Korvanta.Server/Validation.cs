namespace Korvanta.Server;

internal static class Validation
{
    /// <summary>Letters, digits, '_', '-' and '.', 1 to 64 characters: names of statistics, currencies, catalogs, keys.</summary>
    public static bool IsIdentifier(string? s, int maxLength = 64)
    {
        if (string.IsNullOrEmpty(s) || s.Length > maxLength) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>
    /// Text without control characters (line breaks and tabs allowed when asked) and without broken surrogate pairs.
    /// </summary>
    public static bool IsCleanText(string s, bool allowLineBreaks = false)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c) && !(allowLineBreaks && c is '\n' or '\r' or '\t')) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    public static ApiException Invalid(string message) => new(ErrorKind.InvalidRequest, message);
}
