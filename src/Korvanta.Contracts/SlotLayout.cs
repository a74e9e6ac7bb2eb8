namespace Korvanta.Contracts;

/// <summary>
/// The turret slots of a layout: the five firing mounts, the warehouse, and the upgrade and delete
/// places of the upgrade screen. Every slot list (profile, cloud copy, opponent) has one entry per slot.
/// </summary>
public static class SlotLayout
{
    public const int SlotCount = 17;
    public const int FirstFiringSlot = 0, LastFiringSlot = 4;
    public const int FiringSlots = LastFiringSlot - FirstFiringSlot + 1;
    public const int FirstWarehouseSlot = 5, LastWarehouseSlot = 14;
    public const int UpgradeSlot = 15, DeleteSlot = 16;
}
