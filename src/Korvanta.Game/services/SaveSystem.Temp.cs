using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game;

// TODO: temporary stand-in for the profile store; delete when the real store is in.
public static class SaveSystem
{
    static readonly List<KeyValuePair<string, string>> Items = new();
    static string _file = "";
    static bool _loaded;

    public static void Initialize(string fileName)
    {
        if (_loaded) return;
        _file = fileName;
        Items.Clear();
        if (File.Exists(GetPath()))
        {
            foreach (var line in File.ReadAllLines(GetPath()))
            {
                int i = line.IndexOf('\t');
                if (i > 0) Items.Add(new(line[..i], line[(i + 1)..].Replace("\\n", "\n")));
            }
        }
        _loaded = true;
    }

    public static string GetPath() => AppData.PersistentDataPath + "/" + _file;

    public static bool HasKey(string name) => !string.IsNullOrEmpty(name) && Items.Exists(p => p.Key == name);

    static void Replace(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return;
        int i = Items.FindIndex(p => p.Key == name);
        if (i >= 0) Items[i] = new(name, value); else Items.Add(new(name, value));
    }

    static string? Raw(string name) => _loaded && !string.IsNullOrEmpty(name) ? Items.Find(p => p.Key == name).Value : null;

    public static void SetString(string name, string val) => Replace(name, val);
    public static void SetBool(string name, bool val) => Replace(name, val ? "1" : "0");
    public static void SetInt(string name, int val) => Replace(name, val.ToString(CultureInfo.InvariantCulture));
    public static string GetString(string name, string defaultValue = "") => Raw(name) ?? defaultValue;
    public static bool GetBool(string name, bool defaultValue = false) => Raw(name) is { } v ? v == "1" : defaultValue;
    public static int GetInt(string name, int defaultValue = 0) =>
        Raw(name) is { } v ? (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0) : defaultValue;

    public static void SaveToDisk()
    {
        if (Items.Count == 0) return;
        File.WriteAllLines(GetPath(), Items.ConvertAll(p => p.Key + "\t" + p.Value.Replace("\n", "\\n")));
    }

    internal static void ResetForTests()
    {
        _loaded = false;
        _file = "";
        Items.Clear();
    }
}

public sealed class SaveSystemSetup : Component
{
    public string fileName = "Profile.bin";
    public bool keepAcrossScenes;

    protected override void OnCreate() => SaveSystem.Initialize(fileName);
    protected override void OnQuit() => SaveSystem.SaveToDisk();
}
