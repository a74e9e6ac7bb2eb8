namespace Korvanta.Game.Core;

/// <summary>
/// The turret layout: per slot whether a turret stands there and its type (0 for a free slot). The two lists
/// are the saved truth the turret objects are built from; every move, purchase, upgrade and deletion writes
/// them first. The scene sets their lengths (at least <see cref="SlotLayout.SlotCount"/>).
/// </summary>
public sealed class Loadout
{
    public bool[] Occupied { get; set; } = new bool[SlotLayout.SlotCount];
    public int[] Types { get; set; } = new int[SlotLayout.SlotCount];

    /// <summary>A slot both lists have.</summary>
    public bool Has(int slot) => slot >= 0 && slot < Occupied.Length && slot < Types.Length;

    /// <summary>A turret of <paramref name="type"/> stands on the slot; a slot outside the lists is left alone.</summary>
    public void Put(int slot, int type)
    {
        if (!Has(slot)) return;
        Occupied[slot] = true;
        Types[slot] = type;
    }

    /// <summary>The slot is free again (its type reads 0).</summary>
    public void Free(int slot)
    {
        if (!Has(slot)) return;
        Occupied[slot] = false;
        Types[slot] = 0;
    }

    /// <summary>The first free warehouse mount, where a bought turret goes; -1 when all are taken.</summary>
    public int FirstFreeWarehouse()
    {
        for (int i = SlotLayout.FirstWarehouseSlot; i <= SlotLayout.LastWarehouseSlot && Has(i); i++)
            if (!Occupied[i]) return i;
        return -1;
    }

    /// <summary>The lists in their saved text forms ("t,"/"f," and the decimal type per slot, each with a final comma).</summary>
    public (string Occupied, string Types) Encode() => (SlotLists.EncodeOccupied(Occupied), SlotLists.EncodeTypes(Types));
}
