/*
 * Maps an equipment type to the one shared object that answers questions about such pieces: names,
 * asset keys, stats and stat rows. A caller looks up the resolver by type and then passes the
 * piece in a context with each call, so a single instance serves all pieces of its type. A type
 * without an entry gets a plain base resolver, so the lookup doesn't fail on it.
 */
using QM.Data.Equipment;

namespace QM.Rules;

/// <summary>The registry from equipment type to the one resolver of that type.</summary>
public static class EquipmentResolver
{
    /// <summary>
    /// A plain base instance, shared by the types missing from the table. It is kept out of the
    /// table so that RegisteredTypes doesn't report those types.
    /// </summary>
    private static readonly EquipmentBaseResolver Dummy = new();

    /// <summary>
    /// Filled once when the class is first used and only read afterwards. The index form of the
    /// initializer lets a repeated type silently replace the earlier entry instead of throwing. A
    /// new equipment type needs a line here; without it the lookup still succeeds but yields the
    /// neutral resolver.
    /// </summary>
    private static readonly Dictionary<EquipmentType, EquipmentBaseResolver> Resolvers = new()
    {
        [EquipmentType.WeaponP350] = new WeaponP350Resolver(),
        [EquipmentType.WeaponM590A1] = new WeaponM590A1Resolver(),
        [EquipmentType.WeaponUmp] = new WeaponUMPResolver(),
        [EquipmentType.WeaponHunter85] = new WeaponHunter85Resolver(),
        [EquipmentType.WeaponMk18] = new WeaponMK18Resolver(),
        [EquipmentType.WeaponM134] = new WeaponM134Resolver(),
        [EquipmentType.WeaponCx8] = new WeaponCX8Resolver(),
        [EquipmentType.WeaponAkm] = new WeaponAKMResolver(),
        [EquipmentType.WeaponScar] = new WeaponSCARResolver(),
        [EquipmentType.ArmorLightRecon] = new ReconLightArmorResolver(),
        [EquipmentType.ArmorLightSwift] = new SwiftLightArmorResolver(),
        [EquipmentType.ArmorHeavyVampiric] = new VampiricHeavyArmorResolver(),
        [EquipmentType.ArmorHeavySiege] = new SiegeHeavyArmorResolver(),
        [EquipmentType.ArmorEnergyDeflective] = new DeflectiveEnergyArmorResolver(),
        [EquipmentType.ArmorEnergyScorcher] = new ScorcherEnergyArmorResolver(),
        [EquipmentType.ImplantMelee] = new MeleeImplantResolver(),
        [EquipmentType.ImplantRanged] = new RangedImplantResolver(),
        [EquipmentType.ImplantBosses] = new BossImplantResolver(),
        [EquipmentType.ImplantMinions] = new MinionImplantResolver(),
        [EquipmentType.ImplantGround] = new GroundImplantResolver(),
        [EquipmentType.ImplantAir] = new AirImplantResolver(),
        [EquipmentType.PetDogStun] = new PetDogStunResolver(),
        [EquipmentType.PetDogPush] = new PetDogPushResolver(),
        [EquipmentType.PetDogShred] = new PetDogShredResolver(),
    };

    /// <summary>The resolver of the type; types without one get the neutral resolver, never none.</summary>
    public static EquipmentBaseResolver ResolverForType(EquipmentType type) =>
        Resolvers.TryGetValue(type, out var resolver) ? resolver : Dummy;

    /// <summary>The types that have a resolver of their own.</summary>
    public static IReadOnlyCollection<EquipmentType> RegisteredTypes => Resolvers.Keys;
}
