/*
 * Checks how the equipment resolvers behave when the level or bonus makes the arithmetic leave the
 * result type's range. Each test builds a context through Pieces.Ctx, asks ResolverForType for the
 * resolver and compares one result with the largest value its type can hold. Damage and implant
 * bonuses are added into a CDDamageStats record, while armor and pets return their result
 * directly. The last test covers a NaN bonus instead of a huge level.
 */
using QM.Data.CombatData;
using QM.Data.Equipment;
using QM.Rules;
using static QM.Rules.Tests.Equipment.Pieces;

namespace QM.Rules.Tests.Equipment;

/// <summary>
/// A level far beyond the tier's cap (bad server data) must give the largest numbers, never wrap
/// around into small or negative ones.
/// </summary>
public class OutOfRangeLevelTests
{
    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(6, int.MaxValue)]
    [InlineData(3, 1_000_000_000)]
    public void Weapon_damage_saturates_the_record(int tier, int level)
    {
        // Base starts at 200, so the addition to the record has to saturate as well as the
        // computed damage.
        var stats = new CDDamageStats { Base = 200 };
        EquipmentResolver.ResolverForType(EquipmentType.WeaponM134).DamageStats(stats, Ctx(EquipmentType.WeaponM134, tier, level));
        Assert.Equal(uint.MaxValue, stats.Base);
    }

    [Theory]
    [InlineData(EquipmentType.ArmorLightRecon, 0, int.MaxValue)]
    [InlineData(EquipmentType.ArmorHeavySiege, 6, int.MaxValue)]
    [InlineData(EquipmentType.ArmorEnergyScorcher, 4, 100_000_000)]
    public void Armor_hit_points_saturate(EquipmentType type, int tier, int level) =>
        Assert.Equal(int.MaxValue, EquipmentResolver.ResolverForType(type).HealthPt(Ctx(type, tier, level, 0.3f)));

    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(6, 1_000_000_000)]
    public void Implant_bonus_saturates_the_record(int tier, int level)
    {
        var stats = new CDDamageStats { BonusBoss = 10 };
        EquipmentResolver.ResolverForType(EquipmentType.ImplantBosses).DamageStats(stats, Ctx(EquipmentType.ImplantBosses, tier, level, 0.3f));
        Assert.Equal(uint.MaxValue, stats.BonusBoss);
    }

    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(6, 1_000_000_000)]
    public void Dog_damage_saturates(int tier, int level)
    {
        var config = EquipmentResolver.ResolverForType(EquipmentType.PetDogShred).BasePetConfig(Ctx(EquipmentType.PetDogShred, tier, level, 0.3f))!;
        Assert.Equal(uint.MaxValue, config.Damage);
        // Shred damage is a tenth of the already saturated damage: 4294967295 * 0.1 = 429496729.5,
        // which the cast cuts to 429496729.
        Assert.Equal((uint)(uint.MaxValue * 0.1), config.ShredDamage);
    }

    /// <summary>
    /// The outcomes differ by kind: the weapon adds nothing, so Base stays 7, armor gives 0, and
    /// the dog still deals 55.
    /// </summary>
    [Fact]
    public void A_NaN_bonus_adds_nothing_beyond_the_plain_values()
    {
        var stats = new CDDamageStats { Base = 7 };
        EquipmentResolver.ResolverForType(EquipmentType.WeaponP350).DamageStats(stats, Ctx(EquipmentType.WeaponP350, 0, 1, float.NaN));
        Assert.Equal(7u, stats.Base);
        Assert.Equal(0, EquipmentResolver.ResolverForType(EquipmentType.ArmorLightSwift).HealthPt(Ctx(EquipmentType.ArmorLightSwift, 0, 1, float.NaN)));
        Assert.Equal(55u, EquipmentResolver.ResolverForType(EquipmentType.PetDogPush).BasePetConfig(Ctx(EquipmentType.PetDogPush, 0, 1, float.NaN))!.Damage);
    }
}
