using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Profile;

/// <summary>
/// The player's settings of this machine, beside the profile in "settings.json": music and effects
/// volume, the camera's shake, full screen and the window size. (The profile file keeps its own fixed set of keys.)
/// A file that cannot be read is logged and the defaults are used; nothing else is lost.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const float Step = 0.1f;

    public float music { get; set; } = 0.6f;
    public float effects { get; set; } = 1f;
    /// <summary>Whether shots and breaks shake the camera.</summary>
    public bool shake { get; set; } = true;
    public bool fullScreen { get; set; }
    /// <summary>The window's size in pixels; 0 leaves the size the program chose.</summary>
    public int windowWidth { get; set; }
    public int windowHeight { get; set; }

    static readonly JsonSerializerOptions Reading = new() { TypeInfoResolver = ContentJson.Default };
    static readonly JsonSerializerOptions Options = new() { WriteIndented = true, TypeInfoResolver = ContentJson.Default };

    public static GameSettings Load(string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            var s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Reading) ?? new GameSettings();
            s.music = Clamp(s.music);
            s.effects = Clamp(s.effects);
            if (s.windowWidth is < 0 or > 16384 || s.windowHeight is < 0 or > 16384) s.windowWidth = s.windowHeight = 0;
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: {path} is unreadable ({e.Message}); using the defaults");
            return new GameSettings();
        }
    }

    public void Save(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Options));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: could not write {path}: {e.Message}");
        }
    }

    /// <summary>A volume in steps of a tenth, 0 to 1.</summary>
    public static float Clamp(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) * 10f, MidpointRounding.AwayFromZero) / 10f : 0.5f;
}
