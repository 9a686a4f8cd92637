/*
 * Covers the two layers that turn equipment into numbers. The first class checks the registry:
 * which resolver serves a type, what unregistered types get, and that stat lists can be changed by
 * the caller. The second builds kits from slots and pieces, wraps them with a bonus in a context,
 * and checks how EquipmentKitResolver combines the pieces: some values are summed, some become
 * multipliers around 1, and weapon values come from the primary slot. Empty slots and pieces in
 * unexpected slots are checked as well.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Equipment;
using QM.Rules;
using static QM.Rules.Tests.Equipment.Pieces;

namespace QM.Rules.Tests.Equipment;

/// <summary>
/// Lookup goes from type to a shared resolver, and the neutral base resolver answers for the rest.
/// </summary>
public class EquipmentResolverRegistryTests
{
    /// <summary>
    /// Feeds the lookup theory and also the exact-set check, so registering another type requires a
    /// row here.
    /// </summary>
    public static IEnumerable<object[]> Registered() =>
    [
        [EquipmentType.WeaponP350, typeof(WeaponP350Resolver)],
        [EquipmentType.WeaponM590A1, typeof(WeaponM590A1Resolver)],
        [EquipmentType.WeaponUmp, typeof(WeaponUMPResolver)],
        [EquipmentType.WeaponHunter85, typeof(WeaponHunter85Resolver)],
        [EquipmentType.WeaponMk18, typeof(WeaponMK18Resolver)],
        [EquipmentType.WeaponM134, typeof(WeaponM134Resolver)],
        [EquipmentType.WeaponCx8, typeof(WeaponCX8Resolver)],
        [EquipmentType.WeaponAkm, typeof(WeaponAKMResolver)],
        [EquipmentType.WeaponScar, typeof(WeaponSCARResolver)],
        [EquipmentType.ArmorLightRecon, typeof(ReconLightArmorResolver)],
        [EquipmentType.ArmorLightSwift, typeof(SwiftLightArmorResolver)],
        [EquipmentType.ArmorHeavyVampiric, typeof(VampiricHeavyArmorResolver)],
        [EquipmentType.ArmorHeavySiege, typeof(SiegeHeavyArmorResolver)],
        [EquipmentType.ArmorEnergyDeflective, typeof(DeflectiveEnergyArmorResolver)],
        [EquipmentType.ArmorEnergyScorcher, typeof(ScorcherEnergyArmorResolver)],
        [EquipmentType.ImplantMelee, typeof(MeleeImplantResolver)],
        [EquipmentType.ImplantRanged, typeof(RangedImplantResolver)],
        [EquipmentType.ImplantBosses, typeof(BossImplantResolver)],
        [EquipmentType.ImplantMinions, typeof(MinionImplantResolver)],
        [EquipmentType.ImplantGround, typeof(GroundImplantResolver)],
        [EquipmentType.ImplantAir, typeof(AirImplantResolver)],
        [EquipmentType.PetDogStun, typeof(PetDogStunResolver)],
        [EquipmentType.PetDogPush, typeof(PetDogPushResolver)],
        [EquipmentType.PetDogShred, typeof(PetDogShredResolver)],
    ];

    /// <summary>
    /// IsType demands the exact class, so a subclass would fail. The second check expects the same
    /// instance on repeated lookups, which means resolvers are shared and per-piece data has to
    /// travel in the context.
    /// </summary>
    [Theory]
    [MemberData(nameof(Registered))]
    public void NamedTypesHaveTheirResolver(EquipmentType type, Type resolver)
    {
        Assert.IsType(resolver, EquipmentResolver.ResolverForType(type));
        Assert.Same(EquipmentResolver.ResolverForType(type), EquipmentResolver.ResolverForType(type));
    }

    /// <summary>
    /// Both sides are sorted, so registration order is irrelevant, while a missing or additional
    /// type fails.
    /// </summary>
    [Fact]
    public void ExactlyTheNamedTypesAreRegistered() =>
        Assert.Equal(Registered().Select(r => (EquipmentType)r[0]).Order(), EquipmentResolver.RegisteredTypes.Order());

    /// <summary>
    /// Plain ints are used so that values with no resolver of their own, even negative ones, can be
    /// cast to the enum.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(15)]
    [InlineData(29)]
    [InlineData(3100)]
    [InlineData(3102)]
    [InlineData(999)]
    [InlineData(-7)]
    public void OtherTypesGetTheNeutralResolver(int type)
    {
        var r = EquipmentResolver.ResolverForType((EquipmentType)type);
        Assert.Equal(typeof(EquipmentBaseResolver), r.GetType());
        var ctx = new EquipmentResolverContext(Piece((EquipmentType)type, 3, 10), 0.3f);
        Assert.Equal("", r.Name(ctx));
        Assert.Equal("", r.IconAssetKey(ctx));
        Assert.Null(r.BasePetConfig(ctx));
        Assert.Equal(0, r.HealthPt(ctx));
        // The neutral clip size is 1, unlike the zeros around it.
        Assert.Equal(1, r.ClipSize(ctx));
        Assert.Equal(0f, r.BoostupDuration(ctx));
        Assert.Empty(r.BaseBoosters(ctx));
        // DamageStats writes into the object it is given. Starting from 5 shows that the neutral
        // resolver leaves existing values alone, which a start of 0 could not distinguish from a
        // reset.
        var stats = new CDDamageStats { Base = 5 };
        r.DamageStats(stats, ctx);
        Assert.Equal(new CDDamageStats { Base = 5 }, stats);
        Assert.Equal([EquipmentStatType.Tier, EquipmentStatType.Level], r.StatTypeList(3));
    }

    [Fact]
    public void StatListsAreFreshPerCall()
    {
        // Takes one type from the neutral, weapon, armor, implant and pet resolvers, since each
        // kind builds its own list.
        foreach (var type in new[] { EquipmentType.Invalid, EquipmentType.WeaponM134, EquipmentType.ArmorLightRecon, EquipmentType.ImplantAir, EquipmentType.PetDogStun })
        {
            var r = EquipmentResolver.ResolverForType(type);
            var first = r.StatTypeList(4);
            // The copy has to be taken before the list is cleared. If a resolver handed out a
            // cached list, the next call would return just PetStun and the comparison would fail.
            var copy = first.ToList();
            first.Clear();
            first.Add(EquipmentStatType.PetStun);
            Assert.Equal(copy, r.StatTypeList(4));
            Assert.NotSame(r.StatTypeList(4), r.StatTypeList(4));
        }
    }
}

/// <summary>
/// Kit values are derived from the pieces' own resolvers, so the numbers here follow from the
/// per-piece tests.
/// </summary>
public class EquipmentKitResolverTests
{
    /// <summary>
    /// The same bonus applies to the whole kit and defaults to none.
    /// </summary>
    private static EquipmentKitResolverContext K(EquipmentKit kit, float bonus = 0f) => new(kit, bonus);

    [Fact]
    public void EmptyKitGivesNeutralValuesAndNoSpinUp()
    {
        var k = K(new EquipmentKit());
        var stats = new CDDamageStats { Base = 200 };
        EquipmentKitResolver.DamageStats(stats, k);
        Assert.Equal(new CDDamageStats { Base = 200 }, stats);
        Assert.Equal(0, EquipmentKitResolver.HealthPt(k));
        Assert.Equal(0f, EquipmentKitResolver.DamagePct(k));
        // Pieces report modifiers as offsets around 0, but the kit returns a multiplier, so no
        // equipment means 1. Returning 0 would wipe out whatever a caller multiplies by it.
        Assert.Equal(1f, EquipmentKitResolver.HealEffectMod(k));
        Assert.Equal(1f, EquipmentKitResolver.MoveSpeedMod(k));
        Assert.Equal(1f, EquipmentKitResolver.ReloadTime(k));
        Assert.Equal(1, EquipmentKitResolver.BurstsPerShot(k));
        Assert.Equal(1, EquipmentKitResolver.ClipSize(k));
        Assert.Equal(1f, EquipmentKitResolver.FiringInterval(k));
        Assert.Equal(1f, EquipmentKitResolver.Spread(k));
        Assert.Equal(0f, EquipmentKitResolver.KnockbackDistance(k));
        // no weapon means no spin-up: a duration of 0, not a 1-second boost that fires every step
        Assert.Equal(0f, EquipmentKitResolver.BoostupFiringInterval(k));
        Assert.Equal(0f, EquipmentKitResolver.BoostupDuration(k));
        // With no weapon the player model falls back to the P350. The overload that takes a piece
        // must do the same for null.
        Assert.Equal("pbrmodel/p350pw", EquipmentKitResolver.PlayerWeaponAssetKey(k));
        Assert.Equal("pbrmodel/p350pw", EquipmentKitResolver.PlayerWeaponAssetKey(null, k));
        Assert.Empty(EquipmentKitResolver.BaseBoosters(k));
        Assert.Null(EquipmentKitResolver.PrimaryWeapon(k));
        // Pet index 0 is the left slot and 1 the right.
        Assert.Null(EquipmentKitResolver.PetConfig(k, 0));
        Assert.Null(EquipmentKitResolver.PetConfig(k, 1));
    }

    /// <summary>
    /// Slots hold different types and tiers so that each expected number can be traced to its
    /// piece.
    /// </summary>
    [Fact]
    public void FullKitSumsMultipliesAndTakesWeaponValuesFromSlotOne()
    {
        var kit = Kit(
            (EquipmentSlot.PrimaryWeapon, Piece(EquipmentType.WeaponM134, 0, 2)),
            (EquipmentSlot.Armor, Piece(EquipmentType.ArmorHeavySiege, 4, 1)),
            (EquipmentSlot.ImplantLeft, Piece(EquipmentType.ImplantBosses, 2, 1)),
            (EquipmentSlot.ImplantRight, Piece(EquipmentType.ImplantRanged, 1, 1)),
            (EquipmentSlot.PetLeft, Piece(EquipmentType.PetDogStun, 3, 1)));
        var k = K(kit);

        var stats = new CDDamageStats { Base = 200 };
        EquipmentKitResolver.DamageStats(stats, k);
        // The starting 200 is kept and the weapon adds 92. The tier 2 boss implant gives 33 and
        // the tier 1 ranged implant 28, each in its own field.
        Assert.Equal(new CDDamageStats { Base = 200 + 92, BonusBoss = 33, BonusRanged = 28 }, stats);
        // Only the armor contributes: heavy armor at tier 4, level 1 has 990.
        Assert.Equal(990, EquipmentKitResolver.HealthPt(k));
        // Both implants are at tier 1 or above and add 0.05 each.
        Assert.Equal(0.1f, EquipmentKitResolver.DamagePct(k), 5);
        Assert.Equal(0.2f, EquipmentKitResolver.CreditRewardsPct(k), 5); // rare implant + epic dog
        Assert.Equal(1.1f, EquipmentKitResolver.HealEffectMod(k), 5);
        // Heavy armor's -0.1 is added to 1.
        Assert.Equal(0.9f, EquipmentKitResolver.MoveSpeedMod(k), 5);
        Assert.Equal(50, EquipmentKitResolver.DamageReductionPt(k));
        Assert.Equal(0.1f, EquipmentKitResolver.DamageReductionPower(k), 5);
        Assert.Equal(130, EquipmentKitResolver.ClipSize(k));
        Assert.Equal(0.75f, EquipmentKitResolver.BoostupFiringInterval(k));
        Assert.Equal(1.5f, EquipmentKitResolver.BoostupDuration(k));
        // Siege armor has no reload modifier, so the weapon's own time passes through unchanged.
        Assert.Equal(4.5f, EquipmentKitResolver.ReloadTime(k));
        Assert.Equal("pbrmodel/m134pw", EquipmentKitResolver.PlayerWeaponAssetKey(k));
        Assert.Equal(125u, EquipmentKitResolver.PetConfig(k, 0)!.Damage);
        Assert.Null(EquipmentKitResolver.PetConfig(k, 1));
    }

    /// <summary>
    /// Scaled values are cut to whole numbers: the dog's 55 becomes 71.5 and then 71, while the
    /// armor's 300 becomes 390. The aura's 25 is the same as without a bonus.
    /// </summary>
    [Fact]
    public void BonusReachesEveryPiece()
    {
        var kit = Kit((EquipmentSlot.PrimaryWeapon, Piece(EquipmentType.WeaponP350)),
            (EquipmentSlot.Armor, Piece(EquipmentType.ArmorEnergyScorcher)),
            (EquipmentSlot.PetRight, Piece(EquipmentType.PetDogPush)));
        var k = K(kit, 0.3f);
        var stats = new CDDamageStats();
        EquipmentKitResolver.DamageStats(stats, k);
        Assert.Equal(65u, stats.Base);
        Assert.Equal(390, EquipmentKitResolver.HealthPt(k));
        Assert.Equal(71u, EquipmentKitResolver.PetConfig(k, 1)!.Damage);
        Assert.Equal(25, EquipmentKitResolver.AuraDamagePt(k));
    }

    /// <summary>
    /// Recon armor lowers reload time by a quarter, but an empty primary slot returns the neutral
    /// 1, not 0.75. With the weapon, 2.25 times 0.75 gives 1.6875. The movement modifier does not
    /// depend on a weapon.
    /// </summary>
    [Fact]
    public void ReloadModifierAppliesOnlyWithAWeapon()
    {
        var armorOnly = K(Kit((EquipmentSlot.Armor, Piece(EquipmentType.ArmorLightRecon))));
        Assert.Equal(1.1f, EquipmentKitResolver.MoveSpeedMod(armorOnly));
        Assert.Equal(1f, EquipmentKitResolver.ReloadTime(armorOnly));

        var withWeapon = K(Kit((EquipmentSlot.Armor, Piece(EquipmentType.ArmorLightRecon)),
            (EquipmentSlot.PrimaryWeapon, Piece(EquipmentType.WeaponUmp))));
        Assert.Equal(2.25f * 0.75f, EquipmentKitResolver.ReloadTime(withWeapon), 5);
    }

    /// <summary>
    /// Order comes from how entries were added to the kit, not from slot order, as the reversed kit
    /// shows by listing the armor first. Its second Swift armor sits in an implant slot and still
    /// counts, so neither slot nor repetition filters boosters.
    /// </summary>
    [Fact]
    public void BoostersFollowEntryOrderAndKeepRepeats()
    {
        var kit = Kit((EquipmentSlot.PrimaryWeapon, Piece(EquipmentType.WeaponAkm)),
            (EquipmentSlot.Armor, Piece(EquipmentType.ArmorLightSwift)));
        Assert.Equal([Booster.Pierce, Booster.Evade], EquipmentKitResolver.BaseBoosters(K(kit)));

        var reversed = Kit((EquipmentSlot.Armor, Piece(EquipmentType.ArmorLightSwift)),
            (EquipmentSlot.PrimaryWeapon, Piece(EquipmentType.WeaponAkm)),
            (EquipmentSlot.ImplantLeft, Piece(EquipmentType.ArmorLightSwift)));
        Assert.Equal([Booster.Evade, Booster.Pierce, Booster.Evade], EquipmentKitResolver.BaseBoosters(K(reversed)));
    }

    /// <summary>
    /// The slot is not checked for holding a weapon; the piece's own resolver answers, and for
    /// armor that gives neutral values.
    /// </summary>
    [Fact]
    public void NonWeaponInSlotOneAnswersWithItsOwnValues()
    {
        var k = K(Kit((EquipmentSlot.PrimaryWeapon, Piece(EquipmentType.ArmorHeavyVampiric))));
        Assert.Equal(1, EquipmentKitResolver.BurstsPerShot(k));
        Assert.Equal(1, EquipmentKitResolver.ClipSize(k));
        Assert.Equal(1f, EquipmentKitResolver.FiringInterval(k));
        Assert.Equal(1f, EquipmentKitResolver.Spread(k));
        Assert.Equal(0f, EquipmentKitResolver.KnockbackDistance(k));
        Assert.Equal(0f, EquipmentKitResolver.BoostupFiringInterval(k));
        Assert.Equal(0f, EquipmentKitResolver.BoostupDuration(k));
        // The P350 fallback is for an empty slot. A piece that is present but has no weapon model
        // keeps its empty key.
        Assert.Equal("", EquipmentKitResolver.PlayerWeaponAssetKey(k));
    }

    /// <summary>
    /// A weapon's resolver has no pet config, and PetDrone1 is not registered, so the neutral
    /// resolver returns null for it. The piece itself can still be fetched, so a null config does
    /// not prove that the slot is empty.
    /// </summary>
    [Fact]
    public void NonPetInAPetSlotHasNoConfig()
    {
        var k = K(Kit((EquipmentSlot.PetLeft, Piece(EquipmentType.WeaponP350)),
            (EquipmentSlot.PetRight, Piece(EquipmentType.PetDrone1))));
        Assert.Null(EquipmentKitResolver.PetConfig(k, 0));
        Assert.Null(EquipmentKitResolver.PetConfig(k, 1));
        Assert.NotNull(EquipmentKitResolver.PetPiece(k, 1));
    }
}
