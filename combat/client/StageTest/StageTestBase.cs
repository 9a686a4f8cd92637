using System.Globalization;
using QM.Data.Config;
using QM.Rules;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// Builds test chapters in code from compact spawn codes: groups of four characters, a two-letter
/// enemy code, a variant letter and a one-digit count ("loC1hoC2": one common lobber, two common
/// hoppers).
/// </summary>
public static class StageTestBase
{
    public const int GroupLength = 4;

    /// <summary>
    /// The spawn list of a code. Trailing characters short of a group are ignored; an unknown enemy
    /// code gives dummies; a group whose count is not a digit is logged and skipped.
    /// </summary>
    public static SpawnConfig SC(string code)
    {
        var spawn = new SpawnConfig();
        code ??= "";
        for (int i = 0; code.Length - i > 3; i += GroupLength)
        {
            string group = code.Substring(i, GroupLength);
            char count = group[3];
            if (count is < '0' or > '9')
            {
                Log.W(string.Format(CultureInfo.InvariantCulture, "Spawn code '{0}': group '{1}' has no digit count, skipped", code, group));
                continue;
            }
            spawn.Add(EnemyCode.EnemyTypeFromCode(group[..2]), EnemyCode.EnemyVariantFromCode(group[2..3]), count - '0');
        }
        return spawn;
    }

    public static SpawnConfig[] SCL(params string[] codes) => codes.Select(SC).ToArray();

    /// <summary>A development chapter with every part present.</summary>
    public static ChapterConfig BaseConfig()
    {
        var config = new ChapterConfig { IsDevCombat = true };
        ObjectNormalizer.EnsureNoNullPointers(config);
        return config;
    }

    /// <summary>
    /// A lab chapter: the enemy-free stages, then one combat stage per code of each stage in order;
    /// every stage at damage 150 and health 1, booster tier 0.
    /// </summary>
    public static ChapterConfig Lab(string[] enemyFree, params (string Stage, string[] Codes)[] combat)
    {
        var config = BaseConfig();
        foreach (var name in enemyFree)
            config.AddSingleStageBlock(name);
        foreach (var (stage, codes) in combat)
        {
            foreach (var spawn in SCL(codes))
                config.AddSingleCombatStageBlock(stage, spawn);
        }
        Finish(config);
        return config;
    }

    /// <summary>The test chapters' progression: damage 150 and health 1 on every stage, booster tier 0.</summary>
    public static void Finish(ChapterConfig config)
    {
        config.SetProgression(150, 1f);
        config.SetBoosterTier(0);
    }
}
