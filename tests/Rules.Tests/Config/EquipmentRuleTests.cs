/*
 * Checks the rules for equipment: level caps, upgrades, the next tier, the number ranges that mark
 * weapons and armor, and finding the piece in a slot. Most cases cast raw numbers to the enums, to
 * show what happens at the edges and for undefined values.
 */
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Rules;

namespace QM.Rules.Tests.Config;

public class EquipmentRuleTests
{
    /// <summary>
    /// The cap is 20 + 10 x tier for tiers 0 to 6, so tier 3 gives 20 + 30 = 50. Tiers outside that
    /// range fall back to 20, the lowest cap.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 30)]
    [InlineData(2, 40)]
    [InlineData(3, 50)]
    [InlineData(4, 60)]
    [InlineData(5, 70)]
    [InlineData(6, 80)]
    [InlineData(7, 20)]
    [InlineData(-1, 20)]
    public void Level_caps_by_tier(int tier, int cap)
    {
        Assert.Equal(cap, ((EquipmentTier)tier).MaxLevelPerTier());
        Assert.Equal(cap, new EquipmentPiece { Tier = (EquipmentTier)tier }.MaxLevelForPiece());
    }

    /// <summary>
    /// Levels below 1 are read as 1, so a piece stored with level 0 or -5 can still be upgraded. An
    /// upgrade needs a level below the tier's cap: at tier 0, level 19 may rise and level 20 may
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, true)]
    [InlineData(0, 19, 19, true)]
    [InlineData(0, 20, 20, false)]
    [InlineData(6, 79, 79, true)]
    [InlineData(6, 80, 80, false)]
    [InlineData(2, -5, 1, true)]
    public void Clamped_level_and_upgrade(int tier, int level, int clamped, bool canUpgrade)
    {
        var piece = new EquipmentPiece { Tier = (EquipmentTier)tier, Level = level };
        Assert.Equal(clamped, piece.ClampedLevel());
        Assert.Equal(canUpgrade, piece.CanUpgradePiece());
    }

    /// <summary>
    /// The top tier is its own successor, and an undefined tier above it also gives LegendaryPlus,
    /// so repeated calls stay there.
    /// </summary>
    [Theory]
    [InlineData(EquipmentTier.Common, EquipmentTier.Uncommon)]
    [InlineData(EquipmentTier.Legendary, EquipmentTier.LegendaryPlus)]
    [InlineData(EquipmentTier.LegendaryPlus, EquipmentTier.LegendaryPlus)]
    [InlineData((EquipmentTier)9, EquipmentTier.LegendaryPlus)]
    public void Next_tier_stops_at_the_top(EquipmentTier tier, EquipmentTier next)
    {
        Assert.Equal(next, tier.Next());
    }

    /// <summary>
    /// Weapons take 100 to 999 and armor 1000 to 1999, both ends included. The rows sit on either
    /// side of each border.
    /// </summary>
    [Theory]
    [InlineData(99, false, false)]
    [InlineData(100, true, false)]
    [InlineData(999, true, false)]
    [InlineData(1000, false, true)]
    [InlineData(1999, false, true)]
    [InlineData(2000, false, false)]
    [InlineData(12, false, false)]
    public void Weapon_and_armor_ranges(int type, bool weapon, bool armor)
    {
        Assert.Equal(weapon, ((EquipmentType)type).IsWeapon());
        Assert.Equal(armor, ((EquipmentType)type).IsArmor());
    }

    [Fact]
    public void Slot_lookups_treat_id_zero_as_empty()
    {
        var weapon = new EquipmentPiece { Type = EquipmentType.WeaponAkm, EquipmentId = 7 };
        var stray = new EquipmentPiece { Type = EquipmentType.ArmorHeavySiege, EquipmentId = 0 };
        var state = new EquipmentState();
        state.Equipment[7] = weapon;
        // A piece really stored under id 0 shows that the slot lookup refuses the id itself, and
        // does not return null merely because nothing is found.
        state.Equipment[0] = stray;
        state.EquipmentSlots[(int)EquipmentSlot.PrimaryWeapon] = 7;
        state.EquipmentSlots[(int)EquipmentSlot.Armor] = 0;
        // Id 55 has no piece in Equipment, so this slot points at nothing and must read as empty.
        state.EquipmentSlots[(int)EquipmentSlot.ImplantLeft] = 55;

        Assert.Same(weapon, state.PieceForSlot(EquipmentSlot.PrimaryWeapon));
        Assert.Null(state.PieceForSlot(EquipmentSlot.Armor));
        Assert.Null(state.PieceForSlot(EquipmentSlot.ImplantLeft));
        Assert.Null(state.PieceForSlot(EquipmentSlot.PetLeft));
        // The zero rule belongs to slots: a direct lookup by id still returns the piece stored
        // under 0.
        Assert.Same(stray, state.PieceForId(0));
        Assert.Null(state.PieceForId(55));
        Assert.Null(((EquipmentState?)null).PieceForSlot(EquipmentSlot.PrimaryWeapon));
    }
}
