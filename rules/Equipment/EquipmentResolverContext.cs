using QM.Data.Equipment;

namespace QM.Rules;

/// <summary>One piece to resolve, with the equipment-talent bonus as a fraction (0.03 for 3 %).</summary>
public readonly record struct EquipmentResolverContext(EquipmentPiece Piece, float BaseStatBonus);

/// <summary>A kit to resolve; the bonus is handed unchanged to every piece's context.</summary>
public readonly record struct EquipmentKitResolverContext(EquipmentKit Kit, float BaseStatBonus);

/// <summary>The stat rows that the equipment screens show for a piece.</summary>
public enum EquipmentStatType
{
    Level = 0,
    Damage = 1,
    FireRate = 2,
    ReloadTime = 3,
    ReloadTimeMod = 4,
    ClipSize = 5,
    Spread = 6,
    BurstCount = 7,
    Knockback = 8,
    FocusFire = 9,
    Tier = 10,
    ArmorType = 11,
    Health = 12,
    MoveSpeedMod = 13,
    HealEffectsMod = 14,
    DamageReductionPt = 15,
    DamageReductionPower = 16,
    RechargeShieldPt = 17,
    AuraDamagePt = 18,
    Booster = 19,
    DamagePct = 20,
    DamageBonusMelee = 21,
    DamageBonusRanged = 22,
    DamageBonusBoss = 23,
    DamageBonusMinion = 24,
    DamageBonusAir = 25,
    DamageBonusGround = 26,
    CreditRewards = 27,
    PetDamage = 28,
    PetAttackSpeed = 29,
    PetCritDamage = 30,
    PetKnockback = 31,
    PetShred = 32,
    PetStun = 33,
}

/// <summary>The armor class of a piece.</summary>
public enum ArmorType
{
    None = 0,
    Light = 1,
    Heavy = 2,
    Energy = 3,
}
