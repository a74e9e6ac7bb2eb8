using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// Reads the game's data files (content/data/*.json). A designer's copy next to the program is
/// used when it is present and valid; a copy that cannot be read or fails its checks is reported
/// in the log (file, entry, field) and the copy built into the game is used instead, so a bad edit
/// never stops the game.
/// </summary>
public static class ContentFiles
{
    /// <summary>
    /// Where the editable copies are looked for; null means next to the program. Set for the flow of work that
    /// sets it (what it runs and starts from there), so a scene built beside it keeps its own.
    /// </summary>
    public static string? Directory { get => _directory.Value; set => _directory.Value = value; }

    static readonly AsyncLocal<string?> _directory = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // the game's own files have readers generated when the game is built, so a start does not
        // spend its first milliseconds making them by reflection; any other type is read by reflection
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ContentJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string DataDirectory => Directory ?? Path.Combine(AppContext.BaseDirectory, "content", "data");

    /// <summary>Loads and checks one data file, falling back to the built-in copy on any error.</summary>
    public static T Load<T>(string fileName, Action<T, string> validate) where T : class
    {
        var path = Path.Combine(DataDirectory, fileName);
        if (File.Exists(path))
        {
            try
            {
                var fromFile = Parse<T>(File.ReadAllText(path), fileName);
                validate(fromFile, fileName);
                return fromFile;
            }
            catch (Exception e) when (e is ContentError or IOException or UnauthorizedAccessException)
            {
                Log.Error($"content: {e.Message}; using the built-in {fileName}");
            }
        }
        var builtIn = Parse<T>(BuiltIn(fileName), fileName);
        validate(builtIn, fileName);
        return builtIn;
    }

    public static T Parse<T>(string text, string fileName) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new ContentError($"{fileName}: the file is empty");
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            throw new ContentError($"{fileName}: not readable{where} ({e.Path}): {FirstSentence(e.Message)}");
        }
    }

    /// <summary>The copy of a data file built into the game.</summary>
    public static string BuiltIn(string fileName)
    {
        var name = "Korvanta.Game.content.data." + fileName;
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                      ?? throw new ContentError($"{fileName}: no built-in copy");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m.TrimEnd('.');
    }

    // ---- checks shared by the data files ----

    public static void Require(bool ok, string file, string entry, string field, string problem)
    {
        if (!ok) throw new ContentError($"{file}: {entry}: field \"{field}\" {problem}");
    }

    public static Color ParseColor(string? hex, string file, string entry, string field)
    {
        Require(Color.TryHex(hex, out var c), file, entry, field, $"must be a colour like \"#RRGGBB\", not \"{hex}\"");
        return c;
    }
}

/// <summary>
/// The readers and writers of the game's own files (data files, settings), generated when the game
/// is built; each user's options carry the rules.
/// </summary>
[JsonSerializable(typeof(WorldLayout))]
[JsonSerializable(typeof(TurretCatalog))]
[JsonSerializable(typeof(GameSettings))]
sealed partial class ContentJson : JsonSerializerContext;
