/*
 * Checks the six targeting implants and the three dogs, first through their own resolvers and
 * then, for stacked implants, through EquipmentKitResolver. The row generators pair each type and
 * tier with the expected values at level 1 and at the tier's cap, and the theories compare whole
 * result objects so that stray fields are caught too. Edge-case theories pin truncation, level 0
 * and unknown tiers, where implants and dogs behave differently.
 */
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Equipment;
using QM.Rules;
using static QM.Rules.Tests.Equipment.Pieces;

namespace QM.Rules.Tests.Equipment;

public class ImplantAndPetResolverTests
{
    // Values at level 1 and at each tier's cap, Common to Legendary+, bonus 0.
    private static readonly uint[] ImplantBonus = [22, 60, 28, 115, 33, 150, 44, 240, 54, 290, 65, 410, 75, 470];
    /// <summary>
    /// All three dogs share this table, which is laid out in pairs: tier 3 reads index 6 (125) and
    /// index 7 (370).
    /// </summary>
    private static readonly uint[] DogDamage = [55, 112, 75, 191, 95, 251, 125, 370, 155, 450, 195, 609, 235, 788];
    /// <summary>
    /// Each entry is a tenth of the DogDamage entry at the same index, cut to a whole number: 55
    /// gives 5 and 788 gives 78. Change both tables together.
    /// </summary>
    private static readonly uint[] ShredDamage = [5, 11, 7, 19, 9, 25, 12, 37, 15, 45, 19, 60, 23, 78];

    /// <summary>
    /// Stat does two jobs: it names the expected row in the stat list and selects the damage field
    /// through OnlyField. A type may appear once, since the theory looks it up with Single.
    /// </summary>
    private static readonly (EquipmentType Type, string Name, string Tagline, string Stem, EquipmentStatType Stat)[] Implants =
    [
        (EquipmentType.ImplantMelee, "BTI - Brawler Targeting Implant", "Dominate Melee Enemies", "implant_melee", EquipmentStatType.DamageBonusMelee),
        (EquipmentType.ImplantRanged, "RTI - Range Targeting Implant", "Dominate Ranged Enemies", "implant_ranged", EquipmentStatType.DamageBonusRanged),
        (EquipmentType.ImplantBosses, "PTI - Piercing Targeting Implant", "Dominate Bosses", "implant_boss", EquipmentStatType.DamageBonusBoss),
        (EquipmentType.ImplantMinions, "MTI - Minion Targeting Implant", "Dominate Minions", "implant_minion", EquipmentStatType.DamageBonusMinion),
        (EquipmentType.ImplantGround, "STI - Surface Targeting Implant", "Dominate Ground Enemies", "implant_ground", EquipmentStatType.DamageBonusGround),
        (EquipmentType.ImplantAir, "ATI - Air Targeting Implant", "Dominate Flying Enemies", "implant_air", EquipmentStatType.DamageBonusAir),
    ];

    /// <summary>
    /// Sets one field and leaves the others at their defaults, so comparing the whole object also
    /// proves that an implant touched no other bonus. A stat without an arm throws instead of
    /// silently expecting nothing.
    /// </summary>
    private static CDDamageStats OnlyField(EquipmentStatType stat, uint value) => stat switch
    {
        EquipmentStatType.DamageBonusMelee => new CDDamageStats { BonusMelee = value },
        EquipmentStatType.DamageBonusRanged => new CDDamageStats { BonusRanged = value },
        EquipmentStatType.DamageBonusBoss => new CDDamageStats { BonusBoss = value },
        EquipmentStatType.DamageBonusMinion => new CDDamageStats { BonusMinion = value },
        EquipmentStatType.DamageBonusGround => new CDDamageStats { BonusGround = value },
        EquipmentStatType.DamageBonusAir => new CDDamageStats { BonusAir = value },
        _ => throw new ArgumentOutOfRangeException(nameof(stat)),
    };

    /// <summary>
    /// Gives 84 cases: six implants, seven tiers, two levels.
    /// </summary>
    public static IEnumerable<object[]> ImplantRows()
    {
        foreach (var implant in Implants)
            for (int tier = 0; tier < 7; tier++)
            {
                yield return [implant.Type, tier, 1, ImplantBonus[tier * 2]];
                yield return [implant.Type, tier, LevelCaps[tier], ImplantBonus[tier * 2 + 1]];
            }
    }

    [Theory]
    [MemberData(nameof(ImplantRows))]
    public void ImplantBonusByTierAndLevel(EquipmentType type, int tier, int level, uint expected)
    {
        var implant = Implants.Single(i => i.Type == type);
        var r = EquipmentResolver.ResolverForType(type);
        var ctx = Ctx(type, tier, level);
        // The resolver adds into this object, so it must be new for each case or earlier bonuses
        // would be counted.
        var stats = new CDDamageStats();
        r.DamageStats(stats, ctx);
        Assert.Equal(OnlyField(implant.Stat, expected), stats);

        Assert.Equal(implant.Name, r.Name(ctx));
        Assert.Equal(implant.Tagline, r.Tagline(ctx));
        Assert.Equal("pbrmodel/" + implant.Stem, r.PBRModelAssetKey(ctx));
        Assert.Equal("icon/equipment_" + implant.Stem, r.IconAssetKey(ctx));
        // Perks are kept once gained: tier 1 brings the damage share, and tier 2 adds credit
        // rewards to it.
        Assert.Equal(tier >= 1 ? 0.05f : 0f, r.DamagePct(ctx));
        Assert.Equal(tier >= 2 ? 0.1f : 0f, r.CreditRewardsPct(ctx));
        Assert.Equal(0, r.HealthPt(ctx));
        // The implant's own stat comes before the perk rows, which follow in the order of the
        // tiers that unlock them.
        var rows = new List<EquipmentStatType> { EquipmentStatType.Tier, EquipmentStatType.Level, implant.Stat };
        if (tier >= 1)
            rows.Add(EquipmentStatType.DamagePct);
        if (tier >= 2)
            rows.Add(EquipmentStatType.CreditRewards);
        Assert.Equal(rows, r.StatTypeList(tier));
    }

    /// <summary>
    /// Tiers outside 0 to 6 give no bonus at all, even when the context carries one. Armor and dogs
    /// use the Common row there instead.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.3f, 28u)] // 22 + 6.6 truncated
    [InlineData(0, 0, 0f, 22u)]   // level 0 counts as level 1
    [InlineData(7, 5, 0f, 0u)]
    [InlineData(-2, 5, 0.3f, 0u)]
    public void ImplantEdgeCases(int tier, int level, float bonus, uint expected)
    {
        var stats = new CDDamageStats();
        EquipmentResolver.ResolverForType(EquipmentType.ImplantMelee).DamageStats(stats, Ctx(EquipmentType.ImplantMelee, tier, level, bonus));
        Assert.Equal(expected, stats.BonusMelee);
    }

    /// <summary>
    /// The kit passes one stats object through its pieces, so the starting 1, the Common 22 and the
    /// next tier's 28 add up to 51 in the same field.
    /// </summary>
    [Fact]
    public void TwoImplantsOfOneKindAddIntoOneField()
    {
        var kit = Kit((EquipmentSlot.ImplantLeft, Piece(EquipmentType.ImplantAir)),
            (EquipmentSlot.ImplantRight, Piece(EquipmentType.ImplantAir, 1, 1)));
        var stats = new CDDamageStats { BonusAir = 1 };
        EquipmentKitResolver.DamageStats(stats, new EquipmentKitResolverContext(kit, 0f));
        Assert.Equal(1u + 22u + 28u, stats.BonusAir);
        Assert.Equal(0u, stats.Base);
    }

    /// <summary>
    /// The shred value is sent along for every dog to keep one row shape; the theory reads it for
    /// the shred dog alone.
    /// </summary>
    public static IEnumerable<object[]> DogRows()
    {
        foreach (var type in new[] { EquipmentType.PetDogStun, EquipmentType.PetDogPush, EquipmentType.PetDogShred })
            for (int tier = 0; tier < 7; tier++)
            {
                yield return [type, tier, 1, DogDamage[tier * 2], ShredDamage[tier * 2]];
                yield return [type, tier, LevelCaps[tier], DogDamage[tier * 2 + 1], ShredDamage[tier * 2 + 1]];
            }
    }

    [Theory]
    [MemberData(nameof(DogRows))]
    public void DogConfigByTierAndLevel(EquipmentType type, int tier, int level, uint damage, uint shred)
    {
        var r = EquipmentResolver.ResolverForType(type);
        var ctx = Ctx(type, tier, level);
        // Holds what the three dogs have in common, with tier perks for attack speed and critical
        // damage. The switch adds the effect of one type and leaves the other effects at their
        // defaults, so a dog with a second effect fails the comparison.
        var expected = new PetConfig
        {
            Type = PetType.Dog,
            Damage = damage,
            Speed = 6f,
            AttackSpeed = tier >= 1 ? 1.1f : 1.0f,
            CritChance = 0.2f,
            CritMultiplier = tier >= 2 ? 2.2f : 2.0f,
        };
        EquipmentStatType effectRow;
        string stem;
        switch (type)
        {
            case EquipmentType.PetDogStun:
                expected.StunChance = 0.1f;
                expected.StunDuration = 1f;
                (effectRow, stem) = (EquipmentStatType.PetStun, "pet_dog_stun");
                Assert.Equal("Dog - Stun", r.Name(ctx));
                Assert.Equal("Every bite has a chance to stun", r.Tagline(ctx));
                break;
            case EquipmentType.PetDogPush:
                expected.Pushback = 0.5f;
                (effectRow, stem) = (EquipmentStatType.PetKnockback, "pet_dog_push");
                Assert.Equal("Dog - Push", r.Name(ctx));
                Assert.Equal("Every bite pushes the enemy back", r.Tagline(ctx));
                break;
            // Reached by the shred dog alone, because DogRows yields just three types and the
            // other two have cases.
            default:
                expected.ShredDamage = shred;
                expected.ShredCount = 8;
                expected.ShredInterval = 0.5f;
                (effectRow, stem) = (EquipmentStatType.PetShred, "pet_dog_shred");
                Assert.Equal("Dog - Shred", r.Name(ctx));
                Assert.Equal("Bites deal damage over time", r.Tagline(ctx));
                break;
        }
        Assert.Equal(expected, r.BasePetConfig(ctx));
        // The cast requires dog resolvers to derive from PetDogResolver, and its Damage must agree
        // with the figure in the config.
        Assert.Equal(damage, ((PetDogResolver)r).Damage(ctx));
        Assert.Equal("pbrmodel/pet_dog", r.PBRModelAssetKey(ctx));
        Assert.Equal("icon/equipment_" + stem, r.IconAssetKey(ctx));
        Assert.Equal(tier >= 3 ? 0.1f : 0f, r.CreditRewardsPct(ctx));

        // The effect row precedes the perk rows, so from tier 3 the list has seven entries and
        // ends with CreditRewards.
        var rows = new List<EquipmentStatType> { EquipmentStatType.Tier, EquipmentStatType.Level, EquipmentStatType.PetDamage, effectRow };
        if (tier >= 1)
            rows.Add(EquipmentStatType.PetAttackSpeed);
        if (tier >= 2)
            rows.Add(EquipmentStatType.PetCritDamage);
        if (tier >= 3)
            rows.Add(EquipmentStatType.CreditRewards);
        Assert.Equal(rows, r.StatTypeList(tier));
    }

    [Theory]
    [InlineData(0, 1, 0.3f, 71u)] // 55 + 16.5 truncated
    [InlineData(0, 0, 0f, 55u)]
    [InlineData(9, 2, 0f, 58u)]   // unknown tiers use the Common row
    public void DogDamageEdgeCases(int tier, int level, float bonus, uint expected)
    {
        var config = EquipmentResolver.ResolverForType(EquipmentType.PetDogShred).BasePetConfig(Ctx(EquipmentType.PetDogShred, tier, level, bonus))!;
        Assert.Equal(expected, config.Damage);
        // Shred is taken from damage that already includes level and bonus: 71 gives 7 and 58
        // gives 5.
        Assert.Equal((uint)(expected * 0.1), config.ShredDamage);
    }

    /// <summary>
    /// Resolvers are shared between lookups, so a cached config would carry the written 1 into the
    /// next call. Getting 55 again shows that callers may change the config they receive.
    /// </summary>
    [Fact]
    public void EachCallBuildsANewConfig()
    {
        var r = EquipmentResolver.ResolverForType(EquipmentType.PetDogPush);
        var first = r.BasePetConfig(Ctx(EquipmentType.PetDogPush))!;
        first.Damage = 1;
        Assert.Equal(55u, r.BasePetConfig(Ctx(EquipmentType.PetDogPush))!.Damage);
    }
}
