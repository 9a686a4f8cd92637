/*
 * Turns one stat of an equipment piece into a title and a formatted value. SetContent fills the
 * two labels; the value comes from ValueForStat, which finds the piece's resolver, builds a
 * context for the piece as it is and, in an upgrade mode, a second one for the piece after the
 * upgrade. Value then formats the stat from the first context, and for some stats appends the
 * difference to the second. A missing second context or an exact difference of zero leaves the
 * suffix out. The class keeps no stat between calls, so a row shows new numbers only when
 * SetContent runs again.
 */
using System.Globalization;
using QM.Data.CombatData;
using QM.Data.Equipment;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One row of a piece's stats: its title and its value, with the change at the next level or tier in
/// green after it. Every number is formatted in the invariant culture.
/// </summary>
public sealed class EquipmentStat : Component
{
    /// <summary>
    /// Rich text tags, passed to the change patterns as arguments {0} and {2} so that they wrap
    /// only the number and its unit, not the brackets.
    /// </summary>
    const string Green = "<color=green>";
    const string EndColor = "</color>";
    /// <summary>
    /// The two-part number format gives positive numbers and zero a plus sign and negative ones a
    /// minus: a difference of 5 reads "(+5)", one of -3 reads "(-3)". It rounds to whole numbers,
    /// so a real change of 0.3 still prints, as "+0".
    /// </summary>
    const string DefaultChange = " ({0}{1:+0;-#}{2})";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// SetContent writes to both labels without a null check, so they must be assigned before it
    /// runs.
    /// </summary>
    public Label? titleLabel;
    public Label? amountLabel;

    protected override void OnStarted() => Wiring.Check(this);

    /// <summary>
    /// The module is read from the current sync context at the time of the call. Without one the
    /// title is still written and only the value stays blank.
    /// </summary>
    public void SetContent(EquipmentPiece piece, EquipmentStatType type, StatMode mode)
    {
        titleLabel!.Text = TitleForStat(type);
        amountLabel!.Text = ValueForStat(type, piece, mode, SyncController.Context?.Equipment);
    }

    /// <summary>
    /// Different types may share a title, such as Damage and PetDamage or the two damage
    /// reductions, so a title doesn't identify its type. A new stat type needs an arm here and a
    /// case in Value; with neither, the row is blank and both places log it.
    /// </summary>
    public static string TitleForStat(EquipmentStatType type) => type switch
    {
        EquipmentStatType.Level => "Level",
        EquipmentStatType.Damage => "Damage",
        EquipmentStatType.FireRate => "Fire Rate",
        EquipmentStatType.ReloadTime => "Reload Time",
        EquipmentStatType.ReloadTimeMod => "Reload Speed",
        EquipmentStatType.ClipSize => "Clip Size",
        EquipmentStatType.Spread => "Spread",
        EquipmentStatType.BurstCount => "Shots",
        EquipmentStatType.Knockback => "Knockback",
        EquipmentStatType.FocusFire => "Focus Fire",
        EquipmentStatType.Tier => "Tier",
        EquipmentStatType.ArmorType => "Armor Type",
        EquipmentStatType.Health => "Health",
        EquipmentStatType.MoveSpeedMod => "Movement Speed",
        EquipmentStatType.HealEffectsMod => "Healing Effects",
        EquipmentStatType.DamageReductionPt => "Damage Reduction",
        EquipmentStatType.DamageReductionPower => "Damage Reduction",
        EquipmentStatType.RechargeShieldPt => "Energy Shield",
        EquipmentStatType.AuraDamagePt => "Damage Nearby Enemies",
        EquipmentStatType.Booster => "Booster",
        EquipmentStatType.DamagePct => "Damage Bonus",
        EquipmentStatType.DamageBonusMelee => "Damage Against Melee",
        EquipmentStatType.DamageBonusRanged => "Damage Against Ranged",
        EquipmentStatType.DamageBonusBoss => "Damage Against Bosses",
        EquipmentStatType.DamageBonusMinion => "Damage Against Minions",
        EquipmentStatType.DamageBonusAir => "Damage Against Air",
        EquipmentStatType.DamageBonusGround => "Damage Against Ground",
        EquipmentStatType.CreditRewards => "Credit Rewards",
        EquipmentStatType.PetDamage => "Damage",
        EquipmentStatType.PetAttackSpeed => "Attack Speed",
        EquipmentStatType.PetCritDamage => "Critical Damage",
        EquipmentStatType.PetKnockback => "Knockback",
        EquipmentStatType.PetShred => "Shred Damage",
        EquipmentStatType.PetStun => "Chance to Stun",
        _ => Unknown("Unknown title for stat type {0}", type),
    };

    // logged once per place that meets an unknown type: the title's and the value's each say so
    static string Unknown(string pattern, EquipmentStatType type,
        [System.Runtime.CompilerServices.CallerFilePath] string file = "",
        [System.Runtime.CompilerServices.CallerLineNumber] int line = 0,
        [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        // The caller's file, line and member are handed on in place of this method's own;
        // otherwise the title's and the value's reports would both point here. The type is logged
        // as its number.
        QMLog.NYI(string.Format(Inv, pattern, (int)type), file, line, member);
        return "";
    }

    /// <summary>
    /// The value of the row for the piece; in <see cref="StatMode.LevelUp"/> and <see cref="StatMode.TierUp"/>
    /// the change at the next level or tier follows where it differs. Empty without the equipment module.
    /// </summary>
    public static string ValueForStat(EquipmentStatType type, EquipmentPiece piece, StatMode mode, SyncEquipment? module)
    {
        // A missing module and a missing resolver both end in an empty value rather than an
        // exception, so callers needn't check for either.
        if (module == null) return "";
        var resolver = SyncEquipment.ResolverForPiece(piece);
        if (resolver == null) return "";
        var now = module.ContextForPiece(piece);
        // Stays null in modes other than the two upgrades, which is what keeps the change suffix
        // out of a plain stat list.
        EquipmentResolverContext? next = mode switch
        {
            StatMode.LevelUp => module.ContextForPieceLevelUp(piece),
            StatMode.TierUp => module.ContextForPieceTierUp(piece),
            _ => null,
        };
        return Value(type, resolver, now, next);
    }

    /// <summary>
    /// Each case decides for itself whether an upgrade is shown. Those that don't use the next
    /// context, such as FireRate or ClipSize, print the current value alone even in an upgrade
    /// mode.
    /// </summary>
    static string Value(EquipmentStatType type, EquipmentBaseResolver r, EquipmentResolverContext now, EquipmentResolverContext? next)
    {
        switch (type)
        {
            case EquipmentStatType.Level:
            {
                // Level and cap are compared separately, each with its own suffix. Going from
                // level 10 to 11 under a cap of 20 reads "10 (+1) / 20"; if only the cap rises,
                // from 20 to 30 at level 20, it reads "20 / 20 (+10 MAX)".
                int level = now.Piece.ClampedLevel(), cap = now.Piece.MaxLevelForPiece();
                string text = F("{0}", level) + Change(level, next?.Piece.ClampedLevel());
                return text + F(" / {0}", cap) + Change(cap, next?.Piece.MaxLevelForPiece(), " ({0}{1:+0;-#} MAX{2})");
            }
            case EquipmentStatType.Damage: return Damage(r, now, next, s => s.Base);
            // The resolver gives seconds between shots, turned here into shots a minute: an
            // interval of 0.2 reads "300 RPM".
            case EquipmentStatType.FireRate: return F("{0:F0} RPM", 60f / r.FiringInterval(now));
            case EquipmentStatType.ReloadTime: return F("{0:F2}s", r.ReloadTime(now));
            case EquipmentStatType.ReloadTimeMod: return PercentageMod(r.ReloadTimeMod(now), 0);
            case EquipmentStatType.ClipSize: return F("{0}", r.ClipSize(now));
            case EquipmentStatType.Spread: return F("{0}°", r.Spread(now));
            case EquipmentStatType.BurstCount: return F("{0}", r.BurstsPerShot(now));
            case EquipmentStatType.Knockback: return F("{0:F1}m", r.KnockbackDistance(now));
            // The boost is the fraction taken off the firing interval, shown as the resulting
            // speed-up: 0.5 gives 1 / (1 - 0.5), so "2.0x".
            case EquipmentStatType.FocusFire: return F("{0:F1}x", 1f / (1f - r.BoostupFiringInterval(now)));
            case EquipmentStatType.Tier:
            {
                // The name takes the tier's button foreground colour. Its tag is closed before the
                // suffix is added, so the green of the change isn't nested inside it. The change
                // itself is the difference of the tiers' enum numbers.
                var tier = now.Piece.Tier;
                string hex = QMColor.ButtonForegroundColor(QMColor.ButtonColorForEquipmentTier(tier)).ToHex();
                return "<color=#" + hex + ">" + SyncEquipment.TierToName(tier) + EndColor + Change((int)tier, next is { } n ? (int)n.Piece.Tier : null);
            }
            case EquipmentStatType.ArmorType:
                return r.ArmorType(now) switch { ArmorType.Light => "Light", ArmorType.Heavy => "Heavy", ArmorType.Energy => "Energy", _ => "None" };
            case EquipmentStatType.Health: return F("+{0}", r.HealthPt(now)) + Change(r.HealthPt(now), next is { } h ? r.HealthPt(h) : null);
            case EquipmentStatType.MoveSpeedMod: return PercentageMod(r.MoveSpeedMod(now), 0);
            case EquipmentStatType.HealEffectsMod: return PercentageMod(r.HealEffectMod(now), Delta(r.HealEffectMod, now, next));
            case EquipmentStatType.DamageReductionPt:
                return Points(r.DamageReductionPt(now), next is { } d ? r.DamageReductionPt(d) - r.DamageReductionPt(now) : 0);
            case EquipmentStatType.DamageReductionPower:
            {
                // The resolver's number isn't a percentage yet: it goes through QMMath.Power
                // first. The fixed 0 means this row shows no change on an upgrade.
                float v = r.DamageReductionPower(now);
                return PercentageMod(QMMath.Power(v), 0);
            }
            case EquipmentStatType.RechargeShieldPt: return Points(r.RechargeShieldPt(now), 0);
            case EquipmentStatType.AuraDamagePt: return Points(r.AuraDamagePt(now), 0);
            case EquipmentStatType.Booster:
            {
                // Only the first booster is named; the length check keeps an empty array from
                // being indexed.
                var boosters = r.BaseBoosters(now);
                return boosters.Length == 0 ? "" : boosters[0].Name();
            }
            case EquipmentStatType.DamagePct: return PercentageMod(r.DamagePct(now), Delta(r.DamagePct, now, next));
            case EquipmentStatType.DamageBonusMelee: return Damage(r, now, next, s => s.BonusMelee);
            case EquipmentStatType.DamageBonusRanged: return Damage(r, now, next, s => s.BonusRanged);
            case EquipmentStatType.DamageBonusBoss: return Damage(r, now, next, s => s.BonusBoss);
            case EquipmentStatType.DamageBonusMinion: return Damage(r, now, next, s => s.BonusMinion);
            case EquipmentStatType.DamageBonusAir: return Damage(r, now, next, s => s.BonusAir);
            case EquipmentStatType.DamageBonusGround: return Damage(r, now, next, s => s.BonusGround);
            case EquipmentStatType.CreditRewards: return PercentageMod(r.CreditRewardsPct(now), Delta(r.CreditRewardsPct, now, next));
            case EquipmentStatType.PetDamage:
            {
                // Without a pet config the row reads 0, and without a next one there is no suffix.
                // The other pet rows fall back to 0 in the same way.
                var (pet, nextPet) = Pets(r, now, next);
                return F("{0}", pet?.Damage ?? 0) + Change(pet?.Damage ?? 0, nextPet?.Damage);
            }
            case EquipmentStatType.PetAttackSpeed:
            {
                var (pet, nextPet) = Pets(r, now, next);
                return PetAttackSpeed(pet?.AttackSpeed ?? 0, nextPet?.AttackSpeed);
            }
            case EquipmentStatType.PetCritDamage:
            {
                var (pet, nextPet) = Pets(r, now, next);
                // The multiplier is scaled to a percentage on both sides before they are compared:
                // 1.5 going to 1.75 reads "150% (+25%)".
                float v = (pet?.CritMultiplier ?? 0) * 100;
                return F("{0:F0}%", v) + Change(v, nextPet is { } np ? np.CritMultiplier * 100 : null, " ({0}{1:+0;-#}%{2})");
            }
            case EquipmentStatType.PetKnockback: return F("{0:F1}m", r.BasePetConfig(now)?.Pushback ?? 0);
            case EquipmentStatType.PetShred: return F("{0}", r.BasePetConfig(now)?.ShredDamage ?? 0);
            case EquipmentStatType.PetStun: return F("{0:F0}%", (r.BasePetConfig(now)?.StunChance ?? 0) * 100);
            default: return Unknown("Unknown value for stat type {0}", type);
        }
    }

    static string F(string pattern, object value) => string.Format(Inv, pattern, value);

    /// <summary>The green change suffix when there is a next value and it differs; "" otherwise.</summary>
    static string Change(double current, double? next, string pattern = DefaultChange) =>
        next is { } n && n != current ? string.Format(Inv, pattern, Green, n - current, EndColor) : "";

    /// <summary>
    /// Evaluates one stat in both contexts and subtracts. Without a next context it returns 0,
    /// which PercentageMod and Points take as no change.
    /// </summary>
    static float Delta(Func<EquipmentResolverContext, float> stat, EquipmentResolverContext now, EquipmentResolverContext? next) =>
        next is { } n ? stat(n) - stat(now) : 0;

    /// <summary>
    /// Shared by the damage rows, which differ only in the field they pick from the stats the
    /// resolver fills in.
    /// </summary>
    static string Damage(EquipmentBaseResolver r, EquipmentResolverContext now, EquipmentResolverContext? next, Func<CDDamageStats, uint> field)
    {
        var stats = new CDDamageStats();
        r.DamageStats(stats, now);
        uint v = field(stats);
        uint? nv = null;
        if (next is { } n)
        {
            // The upgraded stats go into an object of their own, so the current figures aren't
            // mixed with them.
            var nextStats = new CDDamageStats();
            r.DamageStats(nextStats, n);
            nv = field(nextStats);
        }
        // Change takes doubles, so the unsigned values are widened before the subtraction and a
        // drop from 12 to 10 gives -2 instead of wrapping round.
        return F("{0}", v) + Change(v, nv);
    }

    /// <summary>
    /// Either config may be null: the current one when the resolver has none, the next one also
    /// when no upgrade is being shown.
    /// </summary>
    static (QM.Data.Combat.PetConfig? Now, QM.Data.Combat.PetConfig? Next) Pets(EquipmentBaseResolver r, EquipmentResolverContext now, EquipmentResolverContext? next) =>
        (r.BasePetConfig(now), next is { } n ? r.BasePetConfig(n) : null);

    /// <summary>Attacks a second with one decimal, and the change to <paramref name="next"/> in green when it differs.</summary>
    public static string PetAttackSpeed(float value, float? next) => F("{0:F1}/s", value) + Change(value, next, " ({0}{1:+0.0;-0.0}/s{2})");

    /// <summary>A signed percentage of a fraction, and its change in green when <paramref name="delta"/> is not 0.</summary>
    public static string PercentageMod(float value, float delta)
    {
        // Value and delta are both fractions and are scaled here, so callers must not multiply by
        // 100 first: 0.15 with a delta of 0.05 reads "+15% (+5%)", and a value of 0 reads "+0%".
        string text = string.Format(Inv, "{0:+0;-#}%", value * 100);
        return delta != 0 ? text + string.Format(Inv, " ({0}{1:+0;-#}%{2})", Green, delta * 100, EndColor) : text;
    }

    /// <summary>Signed points, and their change in green when <paramref name="delta"/> is not 0.</summary>
    public static string Points(float value, float delta)
    {
        // Unlike PercentageMod this doesn't scale: 5 with a delta of 2 reads "+5 (+2)".
        string text = string.Format(Inv, "{0:+0;-#}", value);
        return delta != 0 ? text + string.Format(Inv, " ({0}{1:+0;-#}{2})", Green, delta, EndColor) : text;
    }
}
