using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Equipment;

namespace QM.Rules;

/// <summary>
/// Combines the pieces of a kit into the player's combat numbers. Kit-wide values run over every
/// entry of the slot map in the order the entries were added; weapon values come from the piece in
/// the primary-weapon slot alone.
/// </summary>
public static class EquipmentKitResolver
{
    /// <summary>Asset key of the soldier's weapon model when no weapon is equipped.</summary>
    public const string DefaultPlayerWeaponAssetKey = "pbrmodel/p350pw";

    private const int PrimaryWeaponSlot = (int)EquipmentSlot.PrimaryWeapon;
    private const int FirstPetSlot = (int)EquipmentSlot.PetLeft;

    public static void DamageStats(CDDamageStats stats, EquipmentKitResolverContext kctx)
    {
        foreach (var (resolver, ctx) in Pieces(kctx))
            resolver.DamageStats(stats, ctx);
    }

    public static float DamagePct(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0f, static (r, c) => r.DamagePct(c));

    public static float CreditRewardsPct(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0f, static (r, c) => r.CreditRewardsPct(c));

    public static int HealthPt(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0, static (r, c) => r.HealthPt(c));

    public static int AuraDamagePt(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0, static (r, c) => r.AuraDamagePt(c));

    public static int RechargingShieldPt(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0, static (r, c) => r.RechargeShieldPt(c));

    public static int DamageReductionPt(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0, static (r, c) => r.DamageReductionPt(c));

    public static float DamageReductionPower(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 0f, static (r, c) => r.DamageReductionPower(c));

    /// <summary>1 plus the pieces' heal modifiers.</summary>
    public static float HealEffectMod(EquipmentKitResolverContext kctx) =>
        Sum(kctx, 1f, static (r, c) => r.HealEffectMod(c));

    /// <summary>The product of 1 plus each piece's movement modifier.</summary>
    public static float MoveSpeedMod(EquipmentKitResolverContext kctx)
    {
        float product = 1f;
        foreach (var (resolver, ctx) in Pieces(kctx))
            product *= 1f + resolver.MoveSpeedMod(ctx);
        return product;
    }

    /// <summary>The pieces' base boosters in entry order, repeats kept, in a new array.</summary>
    public static Booster[] BaseBoosters(EquipmentKitResolverContext kctx)
    {
        var all = new List<Booster>();
        foreach (var (resolver, ctx) in Pieces(kctx))
            all.AddRange(resolver.BaseBoosters(ctx));
        return all.ToArray();
    }

    /// <summary>
    /// The weapon's reload time shortened by every piece's reload modifier; 1.0 without a weapon,
    /// where no modifier applies.
    /// </summary>
    public static float ReloadTime(EquipmentKitResolverContext kctx)
    {
        var weapon = PrimaryWeapon(kctx);
        if (weapon == null)
            return 1f;
        float factor = 1f;
        foreach (var (resolver, ctx) in Pieces(kctx))
            factor *= 1f - resolver.ReloadTimeMod(ctx);
        return Resolve(weapon, kctx, static (r, c) => r.ReloadTime(c)) * factor;
    }

    public static int BurstsPerShot(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 1, static (r, c) => r.BurstsPerShot(c));

    public static int ClipSize(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 1, static (r, c) => r.ClipSize(c));

    public static float FiringInterval(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 1f, static (r, c) => r.FiringInterval(c));

    public static float Spread(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 1f, static (r, c) => r.Spread(c));

    public static float KnockbackDistance(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 0f, static (r, c) => r.KnockbackDistance(c));

    /// <summary>The weapon's spin-up share; 0 (no spin-up) when no weapon is equipped.</summary>
    public static float BoostupFiringInterval(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 0f, static (r, c) => r.BoostupFiringInterval(c));

    /// <summary>The weapon's spin-up time; 0 (no spin-up) when no weapon is equipped.</summary>
    public static float BoostupDuration(EquipmentKitResolverContext kctx) =>
        WeaponValue(kctx, 0f, static (r, c) => r.BoostupDuration(c));

    public static string PlayerWeaponAssetKey(EquipmentKitResolverContext kctx) =>
        PlayerWeaponAssetKey(PrimaryWeapon(kctx), kctx);

    /// <summary>The soldier's weapon model for a given piece; the default pistol for none.</summary>
    public static string PlayerWeaponAssetKey(EquipmentPiece? piece, EquipmentKitResolverContext kctx) =>
        piece == null ? DefaultPlayerWeaponAssetKey : Resolve(piece, kctx, static (r, c) => r.PlayerWeaponAssetKey(c));

    /// <summary>The piece in the primary-weapon slot, whatever its type, or none.</summary>
    public static EquipmentPiece? PrimaryWeapon(EquipmentKitResolverContext kctx) => PieceInSlot(kctx, PrimaryWeaponSlot);

    /// <summary>The piece in pet slot <paramref name="index"/> (0 left, 1 right), or none.</summary>
    public static EquipmentPiece? PetPiece(EquipmentKitResolverContext kctx, int index) => PieceInSlot(kctx, FirstPetSlot + index);

    /// <summary>The combat parameters of the pet at the index; none for an empty slot or a non-pet.</summary>
    public static PetConfig? PetConfig(EquipmentKitResolverContext kctx, int index)
    {
        var piece = PetPiece(kctx, index);
        return piece == null ? null : Resolve(piece, kctx, static (r, c) => r.BasePetConfig(c));
    }

    private static EquipmentPiece? PieceInSlot(EquipmentKitResolverContext kctx, int slot)
    {
        var slots = kctx.Kit?.Slots;
        if (slots == null)
            return null;
        return slots.TryGetValue(slot, out var piece) ? piece : null;
    }

    // Each sum runs over the pieces in entry order, adding to the running value one piece at a
    // time, so float results are the same to the bit as a loop written out at the call site.
    private static float Sum(EquipmentKitResolverContext kctx, float start,
        Func<EquipmentBaseResolver, EquipmentResolverContext, float> read)
    {
        float sum = start;
        foreach (var (resolver, ctx) in Pieces(kctx))
            sum += read(resolver, ctx);
        return sum;
    }

    private static int Sum(EquipmentKitResolverContext kctx, int start,
        Func<EquipmentBaseResolver, EquipmentResolverContext, int> read)
    {
        int sum = start;
        foreach (var (resolver, ctx) in Pieces(kctx))
            sum += read(resolver, ctx);
        return sum;
    }

    private static T WeaponValue<T>(EquipmentKitResolverContext kctx, T empty,
        Func<EquipmentBaseResolver, EquipmentResolverContext, T> read)
    {
        var weapon = PrimaryWeapon(kctx);
        return weapon == null ? empty : Resolve(weapon, kctx, read);
    }

    private static T Resolve<T>(EquipmentPiece piece, EquipmentKitResolverContext kctx,
        Func<EquipmentBaseResolver, EquipmentResolverContext, T> read) =>
        read(EquipmentResolver.ResolverForType(piece.Type), new EquipmentResolverContext(piece, kctx.BaseStatBonus));

    private static IEnumerable<(EquipmentBaseResolver Resolver, EquipmentResolverContext Ctx)> Pieces(EquipmentKitResolverContext kctx)
    {
        var slots = kctx.Kit?.Slots;
        if (slots == null)
            yield break;
        foreach (var entry in slots)
        {
            if (entry.Value == null)
                continue;
            yield return (EquipmentResolver.ResolverForType(entry.Value.Type),
                new EquipmentResolverContext(entry.Value, kctx.BaseStatBonus));
        }
    }
}
