/*
 * Keeps the player's profile as key/value text records in memory and moves them to and from a
 * tab-separated file. The setup component loads the records on creation and writes them back on
 * quit; between those points the setters change memory only. Typed getters and setters turn values
 * into text, and values are scrambled on the way in and unscrambled on the way out, while keys
 * stay plain.
 */
using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game;

// TODO: temporary stand-in for the profile store (same operation names); delete when the real store is in.

[Serializable]
public class SaveData
{
    public string Key = "";
    public string Value = "";
}

[Serializable]
public class DataState
{
    public List<SaveData> items = new();
    public void AddItem(SaveData item) => items.Add(item);
}

public static class SerializatorBinary
{
    public static void SaveBinary(DataState state, string dataPath) =>
        File.WriteAllLines(dataPath, state.items.ConvertAll(i => Escape(i.Key) + "\t" + Escape(i.Value)));

    public static DataState LoadBinary(string dataPath)
    {
        var s = new DataState();
        foreach (var line in File.ReadAllLines(dataPath))
        {
            int i = line.IndexOf('\t');
            // The tab must sit at index 1 or later, so a line with no tab or an empty key is
            // dropped.
            if (i > 0) s.AddItem(new SaveData { Key = Unescape(line[..i]), Value = Unescape(line[(i + 1)..]) });
        }
        return s;
    }

    /// <summary>
    /// Backslashes are doubled first; done last, that step would also double the ones added for
    /// newlines and tabs.
    /// </summary>
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t");
    static string Unescape(string s) => s.Replace("\\t", "\t").Replace("\\n", "\n").Replace("\\\\", "\\");
}

public static class SaveSystem
{
    public static string file = "";
    public static bool loaded;
    public static DataState? data;

    public static void Initialize(string fileName)
    {
        // Later calls are ignored, even with another file name, so records changed in memory are
        // not replaced by a reload.
        if (loaded) return;
        // Must precede GetPath, which builds the path from this field.
        file = fileName;
        data = File.Exists(GetPath()) ? SerializatorBinary.LoadBinary(GetPath()) : new DataState();
        loaded = true;
    }

    public static string GetPath() => AppData.PersistentDataPath + "/" + file;

    /// <summary>
    /// XOR with a constant undoes itself, so one method serves both directions: '1' (0x31) becomes
    /// 'k' (0x6B), and 'k' becomes '1' again. 'S' (0x53) becomes a tab, which is why values are
    /// escaped on disk.
    /// </summary>
    public static string Crypt(string text)
    {
        var c = text.ToCharArray();
        for (int i = 0; i < c.Length; i++) c[i] = (char)(c[i] ^ 0x5A);
        return new string(c);
    }

    public static bool HasKey(string name) => !string.IsNullOrEmpty(name) && data is not null && data.items.Exists(p => p.Key == name);

    public static void ReplaceItem(string name, string item)
    {
        if (string.IsNullOrEmpty(name) || data is null) return;
        var found = data.items.Find(p => p.Key == name);
        if (found is not null) found.Value = Crypt(item);
        else data.AddItem(new SaveData { Key = name, Value = Crypt(item) });
    }

    /// <summary>
    /// Null means no record, which lets the getters tell a missing key from a stored empty text.
    /// </summary>
    static string? Raw(string name)
    {
        if (!loaded || string.IsNullOrEmpty(name) || data is null) return null;
        var found = data.items.Find(p => p.Key == name);
        return found is null ? null : Crypt(found.Value);
    }

    public static void SetString(string name, string val) => ReplaceItem(name, val);
    public static void SetBool(string name, bool val) => ReplaceItem(name, val ? "1" : "0");
    public static void SetInt(string name, int val) => ReplaceItem(name, val.ToString(CultureInfo.InvariantCulture));
    public static string GetString(string name, string defaultValue = "") => Raw(name) ?? defaultValue;
    public static bool GetBool(string name, bool defaultValue = false) => Raw(name) is { } v ? v == "1" : defaultValue;
    /// <summary>
    /// The default covers only a missing key; stored text that is not a valid int, such as "abc",
    /// gives 0.
    /// </summary>
    public static int GetInt(string name, int defaultValue = 0) =>
        Raw(name) is { } v ? (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0) : defaultValue;

    public static void SaveToDisk()
    {
        // With no records nothing is written, so an existing file keeps its contents.
        if (data is null || data.items.Count == 0) return;
        SerializatorBinary.SaveBinary(data, GetPath());
        Log.Info("[SaveGame] --> Save game data: " + GetPath());
    }

    internal static void ResetForTests()
    {
        loaded = false;
        file = "";
        data = null;
    }
}

public sealed class SaveSystemSetup : Component
{
    public string fileName = "Profile.bin";
    public bool keepAcrossScenes;

    protected override void OnCreate() => SaveSystem.Initialize(fileName);
    protected override void OnQuit() => SaveSystem.SaveToDisk();
}
