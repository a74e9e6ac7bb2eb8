/*
 * Draws into an in-memory RGB buffer and encodes it as a PNG without an imaging library. Shapes
 * and text all end in Set, which clips to the picture, so callers may draw partly outside it. Text
 * looks up its letter shapes in PixelFont and paints each lit bit as a square. ToPng then
 * compresses the buffer and frames it in chunks, each closed by a checksum from Crc32. It leaves
 * the pixels unchanged, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Korvanta.CurveBench;

/// <summary>A picture of RGB pixels drawn by hand (rectangles, lines, dots, a small pixel font) and written as a PNG file.</summary>
internal sealed class Canvas
{
    public readonly int Width, Height;
    readonly byte[] _rgb;

    public Canvas(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        // Rows lie top to bottom without padding, three bytes a pixel in the order red, green,
        // blue; ToPng copies whole rows and relies on this.
        _rgb = new byte[width * height * 3];
        // Filling comes last because Set reads Width, Height and _rgb.
        Fill(0, 0, width, height, background);
    }

    public void Set(int x, int y, uint color)
    {
        // A negative coordinate turns into a huge unsigned number, so one comparison per axis
        // rejects both sides; such pixels are dropped silently.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        // Colours are 0xRRGGBB: 0xFF8000 is stored as 255, 128, 0, and bits above the low 24 are
        // ignored.
        _rgb[i] = (byte)(color >> 16);
        _rgb[i + 1] = (byte)(color >> 8);
        _rgb[i + 2] = (byte)color;
    }

    /// <summary>
    /// The caller must keep x and y inside the picture, as there is no clipping here; the result
    /// has its top byte zero.
    /// </summary>
    public uint Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (uint)(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
    }

    public void Fill(int x, int y, int w, int h, uint color)
    {
        // Clamping the loop bounds keeps a large overhanging rectangle cheap; a zero or negative
        // size paints nothing.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Set(i, j, color);
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide, dashed when <paramref name="dash"/> is above 0.</summary>
    public void Line(float x0, float y0, float x1, float y1, uint color, int thickness = 1, int dash = 0)
    {
        float dx = x1 - x0, dy = y1 - y0;
        // The added 1 keeps the divisor above zero for a line of no length, and keeps steps under
        // one pixel so no gaps appear: (0,0) to (10,4) gives 11 steps.
        int steps = (int)MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) + 1;
        for (int s = 0; s <= steps; s++)
        {
            // Dashes are counted in steps from the start: with dash 4, steps 0 to 3 are drawn, 4
            // to 7 skipped, 8 to 11 drawn.
            if (dash > 0 && s / dash % 2 == 1) continue;
            float x = x0 + dx * s / steps, y = y0 + dy * s / steps;
            int h = thickness / 2;
            Fill((int)MathF.Round(x) - h, (int)MathF.Round(y) - h, thickness, thickness, color);
        }
    }

    public void Dot(float x, float y, int radius, uint color)
    {
        // The extra radius in the limit rounds the outline: for radius 2 the limit is 6, so offset
        // (2,1) with 5 is painted and (2,2) with 8 is not.
        for (int j = -radius; j <= radius; j++)
            for (int i = -radius; i <= radius; i++)
                if (i * i + j * j <= radius * radius + radius) Set((int)MathF.Round(x) + i, (int)MathF.Round(y) + j, color);
    }

    public void Cross(float x, float y, int radius, uint color)
    {
        Line(x - radius, y - radius, x + radius, y + radius, color, 3);
        Line(x - radius, y + radius, x + radius, y - radius, color, 3);
    }

    /// <summary>Text in the 5×7 pixel font at <paramref name="scale"/>; returns the width drawn.</summary>
    public int Text(int x, int y, string text, uint color, int scale = 2)
    {
        int cx = x;
        foreach (var ch in text.ToUpperInvariant())
        {
            // Bit 4 of a row is the leftmost column. A character without a glyph, such as a space,
            // paints nothing but still advances.
            if (PixelFont.Glyph(ch) is { } rows)
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                        if ((rows[r] >> (4 - c) & 1) != 0) Fill(cx + c * scale, y + r * scale, scale, scale, color);
            // Five columns plus one blank, so 12 pixels at scale 2; TextWidth must use the same
            // advance.
            cx += 6 * scale;
        }
        return cx - x;
    }

    public static int TextWidth(string text, int scale = 2) => text.Length * 6 * scale;

    /// <summary>The picture as a PNG file: 8-bit RGB, every scanline unfiltered, one compressed data chunk.</summary>
    public byte[] ToPng()
    {
        // Each scanline starts with a filter byte, left at 0 for no filter; a width of 2 gives 7
        // bytes a row.
        var raw = new byte[Height * (Width * 3 + 1)];
        for (int y = 0; y < Height; y++)
            Array.Copy(_rgb, y * Width * 3, raw, y * (Width * 3 + 1) + 1, Width * 3);
        using var packed = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must end before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }
}

/// <summary>The checksum of PNG chunks (the common 32-bit cyclic redundancy check, polynomial 0xEDB88320).</summary>
static class Crc32
{
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Takes and returns the running value, so calls can be chained; the caller supplies the
    /// all-ones start and the final inversion.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>A 5×7 pixel font: digits, capitals and a few signs, one byte per row (the low five bits, left to right).</summary>
static class PixelFont
{
    /// <summary>
    /// Every glyph needs seven rows, because Text reads indexes 0 to 6; letters are keyed as
    /// capitals because Text upper-cases first.
    /// </summary>
    static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00], ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C],
        [':'] = [0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00], ['/'] = [0x00, 0x01, 0x02, 0x04, 0x08, 0x10, 0x00],
        ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02], [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
        [','] = [0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08], ['+'] = [0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00],
        ['='] = [0x00, 0x00, 0x1F, 0x00, 0x1F, 0x00, 0x00], ['%'] = [0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03],
        ['<'] = [0x02, 0x04, 0x08, 0x10, 0x08, 0x04, 0x02], ['>'] = [0x08, 0x04, 0x02, 0x01, 0x02, 0x04, 0x08],
    };

    public static byte[]? Glyph(char c) => Glyphs.GetValueOrDefault(c);
}
