using System.Text;

namespace Korvanta.Server;

/// <summary>Display-name rules: the uniqueness key and the word filter.</summary>
public static class DisplayNames
{
    /// <summary>
    /// The text two names are compared by: compatibility-normalised, trimmed, inner white space folded to one space,
    /// lower case. "Ace  Pilot" and "ace pilot" share a key.
    /// </summary>
    public static string Key(string name)
    {
        var n = name.Normalize(NormalizationForm.FormKC);
        var sb = new StringBuilder(n.Length);
        var space = false;
        foreach (var c in n.Trim())
        {
            if (char.IsWhiteSpace(c))
            {
                space = true;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Whether the name contains a filtered word once lower-cased, with common digit and sign stand-ins read as
    /// letters ("5h1t") and everything that is not a letter removed ("s.h.i.t").
    /// </summary>
    public static bool IsRefused(string name, IEnumerable<string> words)
    {
        var folded = Fold(name);
        foreach (var w in words)
        {
            var fw = Fold(w);
            if (fw.Length > 0 && folded.Contains(fw, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string Fold(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s.Normalize(NormalizationForm.FormKC))
        {
            var m = char.ToLowerInvariant(c) switch
            {
                '0' => 'o',
                '1' or '!' or '|' => 'i',
                '3' => 'e',
                '4' or '@' => 'a',
                '5' or '$' => 's',
                '7' or '+' => 't',
                var x => x,
            };
            if (char.IsLetter(m)) sb.Append(m);
        }
        return sb.ToString();
    }
}
