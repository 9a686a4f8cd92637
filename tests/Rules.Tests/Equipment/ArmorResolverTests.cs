/*
 * Checks the six armor types through the resolver that EquipmentResolver returns for each. One
 * theory compares hit points with a table of tiers and level ends, another covers unusual levels,
 * tiers and bonuses, and a third walks the seven tiers to check names, asset keys, perks and the
 * order of stat rows. Contexts come from the Ctx helper, and LevelCaps gives the highest level of
 * each tier.
 */
using QM.Data;
using QM.Data.Equipment;
using QM.Rules;
using static QM.Rules.Tests.Equipment.Pieces;

namespace QM.Rules.Tests.Equipment;

public class ArmorResolverTests
{
    // Hit points at level 1 and at each tier's cap, Common to Legendary+, bonus 0.
    private static readonly (EquipmentType[] Types, int[] Values)[] HealthTable =
    [
        ([EquipmentType.ArmorLightRecon, EquipmentType.ArmorLightSwift], [270, 954, 378, 1631, 486, 2452, 648, 3470, 810, 5058, 1080, 7042, 1350, 9313]),
        ([EquipmentType.ArmorEnergyDeflective, EquipmentType.ArmorEnergyScorcher], [300, 1060, 420, 1812, 540, 2724, 720, 3856, 900, 5620, 1200, 7824, 1500, 10348]),
        ([EquipmentType.ArmorHeavyVampiric, EquipmentType.ArmorHeavySiege], [330, 1166, 462, 1993, 594, 2996, 792, 4242, 990, 6182, 1320, 8606, 1650, 11383]),
    ];

    /// <summary>
    /// Expands the table into two cases per type and tier. Values lie in pairs, so tier 2 of a
    /// light armor reads index 4 (486 at level 1) and index 5 (2452 at its cap). A tier added to
    /// the table needs a pair in each array and a wider loop.
    /// </summary>
    public static IEnumerable<object[]> HealthRows()
    {
        foreach (var (types, values) in HealthTable)
            foreach (var type in types)
                for (int tier = 0; tier < 7; tier++)
                {
                    yield return [type, tier, 1, values[tier * 2]];
                    yield return [type, tier, LevelCaps[tier], values[tier * 2 + 1]];
                }
    }

    [Theory]
    [MemberData(nameof(HealthRows))]
    public void HealthByTierAndLevel(EquipmentType type, int tier, int level, int expected) =>
        Assert.Equal(expected, EquipmentResolver.ResolverForType(type).HealthPt(Ctx(type, tier, level)));

    /// <summary>
    /// Level 2 adds two fifteenths: 270 becomes 306 and 330 becomes 374. A bonus of 0.3 turns 300
    /// into 390, level 0 gives the level 1 value, and tier 9 falls back to the Common row, since
    /// 340 lies below the 420 that the next tier starts with.
    /// </summary>
    [Theory]
    [InlineData(EquipmentType.ArmorLightRecon, 0, 2, 0f, 306)]
    [InlineData(EquipmentType.ArmorHeavySiege, 0, 2, 0f, 374)]
    [InlineData(EquipmentType.ArmorEnergyScorcher, 0, 1, 0.3f, 390)]
    [InlineData(EquipmentType.ArmorEnergyScorcher, 0, 0, 0f, 300)]
    [InlineData(EquipmentType.ArmorEnergyScorcher, 9, 2, 0f, 340)]
    public void HealthEdgeCases(EquipmentType type, int tier, int level, float bonus, int expected) =>
        Assert.Equal(expected, EquipmentResolver.ResolverForType(type).HealthPt(Ctx(type, tier, level, bonus)));

    /// <summary>
    /// Column order must match the parameters of ArmorConstantsAndTierPerks, as xUnit binds them by
    /// position. The last column is the stat row that closes the list for that armor.
    /// </summary>
    public static IEnumerable<object[]> ArmorRows() =>
    [
        // type, name, tagline, stem, class, move mod, extra stat row
        [EquipmentType.ArmorLightRecon, "Recon Armor", "Fast & agile", "armor_light_recon", ArmorType.Light, 0.1f, EquipmentStatType.ReloadTimeMod],
        [EquipmentType.ArmorLightSwift, "Swift Armor", "Dodge attacks", "armor_light_swift", ArmorType.Light, 0.1f, EquipmentStatType.Booster],
        [EquipmentType.ArmorHeavyVampiric, "Vampiric Armor", "Kill enemies to heal", "armor_heavy_vampiric", ArmorType.Heavy, -0.1f, EquipmentStatType.Booster],
        [EquipmentType.ArmorHeavySiege, "Siege Armor", "Receive less damage", "armor_heavy_siege", ArmorType.Heavy, -0.1f, EquipmentStatType.DamageReductionPower],
        [EquipmentType.ArmorEnergyDeflective, "Shielded Armor", "Protected by energy", "armor_energy_deflective", ArmorType.Energy, 0f, EquipmentStatType.RechargeShieldPt],
        [EquipmentType.ArmorEnergyScorcher, "Scorcher Armor", "Burn nearby enemies", "armor_energy_scorcher", ArmorType.Energy, 0f, EquipmentStatType.AuraDamagePt],
    ];

    [Theory]
    [MemberData(nameof(ArmorRows))]
    public void ArmorConstantsAndTierPerks(EquipmentType type, string name, string tagline, string stem, ArmorType armorType,
        float moveMod, EquipmentStatType extraRow)
    {
        var r = EquipmentResolver.ResolverForType(type);
        for (int tier = 0; tier < 7; tier++)
        {
            // The level is held at 5 because nothing asserted in this loop may depend on it; hit
            // points have their own theory.
            var ctx = Ctx(type, tier, 5);
            Assert.Equal(name, r.Name(ctx));
            Assert.Equal(tagline, r.Tagline(ctx));
            Assert.Equal("pbrmodel/" + stem, r.PBRModelAssetKey(ctx));
            Assert.Equal("icon/equipment_" + stem, r.IconAssetKey(ctx));
            Assert.Equal("", r.PlayerWeaponAssetKey(ctx));
            Assert.Equal(armorType, r.ArmorType(ctx));
            Assert.Equal(moveMod, r.MoveSpeedMod(ctx));
            // Both perks are gained by threshold and kept afterwards, so tier 4 has the healing
            // bonus as well as the flat reduction.
            Assert.Equal(tier >= 2 ? 0.1f : 0f, r.HealEffectMod(ctx));
            Assert.Equal(tier >= 4 ? 50 : 0, r.DamageReductionPt(ctx));
            // The next four checks also expect zero from the other five armors, so a perk that
            // leaks into a shared base resolver fails here.
            Assert.Equal(type == EquipmentType.ArmorLightRecon ? 0.25f : 0f, r.ReloadTimeMod(ctx));
            Assert.Equal(type == EquipmentType.ArmorHeavySiege ? 0.1f : 0f, r.DamageReductionPower(ctx));
            Assert.Equal(type == EquipmentType.ArmorEnergyDeflective ? 100 : 0, r.RechargeShieldPt(ctx));
            Assert.Equal(type == EquipmentType.ArmorEnergyScorcher ? 25 : 0, r.AuraDamagePt(ctx));
            Booster[] boosters = type switch
            {
                EquipmentType.ArmorLightSwift => [Booster.Evade],
                EquipmentType.ArmorHeavyVampiric => [Booster.Lifesteal],
                _ => [],
            };
            Assert.Equal(boosters, r.BaseBoosters(ctx));

            // Row order is part of the contract. Tier perks go between the five common rows and
            // the armor's own row, so a tier 4 Recon expects eight rows ending in ReloadTimeMod.
            var rows = new List<EquipmentStatType>
                { EquipmentStatType.Tier, EquipmentStatType.Level, EquipmentStatType.ArmorType, EquipmentStatType.Health, EquipmentStatType.MoveSpeedMod };
            if (tier >= 2)
                rows.Add(EquipmentStatType.HealEffectsMod);
            if (tier >= 4)
                rows.Add(EquipmentStatType.DamageReductionPt);
            rows.Add(extraRow);
            // The list is asked for by tier alone, without a context, so it cannot vary with level
            // or bonus.
            Assert.Equal(rows, r.StatTypeList(tier));
        }
    }
}
