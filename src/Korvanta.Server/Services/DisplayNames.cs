using System.Globalization;
using System.Text;

namespace Korvanta.Server;

/// <summary>
/// Display-name rules: which names can be shown at all, the key two names are compared by, and the word filter.
/// Folding and look-alike detection come from ICU (Unicode's NFKC case folding and the confusable skeletons and
/// script checks of the Unicode security mechanisms), so full-width, mathematical, circled and superscript forms and
/// letters of other scripts that look the same all meet the same key.
/// </summary>
public static class DisplayNames
{
    /// <summary>Names the way <see cref="Key"/> makes keys; stored keys made another way are made again at start.</summary>
    internal const string KeyVersion = "nfkc-cf-skeleton-1";

    /// <summary>
    /// Why a name cannot be shown, or null when it can: it has control, invisible or direction-changing characters,
    /// only white space, or a word that mixes scripts (a Cyrillic letter inside a Latin word).
    /// </summary>
    public static string? Unfit(string name)
    {
        var visible = false;
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name[i]) && !char.IsSurrogatePair(name, i)) return "it has a broken character";
            var cp = char.ConvertToUtf32(name, i);
            if (cp > 0xFFFF) i++;
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "it has control characters";
            if (Icu.IsBidiControl(cp)) return "it has characters that change the direction of the text";
            if (Icu.IsDefaultIgnorable(cp) || category is UnicodeCategory.Format) return "it has invisible characters";
            if (category is UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse) return "it has characters that cannot be shown";
            if (!char.IsWhiteSpace(name, i - (cp > 0xFFFF ? 1 : 0))) visible = true;
        }
        if (!visible) return "it needs visible characters";
        foreach (var word in Words(Icu.NfkcCaseFold(name)))
            if (Icu.SpoofChecks(word) != 0) return $"the word \"{word}\" mixes letters or digits of different scripts";
        return null;
    }

    /// <summary>
    /// The text two names are compared by: NFKC case-folded, white space trimmed and folded to one space, then
    /// reduced to its confusable skeleton and folded again. The skeleton reads "1", "I" and "|" as "l", but case
    /// folding has already made "I" an "i", so "i" and "l" are one letter in the key as well. "Ace  Pilot", "ＡＣＥ pilot",
    /// "𝐀𝐜𝐞 Pilot", "Асе Pilot" (Cyrillic А, с, е) and "Ace PiIot" share a key.
    /// </summary>
    public static string Key(string name) =>
        FoldSpaces(Icu.NfkcCaseFold(Icu.Skeleton(FoldSpaces(Icu.NfkcCaseFold(name))))).Replace('i', 'l');

    /// <summary>
    /// Whether a word of the name, folded like the key and with common digit and sign stand-ins read as letters
    /// ("5h1t"), is a filtered word. Letters spelled out one by one between signs or spaces ("s.h.i.t") count as one
    /// word; a filtered word inside a longer word ("Grape") does not count.
    /// </summary>
    public static bool IsRefused(string name, IEnumerable<string> words)
    {
        var filtered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in words)
            foreach (var fw in FilterWords(w))
                filtered.Add(fw);
        return FilterWords(name).Any(filtered.Contains);
    }

    /// <summary>The words of a text, split at white space.</summary>
    private static IEnumerable<string> Words(string s) => s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static string FoldSpaces(string s) => string.Join(' ', Words(s));

    /// <summary>The words the filter looks at: runs of letters of the folded text, and runs of single letters joined.</summary>
    private static List<string> FilterWords(string s)
    {
        var folded = Key(s);
        var runs = new List<string>();
        var run = new StringBuilder();
        foreach (var c in folded)
        {
            var m = StandIn(c);
            if (char.IsLetter(m)) run.Append(m);
            else if (CharUnicodeInfo.GetUnicodeCategory(m) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            else if (run.Length > 0)
            {
                runs.Add(run.ToString());
                run.Clear();
            }
        }
        if (run.Length > 0) runs.Add(run.ToString());

        var words = new List<string>(runs);
        var letters = new StringBuilder();
        foreach (var r in runs.Append(""))
        {
            if (r.Length == 1)
            {
                letters.Append(r);
                continue;
            }
            if (letters.Length > 1) words.Add(letters.ToString());
            letters.Clear();
        }
        return words;
    }

    /// <summary>
    /// Digits and signs that stand for letters, on the key (where "1", "I", "|" and "i" are already "l", and "0" is
    /// "o"), so "sIut", "shıt" and "sh1t" meet their words.
    /// </summary>
    private static char StandIn(char c) => c switch
    {
        '!' => 'l',
        '3' => 'e',
        '4' or '@' => 'a',
        '5' or '$' => 's',
        '7' or '+' => 't',
        '0' => 'o',
        _ => c,
    };
}
