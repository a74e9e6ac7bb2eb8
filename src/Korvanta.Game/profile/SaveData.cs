namespace Korvanta.Game.Profile;

/// <summary>One profile record: the key in plain text and the value in scrambled form (see <see cref="SaveSystem.Crypt"/>).</summary>
public class SaveData
{
    public string Key;
    public string Value;

    public SaveData()
    {
        Key = "";
        Value = "";
    }

    public SaveData(string key, string value)
    {
        Key = key;
        Value = value;
    }
}
