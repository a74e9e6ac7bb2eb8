using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

/// <summary>
/// A change the back-end has not confirmed yet. <see cref="Kind"/> says which sender posts it and
/// <see cref="Body"/> is that sender's own text; a newer operation with the same <see cref="Key"/>
/// replaces an older one (the wall as it stands now replaces the wall of an earlier match).
/// </summary>
public sealed record UnsentOperation(string Kind, string Key, string Body, long Id);

/// <summary>
/// The changes shown to the player as made that the back-end has not confirmed, kept in the local
/// profile (and written to the disk at once) until it has, so that neither a failed post nor a quit
/// loses them. Read from the store on every use: the store is the one copy.
/// </summary>
public static class UnsentOperations
{
    /// <summary>The profile record that holds the list, as JSON.</summary>
    public const string ProfileKey = "unsent_operations";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IReadOnlyList<UnsentOperation> All() => Read();

    public static UnsentOperation? Find(string key) => Read().FirstOrDefault(o => o.Key == key);

    /// <summary>Records an operation, replacing one with the same key, and writes the profile to the disk.</summary>
    public static UnsentOperation Put(string kind, string key, string body)
    {
        var list = Read();
        long id = list.Count == 0 ? 1 : list.Max(o => o.Id) + 1;
        var op = new UnsentOperation(kind, key, body, id);
        list.RemoveAll(o => o.Key == key);
        list.Add(op);
        Write(list);
        return op;
    }

    /// <summary>The back-end has confirmed (or finally refused) <paramref name="op"/>: it goes, unless a newer one has replaced it.</summary>
    public static bool Remove(UnsentOperation op)
    {
        var list = Read();
        if (list.RemoveAll(o => o == op) == 0) return false;
        Write(list);
        return true;
    }

    static List<UnsentOperation> Read()
    {
        var text = SaveSystem.GetString(ProfileKey);
        if (text.Length == 0) return new();
        try
        {
            var list = JsonSerializer.Deserialize<List<UnsentOperation>>(text, Json) ?? new();
            list.RemoveAll(o => o is null || string.IsNullOrEmpty(o.Kind) || string.IsNullOrEmpty(o.Key) || o.Body is null);
            return list;
        }
        catch (JsonException e)
        {
            Log.Warning($"the unsent changes of the profile cannot be read ({e.Message}); they are dropped");
            return new();
        }
    }

    static void Write(List<UnsentOperation> list)
    {
        SaveSystem.SetString(ProfileKey, list.Count == 0 ? "" : JsonSerializer.Serialize(list, Json));
        SaveSystem.SaveToDisk();
    }
}
