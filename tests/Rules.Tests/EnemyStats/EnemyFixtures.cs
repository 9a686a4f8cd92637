using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;
using QM.Runtime;

namespace QM.Rules.Tests.EnemyStats;

/// <summary>Tests that build enemies read the logger, so they run in the collection for process-wide state.</summary>
public abstract class EnemyTest : RuntimeStateTest
{
    protected static QM.Data.Enemy.EnemyStats Build(EnemyType type, EnemyVariant variant) =>
        EnemyBaseStats.StatsForDescriptor(new EnemyDescriptor { Type = type, Variant = variant })!;
}

internal static class Variants
{
    /// <summary>Every variant, and 7 for a number that is no variant.</summary>
    public static readonly int[] All = [0, 1, 2, 3, 4, 10, 11, 12, 7];

    public static float HealthMultiplier(int variant) => variant switch
    {
        1 => 1.5f, 2 => 2f, 3 => 2.5f, 4 => 3f, 10 => 20f, 11 => 35f, 12 => 50f, _ => 1f,
    };

    public static float Size(int variant) => variant switch
    {
        1 => 1.0f, 2 => 1.1f, 3 => 1.25f, 4 => 1.4f, 10 or 11 or 12 => 2f, _ => 0.9f,
    };

    public static bool IsBoss(int variant) => variant is >= 10 and <= 12;

    /// <summary>Every combination of the types with every variant.</summary>
    public static IEnumerable<object[]> Of(params EnemyType[] types) =>
        from type in types from variant in All select new object[] { type, variant };

    /// <summary>Every variant of one type.</summary>
    public static IEnumerable<object[]> Only() => All.Select(v => new object[] { v });
}
