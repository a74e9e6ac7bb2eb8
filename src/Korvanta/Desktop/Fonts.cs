using Korvanta.Engine;
using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>
/// The shipped TTF font (regular and bold), rasterised on demand, with mipmaps and trilinear filtering.
/// Interface text is drawn from a font rasterised at its exact pixel size (crisp at any window
/// scale; a few dozen sizes at most, then the nearest of a ladder of sizes); 3D text from the
/// ladder. Also measures text for the engine's wrapping.
/// </summary>
sealed unsafe class Fonts : ITextMeasure, IDisposable
{
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    /// <summary>The size used for measuring (canvas units scale linearly from it).</summary>
    const int MeasureSize = 64;

    readonly string _regular, _bold;
    readonly Dictionary<(int, bool), Font> _loaded = new();
    readonly int[] _codepoints = BuildCodepoints();

    public Fonts(string assetsDir)
    {
        _regular = Path.Combine(assetsDir, "fonts", "DejaVuSans.ttf");
        _bold = Path.Combine(assetsDir, "fonts", "DejaVuSans-Bold.ttf");
        if (!File.Exists(_regular)) Log.Error($"font missing: {_regular} (text falls back to the built-in font)");
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x00D7]);
        return list.Distinct().ToArray();
    }

    const int MaxExact = 160, MaxExactFonts = 48;
    int _exactCount;

    /// <summary>The ladder font for drawing at about <paramref name="pixels"/> pixels a line (the smallest at least as large).</summary>
    public Font Get(float pixels, bool bold)
    {
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixels) { size = s; break; }
        return Load(size, bold);
    }

    /// <summary>The font rasterised at exactly <paramref name="pixels"/> (rounded), while there are not too many sizes.</summary>
    public Font GetExact(float pixels, bool bold)
    {
        int size = Math.Max(6, (int)MathF.Round(pixels));
        if (size > MaxExact) return Get(pixels, bold);
        if (_loaded.ContainsKey((size, bold))) return _loaded[(size, bold)];
        if (_exactCount >= MaxExactFonts) return Get(pixels, bold);
        _exactCount++;
        return Load(size, bold);
    }

    Font Load(int size, bool bold)
    {
        if (_loaded.TryGetValue((size, bold), out var f)) return f;
        var path = bold && File.Exists(_bold) ? _bold : _regular;
        f = File.Exists(path) ? Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length) : Raylib.GetFontDefault();
        if (f.Texture.Id == 0) { Log.Error($"font could not be loaded: {path}"); f = Raylib.GetFontDefault(); }
        else
        {
            // mipmaps keep small, far 3D labels smooth; at their own size interface texts read the full level
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        _loaded[(size, bold)] = f;
        return f;
    }

    public float Width(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        var f = Load(MeasureSize, bold);
        return Raylib.MeasureTextEx(f, text, MeasureSize, 0).X * fontSize / MeasureSize;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values) if (f.Texture.Id != def) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
