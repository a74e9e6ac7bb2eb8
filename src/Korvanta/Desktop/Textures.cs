using Korvanta.Engine;
using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>Pictures for images, loaded once by path (relative to the assets directory, or absolute) with bilinear filtering.</summary>
sealed class Textures(string assetsDir) : IDisposable
{
    readonly Dictionary<string, Texture2D?> _loaded = new(StringComparer.Ordinal);

    /// <summary>The picture, or null when it cannot be loaded (logged once).</summary>
    public Texture2D? Get(string path)
    {
        if (_loaded.TryGetValue(path, out var t)) return t;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(assetsDir, path);
        Texture2D? result = null;
        if (!File.Exists(full)) Log.Warning($"picture not found: {full}");
        else
        {
            var tex = Raylib.LoadTexture(full);
            if (tex.Id == 0) Log.Warning($"picture could not be loaded: {full}");
            else
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
            }
        }
        _loaded[path] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        _loaded.Clear();
    }
}
