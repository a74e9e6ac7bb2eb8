using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

/// <summary>
/// A turret layout read from the back-end (the cloud copy, another player's layout) is outside
/// input: a slot that is taken must name a turret type that exists, or it is left empty.
/// </summary>
public static class RemoteLayout
{
    /// <summary>
    /// Applies the two slot lists to the arrays as the profile does, except that a type piece that is
    /// not a known turret type (a number from 0 to 46) empties its slot, with a warning naming
    /// <paramref name="source"/> when the slot was taken.
    /// </summary>
    public static void Apply(string? occupiedText, string? typesText, bool[] occupied, int[] types, string source)
    {
        SlotLists.DecodeOccupied(occupiedText, occupied);
        var pieces = SlotLists.Pieces(typesText);
        for (int i = 0; i < pieces.Length && i < types.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type)
                && type >= 0 && type < UpgradeLines.TurretTypeCount)
            {
                types[i] = type;
                continue;
            }
            bool taken = i < occupied.Length && occupied[i];
            if (taken) Log.Warning($"{source}: slot {i} holds turret type \"{pieces[i]}\", which does not exist; the slot is left empty");
            if (i < occupied.Length) occupied[i] = false;
            types[i] = 0;
        }
    }
}
