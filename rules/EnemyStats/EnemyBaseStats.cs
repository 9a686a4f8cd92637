using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Runtime;

namespace QM.Rules;

/// <summary>The one entry that builds an enemy's definition from its descriptor.</summary>
public static class EnemyBaseStats
{
    /// <summary>
    /// A new record for the descriptor, or none (with an error line) for a type without a builder.
    /// The map is built anew on every call; callers that need speed cache the result per descriptor.
    /// </summary>
    public static EnemyStats? StatsForDescriptor(EnemyDescriptor descriptor)
    {
        var builders = new Dictionary<EnemyType, Func<EnemyDescriptor, EnemyStats>>
        {
            [EnemyType.Dummy] = Dummy.Get,
            [EnemyType.Turret] = Turret.Get,
            [EnemyType.ArachnidWanderer] = Arachnid.Get,
            [EnemyType.CockroachChaser] = Cockroach.Get,
            [EnemyType.RoamingMelee] = RoamingMelee.Get,
            [EnemyType.StoneGolem] = StoneGolem.Get,
            [EnemyType.Charger] = Charger.Get,
            [EnemyType.Sniper] = Sniper.Get,
            [EnemyType.Gnasher] = Gnasher.Get,
            [EnemyType.Mauler] = Mauler.Get,
            [EnemyType.Hopper] = Hopper.Get,
            [EnemyType.Lobber] = Lobber.Get,
            [EnemyType.Zombie] = Zombie.Get,
            [EnemyType.Bomber] = Bomber.Get,
            [EnemyType.SkyPiercer] = SkyPiercer.Get,
        };
        if (descriptor != null && builders.TryGetValue(descriptor.Type, out var build))
            return build(descriptor);
        QMLog.E(string.Format(CultureInfo.InvariantCulture, "Unknown enemy {0}", BaseStats.DescriptorText(descriptor)));
        return null;
    }
}

/// <summary>The common frame of every enemy definition and the per-variant values all types share.</summary>
public static class BaseStats
{
    /// <summary>A new record with the values every builder starts from.</summary>
    public static EnemyStats Get(EnemySpawnType spawnType, EnemyDescriptor descriptor, bool melee, bool flying)
    {
        float size = SizeFactorForDescriptor(descriptor);
        var stats = new EnemyStats
        {
            Visuals = new EnemyVisuals
            {
                Asset = "",
                TeamColor = TeamColorForDescriptor(descriptor),
                TeamIntensity = 0.25f,
                TeamEmissiveIntensity = 0.25f,
                LeaveCorpse = true,
                SizeFactor = size,
                ImpactEffect = CDGoreType.Bloodspray,
                NewAnimationSystem = false,
                FlyHeight = 0f,
            },
            State = new EnemyStateParameters
            {
                DyingTime = 1f,
                IdleDelayBase = 0.1f,
                IdleDelayRandom = 0.2f,
                AttackWeight = 1f,
                MovementWeight = 1f,
                SpawnDelayBase = 0.25f,
                SpawnDelayRandom = 0.25f,
            },
            Health = new EnemyHealth { BaseHealth = 600, MaxHealth = 600 },
            Movement = new EnemyMovement { Type = EnemyMovementType.Immobile, PushbackRadius = 0.25f },
            Attack = new EnemyAttackStats { Aura = new EnemyDamageAura { Radius = size * 0.5f } },
            SpawnType = spawnType,
            EnemyDescriptor = descriptor,
            Audio = new EnemyAudio(),
            Splitter = new EnemySplitter(),
            Charge = new EnemyCharge { Type = EnemyChargeType.Nocharge },
        };
        stats.SetClassMask(melee, Variant(descriptor).IsBoss(), flying);
        return stats;
    }

    public static TeamColor TeamColorForDescriptor(EnemyDescriptor descriptor) => (int)Variant(descriptor) switch
    {
        1 => TeamColor.Uncommon,
        2 => TeamColor.Rare,
        3 => TeamColor.Epic,
        4 => TeamColor.Legendary,
        10 => TeamColor.Boss1,
        11 => TeamColor.Boss2,
        12 => TeamColor.Boss3,
        _ => TeamColor.Common,
    };

    public static float SizeFactorForDescriptor(EnemyDescriptor descriptor) => (int)Variant(descriptor) switch
    {
        1 => 1.0f,
        2 => 1.1f,
        3 => 1.25f,
        4 => 1.4f,
        10 or 11 or 12 => 2.0f,
        _ => 0.9f,
    };

    /// <summary>Warns when the descriptor's variant is not one the builder was made for; building goes on.</summary>
    public static void VariantsImplemented(EnemyDescriptor descriptor, EnemyVariant[] variants)
    {
        if (Array.IndexOf(variants, Variant(descriptor)) < 0)
            QMLog.W(string.Format(CultureInfo.InvariantCulture, "Unimplemented variant for {0}", DescriptorText(descriptor)));
    }

    /// <summary>
    /// The descriptor as protobuf JSON text, every field written, enum values by their first declared
    /// schema name (numbers without a name as digits): { "type": "ENEMYTYPE_ZOMBIE", "variant": "ENEMYVARIANT_COMMON" }.
    /// </summary>
    public static string DescriptorText(EnemyDescriptor? descriptor)
    {
        if (descriptor == null)
            return "null";
        var text = new StringBuilder("{ ");
        bool first = true;
        foreach (var field in EnemyDescriptor.Descriptor.Fields.InDeclarationOrder())
        {
            if (!first)
                text.Append(", ");
            first = false;
            text.Append('"').Append(field.JsonName).Append("\": ");
            object value = field.Accessor.GetValue(descriptor);
            if (field.FieldType == FieldType.Enum)
            {
                int number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                string? name = FirstName(field.EnumType, number);
                text.Append(name != null ? "\"" + name + "\"" : number.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }
        return text.Append(" }").ToString();
    }

    /// <summary>The variant, read as COMMON for a missing descriptor.</summary>
    internal static EnemyVariant Variant(EnemyDescriptor? descriptor) => descriptor?.Variant ?? EnemyVariant.Common;

    private static string? FirstName(EnumDescriptor type, int number)
    {
        foreach (var value in type.Values)
            if (value.Number == number)
                return value.Name;
        return null;
    }
}
