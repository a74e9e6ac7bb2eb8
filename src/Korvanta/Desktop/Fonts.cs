using System.Collections.Concurrent;
using Korvanta.Engine;
using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>
/// The shipped TTF font (regular and bold) as atlases, with mipmaps and trilinear filtering.
/// Interface text is drawn from an atlas rasterised at its exact pixel size (crisp at any window
/// scale; a few dozen sizes at most, then the nearest of a ladder of sizes); 3D text from the
/// ladder. Atlases are rasterised on worker threads side by side: the ladder from the moment
/// this is made (before the window opens), the sizes of the scene's texts once it is built. A
/// size not ready yet is drawn from the nearest atlas that is, for the few frames until its own
/// arrives, so no frame waits for a rasteriser; only the measuring size is waited for (text is
/// laid out with it). Also measures text for the engine's wrapping.
/// The atlases start with the characters of the game's own texts; a character met in a text that
/// the font has but the atlases lack (a player's name in Cyrillic, Greek, Vietnamese …) is added,
/// and every atlas is rasterised again with it: the measuring one at once, the others on the
/// workers, drawn as "?" for the few frames until they arrive. A character the font lacks stays "?".
/// <para>
/// The game's step may run on a thread of its own beside the drawing: it measures text (<see cref="Width"/>)
/// from the measuring size's advance widths, taken on the worker that rasterised it, so measuring never needs
/// the graphics card; one lock keeps the atlas tables whole between the two.
/// </para>
/// </summary>
sealed unsafe class Fonts : ITextMeasure, IDisposable
{
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    /// <summary>The size used for measuring (canvas units scale linearly from it).</summary>
    const int MeasureSize = 64;
    /// <summary>Padding around each glyph in an atlas (the graphics library's own for TTF fonts).</summary>
    const int Padding = 4;
    const int MaxExact = 160, MaxExactFonts = 48;

    readonly string _regular, _bold;
    readonly byte[]? _regularData, _boldData;
    readonly Dictionary<(int, bool), FontAtlas> _loaded = new();
    readonly HashSet<(int, bool)> _requested = new();
    readonly ConcurrentQueue<Rasterised> _done = new();
    /// <summary>Rasterised atlases taken from the workers, not yet on the graphics card (main thread only).</summary>
    readonly List<Rasterised> _arrived = new();
    int _pending;
    /// <summary>The characters of the atlases being made now, and the generation of that set.</summary>
    int[] _codepoints = BuildCodepoints();
    readonly HashSet<int> _set;
    int _generation;
    /// <summary>The generation of the set each loaded atlas was made with.</summary>
    readonly Dictionary<(int, bool), int> _loadedGeneration = new();
    /// <summary>Characters met in texts that the font has and the atlases lack (added on the next frame), and those the font lacks.</summary>
    readonly HashSet<int> _wanted = new(), _absent = new();
    HashSet<int>? _coverage;
    /// <summary>Atlases replaced by a newer set, freed at the next frame's start (a draw may hold them now).</summary>
    readonly List<FontAtlas> _retired = new();
    int _exactCount;
    FontAtlas? _fallback;
    /// <summary>Guards every table here: the drawing thread and the game's step both reach them.</summary>
    readonly object _gate = new();
    /// <summary>The measuring size's advance widths (regular, bold), the newest generation rasterised.</summary>
    readonly GlyphWidths?[] _widths = new GlyphWidths?[2];

    public Fonts(string assetsDir)
    {
        _regular = Path.Combine(assetsDir, "fonts", "DejaVuSans.ttf");
        _bold = Path.Combine(assetsDir, "fonts", "DejaVuSans-Bold.ttf");
        _regularData = Read(_regular);
        _boldData = Read(_bold) ?? _regularData;
        _set = new HashSet<int>(_codepoints);
        if (_regularData is null) Log.Error($"font missing: {_regular} (text falls back to the built-in font)");
        // needs no graphics: starts at once, beside the window's start
        Request(MeasureSize, false);
        Request(MeasureSize, true);
        foreach (var size in Sizes) Request(size, true);
    }

    static byte[]? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException e) { Log.Error($"font could not be read: {path}: {e.Message}"); return null; }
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

    /// <summary>
    /// Asks for the atlases of the scene's interface texts at a game area <paramref name="viewHeight"/>
    /// pixels high (each text's exact size); they arrive over the first frames. Nothing is put on the
    /// graphics card here: the first frame does that with its own share, so that the first picture
    /// does not wait for twice as many uploads.
    /// </summary>
    public void Prepare(World world, int viewHeight)
    {
        lock (_gate) PrepareLocked(world, viewHeight);
    }

    void PrepareLocked(World world, int viewHeight)
    {
        foreach (var t in world.FindComponents<UiText>(includeInactive: true))
        {
            var canvas = t.gameObject.GetComponentInParent<Canvas>();
            float k = canvas?.scaleFactor ?? viewHeight / 1920f;
            int size = Math.Max(6, (int)MathF.Round(t.fontSize * k));
            if (size > MaxExact || _requested.Contains((size, t.bold)) || _exactCount >= MaxExactFonts) continue;
            _exactCount++;
            Request(size, t.bold);
        }
    }

    /// <summary>
    /// Puts atlases rasterised since the last call on the graphics card (main thread, once a frame):
    /// a few at a time and a few megabytes at most (one large atlas is a frame's share), so that no
    /// frame carries them all.
    /// </summary>
    public void Upload(int most = 3, long bytes = 4 << 20)
    {
        lock (_gate) UploadLocked(most, bytes);
    }

    void UploadLocked(int most, long bytes)
    {
        foreach (var old in _retired) old.Dispose(Raylib.GetFontDefault().Texture.Id);
        _retired.Clear();
        if (_wanted.Count > 0) Extend();
        Collect();
        // a style with nothing on the card goes first, so that its texts have a stand-in without waiting
        foreach (bool bold in (ReadOnlySpan<bool>)[false, true])
        {
            if (HasLoaded(bold)) continue;
            int at = _arrived.FindIndex(r => r.Bold == bold);
            if (at <= 0) continue;
            var first = _arrived[at];
            _arrived.RemoveAt(at);
            _arrived.Insert(0, first);
        }
        long sent = 0;
        for (int n = 0; n < most && _arrived.Count > 0 && (n == 0 || sent + Bytes(_arrived[0]) <= bytes); n++)
        {
            sent += Bytes(_arrived[0]);
            Put(0);
        }
    }

    bool HasLoaded(bool bold)
    {
        foreach (var key in _loaded.Keys)
            if (key.Item2 == bold) return true;
        return false;
    }

    static long Bytes(Rasterised r) => (long)r.Atlas.Width * r.Atlas.Height * 2;

    void Collect()
    {
        while (_done.TryDequeue(out var r)) _arrived.Add(r);
    }

    /// <summary>Puts the arrived atlas at <paramref name="index"/> on the graphics card, unless a newer one of its size is there already.</summary>
    void Put(int index)
    {
        var r = _arrived[index];
        _arrived.RemoveAt(index);
        _pending--;
        var key = (r.Size, r.Bold);
        if (_loadedGeneration.TryGetValue(key, out var had) && had > r.Generation)
        {
            r.Free();
            return;
        }
        var atlas = Finish(r);
        if (_loaded.TryGetValue(key, out var old) && old != _fallback && old != atlas) _retired.Add(old);
        _loaded[key] = atlas;
        _loadedGeneration[key] = r.Generation;
    }

    /// <summary>A character an atlas lacks was met (main thread): it is added when the font has it.</summary>
    void Missing(int codepoint)
    {
        lock (_gate) MissingLocked(codepoint);
    }

    void MissingLocked(int codepoint)
    {
        if (_wanted.Contains(codepoint) || _absent.Contains(codepoint) || _set.Contains(codepoint)) return;
        _coverage ??= _regularData is null ? new HashSet<int>() : FontCoverage.Read(_regularData);
        if (codepoint >= 32 && _coverage.Contains(codepoint))
        {
            _wanted.Add(codepoint);
            return;
        }
        _absent.Add(codepoint);
        if (codepoint >= 32) Log.Info($"the font has no glyph for U+{codepoint:X4}: it is drawn as \"?\"");
    }

    /// <summary>Adds the wanted characters to the set and rasterises every atlas again with them.</summary>
    void Extend()
    {
        Log.Debug($"font: {_wanted.Count} characters added to the atlases, {_set.Count + _wanted.Count} in all");
        _set.UnionWith(_wanted);
        _wanted.Clear();
        _codepoints = _set.Order().ToArray();
        _generation++;
        foreach (var key in _requested) Rasterise(key.Item1, key.Item2);
    }

    /// <summary>The ladder atlas for drawing at about <paramref name="pixels"/> pixels a line (the smallest at least as large).</summary>
    public FontAtlas Get(float pixels, bool bold)
    {
        lock (_gate) return GetLocked(pixels, bold);
    }

    FontAtlas GetLocked(float pixels, bool bold)
    {
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixels) { size = s; break; }
        return Nearest(size, bold);
    }

    /// <summary>The atlas rasterised at exactly <paramref name="pixels"/> (rounded), while there are not too many sizes.</summary>
    public FontAtlas GetExact(float pixels, bool bold)
    {
        lock (_gate) return GetExactLocked(pixels, bold);
    }

    FontAtlas GetExactLocked(float pixels, bool bold)
    {
        int size = Math.Max(6, (int)MathF.Round(pixels));
        if (size > MaxExact) return GetLocked(pixels, bold);
        if (_loaded.TryGetValue((size, bold), out var f)) return f;
        if (!_requested.Contains((size, bold)))
        {
            if (_exactCount >= MaxExactFonts) return GetLocked(pixels, bold);
            _exactCount++;
        }
        return Nearest(size, bold);
    }

    /// <summary>The atlas of the size when it is made; otherwise it is asked for and the nearest made one stands in.</summary>
    FontAtlas Nearest(int size, bool bold)
    {
        if (_loaded.TryGetValue((size, bold), out var f)) return f;
        Request(size, bold);
        FontAtlas? best = null;
        foreach (var (key, atlas) in _loaded)
        {
            if (key.Item2 != bold) continue;
            if (best is null || Math.Abs(key.Item1 - size) < Math.Abs(best.Font.BaseSize - size)) best = atlas;
        }
        // nothing of the style on the card yet: its measuring atlas, asked for first of all, stands in
        return best ?? Wait(MeasureSize, bold);
    }

    /// <summary>Waits for the atlas of a size made with the current set (the measuring one, or the first of a style).</summary>
    FontAtlas Wait(int size, bool bold)
    {
        Request(size, bold);
        var key = (size, bold);
        // only the awaited atlas goes on the card now; the others follow a few a frame
        while (!(_loaded.ContainsKey(key) && _loadedGeneration.GetValueOrDefault(key) >= _generation) && _pending > 0)
        {
            Collect();
            int at = _arrived.FindIndex(r => r.Size == size && r.Bold == bold && r.Generation == _generation);
            if (at >= 0) Put(at);
            else Monitor.Wait(_gate, 1);
        }
        return _loaded.TryGetValue(key, out var f) ? f : _fallback ??= new FontAtlas(Raylib.GetFontDefault(), null);
    }

    void Request(int size, bool bold)
    {
        if (_requested.Add((size, bold))) Rasterise(size, bold);
    }

    /// <summary>Rasterises the atlas of a size with the current set on a worker thread.</summary>
    void Rasterise(int size, bool bold)
    {
        var data = bold ? _boldData : _regularData;
        if (data is null)
        {
            _loaded[(size, bold)] = _fallback ??= new FontAtlas(Raylib.GetFontDefault(), null);
            return;
        }
        _pending++;
        var codepoints = _codepoints;
        int generation = _generation;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            var r = Rasterise(data, size, bold, codepoints, generation);
            if (size == MeasureSize) Publish(new GlyphWidths(r.Glyphs, r.Recs, r.Count, generation), bold);
            _done.Enqueue(r);
        }, null);
    }

    /// <summary>Glyphs and atlas image of one size, made off the main thread (no graphics calls).</summary>
    sealed class Rasterised(int size, bool bold, int generation, GlyphInfo* glyphs, Rectangle* recs, Image atlas, Image mipmapped, int count)
    {
        public readonly int Size = size, Count = count, Generation = generation;
        public readonly bool Bold = bold;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        /// <summary>The atlas with its whole mipmap chain, to upload (and free) on the main thread.</summary>
        public readonly Image Mipmapped = mipmapped;

        /// <summary>Frees what was made, for an atlas that is not used (a newer one came first).</summary>
        public void Free()
        {
            if (Glyphs is null) return;
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadImage(Mipmapped);
        }
    }

    static Rasterised Rasterise(byte[] data, int size, bool bold, int[] codepoints, int generation)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return new Rasterised(size, bold, generation, null, null, default, default, 0);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            return new Rasterised(size, bold, generation, glyphs, recs, atlas, WithMipmaps(atlas), codepoints.Length);
        }
    }

    /// <summary>
    /// A copy of <paramref name="image"/> with its mipmap chain, made on the calling thread. The
    /// graphics card's own mipmap pass costs the main thread a long stall the first time under a
    /// software renderer and a few milliseconds per atlas after that; uploaded whole, the chain costs
    /// only the copy.
    /// </summary>
    internal static Image WithMipmaps(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageMipmaps(ref copy);
        return copy;
    }

    FontAtlas Finish(Rasterised r)
    {
        if (r.Glyphs is null)
        {
            Log.Error($"font could not be loaded: {(r.Bold ? _bold : _regular)} at {r.Size} px");
            return _fallback ??= new FontAtlas(Raylib.GetFontDefault(), null);
        }
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Mipmapped),
        };
        Raylib.UnloadImage(r.Mipmapped);
        // mipmaps keep small, far 3D labels smooth; at their own size interface texts read the full level
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontAtlas(font, r.Atlas, Missing);
    }

    /// <summary>The measuring size's widths of a newer generation, from the worker that rasterised them.</summary>
    void Publish(GlyphWidths widths, bool bold)
    {
        lock (_gate)
        {
            int i = bold ? 1 : 0;
            if (_widths[i] is not { } had || had.Generation <= widths.Generation) _widths[i] = widths;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The measuring widths of the current set, waited for while the worker makes them.</summary>
    GlyphWidths? MeasuringWidths(bool bold)
    {
        if ((bold ? _boldData : _regularData) is null) return null;
        Request(MeasureSize, bold);
        int i = bold ? 1 : 0;
        while (_widths[i] is not { } w || w.Generation < _generation) Monitor.Wait(_gate);
        return _widths[i];
    }

    public float Width(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        lock (_gate)
        {
            if (_wanted.Count > 0) Extend();
            // always the measuring size itself: a layout made with a stand-in would be kept
            var f = MeasuringWidths(bold);
            if (f is null || f.Empty) return TextMetrics.Estimate.Width(text, fontSize, bold);
            float width = f.PenWidth(text, MissingLocked);
            if (_wanted.Count > 0)
            {
                // characters new to the atlases: the layout is made with their own widths
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                Extend();
                f = MeasuringWidths(bold)!;
                Log.Debug($"font: the measuring widths waited for took {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
                width = f.PenWidth(text, null);
            }
            return width * fontSize / MeasureSize;
        }
    }

    /// <summary>
    /// No atlas is being made or waits for the graphics card, and no character met in a text waits to be added:
    /// what is drawn now is drawn with the atlases it will keep.
    /// </summary>
    public bool Settled
    {
        get { lock (_gate) return _pending == 0 && _arrived.Count == 0 && _done.IsEmpty && _wanted.Count == 0; }
    }

    public void Dispose()
    {
        while (_pending > 0) { Thread.Sleep(1); Upload(int.MaxValue, long.MaxValue); }
        lock (_gate) DisposeLocked();
    }

    void DisposeLocked()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values.Concat(_retired).Distinct()) f.Dispose(def);
        _loaded.Clear();
        _retired.Clear();
    }
}

/// <summary>
/// The advance widths of one rasterised size by character, as <see cref="FontAtlas.PenWidth"/> measures them, kept
/// apart from the atlas so that text can be measured on any thread and before the atlas is on the graphics card.
/// </summary>
sealed unsafe class GlyphWidths
{
    const int Direct = 0x2800;
    readonly float[] _direct = new float[Direct];
    readonly Dictionary<int, float> _beyond = new();
    readonly float _fallback;

    public readonly int Generation;

    /// <summary>No glyphs (the font could not be read): the caller measures otherwise.</summary>
    public bool Empty { get; }

    public GlyphWidths(GlyphInfo* glyphs, Rectangle* recs, int count, int generation)
    {
        Generation = generation;
        Empty = glyphs is null || count == 0;
        Array.Fill(_direct, float.NaN);
        if (Empty) return;
        // the first glyph of a character wins, as in the atlas's table; one it lacks is measured as the atlas draws it
        int fallback = 0;
        for (int i = count - 1; i >= 0; i--)
        {
            var g = glyphs[i];
            float w = Advance(glyphs, recs, i);
            if ((uint)g.Value < Direct) _direct[g.Value] = w;
            else _beyond[g.Value] = w;
        }
        for (int i = 0; i < count; i++) if (glyphs[i].Value == '?') fallback = i;
        _fallback = Advance(glyphs, recs, fallback);
    }

    static float Advance(GlyphInfo* glyphs, Rectangle* recs, int i) => glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : recs[i].Width + glyphs[i].OffsetX;

    /// <summary>The width of a line at the rasterised size; <paramref name="missing"/> hears each character without a glyph (measured as "?").</summary>
    public float PenWidth(ReadOnlySpan<char> line, Action<int>? missing)
    {
        float total = 0;
        for (var runes = line.EnumerateRunes(); runes.MoveNext();)
        {
            int cp = runes.Current.Value;
            float w = (uint)cp < Direct ? _direct[cp] : _beyond.TryGetValue(cp, out var b) ? b : float.NaN;
            if (float.IsNaN(w))
            {
                missing?.Invoke(cp);
                w = _fallback;
            }
            total += w;
        }
        return total;
    }
}

/// <summary>
/// One rasterised font: its glyphs on a texture, a table from character to glyph, and, made on
/// first use, copies of the atlas with the glyphs outlined (one draw instead of eight shifted ones).
/// </summary>
sealed unsafe class FontAtlas
{
    public readonly Font Font;
    /// <summary>The atlas picture, kept to make outlined copies from.</summary>
    Image _image;
    readonly bool _hasImage;
    readonly int[] _index;
    /// <summary>Glyphs of characters past the direct table.</summary>
    readonly Dictionary<int, int> _beyond = new();
    readonly int _fallback;
    /// <summary>Told of a character this atlas lacks (it is drawn as "?").</summary>
    readonly Action<int>? _missing;
    readonly Dictionary<int, Texture2D> _outlined = new();
    const int Direct = 0x2800;

    public FontAtlas(Font font, Image? image, Action<int>? missing = null)
    {
        Font = font;
        _missing = missing;
        if (image is Image im) { _image = im; _hasImage = true; }
        _index = new int[Direct];
        for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value == '?') _fallback = i;
        Array.Fill(_index, -1);
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < Direct) _index[cp] = i;
            else _beyond[cp] = i;
        }
    }

    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < Direct)
        {
            int i = _index[codepoint];
            if (i >= 0) return i;
        }
        else if (_beyond.TryGetValue(codepoint, out var j)) return j;
        _missing?.Invoke(codepoint);
        return _fallback;
    }

    /// <summary>The width of a line at the font's own size, measured as the graphics library measures it.</summary>
    public float PenWidth(ReadOnlySpan<char> line)
    {
        float w = 0;
        for (var runes = line.EnumerateRunes(); runes.MoveNext();)
        {
            int gi = GlyphIndex(runes.Current.Value);
            var g = Font.Glyphs[gi];
            w += g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[gi].Width + g.OffsetX;
        }
        return w;
    }

    /// <summary>
    /// The atlas with every glyph grown by an outline of <paramref name="pixels"/> pixels: the glyph
    /// laid eight times, shifted that far in the eight directions, as one picture. Null when the
    /// outline is wider than the glyphs' padding (the caller then draws the eight copies).
    /// </summary>
    public Texture2D? Outlined(int pixels)
    {
        if (!_hasImage || pixels < 1 || pixels > Font.GlyphPadding) return null;
        if (_outlined.TryGetValue(pixels, out var tex)) return tex;
        tex = MakeOutlined(pixels);
        _outlined[pixels] = tex;
        return tex;
    }

    Texture2D MakeOutlined(int o)
    {
        var src = Raylib.ImageCopy(_image);
        Raylib.ImageFormat(ref src, PixelFormat.UncompressedGrayAlpha);
        int w = src.Width, h = src.Height;
        var a = (byte*)src.Data;
        var alpha = new float[w * h];
        for (int i = 0; i < w * h; i++) alpha[i] = a[2 * i + 1] / 255f;
        Span<(int X, int Y)> shifts = stackalloc (int, int)[8];
        for (int d = 0; d < 8; d++)
        {
            float ang = d * MathF.PI / 4;
            shifts[d] = ((int)MathF.Round(MathF.Cos(ang) * o), (int)MathF.Round(MathF.Sin(ang) * o));
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // eight copies blended over each other leave 1 - Π(1 - a) of the outline colour
                float keep = 1;
                foreach (var (dx, dy) in shifts)
                {
                    int sx = x - dx, sy = y - dy;
                    if ((uint)sx < (uint)w && (uint)sy < (uint)h) keep *= 1 - alpha[sy * w + sx];
                }
                int p = 2 * (y * w + x);
                a[p] = 255;
                a[p + 1] = (byte)MathF.Round((1 - keep) * 255);
            }
        var mipmapped = Fonts.WithMipmaps(src);
        Raylib.UnloadImage(src);
        var tex = Raylib.LoadTextureFromImage(mipmapped);
        Raylib.UnloadImage(mipmapped);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose(uint defaultTexture)
    {
        foreach (var t in _outlined.Values) Raylib.UnloadTexture(t);
        _outlined.Clear();
        if (_hasImage) Raylib.UnloadImage(_image);
        if (Font.Texture.Id != defaultTexture) Raylib.UnloadFont(Font);
    }
}

/// <summary>The lines of a text without making strings: "\n" and "\r\n" break lines.</summary>
ref struct TextLines
{
    ReadOnlySpan<char> _rest;
    bool _done;

    public TextLines(ReadOnlySpan<char> text) => _rest = text;

    public bool Next(out ReadOnlySpan<char> line)
    {
        if (_done) { line = default; return false; }
        int nl = _rest.IndexOf('\n');
        if (nl < 0) { line = _rest; _done = true; return true; }
        line = _rest[..nl];
        if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
        _rest = _rest[(nl + 1)..];
        return true;
    }

    public static int Count(ReadOnlySpan<char> text) => text.Count('\n') + 1;
}
