using System.Globalization;

namespace Korvanta.Engine;

/// <summary>
/// The decimal texts of whole numbers, each made once and kept: labels and counters that show a
/// changing number every frame take the same string again instead of a new one. Numbers from 0
/// up to <see cref="Kept"/> are kept as they are first asked for; others are formatted each time.
/// </summary>
public static class NumberText
{
    public const int Kept = 10_000;

    static string?[]? _texts;

    public static string Of(int value)
    {
        if ((uint)value >= Kept) return value.ToString(CultureInfo.InvariantCulture);
        // two threads asking for the same number make equal texts: either copy may stay
        var texts = Volatile.Read(ref _texts) ?? Interlocked.CompareExchange(ref _texts, new string?[Kept], null) ?? _texts!;
        return texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
