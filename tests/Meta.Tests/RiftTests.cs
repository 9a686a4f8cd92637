/*
 * Checks what the rift makes of a chapter, first through RiftSet's results alone, then through the
 * dialog on screen. The first test builds chapters by hand with Stage and E and needs no sync
 * client. The second holds an offline account, opens the dialog and feeds it configurations with
 * ShowConfig, reading the outcome from the fight button, the recorded popups and the length of the
 * action queue.
 */
using QM.Client;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Data.Protocol;

namespace QM.Meta.Tests;

/// <summary>The rift: which enemies its set shows, and the fight a level offers.</summary>
[Collection(ProcessState.Collection)]
public sealed class RiftTests : ScreenFixture
{
    static EnemyDescriptor E(EnemyType type, EnemyVariant variant = EnemyVariant.Common) => new() { Type = type, Variant = variant };

    static StageConfig Stage(bool boss, params EnemyDescriptor[] enemies)
    {
        var stage = new StageConfig { IsBossStage = boss, SpawnConfig = new SpawnConfig() };
        stage.SpawnConfig.EnemyDescriptors.Add(enemies);
        return stage;
    }

    [Fact]
    public void The_set_shows_each_kind_once_in_stage_order_up_to_its_places_and_the_first_boss()
    {
        var chapter = new ChapterConfig();
        // This stage has no SpawnConfig, so both lookups must get past a stage without enemies.
        chapter.StageConfig.Add(new StageConfig { StageName = "entrance" });
        chapter.StageConfig.Add(Stage(false, E(EnemyType.Lobber), E(EnemyType.Hopper), E(EnemyType.Hopper)));
        chapter.StageConfig.Add(Stage(true, E(EnemyType.StoneGolem), E(EnemyType.Lobber)));
        chapter.StageConfig.Add(Stage(false, E(EnemyType.Lobber), E(EnemyType.Hopper, EnemyVariant.Rare), E(EnemyType.Sniper), E(EnemyType.Charger)));
        chapter.StageConfig.Add(Stage(true, E(EnemyType.Gnasher)));

        Assert.Equal(E(EnemyType.StoneGolem), RiftSet.Boss(chapter));
        // A kind is type plus variant: the second common Hopper is dropped while the Rare one
        // takes a place of its own. With four places the Charger, fifth in order, is cut.
        Assert.Equal(new[] { E(EnemyType.Lobber), E(EnemyType.Hopper), E(EnemyType.Hopper, EnemyVariant.Rare), E(EnemyType.Sniper) }, RiftSet.Regulars(chapter, 4));
        Assert.Equal(2, RiftSet.Regulars(chapter, 2).Count);
        Assert.Null(RiftSet.Boss(new ChapterConfig()));
        Assert.Empty(RiftSet.Regulars(null, 4));
    }

    [Fact]
    public void A_level_without_stages_offers_no_fight()
    {
        var meta = Account();
        meta.FeatureToggles.RiftEnabled = true;
        Offline(MainConfig(), meta);
        Assert.Equal(1, RiftDialog.NextLevel);
        RiftDialog.Show();
        Step(3);
        var dialog = Assert.IsType<RiftDialog>(QM.Runtime.Engine.ModalDialogManager.Maybe?.CurrentDialog);
        Assert.False(dialog.fightButton!.ActiveSelf);

        dialog.ShowConfig(new RiftConfig { RiftLevel = 1, Difficulty = 100, ChapterConfig = new ChapterConfig() });
        Assert.Equal(("LEVEL 1", "DIFFICULTY 100%"), (dialog.levelLabel!.Text, dialog.difficultyLabel!.Text));
        Assert.False(dialog.fightButton!.ActiveSelf);
        // Called directly because the hidden button cannot be tapped: the method itself must
        // refuse a chapter without stages.
        dialog.Fight();
        Assert.Empty(Popups);
        Assert.Null(NextScene);

        var playable = new ChapterConfig();
        playable.StageConfig.Add(Stage(false, E(EnemyType.Lobber)));
        dialog.ShowConfig(new RiftConfig { RiftLevel = 2, ChapterConfig = playable });
        Assert.True(dialog.fightButton!.ActiveSelf);

        // a second tap while the dialog slides away starts no second combat
        int queued = Sync.ActionQueue.Length;
        dialog.Fight();
        dialog.Fight();
        // Two calls may add only one action, since the first already hides the button.
        Assert.Equal(queued + 1, Sync.ActionQueue.Length);
        Assert.False(dialog.fightButton!.ActiveSelf);
    }
}
