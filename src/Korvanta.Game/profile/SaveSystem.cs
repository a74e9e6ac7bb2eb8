using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Profile;

/// <summary>
/// The local profile store: a list of key/value records kept in memory and written whole to one file
/// in the persistent data directory. Its state belongs to the current scene (each player has his own
/// store); with no scene current, to the calling thread. Values are scrambled with <see cref="Crypt"/>;
/// keys are kept in plain text. Main thread only. Nothing thrown by the file system or by a bad file
/// leaves this class: failures are written to the log.
/// </summary>
public static class SaveSystem
{
    /// <summary>Each value character is combined with this by exclusive-or. Changing it makes existing profiles unreadable.</summary>
    public const char CryptKey = (char)0x5A;

    public const string DefaultFile = "Profile.bin";
    public const char Separator = '|';

    // fixed log texts, followed by the path
    const string LoadingLine = "[SaveGame] --> Loading the save file: ";
    const string SavingLine = "[SaveGame] --> Save game data: ";

    const NumberStyles IntStyle = NumberStyles.Integer;
    const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands | NumberStyles.AllowCurrencySymbol;
    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>What one store holds.</summary>
    sealed class State
    {
        public string? File;
        public bool Loaded;
        public DataState? Data;
        public string? SaveRefusal;
        public bool RefusalLogged;
        public bool SaveFailing;
        public int FailedSaves;
    }

    [ThreadStatic] static State? _withoutScene;

    static State S => World.CurrentOrNull is { } world ? world.Service(static () => new State()) : _withoutScene ??= new State();

    public static string? file { get => S.File; set => S.File = value; }
    public static bool loaded { get => S.Loaded; set => S.Loaded = value; }
    public static DataState? data { get => S.Data; set => S.Data = value; }

    /// <summary>
    /// Why saves are refused, or null: the file could not be opened (access, a lock, not a regular
    /// file) or was unreadable and could not be moved aside. Saving would replace a profile that may
    /// be intact, so it is kept as it is.
    /// </summary>
    static string? _saveRefusal { get => S.SaveRefusal; set => S.SaveRefusal = value; }
    static bool _refusalLogged { get => S.RefusalLogged; set => S.RefusalLogged = value; }

    /// <summary>The last save did not reach the disk (no space, no permission, or saves refused): what is in memory is newer than the file.</summary>
    public static bool SaveFailing { get => S.SaveFailing; private set => S.SaveFailing = value; }

    /// <summary>Saves that did not reach the disk since the store was opened.</summary>
    public static int FailedSaves { get => S.FailedSaves; private set => S.FailedSaves = value; }

    static void SaveFailed()
    {
        SaveFailing = true;
        FailedSaves++;
    }

    // ---- opening ----

    /// <summary>Opens the store once; later calls, with any name, change nothing.</summary>
    public static void Initialize(string fileName)
    {
        if (loaded) return;
        file = SafeFileName(fileName);
        string path = GetPath();
        RemoveStaleTemp(path);
        if (File.Exists(path)) Load();
        else data = new DataState();
        loaded = true;
    }

    public static string GetPath() => AppData.PersistentDataPath + "/" + file;

    /// <summary>
    /// Reads the file into <see cref="data"/>. A file whose content cannot be read is moved aside (see
    /// <see cref="MoveAside"/>) and the store continues with no records. A file that cannot be
    /// opened (no access, locked, not a regular file) may be intact: it stays where it is, the store
    /// continues with no records and refuses to save over it.
    /// </summary>
    public static void Load()
    {
        if (string.IsNullOrEmpty(file))
        {
            Log.Error("[SaveGame] --> No save file to load: the store has not been given one (call Initialize)");
            return;
        }
        string path = GetPath();
        Log.Info(LoadingLine + path);
        try
        {
            data = SerializatorBinary.LoadBinary(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            data = new DataState();
        }
        catch (ProfileFormatException e)
        {
            MoveAside(path, e);
            data = new DataState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveRefusal = $"{path} could not be opened ({e.Message}) and is kept as it is";
            Log.Error($"[SaveGame] --> The save file {path} could not be opened ({e.Message}); it is kept as it is, this session starts an empty profile and will not save over it");
            data = new DataState();
        }
    }

    /// <summary>The name refused when it could reach outside the data directory.</summary>
    static string SafeFileName(string? fileName)
    {
        bool safe = !string.IsNullOrWhiteSpace(fileName)
            && fileName.IndexOfAny(['/', '\\', '\0', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) < 0
            && !fileName.Contains("..", StringComparison.Ordinal)
            && fileName != ".";
        if (safe) return fileName!;
        Log.Error($"[SaveGame] --> Refused the save file name \"{fileName}\" (it must be a plain file name); using {DefaultFile}");
        return DefaultFile;
    }

    /// <summary>Keeps an unreadable profile as "&lt;file&gt;.damaged-&lt;UTC time&gt;" so that no later save replaces it.</summary>
    static void MoveAside(string path, Exception reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", Numbers);
        string target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            Log.Error($"[SaveGame] --> The save file {path} cannot be read ({reason.Message}); kept it as {target} and started an empty profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveRefusal = $"{path} holds an unreadable profile that could not be moved aside";
            Log.Error($"[SaveGame] --> The save file {path} cannot be read ({reason.Message}) nor moved aside ({e.Message}); started an empty profile that will not be saved over it");
        }
    }

    /// <summary>A temporary file left by a save that was cut off: the profile itself is intact, so it goes.</summary>
    static void RemoveStaleTemp(string path)
    {
        try { File.Delete(SerializatorBinary.TempPath(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Tests that open the store themselves close it first.</summary>
    internal static void ResetForTests() => Close();

    /// <summary>Closes the store without writing it, so that it can be opened again, possibly in another data directory.</summary>
    internal static void Close()
    {
        file = null;
        loaded = false;
        data = null;
        _saveRefusal = null;
        _refusalLogged = false;
        SaveFailing = false;
        FailedSaves = 0;
    }

    // ---- records ----

    /// <summary>Sets the record <paramref name="name"/> to the scrambled <paramref name="item"/>, appending it when missing.</summary>
    public static void ReplaceItem(string name, string item)
    {
        if (data is null)
        {
            Log.Error($"[SaveGame] --> The store is not open; \"{name}\" was not written");
            return;
        }
        if (name is null) return;
        string value = Crypt(item);
        data.items ??= new List<SaveData>();
        foreach (var record in data.items)
        {
            if (record is not null && record.Key == name)
            {
                record.Value = value;
                return;
            }
        }
        data.AddItem(new SaveData(name, value));
    }

    public static bool HasKey(string name) => !string.IsNullOrEmpty(name) && TryRead(name, out _);

    /// <summary>The plain text of the first record named <paramref name="name"/>.</summary>
    static bool TryRead(string name, out string text)
    {
        if (loaded && data?.items is { } items)
        {
            foreach (var record in items)
            {
                if (record is not null && record.Key == name)
                {
                    text = Crypt(record.Value);
                    return true;
                }
            }
        }
        text = "";
        return false;
    }

    // ---- setters ----

    public static void SetString(string name, string val) => Set(name, val ?? "");
    public static void SetBool(string name, bool val) => Set(name, val ? "1" : "0");
    public static void SetInt(string name, int val) => Set(name, val.ToString(Numbers));
    public static void SetFloat(string name, float val) => Set(name, FloatText(val));
    public static void SetVector2(string name, Vector2 val) => Set(name, Join(val.X, val.Y));
    public static void SetVector3(string name, Vector3 val) => Set(name, Join(val.X, val.Y, val.Z));
    public static void SetColor(string name, Color val) => Set(name, Join(val.r, val.g, val.b, val.a));

    static void Set(string name, string text)
    {
        if (string.IsNullOrEmpty(name)) return;
        ReplaceItem(name, text);
    }

    /// <summary>General format with up to 7 significant digits, as the profile has always stored floats.</summary>
    static string FloatText(float val) => val.ToString("G7", Numbers);

    static string Join(params float[] parts) => string.Join(Separator, parts.Select(FloatText));

    // ---- getters ----

    public static string GetString(string name) => GetString(name, "");
    public static string GetString(string name, string defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iString(name, defaultValue);
    public static bool GetBool(string name) => GetBool(name, false);
    public static bool GetBool(string name, bool defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iBool(name, defaultValue);
    public static int GetInt(string name) => GetInt(name, 0);
    public static int GetInt(string name, int defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iInt(name, defaultValue);
    public static float GetFloat(string name) => GetFloat(name, 0f);
    public static float GetFloat(string name, float defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iFloat(name, defaultValue);
    public static Vector2 GetVector2(string name) => GetVector2(name, Vector2.Zero);
    public static Vector2 GetVector2(string name, Vector2 defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iVector2(name, defaultValue);
    public static Vector3 GetVector3(string name) => GetVector3(name, Vector3.Zero);
    public static Vector3 GetVector3(string name, Vector3 defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iVector3(name, defaultValue);
    public static Color GetColor(string name) => GetColor(name, Color.white);
    public static Color GetColor(string name, Color defaultValue) => string.IsNullOrEmpty(name) ? defaultValue : iColor(name, defaultValue);

    // ---- lookup and parse ----

    public static string iString(string name, string defaultValue) => TryRead(name, out var text) ? text : defaultValue;
    public static bool iBool(string name, bool defaultValue) => TryRead(name, out var text) ? text == "1" : defaultValue;
    public static int iInt(string name, int defaultValue) => TryRead(name, out var text) ? intParse(text) : defaultValue;
    public static float iFloat(string name, float defaultValue) => TryRead(name, out var text) ? floatParse(text) : defaultValue;

    public static Vector2 iVector2(string name, Vector2 defaultValue)
    {
        if (!TryRead(name, out var text)) return defaultValue;
        var p = Parts(text, 2);
        return new Vector2(p[0], p[1]);
    }

    public static Vector3 iVector3(string name, Vector3 defaultValue)
    {
        if (!TryRead(name, out var text)) return defaultValue;
        var p = Parts(text, 3);
        return new Vector3(p[0], p[1], p[2]);
    }

    public static Color iColor(string name, Color defaultValue)
    {
        if (!TryRead(name, out var text)) return defaultValue;
        var p = Parts(text, 4);
        return new Color(p[0], p[1], p[2], p[3]);
    }

    /// <summary>The first <paramref name="count"/> separated parts as floats; a missing part reads as 0.</summary>
    static float[] Parts(string text, int count)
    {
        var pieces = text.Split(Separator);
        var result = new float[count];
        for (int i = 0; i < count && i < pieces.Length; i++) result[i] = floatParse(pieces[i]);
        return result;
    }

    public static int intParse(string val) => int.TryParse(val, IntStyle, Numbers, out int v) ? v : 0;
    public static float floatParse(string val) => float.TryParse(val, FloatStyle, Numbers, out float v) ? v : 0f;

    /// <summary>Scrambles or unscrambles (the routine is its own inverse) one value, character by character.</summary>
    public static string Crypt(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return string.Create(text.Length, text, static (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)(source[i] ^ CryptKey);
        });
    }

    // ---- saving ----

    /// <summary>Writes all records to the file; with no records nothing is written. A failure is logged and changes nothing in memory.</summary>
    public static void SaveToDisk()
    {
        if (data is null || data.items is null || data.items.Count == 0) return;
        string path = GetPath();
        if (_saveRefusal is not null)
        {
            if (!_refusalLogged) Log.Error($"[SaveGame] --> Not saving this session: {_saveRefusal}");
            _refusalLogged = true;
            SaveFailed();
            return;
        }
        try
        {
            Directory.CreateDirectory(AppData.PersistentDataPath);
            SerializatorBinary.SaveBinary(data, path);
            Log.Info(SavingLine + path);
            SaveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"[SaveGame] --> Could not save {path}: {e.Message}");
            SaveFailed();
        }
    }
}
