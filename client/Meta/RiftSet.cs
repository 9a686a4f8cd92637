using QM.Data.Config;
using QM.Data.Enemy;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The backdrop of the rift dialog "set/riftset": the level's boss in the middle and its other
/// enemies, each kind once in the order they come, on the places around it (kinds beyond the
/// places are not shown). The models are the combat's own enemies, standing idle.
/// </summary>
public sealed class RiftSet : BaseSet
{
    public const string AssetKey = "set/riftset";

    public Transform[] enemyRoots = Array.Empty<Transform>();
    public Transform? bossRoot;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnEnabled()
    {
        // the rift stands in an open space: the stage's depth fade is off while it shows
        var globals = QM.Platform.Engine.Current?.Graphics.Globals;
        if (globals == null) return;
        globals.SetFloat("_blendZMin", -999);
        globals.SetFloat("_blendZMax", 999);
        globals.SetFloat("_blendFadeFactorFront", 1);
        globals.SetFloat("_blendFadeFactorBack", 1);
    }

    public override void Reset()
    {
        base.Reset();
        Clear();
    }

    /// <summary>The boss: the first descriptor of the first boss stage; null without one.</summary>
    public static EnemyDescriptor? Boss(ChapterConfig? chapter) =>
        chapter?.StageConfig.FirstOrDefault(s => s.IsBossStage)?.SpawnConfig?.EnemyDescriptors.FirstOrDefault();

    /// <summary>The regular enemies: every descriptor of the stages that are not boss stages, in stage order, each type and variant once, at most <paramref name="places"/>.</summary>
    public static List<EnemyDescriptor> Regulars(ChapterConfig? chapter, int places)
    {
        var seen = new HashSet<(EnemyType, EnemyVariant)>();
        var list = new List<EnemyDescriptor>();
        foreach (var stage in chapter?.StageConfig ?? Enumerable.Empty<StageConfig>())
        {
            if (stage.IsBossStage || stage.SpawnConfig == null) continue;
            foreach (var d in stage.SpawnConfig.EnemyDescriptors)
            {
                if (list.Count >= places) return list;
                if (seen.Add((d.Type, d.Variant))) list.Add(d);
            }
        }
        return list;
    }

    public void SetRiftConfig(QM.Data.Protocol.RiftConfig? config)
    {
        Clear();
        var chapter = config?.ChapterConfig;
        if (Boss(chapter) is { } boss) Load(bossRoot!, boss);
        var regulars = Regulars(chapter, enemyRoots.Length);
        for (int i = 0; i < regulars.Count; i++) Load(enemyRoots[i], regulars[i]);
    }

    public void Clear()
    {
        bossRoot?.DestroyChildren();
        foreach (var root in enemyRoots) root.DestroyChildren();
    }

    static void Load(Transform root, EnemyDescriptor descriptor)
    {
        root.DestroyChildren();
        var stats = EnemyBaseStats.StatsForDescriptor(descriptor);
        string? asset = stats?.Visuals?.Asset;
        if (stats == null || string.IsNullOrEmpty(asset))
        {
            QMLog.W("The rift shows no model for " + descriptor.Type + " " + descriptor.Variant);
            return;
        }
        AssetController.InstantiateAsset(asset, root, model =>
        {
            if (model == null || !root.IsAlive()) return;
            model.GetComponent<EnemyInstance>()?.Initialize(null, new EnemyHandle(0), stats);
        });
    }
}
