using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using QM.Data.Config;
using QM.Data.Enemy;

namespace QM.Rules;

/// <summary>
/// The vocabulary in which enemy definitions are built: setters that fill one aspect of a record
/// consistently, and queries over built records, descriptors and spawn groups.
/// </summary>
public static partial class EnemyStatsExt
{
    /// <summary>Every character that is not a capital letter or a digit.</summary>
    [GeneratedRegex("[^A-Z0-9]")]
    internal static partial Regex NonCapitals();

    private static readonly string[] VariantLetters = { "C", "U", "R", "E", "L", "?", "?", "?", "?", "?", "B", "X", "Y" };

    /// <summary>Health factor of a variant by its number; undeclared numbers count as 1.</summary>
    public static float HealthMultiplier(EnemyVariant variant) => (int)variant switch
    {
        1 => 1.5f,
        2 => 2.0f,
        3 => 2.5f,
        4 => 3.0f,
        10 => 20f,
        11 => 35f,
        12 => 50f,
        _ => 1.0f,
    };

    // ---- setters ----

    /// <summary>Both health fields become health x the variant's factor (single precision, truncated, saturating).</summary>
    public static void SetHealth(this EnemyStats stats, uint health, EnemyVariant variant)
    {
        stats.Health ??= new EnemyHealth();
        uint value = SafeConvert.TruncateToUInt((float)health * HealthMultiplier(variant));
        stats.Health.BaseHealth = value;
        stats.Health.MaxHealth = value;
    }

    public static void SetClassMask(this EnemyStats stats, bool melee, bool boss, bool flying)
    {
        int mask = (flying ? (int)EnemyClassMask.Flying : 0)
                   | (boss ? (int)EnemyClassMask.Boss : 0)
                   | (melee ? (int)EnemyClassMask.Melee : 0);
        stats.ClassMask = (EnemyClassMask)mask;
    }

    public static void SetCharge(this EnemyStats stats, EnemyChargeType type, float speed, float preDuration, float duration, float minDelay)
    {
        stats.Charge ??= new EnemyCharge();
        stats.Charge.Type = type;
        stats.Charge.Speed = speed;
        stats.Charge.PreDuration = preDuration;
        stats.Charge.Duration = duration;
        stats.Charge.MinDelay = minDelay;
        stats.State ??= new EnemyStateParameters();
        stats.State.ChargeWeight = 1f;
    }

    public static void SetTeamColor(this EnemyStats stats, float intensity, float emissiveIntensity)
    {
        stats.Visuals ??= new EnemyVisuals();
        stats.Visuals.TeamIntensity = intensity;
        stats.Visuals.TeamEmissiveIntensity = emissiveIntensity;
    }

    public static void SetIdleTimings(this EnemyStats stats, float baseDelay, float randomDelay)
    {
        stats.State ??= new EnemyStateParameters();
        stats.State.IdleDelayBase = baseDelay;
        stats.State.IdleDelayRandom = randomDelay;
    }

    public static void SetSpawnTimings(this EnemyStats stats, float baseDelay, float randomDelay)
    {
        stats.State ??= new EnemyStateParameters();
        stats.State.SpawnDelayBase = baseDelay;
        stats.State.SpawnDelayRandom = randomDelay;
    }

    /// <summary>Replaces the henchmen with count deep copies of the child.</summary>
    public static void SetHenchmen(this EnemyStats stats, int count, EnemyStats child, float delay, float duration, float weight)
    {
        var henchmen = new EnemyHenchmen { Delay = delay, Duration = duration, Weight = weight };
        for (int i = 0; i < count; i++)
            henchmen.Henchmen.Add(child.Clone());
        stats.Henchmen = henchmen;
    }

    /// <summary>Scales the damage aura's radius; an enemy without an aura stays without one.</summary>
    public static void SetAuraScale(this EnemyStats stats, float scale)
    {
        var aura = stats.Attack?.Aura;
        if (aura != null)
            aura.Radius *= scale;
    }

    /// <summary>Removes the damage aura and sets a new melee attack.</summary>
    public static void SetMeleeAttack(this EnemyStats stats, float radius, float preAttackDuration, float attackDuration, float knockbackDistance)
    {
        stats.Attack ??= new EnemyAttackStats();
        stats.Attack.Aura = null;
        stats.Attack.Melee = new EnemyMeleeAttack
        {
            Radius = radius,
            PreAttackDuration = preAttackDuration,
            AttackDuration = attackDuration,
            KnockbackDistance = knockbackDistance,
        };
    }

    public static void SetMoveRandomNavMesh(this EnemyStats stats, float speed, float minStride, float maxStride) =>
        SetWalk(stats, EnemyMovementType.RandomNavmesh, speed, minStride, maxStride);

    public static void SetMoveChase(this EnemyStats stats, float speed, float minStride, float maxStride) =>
        SetWalk(stats, EnemyMovementType.Chase, speed, minStride, maxStride);

    public static void SetMoveDirectional(this EnemyStats stats, float speed, float minStride, float maxStride) =>
        SetWalk(stats, EnemyMovementType.Directional, speed, minStride, maxStride);

    public static void SetMoveChaseFlier(this EnemyStats stats, float speed, float minStride, float maxStride, float flyHeight)
    {
        SetWalk(stats, EnemyMovementType.ChaseFlier, speed, minStride, maxStride);
        stats.Visuals ??= new EnemyVisuals();
        stats.Visuals.FlyHeight = flyHeight;
        stats.Movement.Flying = true;
    }

    public static void SetMoveRandomFlier(this EnemyStats stats, float speed, float range, float flyHeight)
    {
        stats.Movement ??= new EnemyMovement();
        stats.Movement.Type = EnemyMovementType.RandomFlier;
        stats.Movement.Speed = speed;
        stats.Movement.Range = range;
        stats.Movement.StrideLower = 0f;
        stats.Movement.StrideUpper = 0f;
        stats.Movement.Flying = true;
        stats.Visuals ??= new EnemyVisuals();
        stats.Visuals.FlyHeight = flyHeight;
    }

    /// <summary>Teleport movement; speed, strides and range stay as they were.</summary>
    public static void SetMoveTeleport(this EnemyStats stats, float startDuration, float duration, float endDuration, bool visible)
    {
        stats.Movement ??= new EnemyMovement();
        stats.Movement.Type = EnemyMovementType.Teleport;
        stats.Movement.TeleportStartDuration = startDuration;
        stats.Movement.TeleportDuration = duration;
        stats.Movement.TeleportEndDuration = endDuration;
        stats.Movement.TeleportIsVisible = visible;
    }

    public static void SetDash(this EnemyStats stats, EnemyDash? dash)
    {
        stats.Movement ??= new EnemyMovement();
        stats.Movement.Dash = dash;
    }

    private static void SetWalk(EnemyStats stats, EnemyMovementType type, float speed, float minStride, float maxStride)
    {
        stats.Movement ??= new EnemyMovement();
        stats.Movement.Type = type;
        stats.Movement.Speed = speed;
        stats.Movement.StrideLower = minStride;
        stats.Movement.StrideUpper = maxStride;
        stats.Movement.Range = maxStride * 1.25f;
    }

    /// <summary>
    /// Makes the enemy split on death into copies of itself, recursively: a tree of the given depth
    /// (splits) in which every inner node has the given number of children. Each generation has the
    /// health factor applied to its maximum health (rounded up) and the size factor to its size and aura.
    /// </summary>
    public static void ApplySplitter(this EnemyStats stats, uint children, uint splits, float healthFactor, float sizeFactor)
    {
        if (children == 0 || splits == 0)
            return;
        stats.Splitter ??= new EnemySplitter();
        stats.Health ??= new EnemyHealth();

        var child = stats.Clone();
        child.Splitter.Level = stats.Splitter.Level + 1;
        child.Health.MaxHealth = SafeConvert.CeilToUInt((float)stats.Health.MaxHealth * healthFactor);
        child.Visuals ??= new EnemyVisuals();
        child.Visuals.SizeFactor *= sizeFactor;
        if (child.Attack?.Aura != null)
            child.Attack.Aura.Radius *= sizeFactor;
        child.ApplySplitter(children, splits - 1, healthFactor, sizeFactor);

        for (uint i = 0; i < children; i++)
            stats.Splitter.Children.Add(child.Clone());
    }

    // ---- queries ----

    public static bool IsBoss(this EnemyVariant variant) => (int)variant >= 10 && (int)variant <= 12;

    /// <summary>The enemy's maximum health plus that of everything it splits into (saturating).</summary>
    public static uint TotalHealthIncludingSplits(this EnemyStats stats) =>
        SafeConvert.SaturatingAdd(stats.Health?.MaxHealth ?? 0, stats.TotalHealthSplitChildren());

    /// <summary>The health of everything the enemy splits into, without the enemy itself.</summary>
    public static uint TotalHealthSplitChildren(this EnemyStats stats)
    {
        uint total = 0;
        if (stats.Splitter == null)
            return 0;
        foreach (var child in stats.Splitter.Children)
            total = SafeConvert.SaturatingAdd(total, child.TotalHealthIncludingSplits());
        return total;
    }

    /// <summary>
    /// The type's code: its short name reduced to capitals and digits, in lower case; when that leaves
    /// one character or none, the first two characters of the short name in lower case.
    /// </summary>
    public static string ToID(this EnemyType type)
    {
        string shortName = EnumNames.ShortName(type);
        string reduced = NonCapitals().Replace(shortName, "");
        if (reduced.Length <= 1)
            reduced = shortName.Length > 2 ? shortName[..2] : shortName;
        return reduced.ToLowerInvariant();
    }

    /// <summary>The variant's letter; "?" for a number without one.</summary>
    public static string ToID(this EnemyVariant variant)
    {
        int n = (int)variant;
        return n >= 0 && n < VariantLetters.Length ? VariantLetters[n] : "?";
    }

    /// <summary>Type code followed by variant letter ("sgC").</summary>
    public static string ToID(this EnemyDescriptor descriptor) => descriptor.Type.ToID() + descriptor.Variant.ToID();

    /// <summary>
    /// The spawn group's name: the descriptors ordered by type and variant number, each run of equal
    /// ones written as its size and the code of its descriptor ("3sgC2zoC").
    /// </summary>
    public static string ToName(this SpawnConfig? spawn)
    {
        if (spawn == null)
            return "";
        var ordered = spawn.EnemyDescriptors
            .Where(d => d != null)
            .OrderBy(d => (int)d.Type)
            .ThenBy(d => (int)d.Variant)
            .ToList();
        var name = new StringBuilder();
        int i = 0;
        while (i < ordered.Count)
        {
            var first = ordered[i];
            int run = 1;
            while (i + run < ordered.Count && ordered[i + run].Type == first.Type && ordered[i + run].Variant == first.Variant)
                run++;
            name.Append(run.ToString(CultureInfo.InvariantCulture)).Append(first.ToID());
            i += run;
        }
        return name.ToString();
    }
}
