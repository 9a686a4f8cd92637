using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// The base stats of each kind of enemy, built once per descriptor and shared by every enemy spawned
/// from it, and whether any enemy can be targeted.
/// </summary>
public class EnemyView : CombatView
{
    /// <summary>Developer switch: replace the stage's enemies by test descriptors.</summary>
    public bool enableTestMode;

    public EnemyType testModeType = EnemyType.Gnasher;

    /// <summary>In test mode, enemies from this index of the stage on are dropped; 0 = no limit.</summary>
    public int testCountLimit;

    public EnemyVariant[] testVariantList =
    {
        EnemyVariant.Common, EnemyVariant.Uncommon, EnemyVariant.Rare, EnemyVariant.Epic,
        EnemyVariant.Legendary, EnemyVariant.Boss1, EnemyVariant.Boss2, EnemyVariant.Boss3,
    };

    private readonly Dictionary<EnemyDescriptor, EnemyStats> baseStats = new();

    /// <summary>The cached definition for a descriptor of the stage, or null (the client skips it).</summary>
    public EnemyStats? Stats(EnemyDescriptor? descriptor, int indexInStage)
    {
        if (enableTestMode)
            descriptor = TestModeDescriptor(indexInStage);
        if (descriptor == null)
            return null;
        if (baseStats.TryGetValue(descriptor, out var cached))
            return cached;
        return AddStatsForDescriptor(descriptor);
    }

    public EnemyDescriptor? TestModeDescriptor(int indexInStage)
    {
        if (testCountLimit > 0 && indexInStage >= testCountLimit)
            return null;
        int k = State.Config.ChapterConfig.EnemyStageIndex(State.Chapter.Stage);
        int count = testVariantList.Length;
        var variant = testVariantList[((k % count) + count) % count];
        if (indexInStage > 0 && variant.IsBoss())
            return null;
        return new EnemyDescriptor { Type = testModeType, Variant = variant };
    }

    public EnemyStats? AddStatsForDescriptor(EnemyDescriptor descriptor)
    {
        var stats = EnemyBaseStats.StatsForDescriptor(descriptor);
        if (stats == null)
        {
            QMLog.NYI("Enemy descriptor " + descriptor + " doesn't have base stats yet!");
            return null;
        }
        // the key is a copy: a caller changing its descriptor later must not move the entry
        baseStats[descriptor.Clone()] = stats;
        return stats;
    }

    /// <summary>Whether any enemy of the stage is targetable (alive or not).</summary>
    public bool HasTargetableEnemy()
    {
        var enemies = Data.Enemies.Enemies;
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].Health.IsTargetable)
                return true;
        return false;
    }
}
