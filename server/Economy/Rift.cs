/*
 * Generates rift chapters from templates in the content, using the level number as the sole source
 * of variation. Request picks the level from the player's progress and calls Build, which derives
 * the strength and reward factors, draws the combat stages and adds entrance and boss. Stage and
 * Scaled copy the templates before changing them, so the shared content stays as loaded. LevelOf
 * is the reverse of the id that Build writes, and the two must agree on the format.
 */
using System.Globalization;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Server.Actions;
using QM.Server.Economy.Schema;
using QM.Server.Requests;

namespace QM.Server.Economy;

/// <summary>
/// Rift levels: each one is built from its number alone (the same level is the same chapter on
/// every server and after every restart), with the chapter id "rift:&lt;level&gt;".
/// </summary>
internal static class Rift
{
    /// <summary>
    /// Build writes this prefix and LevelOf requires it, with the level following in plain digits.
    /// </summary>
    public const string ChapterPrefix = "rift:";

    /// <summary>The player's rift progress: the highest level won.</summary>
    public static long ProgressOf(MetaState state) =>
        state.Progression?.CampaignProgression.GetValueOrDefault(GameRules.RiftCampaignId) ?? 0;

    /// <summary>The level a chapter id names; 0 when it names none.</summary>
    public static long LevelOf(string chapterId) =>
        chapterId.StartsWith(ChapterPrefix, StringComparison.Ordinal)
        && long.TryParse(chapterId.AsSpan(ChapterPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long level)
        && level >= 1
        && chapterId == ChapterPrefix + level.ToString(CultureInfo.InvariantCulture)
            ? level
            : 0;

    public static SvRequestRiftResponse Request(RequestContext ctx, ClRequestRift request)
    {
        long next = ProgressOf(ctx.State) + 1;
        // A level outside the range is replaced, not refused. With 4 as the highest level won, a
        // request for 3 gets 3, while 0 or 9 gets 5.
        long level = request.RiftLevel >= 1 && request.RiftLevel <= next ? request.RiftLevel : next;
        var rift = ctx.Content.Rift;
        // Difficulty is summed as long and capped before the cast, so very high levels stay at
        // int.MaxValue instead of wrapping round.
        return new SvRequestRiftResponse
        {
            RiftConfig = new RiftConfig
            {
                CampaignId = GameRules.RiftCampaignId,
                RiftLevel = level,
                ChapterConfig = Build(rift, level),
                Difficulty = (int)Math.Min(int.MaxValue, rift.DifficultyBase + (long)rift.DifficultyPerLevel * (level - 1)),
            },
        };
    }

    /// <summary>The chapter of a rift level.</summary>
    public static ChapterConfig Build(RiftContent rift, long level)
    {
        level = Math.Max(1, level);
        // Zero at level 1, which therefore uses the base values unchanged.
        long steps = level - 1;
        float health = rift.HealthBase + rift.HealthPerLevel * steps;
        // Linear growth, capped to fit the field: DamageBase 10 and DamagePerLevel 2 give 20 at
        // level 6.
        uint damage = (uint)Math.Min(uint.MaxValue, rift.DamageBase + (long)rift.DamagePerLevel * steps);
        // Grows by a share of the base, not compounded: 10 percent at level 6 gives 1 + 0.1 × 5 =
        // 1.5.
        double growth = 1 + rift.RewardGrowthPct / 100.0 * steps;

        var chapter = new ChapterConfig
        {
            ChapterId = ChapterPrefix + level.ToString(CultureInfo.InvariantCulture),
            Variant = rift.Variant,
            Rewards = new ChapterRewards { VictoryRewards = Scaled(rift.VictoryRewards, growth) },
        };
        chapter.AvailableBoosters.Add(rift.Boosters);
        // The entrance carries no rewards and doesn't count towards the number of combat stages.
        if (rift.Entrance != null)
            chapter.StageConfig.Add(Stage(rift.Entrance, health, damage, null));

        // With LevelsPerExtraStage 5, level 11 adds 10 / 5 = 2 stages; a setting of 0 or less adds
        // none.
        int extra = rift.LevelsPerExtraStage > 0 ? (int)Math.Min(int.MaxValue, steps / rift.LevelsPerExtraStage) : 0;
        // The template count is the last cap, since stages are drawn without repeats and the pool
        // must not run empty.
        int count = (int)Math.Min(Math.Min((long)rift.BaseCombatStages + extra, rift.MaxCombatStages), rift.CombatStages.Count);
        var pool = Enumerable.Range(0, rift.CombatStages.Count).ToList();
        // Seeded from the level alone, so repeated calls draw the same stages. Changing the seed
        // formula, the order of draws or the template list changes what existing levels contain.
        var draw = new PlayerRandom(unchecked((ulong)level * 0x9E3779B97F4A7C15UL));
        for (int i = 0; i < count; i++)
        {
            // The draw is a position in the shrinking pool, not a template index: from 0, 1, 2, 3,
            // drawing position 1 twice yields templates 1 and 2.
            int pick = draw.Next(pool.Count);
            chapter.StageConfig.Add(Stage(rift.CombatStages[pool[pick]], health, damage, Scaled(rift.StageRewards, growth)));
            pool.RemoveAt(pick);
        }
        if (rift.BossStages.Count > 0)
        {
            // Bosses rotate in list order: with three of them, levels 1, 4 and 7 get the first.
            var boss = rift.BossStages[(int)(steps % rift.BossStages.Count)];
            var stage = Stage(boss, health, damage, Scaled(rift.StageRewards, growth * 3));
            stage.IsBossStage = true;
            chapter.StageConfig.Add(stage);
        }
        return chapter;
    }

    /// <summary>Every stage the rift can send, as level 1 sends it (the content check reads each one).</summary>
    public static IEnumerable<StageConfig> AllStages(RiftContent rift)
    {
        // The sequence is lazy, so enumerating it again builds fresh copies.
        var templates = rift.Entrance == null ? rift.CombatStages.Concat(rift.BossStages) : rift.CombatStages.Concat(rift.BossStages).Prepend(rift.Entrance);
        return templates.Select(t => Stage(t, rift.HealthBase, rift.DamageBase, rift.StageRewards));
    }

    private static StageConfig Stage(StageConfig template, float health, uint damage, Rewards? rewards)
    {
        var stage = template.Clone();
        stage.HealthMultiplier = health;
        stage.MeleeDamage = damage;
        stage.RangedDamage = damage;
        // A multiplier of 0 or less is replaced by 1, so a template that leaves it unset plays at
        // normal speed.
        if (stage.EnemyMovementSpeedMultiplier <= 0)
            stage.EnemyMovementSpeedMultiplier = 1;
        if (stage.EnemyProjectileSpeedMultiplier <= 0)
            stage.EnemyProjectileSpeedMultiplier = 1;
        stage.Rewards = rewards;
        return stage;
    }

    private static Rewards Scaled(Rewards? rewards, double factor)
    {
        var scaled = new Rewards();
        foreach (var stonk in rewards?.Stonks ?? [])
        {
            // Fractions are dropped: 5 × 1.5 gives 7. The cap keeps the cast within the range of
            // long, and amounts that end at 0 are left out of the result.
            long amount = (long)Math.Min(long.MaxValue / 2, Math.Floor(stonk.Amount * factor));
            if (amount > 0)
                scaled.Stonks.Add(new Stonk { Type = stonk.Type, Amount = amount });
        }
        return scaled;
    }
}
