/*
 * Pins the numbers, texts and asset keys of the nine weapon types to literal values, so a change
 * of balance must be made here too. DamageRows expands a compact table into one theory row per
 * type, tier and level, and WeaponRows lists the constants that do not depend on the piece. Each
 * test gets its resolver from EquipmentResolver.ResolverForType and its context from Pieces.Ctx,
 * whose defaults are tier 0, level 1 and no bonus. DamageStats adds to the record it is handed, so
 * the tests start from a fresh one.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Equipment;
using QM.Rules;
using static QM.Rules.Tests.Equipment.Pieces;

namespace QM.Rules.Tests.Equipment;

public class WeaponResolverTests
{
    // Damage added to base at level 1 and at each tier's cap, Common to Legendary+, bonus 0.
    private static readonly (EquipmentType[] Types, int[] Values)[] DamageTable =
    [
        ([EquipmentType.WeaponUmp], [35, 135, 53, 215, 70, 302, 88, 396, 105, 539, 140, 744, 175, 1005]),
        ([EquipmentType.WeaponM590A1, EquipmentType.WeaponCx8], [40, 154, 60, 246, 80, 345, 100, 453, 120, 616, 160, 850, 200, 1148]),
        ([EquipmentType.WeaponScar], [45, 173, 68, 276, 90, 388, 113, 509, 135, 693, 180, 956, 225, 1292]),
        ([EquipmentType.WeaponP350, EquipmentType.WeaponMk18, EquipmentType.WeaponAkm], [50, 193, 75, 307, 100, 432, 125, 566, 150, 770, 200, 1063, 250, 1435]),
        ([EquipmentType.WeaponM134], [80, 308, 120, 491, 160, 690, 200, 906, 240, 1231, 320, 1700, 400, 2296]),
        ([EquipmentType.WeaponHunter85], [100, 385, 150, 614, 200, 863, 250, 1132, 300, 1539, 400, 2125, 500, 2870]),
    ];

    /// <summary>
    /// Expands the table to 9 types * 7 tiers * 2 levels = 126 rows. The values lie in pairs, level
    /// 1 first and the tier's cap second, so tier 2 of the UMP reads indexes 4 and 5: 70 at level 1
    /// and 302 at level 40. A new tier needs another pair in each value list, another entry in
    /// LevelCaps and a higher loop bound.
    /// </summary>
    public static IEnumerable<object[]> DamageRows()
    {
        foreach (var (types, values) in DamageTable)
            foreach (var type in types)
                for (int tier = 0; tier < 7; tier++)
                {
                    yield return [type, tier, 1, (uint)values[tier * 2]];
                    yield return [type, tier, LevelCaps[tier], (uint)values[tier * 2 + 1]];
                }
    }

    [Theory]
    [MemberData(nameof(DamageRows))]
    public void DamageByTierAndLevel(EquipmentType type, int tier, int level, uint expected)
    {
        var stats = new CDDamageStats();
        EquipmentResolver.ResolverForType(type).DamageStats(stats, Ctx(type, tier, level));
        // Base is compared first to give a plain number on failure. The comparison of whole
        // records then catches a weapon that also writes to some other field.
        Assert.Equal(expected, stats.Base);
        Assert.Equal(new CDDamageStats { Base = expected }, stats);
    }

    /// <summary>
    /// At tier 0 the damage grows by 15% of its level 1 value per level and is then rounded: the
    /// UMP gives 35 + 5.25 = 40.25, so 40, and at level 3 35 + 10.5 = 45.5, so 46. A bonus of 0.3
    /// scales the P350 from 50 to 65. Levels 0 and -4 count as level 1, while tiers outside 0 to 6
    /// add no damage.
    /// </summary>
    [Theory]
    [InlineData(EquipmentType.WeaponP350, 0, 2, 0f, 58u)]
    [InlineData(EquipmentType.WeaponUmp, 0, 2, 0f, 40u)]
    [InlineData(EquipmentType.WeaponUmp, 0, 3, 0f, 46u)]
    [InlineData(EquipmentType.WeaponP350, 0, 1, 0.3f, 65u)]
    [InlineData(EquipmentType.WeaponP350, 0, 0, 0f, 50u)]
    [InlineData(EquipmentType.WeaponP350, 0, -4, 0f, 50u)]
    [InlineData(EquipmentType.WeaponP350, 7, 10, 0f, 0u)]
    [InlineData(EquipmentType.WeaponP350, -1, 10, 0f, 0u)]
    public void DamageEdgeCases(EquipmentType type, int tier, int level, float bonus, uint expected)
    {
        var stats = new CDDamageStats();
        EquipmentResolver.ResolverForType(type).DamageStats(stats, Ctx(type, tier, level, bonus));
        Assert.Equal(expected, stats.Base);
    }

    /// <summary>
    /// Two calls with the default context add 50 each, so 200 becomes 300. BonusAir must keep its
    /// 7, since several pieces can contribute to one record.
    /// </summary>
    [Fact]
    public void DamageAddsToWhatTheRecordHolds()
    {
        var stats = new CDDamageStats { Base = 200, BonusAir = 7 };
        var resolver = EquipmentResolver.ResolverForType(EquipmentType.WeaponP350);
        resolver.DamageStats(stats, Ctx(EquipmentType.WeaponP350));
        resolver.DamageStats(stats, Ctx(EquipmentType.WeaponP350));
        Assert.Equal(300u, stats.Base);
        Assert.Equal(7u, stats.BonusAir);
    }

    /// <summary>
    /// The last column is the stat row a weapon shows besides the common ones, or null for none. It
    /// goes with the constant that sets the weapon apart: two bursts for the M590 A1, knockback for
    /// the Hunter 85, the boost values for the M134, and a built-in booster for the MK18, AKM and
    /// SCAR. Change the two together.
    /// </summary>
    public static IEnumerable<object[]> WeaponRows() =>
    [
        // type, name, tagline, stem, clip, reload, interval, spread, bursts, knockback, boost interval, boost duration, boosters, extra row
        [EquipmentType.WeaponP350, "P350", "Compact 9mm Pistol", "p350", 10, 1.25f, 0.5f, 2.5f, 1, 0f, 0f, 0f, Array.Empty<Booster>(), null!],
        [EquipmentType.WeaponM590A1, "M590 A1", "Pump-Action Shotgun", "m590a1", 6, 1.0f, 0.8f, 6.0f, 2, 0f, 0f, 0f, Array.Empty<Booster>(), EquipmentStatType.BurstCount],
        [EquipmentType.WeaponUmp, "UMP", "Versatile Submachine Gun", "ump", 25, 2.25f, 0.35f, 3.5f, 1, 0f, 0f, 0f, Array.Empty<Booster>(), null!],
        [EquipmentType.WeaponHunter85, "Hunter 85", "Bolt-Action Rifle", "hunter85", 8, 1.0f, 1.0f, 0.5f, 1, 0.8f, 0f, 0f, Array.Empty<Booster>(), EquipmentStatType.Knockback],
        [EquipmentType.WeaponMk18, "MK18", "Top-Shelf Assault Rifle", "mk18", 25, 3.0f, 0.8f, 1.5f, 1, 0f, 0f, 0f, new[] { Booster.SecondBullet }, EquipmentStatType.Booster],
        [EquipmentType.WeaponM134, "M134 Minigun", "Ultimate Rate of Fire", "m134", 130, 4.5f, 0.8f, 4.0f, 1, 0f, 0.75f, 1.5f, Array.Empty<Booster>(), EquipmentStatType.FocusFire],
        [EquipmentType.WeaponCx8, "CX8", "Lightweight Carbine", "cx8", 35, 3.0f, 0.4f, 4.0f, 1, 0f, 0f, 0f, Array.Empty<Booster>(), null!],
        [EquipmentType.WeaponAkm, "AKM", "Real Wood!", "akm", 18, 2.25f, 0.5f, 3.5f, 1, 0f, 0f, 0f, new[] { Booster.Pierce }, EquipmentStatType.Booster],
        [EquipmentType.WeaponScar, "SCAR", "High-End Attachments", "scar", 25, 3.0f, 0.45f, 1.0f, 1, 0f, 0f, 0f, new[] { Booster.Explosive }, EquipmentStatType.Booster],
    ];

    [Theory]
    [MemberData(nameof(WeaponRows))]
    public void WeaponConstants(EquipmentType type, string name, string tagline, string stem, int clip, float reload,
        float interval, float spread, int bursts, float knockback, float boostInterval, float boostDuration,
        Booster[] boosters, EquipmentStatType? extraRow)
    {
        var r = EquipmentResolver.ResolverForType(type);
        // tier and level must not change any of these
        foreach (var ctx in new[] { Ctx(type), Ctx(type, 6, 80, 0.3f) })
        {
            Assert.Equal(name, r.Name(ctx));
            Assert.Equal(tagline, r.Tagline(ctx));
            // One stem yields three keys: "ump" gives "pbrmodel/ump", "pbrmodel/umppw" and
            // "icon/equipment_weapon_ump".
            Assert.Equal("pbrmodel/" + stem, r.PBRModelAssetKey(ctx));
            Assert.Equal("pbrmodel/" + stem + "pw", r.PlayerWeaponAssetKey(ctx));
            Assert.Equal("icon/equipment_weapon_" + stem, r.IconAssetKey(ctx));
            Assert.Equal(clip, r.ClipSize(ctx));
            Assert.Equal(reload, r.ReloadTime(ctx));
            Assert.Equal(interval, r.FiringInterval(ctx));
            Assert.Equal(spread, r.Spread(ctx));
            Assert.Equal(bursts, r.BurstsPerShot(ctx));
            Assert.Equal(knockback, r.KnockbackDistance(ctx));
            Assert.Equal(boostInterval, r.BoostupFiringInterval(ctx));
            Assert.Equal(boostDuration, r.BoostupDuration(ctx));
            Assert.Equal(boosters, r.BaseBoosters(ctx));
            // Questions meant for armor or pets get neutral answers from a weapon, even with a
            // bonus of 0.3, so callers can put them to a resolver without checking its kind first.
            Assert.Equal(0, r.HealthPt(ctx));
            Assert.Equal(0f, r.DamagePct(ctx));
            Assert.Equal(ArmorType.None, r.ArmorType(ctx));
            Assert.Null(r.BasePetConfig(ctx));
        }
        // The comparison is by sequence, so the order of the rows matters as well as their
        // presence, and the extra row has to come last.
        var rows = new List<EquipmentStatType>
        {
            EquipmentStatType.Tier, EquipmentStatType.Level, EquipmentStatType.Damage, EquipmentStatType.ReloadTime,
            EquipmentStatType.FireRate, EquipmentStatType.ClipSize, EquipmentStatType.Spread,
        };
        if (extraRow is { } extra)
            rows.Add(extra);
        Assert.Equal(rows, r.StatTypeList(3));
    }

    /// <summary>
    /// Callers may change the array they get. If the resolver handed out one shared array, the Heal
    /// written here would replace Pierce for later callers too.
    /// </summary>
    [Fact]
    public void BoosterArraysAreFreshPerCall()
    {
        var r = EquipmentResolver.ResolverForType(EquipmentType.WeaponAkm);
        var first = r.BaseBoosters(Ctx(EquipmentType.WeaponAkm));
        first[0] = Booster.Heal;
        Assert.Equal([Booster.Pierce], r.BaseBoosters(Ctx(EquipmentType.WeaponAkm)));
    }
}
