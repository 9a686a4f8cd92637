using System.Numerics;
using QM.Data;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;

namespace Quillmarsh;

/// <summary>
/// The crowd arena: the open lab after the quiet entrance, one enemy of its own and as many more
/// placed at random points of its walkable area as asked for, of ten kinds in turn (walkers, fliers,
/// shooters and lobbers), all too tough to fall. The combat driver measures its steps headless and
/// the frame-rate run draws it in a window.
/// </summary>
public static class DevArena
{
    public const string Stage = "lab-empty-02";

    /// <summary>The kinds placed on the arena, in turn.</summary>
    public static readonly EnemyType[] Kinds =
    {
        EnemyType.Zombie, EnemyType.Lobber, EnemyType.Hopper, EnemyType.ArachnidWanderer, EnemyType.StoneGolem,
        EnemyType.Sniper, EnemyType.Bomber, EnemyType.Charger, EnemyType.Gnasher, EnemyType.SkyPiercer,
    };

    /// <summary>The arena after the quiet entrance, with one enemy of its own and health that does not run out.</summary>
    public static ChapterConfig Chapter()
    {
        var chapter = DevChapters.BaseConfig();
        chapter.AddSingleStageBlock("lab-entrance-02");
        chapter.AddSingleCombatStageBlock(Stage, DevChapters.SC("zoC1"));
        chapter.SetProgression(20, 1e6f);
        chapter.SetBoosterTier(0);
        return chapter;
    }

    /// <summary>Places <paramref name="count"/> enemies of the arena's kinds, in turn, at random points of the stage's walkable area.</summary>
    public static void Place(CombatController combat, int count)
    {
        var enemies = combat.enemyController!;
        var nav = combat.navController!;
        var kinds = Kinds.Select(t => EnemyBaseStats.StatsForDescriptor(new EnemyDescriptor { Type = t, Variant = EnemyVariant.Common })!).ToList();
        for (int i = 0; i < count; i++)
        {
            var p = nav.RandomPoint();
            enemies.SpawnEnemyAtPosition(kinds[i % kinds.Count], new Vector3(p.X, 0f, p.Z), false);
        }
    }
}
