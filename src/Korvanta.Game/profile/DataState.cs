namespace Korvanta.Game.Profile;

/// <summary>
/// The profile's record list, in insertion order. <c>items</c> is a field (not a property) because
/// its name is the member name stored in "Profile.bin".
/// </summary>
public class DataState
{
    public List<SaveData> items = new();

    /// <summary>Appends one record at the end; records are never removed.</summary>
    public void AddItem(SaveData item) => items.Add(item);
}
