using QM.Data.Equipment;

namespace QM.Rules.Tests.Equipment;

internal static class Pieces
{
    public static EquipmentPiece Piece(EquipmentType type, int tier = 0, int level = 1) =>
        new() { Type = type, Tier = (EquipmentTier)tier, Level = level };

    public static QM.Rules.EquipmentResolverContext Ctx(EquipmentType type, int tier = 0, int level = 1, float bonus = 0f) =>
        new(Piece(type, tier, level), bonus);

    /// <summary>A kit whose slot entries are added in the given order.</summary>
    public static EquipmentKit Kit(params (EquipmentSlot Slot, EquipmentPiece Piece)[] entries)
    {
        var kit = new EquipmentKit();
        foreach (var (slot, piece) in entries)
            kit.Slots.Add((int)slot, piece);
        return kit;
    }

    /// <summary>Level caps of the tiers, Common to Legendary+.</summary>
    public static readonly int[] LevelCaps = [20, 30, 40, 50, 60, 70, 80];
}
