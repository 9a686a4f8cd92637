using QM.Data.Equipment;
using QM.Data.Meta;

namespace QM.Rules;

/// <summary>Level caps, tiers and slot lookups of equipment.</summary>
public static class EquipmentExt
{
    /// <summary>
    /// The piece worn in the slot. A slot without an entry, or whose id is 0, is empty and gives none,
    /// even if the account should hold a piece under id 0.
    /// </summary>
    public static EquipmentPiece? PieceForSlot(this EquipmentState? state, EquipmentSlot slot)
    {
        if (state == null || !state.EquipmentSlots.TryGetValue((int)slot, out long id) || id == 0)
            return null;
        return state.PieceForId(id);
    }

    /// <summary>The owned piece with the id; none when the state is missing or the id unknown.</summary>
    public static EquipmentPiece? PieceForId(this EquipmentState? state, long id)
    {
        if (state == null)
            return null;
        return state.Equipment.TryGetValue(id, out var piece) ? piece : null;
    }

    /// <summary>Tiers 1..6 allow level 20 + 10 x tier; every other tier allows 20.</summary>
    public static int MaxLevelPerTier(this EquipmentTier tier)
    {
        int t = (int)tier;
        return t >= 1 && t <= 6 ? 20 + 10 * t : 20;
    }

    public static int MaxLevelForPiece(this EquipmentPiece piece) => piece.Tier.MaxLevelPerTier();

    /// <summary>The piece's level, at least 1 (an unset level reads as 1).</summary>
    public static int ClampedLevel(this EquipmentPiece piece) => Math.Max(1, piece.Level);

    public static bool CanUpgradePiece(this EquipmentPiece piece) => piece.ClampedLevel() < piece.MaxLevelForPiece();

    /// <summary>The next tier, staying at the highest one.</summary>
    public static EquipmentTier Next(this EquipmentTier tier)
    {
        int t = (int)tier;
        return t >= (int)EquipmentTier.LegendaryPlus ? EquipmentTier.LegendaryPlus : (EquipmentTier)(t + 1);
    }

    public static bool IsWeapon(this EquipmentType type) => (int)type >= 100 && (int)type < 1000;

    public static bool IsArmor(this EquipmentType type) => (int)type >= 1000 && (int)type < 2000;
}
