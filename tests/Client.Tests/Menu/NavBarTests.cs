/*
 * Exercises the main menu's navigation bar and the set controller that shows its backdrops. The
 * bar's tests boot the menu through Menu, drive the bar by its selection, SetTarget or a simulated
 * click, and read button sizes, live pages and the current set. The stack's tests build a bare
 * controller through Sets and pair ShowSet with PopSet. Page changes and destroyed sets are read
 * only after the host has stepped.
 */
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Platform.Testing;

namespace QM.Client.Tests.Menu;

/// <summary>The navigation bar and the stack of backdrop sets.</summary>
public sealed class NavBarTests : ClientFixture
{
    /// <summary>
    /// The order counts: account data first, then the services under a boot object, then the menu
    /// scene, loaded additively so that the boot object stays. Three steps bring the scene up
    /// before the bar is looked for.
    /// </summary>
    NavBar Menu(bool talents = true)
    {
        OfflineSync(MainConfig(), Account(talents: talents));
        var boot = new SceneObject(Engine, "Boot");
        boot.AddComponent<AutoUIScaler>();
        ClientServices.Build(boot.Transform);
        Engine.Scenes.Load(MainMenu.SceneName, SceneLoadMode.Additive);
        Host.Step(3);
        return Engine.FindObjectOfType<NavBar>()!;
    }

    static (float Width, float Rise) Button(NavBar bar, int i)
    {
        var rt = bar.buttons[i].GetComponent<RectTransform>()!;
        return (rt.Size.X, rt.LocalPosition.Y);
    }

    [Fact]
    public void Buttons_are_160_at_rest_270_selected_and_215_raised_by_10_halfway()
    {
        var bar = Menu();
        Assert.Equal((270f, 20f), Button(bar, 2));
        Assert.Equal((160f, 0f), Button(bar, 0));
        // Midway between buttons 1 and 2 each is half selected: 160 + 0.5 × 110 = 215 wide and 0.5
        // × 20 = 10 up. The step of zero time lays the buttons out without moving the selection
        // on.
        bar.selection = 1.5f;
        bar.Step(0);
        Assert.Equal((215f, 10f), Button(bar, 1));
        Assert.Equal((215f, 10f), Button(bar, 2));
        Assert.Equal(160f, Button(bar, 3).Width);
    }

    [Fact]
    public void Moving_from_combat_to_shop_passes_the_equipment_page_and_hides_pages_before_showing()
    {
        var bar = Menu();
        var events = new List<string>();
        var equipment = bar.pages[1]!;
        bool seenLive = false;
        bar.SetTarget(0);
        for (int i = 0; i < 40; i++)
        {
            Host.Step(1);
            // The equipment page is live only in passing and off again at the end, so it is
            // sampled after every step.
            seenLive |= equipment.SceneObject.ActiveSelf;
            // two pages are never live three apart: the combat page is gone before the shop page shows
            Assert.False(bar.pages[2]!.SceneObject.ActiveSelf && bar.pages[0]!.SceneObject.ActiveSelf);
        }
        Assert.True(seenLive);
        Assert.False(equipment.SceneObject.ActiveSelf);
        Assert.True(bar.pages[0]!.SceneObject.ActiveSelf);
        Assert.Equal(BackdropSets.ShopSet, SetController.Maybe!.CurrentName);
    }

    [Fact]
    public void An_unavailable_page_ignores_taps_and_shows_no_top_line()
    {
        var bar = Menu(talents: false);
        var driver = new UiDriver(Host);
        // The click itself succeeds because the button is found and hit; the bar then drops it, so
        // the count stays 0 and the target stays at combat, index 2.
        Assert.True(driver.Click(TourScript.NavPath + "upgrade"));
        Host.Step(30);
        Assert.Equal(2, bar.targetSelection);
        Assert.Equal(0, bar.buttons[3].Clicks);
        Assert.False(bar.buttons[3].topLine!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_talent_tutorial_of_the_coordinator_puts_the_arrow_on_the_upgrade_button_only()
    {
        var bar = Menu();
        Host.Step(2);
        Assert.Equal(TutorialMode.TalentUpgrade, TutorialCoordinator.TutorialMode);
        Assert.True(bar.buttons[3].showTutorial);
        Assert.True(bar.buttons[3].tutorialArrow!.ActiveSelf);
        Assert.All(bar.buttons.Take(3), b => Assert.False(b.tutorialArrow!.ActiveSelf));
    }

    [Fact]
    public void Choosing_the_target_again_keeps_its_set()
    {
        var bar = Menu();
        var set = bar.currentSet;
        bar.SetTarget(2);
        Host.Step(1);
        Assert.Same(set, bar.currentSet);
        // Being the same object is not enough: a set that was destroyed and not replaced would
        // still compare as the same.
        Assert.True(set.IsAlive());
    }

    SetController Sets()
    {
        var root = new SceneObject(Engine, "Sets");
        root.AddComponent<AssetController>();
        var controller = root.AddComponent<SetController>();
        Host.Step(2);
        return controller;
    }

    [Fact]
    public void Show_show_pop_destroys_the_top_and_brings_the_first_back()
    {
        var sets = Sets();
        var a = sets.ShowSet<BaseSet>(BackdropSets.ShopSet)!;
        var b = sets.ShowSet<BaseSet>(BackdropSets.UpgradeSet)!;
        Assert.False(a.SceneObject.ActiveSelf);
        sets.PopSet();
        // The popped set is checked for destruction after a step, not straight after the pop.
        Host.Step(1);
        Assert.False(b.IsAlive());
        Assert.Same(a, sets.currentSet);
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pop_on_an_empty_stack_leaves_no_set_and_the_next_show_pushes_nothing()
    {
        var sets = Sets();
        var a = sets.ShowSet<BaseSet>(BackdropSets.ShopSet)!;
        sets.PopSet();
        Host.Step(1);
        Assert.False(a.IsAlive());
        Assert.Null(sets.CurrentName);
        sets.ShowSet<BaseSet>(BackdropSets.UpgradeSet);
        // The stack holds covered sets, not the current one, so a show with nothing before it
        // leaves the stack empty.
        Assert.Empty(sets.sets);
    }

    [Fact]
    public void A_missing_set_still_hides_and_pushes_the_previous_one()
    {
        var sets = Sets();
        var a = sets.ShowSet<BaseSet>(BackdropSets.ShopSet)!;
        // The failed show still counts as a level: the shop set is hidden and pushed, and one pop
        // must bring it back.
        Assert.Null(sets.ShowSet<BaseSet>("set/nosuchset"));
        Assert.False(a.SceneObject.ActiveSelf);
        sets.PopSet();
        Assert.Same(a, sets.currentSet);
        Assert.True(a.SceneObject.ActiveSelf);
    }
}
