/*
 * Tests the menu's choice of mission, its dialogs, its overlay and its gold counter. A test first
 * puts a configuration and an account into an offline sync client, then sets static choices such
 * as the deep link, and only then loads the menu, because the menu acts on them in its first
 * frames. LoadMenu puts the boot services under the menu, and QueuedDialogs shows what the menu
 * asked for.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client.Tests.Menu;

/// <summary>The main menu over an offline sync client holding a stored configuration and account.</summary>
public sealed class MenuTests : ClientFixture
{
    /// <summary>The boot scene's services (dialogs, popups, back key) and the menu scene on top.</summary>
    MainMenu LoadMenu(bool withCombat = false)
    {
        // the dialogs the menu may open, as plain dialogs, so they stay queued where the test can see them
        foreach (var key in new[] { CombatMenuPage.RiftKey, PatrolDialog.AssetKey })
            Engine.Assets.RegisterTemplate(key, parent => new SceneObject(key, parent).AddComponent<ModalDialog>());
        var boot = new SceneObject(Engine, "Boot");
        boot.AddComponent<AutoUIScaler>();
        ClientServices.Build(boot.Transform);
        var lifecycle = boot.AddComponent<CombatLifecycle>();
        // The combat has to be in place before the menu loads, since the menu decides at its start
        // whether to resume one.
        if (withCombat) lifecycle.SetCombatState(CombatLifecycle.InitDefaultCombatState());
        // Additive loading leaves the boot services and the sync client of the test alive beside
        // the menu.
        Engine.Scenes.Load(MainMenu.SceneName, SceneLoadMode.Additive);
        Host.Step(3);
        return Engine.FindObjectOfType<MainMenu>()!;
    }

    /// <summary>
    /// A requested dialog may be waiting or already on show, so the queue and the current entry are
    /// read together.
    /// </summary>
    static string[] QueuedDialogs() => ModalDialogManager.Maybe!.queue.Select(d => d.AssetKey)
        .Concat(ModalDialogManager.Maybe.currentData != null ? new[] { ModalDialogManager.Maybe.currentData.AssetKey } : Array.Empty<string>()).ToArray();

    [Fact]
    public void A_locked_chapter_is_replaced_at_once_and_a_valid_one_is_never_written()
    {
        // Progress 1 opens the chapters at index 0 and 1, lab and vault. Bunker, at index 2, is
        // locked, and the choice falls back to vault, the furthest open one.
        OfflineSync(MainConfig(), Account(mainProgress: 1));
        QMPreferences.SetCampaignAndChapter("main", "bunker");
        MainMenu.EnsureValidMission();
        Assert.Equal(("main", "vault"), (QMPreferences.CurrentCampaign, QMPreferences.CurrentChapter));

        var file = Engine.Services.Preferences.FilePath!;
        // With the file deleted, any write would create it again, so its absence after repeated
        // calls shows that a valid choice is left alone.
        File.Delete(file);
        for (int i = 0; i < 5; i++) MainMenu.EnsureValidMission();
        Assert.False(File.Exists(file));

        // An unknown campaign is replaced as a whole: the result is the furthest open chapter of
        // "main", not lab, although lab exists there and is open.
        QMPreferences.SetCampaignAndChapter("gone", "lab");
        MainMenu.EnsureValidMission();
        Assert.Equal(("main", "vault"), (QMPreferences.CurrentCampaign, QMPreferences.CurrentChapter));
    }

    [Fact]
    public void Without_a_main_campaign_the_choice_is_kept_and_nothing_is_written()
    {
        // This configuration has no campaigns, so there is nothing to check the choice against or
        // to replace it with.
        OfflineSync(new QM.Data.Config.Config(), Account());
        QMPreferences.SetCampaignAndChapter("main", "vault");
        var file = Engine.Services.Preferences.FilePath!;
        File.Delete(file);
        for (int i = 0; i < 3; i++) MainMenu.EnsureValidMission();
        Assert.False(File.Exists(file));
        Assert.Equal("vault", QMPreferences.CurrentChapter);
    }

    [Fact]
    public void The_rift_link_opens_the_combat_page_unslid_with_the_rift_dialog_and_no_patrol()
    {
        // The patrol badge is set so that the patrol dialog would be due; its absence below is
        // then the work of the link.
        OfflineSync(MainConfig(), Account(patrolBadge: true));
        MainMenu.MainMenuDeepLink = MainMenuDeepLink.CombatRift;
        LoadMenu();
        var bar = Engine.FindObjectOfType<NavBar>()!;
        Assert.Equal(2, bar.targetSelection);
        // The shown position already equals its target, page 2, so the bar did not slide there
        // from another page.
        Assert.Equal(2f, bar.selection);
        Assert.Contains(CombatMenuPage.RiftKey, QueuedDialogs());
        Assert.DoesNotContain(PatrolDialog.AssetKey, QueuedDialogs());
        Assert.Equal(MainMenuDeepLink.None, MainMenu.MainMenuDeepLink);
    }

    [Fact]
    public void A_resumed_combat_queues_no_dialog_and_keeps_the_link_for_the_next_menu()
    {
        OfflineSync(MainConfig(), Account(patrolBadge: true));
        MainMenu.MainMenuDeepLink = MainMenuDeepLink.CombatRift;
        var menu = LoadMenu(withCombat: true);
        Assert.True(menu.ResumedCombat);
        Assert.Empty(QueuedDialogs());
        // The link is used up only by a menu that stays open; here the combat takes over, and the
        // link must survive for the menu after it.
        Assert.Equal(MainMenuDeepLink.CombatRift, MainMenu.MainMenuDeepLink);
    }

    [Fact]
    public void The_patrol_dialog_opens_on_the_first_menu_start_only()
    {
        OfflineSync(MainConfig(), Account(patrolBadge: true));
        LoadMenu();
        Assert.Contains(PatrolDialog.AssetKey, QueuedDialogs());
        var dialogs = ModalDialogManager.Maybe!;
        // Emptying the queue and closing the open dialog makes sure that whatever is found later
        // was asked for by the second menu.
        dialogs.queue.Clear();
        if (dialogs.CurrentDialog != null) dialogs.CloseDialog(dialogs.CurrentDialog);
        // Only the menu scene goes. The second menu is a new object in the same run, so the memory
        // of the first start has to outlive the menu.
        Engine.Scenes.Unload(MainMenu.SceneName);
        Host.Step(2);
        Engine.Scenes.Load(MainMenu.SceneName, SceneLoadMode.Additive);
        Host.Step(3);
        Assert.DoesNotContain(PatrolDialog.AssetKey, QueuedDialogs());
    }

    [Fact]
    public void Escape_in_the_menu_is_consumed()
    {
        OfflineSync(MainConfig(), Account());
        LoadMenu();
        // The count is compared with its value before the press; if it has not grown, the press
        // was not passed on as a request to minimise.
        int minimised = Engine.MinimiseRequests;
        new QM.Platform.Testing.UiDriver(Host).PressBack();
        Host.Step(1);
        Assert.Equal(minimised, Engine.MinimiseRequests);
    }

    [Fact]
    public void The_overlay_reads_connecting_offline_and_hides_with_the_menu_gone()
    {
        OfflineSync(MainConfig(), Account());
        LoadMenu();
        var overlay = Engine.FindObjectOfType<SyncingOverlay>()!;
        Assert.True(overlay.root!.ActiveSelf);
        // Only the first dot is compared, because the number of dots changes with time.
        Assert.StartsWith("Connecting.", overlay.label!.text!.Text, StringComparison.Ordinal);
        // Disabling the component is enough: the overlay follows the menu's state on the next
        // frame, without the scene being unloaded.
        Engine.FindObjectOfType<MainMenu>()!.Enabled = false;
        Host.Step(1);
        Assert.False(overlay.root.ActiveSelf);
    }

    /// <summary>
    /// The whole seconds modulo 3, plus one, give the count: 2.9 gives 2 + 1 = 3 dots, and 3.1
    /// starts over with one.
    /// </summary>
    [Theory]
    [InlineData(0.2, ".")]
    [InlineData(1.5, "..")]
    [InlineData(2.9, "...")]
    [InlineData(3.1, ".")]
    public void The_overlay_dots_count_up_once_a_second(double seconds, string dots) => Assert.Equal(dots, SyncingOverlay.Dots(seconds));

    [Fact]
    public void Gold_glides_with_ease_out_and_a_new_target_restarts_from_the_shown_value()
    {
        var context = OfflineSync(MainConfig(), Account(gold: 100));
        // The component is disabled so that host frames do not move the glide; only the explicit
        // Refresh calls pass time.
        var bar = new SceneObject(Engine, "TopBar").AddComponent<TopBarCanvas>(b => b.Enabled = false);
        bar.Refresh(0.01f);
        Assert.Equal(100f, TopBarCanvas.GoldTerp.Get(-1));
        context.MetaState.MergeMetaState(Account(gold: 400));
        Host.Step(1);
        // A refresh of zero seconds picks up the new target without moving, so the next half
        // second is measured from the start of the glide.
        bar.Refresh(0f);
        bar.Refresh(0.5f);
        float shown = TopBarCanvas.GoldTerp.Get(-1);
        // Halfway through a one-second glide, a cubic ease-out has covered 1 - 0.5³ = 0.875 of the
        // way: 100 + 300 × 0.875 = 362.5.
        Assert.Equal(100f + 300f * 0.875f, shown, 2);
        context.MetaState.MergeMetaState(Account(gold: 200));
        Host.Step(1);
        bar.Refresh(0f);
        bar.Refresh(0.5f);
        // The second glide starts at the shown 362.5 and reaches 362.5 - 162.5 × 0.875, about
        // 220.3. Starting from the old target 400 would give 225.
        Assert.Equal(shown + (200f - shown) * 0.875f, TopBarCanvas.GoldTerp.Get(-1), 2);
    }
}
