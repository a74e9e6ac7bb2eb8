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
    internal const string KeyVersion = "nfkc-cf-nomarks-skeleton-2";

    /// <summary>
    /// The characters the game's font draws: Latin (with its extensions and the Vietnamese letters), Greek and Cyrillic
    /// letters, the combining accents, the punctuation and currency signs, and the few signs the game's own texts use
    /// (trade mark, arrows, stars, check marks). A name with anything else would show empty boxes in the rankings. The
    /// few of these blocks the font has no glyph for (rare modifier letters and marks, Middle Welsh letters, the newest
    /// currency signs) are left out.
    /// </summary>
    public static readonly (int First, int Last)[] Drawable =
    [
        (0x0020, 0x007E), (0x00A0, 0x02E9), (0x0300, 0x034F), (0x0370, 0x04FF), (0x1E00, 0x1EFB), (0x1F00, 0x1FFF),
        (0x2010, 0x205E), (0x20A0, 0x20B5), (0x20B8, 0x20BA), (0x20BD, 0x20BD),
        (0x2122, 0x2122), (0x2190, 0x2193), (0x2605, 0x2606), (0x2713, 0x2713), (0x2717, 0x2717),
    ];

    /// <summary>
    /// The name as it is kept and shown: composed (NFC), so a letter typed with a separate accent is the one accented
    /// letter the font draws as such.
    /// </summary>
    public static string Stored(string name) => Icu.Nfc(name);

    /// <summary>Marks on one letter beyond which a name spills over the rows above and below it.</summary>
    private const int MaxMarksPerLetter = 2;

    /// <summary>
    /// Why a name cannot be shown, or null when it can: it has control, invisible or direction-changing characters,
    /// characters the game cannot draw, no letter or digit at all (blank symbols, punctuation alone), a letter
    /// buried under marks, or a word that mixes scripts (a Cyrillic letter inside a Latin word).
    /// </summary>
    public static string? Unfit(string name)
    {
        var letterOrDigit = false;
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
            if (category is UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse || !IsDrawable(cp))
                return "it has characters that cannot be shown";
            if (char.IsLetterOrDigit(name, i - (cp > 0xFFFF ? 1 : 0))) letterOrDigit = true;
        }
        if (!letterOrDigit) return "it needs a visible letter or digit";
        // Counted decomposed: an accented letter is its letter and its marks.
        var marks = 0;
        foreach (var c in Icu.Nfd(name))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark))
                marks = 0;
            else if (++marks > MaxMarksPerLetter) return "it stacks too many marks on one letter";
        }
        foreach (var word in Words(Icu.NfkcCaseFold(name)))
            if (Icu.SpoofChecks(word) != 0) return $"the word \"{word}\" mixes letters or digits of different scripts";
        return null;
    }

    private static bool IsDrawable(int cp)
    {
        foreach (var (first, last) in Drawable)
            if (cp >= first && cp <= last) return true;
        return false;
    }

    /// <summary>
    /// The text two names are compared by: NFKC case-folded, accents and other marks dropped, white space trimmed and
    /// folded to one space, then reduced to its confusable skeleton and folded again. The skeleton reads "1", "I" and
    /// "|" as "l", but case folding has already made "I" an "i", so "i" and "l" are one letter in the key as well.
    /// "Ace  Pilot", "ＡＣＥ pilot", "𝐀𝐜𝐞 Pilot", "Асе Pilot" (Cyrillic А, с, е), "Ace PiIot" and "Àce Pilót" share a key.
    /// </summary>
    public static string Key(string name) =>
        FoldSpaces(Icu.NfkcCaseFold(Icu.Skeleton(FoldSpaces(WithoutMarks(Icu.NfkcCaseFold(name)))))).Replace('i', 'l');

    /// <summary>The text decomposed and without its combining and enclosing marks ("Olí" is "Oli").</summary>
    private static string WithoutMarks(string s)
    {
        var decomposed = Icu.Nfd(s);
        var sb = new StringBuilder(decomposed.Length);
        for (var i = 0; i < decomposed.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(decomposed, i);
            if (category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)) sb.Append(decomposed[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Whether the name holds a filtered word, read after folding like the key, with repeated letters read once and
    /// common digit and sign stand-ins read as letters ("5h1t", "shiiit"). A filtered word counts inside a longer word
    /// too ("xfuckx"), unless that stretch is part of an ordinary word of <paramref name="allowed"/> ("Scunthorpe").
    /// Letters spelled out one by one between signs or spaces ("s.h.i.t") count as one word.
    /// </summary>
    public static bool IsRefused(string name, IEnumerable<string> words, IEnumerable<string> allowed)
    {
        var filtered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in words)
            foreach (var fw in FilterWords(w))
                filtered.Add(fw);
        var ordinary = allowed.SelectMany(FilterWords).Distinct(StringComparer.Ordinal).ToList();
        foreach (var run in FilterWords(name))
            foreach (var bad in filtered)
                for (var at = run.IndexOf(bad, StringComparison.Ordinal); at >= 0; at = run.IndexOf(bad, at + 1, StringComparison.Ordinal))
                    if (!InsideOrdinaryWord(run, at, bad.Length, ordinary)) return true;
        return false;
    }

    /// <summary>Whether the stretch of <paramref name="run"/> from <paramref name="at"/> lies inside one of the words.</summary>
    private static bool InsideOrdinaryWord(string run, int at, int length, List<string> ordinary)
    {
        foreach (var word in ordinary)
            for (var start = run.IndexOf(word, StringComparison.Ordinal); start >= 0 && start <= at;
                 start = run.IndexOf(word, start + 1, StringComparison.Ordinal))
                if (at + length <= start + word.Length) return true;
        return false;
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
            if (char.IsLetter(m))
            {
                if (run.Length == 0 || run[^1] != m) run.Append(m);
            }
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
