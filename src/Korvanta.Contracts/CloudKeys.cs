namespace Korvanta.Contracts;

/// <summary>
/// The keys of a player's data on the back-end that the game writes and other players read (the cloud copy of the
/// profile, an opponent's layout). The values are the game's stored names and never change.
/// </summary>
public static class CloudKeys
{
    public const string Level = "level";
    public const string Coin = "coin";
    public const string Gem = "gem";
    /// <summary>"t," or "f," per slot (<see cref="SlotLists.EncodeOccupied"/>).</summary>
    public const string OccupiedSlot = "occupied_slot";
    /// <summary>The turret type and "," per slot (<see cref="SlotLists.EncodeTypes"/>).</summary>
    public const string BombtypeSlot = "bombtype_slot";

    /// <summary>The entries of the cloud copy of the profile, in the order the game writes them.</summary>
    public static IReadOnlyList<string> Profile { get; } = [Level, Coin, Gem, OccupiedSlot, BombtypeSlot];
}
