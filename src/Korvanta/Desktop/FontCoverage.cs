/*
 * Finds the font's cmap table by its tag, ranks that table's subtables, and walks only the best
 * one, collecting code points whose glyph index is not 0. The walkers fill the caller's set in
 * place, so a read past a span's end stops the walk but keeps what was added. No state is held
 * between calls.
 */
using System.Buffers.Binary;

namespace Korvanta.Desktop;

/// <summary>
/// The characters a TrueType font has glyphs for, read from its character map (the Unicode
/// subtables: format 12, else format 4). A font without a readable map has none.
/// </summary>
static class FontCoverage
{
    public static HashSet<int> Read(ReadOnlySpan<byte> font)
    {
        var found = new HashSet<int>();
        try
        {
            var cmap = Table(font, "cmap");
            if (cmap.Length < 4) return found;
            int count = U16(cmap, 2);
            int best = -1, bestRank = 0;
            for (int i = 0; i < count; i++)
            {
                int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
                int at = (int)U32(cmap, 8 + 8 * i);
                // An offset above int.MaxValue turns negative in the cast and is skipped here with
                // 0.
                if (at <= 0 || at + 4 > cmap.Length) continue;
                int format = U16(cmap, at);
                // full Unicode first, then the basic plane
                int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                    : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 1 : 0;
                // Strictly greater, so the first of equally ranked subtables is kept.
                if (rank > bestRank) (best, bestRank) = (at, rank);
            }
            if (bestRank == 2) Format12(cmap[best..], found);
            else if (bestRank == 1) Format4(cmap[best..], found);
        }
        catch (ArgumentOutOfRangeException)
        {
            // a table that points past its end: what was read so far stands
        }
        return found;
    }

    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            if (record[0] != tag[0] || record[1] != tag[1] || record[2] != tag[2] || record[3] != tag[3]) continue;
            int at = (int)U32(record, 8), length = (int)U32(record, 12);
            return font.Slice(at, length);
        }
        // The empty span makes Read return an empty set through its length check.
        return default;
    }

    static void Format4(ReadOnlySpan<byte> t, HashSet<int> found)
    {
        int segments = U16(t, 6) / 2;
        // Four parallel arrays of 16-bit values, with 2 bytes between the first two: 2 segments
        // give 14, 20, 24 and 28.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(t, ends + 2 * s), start = U16(t, starts + 2 * s);
            int delta = (short)U16(t, deltas + 2 * s), range = U16(t, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // A nonzero range is a byte distance counted from its own slot in the ranges
                // array. With range 0, the sum wraps at 16 bits: character 65 with delta -29 is
                // glyph 36.
                int glyph = range == 0 ? (c + delta) & 0xFFFF : Offset(t, ranges + 2 * s + range + 2 * (c - start), delta);
                if (glyph != 0) found.Add(c);
            }
        }
    }

    /// <summary>
    /// A stored 0 means no glyph and must be tested before delta is added, or it would pass for a
    /// real one.
    /// </summary>
    static int Offset(ReadOnlySpan<byte> t, int at, int delta)
    {
        int g = U16(t, at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    static void Format12(ReadOnlySpan<byte> t, HashSet<int> found)
    {
        long groups = U32(t, 12);
        for (long g = 0; g < groups; g++)
        {
            int at = (int)(16 + 12 * g);
            // Capping end at the last Unicode code point bounds the loop whatever the font claims.
            long start = U32(t, at), end = Math.Min(U32(t, at + 4), 0x10FFFF), glyph = U32(t, at + 8);
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) found.Add((int)c);
        }
    }

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException when the bytes are not there, the one exception
    /// Read catches.
    /// </summary>
    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
