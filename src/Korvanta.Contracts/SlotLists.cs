using System.Globalization;
using System.Text;

namespace Korvanta.Contracts;

/// <summary>
/// The text forms of the two slot lists, shared by the profile, the cloud copy and an opponent's
/// layout: "t," or "f," per slot, and the decimal turret type and "," per slot, both with a final comma.
/// </summary>
public static class SlotLists
{
    public static string EncodeOccupied(bool[] slots)
    {
        var sb = new StringBuilder(slots.Length * 2);
        foreach (var s in slots) sb.Append(s ? "t," : "f,");
        return sb.ToString();
    }

    public static string EncodeTypes(int[] slots)
    {
        var sb = new StringBuilder(slots.Length * 3);
        foreach (var s in slots) sb.Append(s.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>The pieces of a list: the final character removed, the rest split at every ",". Empty text gives none.</summary>
    public static string[] Pieces(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        return text[..^1].Split(',');
    }

    /// <summary>Applies an occupied list: "t" and "f" set a slot, any other piece leaves it; extra pieces are ignored.</summary>
    public static void DecodeOccupied(string? text, bool[] slots)
    {
        var pieces = Pieces(text);
        for (int i = 0; i < pieces.Length && i < slots.Length; i++)
        {
            if (pieces[i] == "t") slots[i] = true;
            else if (pieces[i] == "f") slots[i] = false;
        }
    }

    /// <summary>
    /// Applies a type list: every piece is a decimal integer stored in its slot. A piece that is not
    /// an integer leaves its slot unchanged (and is told to <paramref name="warn"/>); extra pieces are ignored.
    /// </summary>
    public static void DecodeTypes(string? text, int[] slots, Action<string>? warn = null)
    {
        var pieces = Pieces(text);
        for (int i = 0; i < pieces.Length && i < slots.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) slots[i] = v;
            else warn?.Invoke($"turret type list: piece {i} \"{pieces[i]}\" is not a number; slot {i} kept");
        }
    }
}
