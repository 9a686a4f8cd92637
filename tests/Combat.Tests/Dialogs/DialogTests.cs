/*
 * Drives the combat's modal dialogs on a headless host and checks the functions behind their
 * figures and texts. DialogTests mostly starts a real combat through Vats, steps the host until a
 * dialog or a combat state is reached, presses a control, and steps again so that the change takes
 * effect. It then reads the current dialog, GamePause and the combat state. The current dialog and
 * the pause are reached statically, which is why the class belongs to the process-state
 * collection. DialogRuleTests and BoosterTextTests start no combat and call the dialogs' and
 * views' static functions directly.
 */
using System.Globalization;
using QM.Combat;
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Platform.Testing;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh.Tests.Dialogs;

[Collection(ProcessState.Collection)]
public sealed class DialogTests
{
    /// <summary>
    /// Applies the kit to the record before Start and lets the autopilot play. The world passes to
    /// the caller, who must dispose it; the tests do so with a using on a discard-like name, as a
    /// tuple element cannot carry the using itself.
    /// </summary>
    static (CombatWorld World, CombatController Combat) Vats()
    {
        var world = new CombatWorld();
        var record = CombatWorld.DevRecord(DevChapters.Vats(), 3);
        DevKit.Apply(record, DevKit.Veteran(), 400);
        var combat = world.Start(record, autopilot: true);
        return (world, combat);
    }

    /// <summary>
    /// A missing manager, no open dialog and a dialog of another type all give null, so a null here
    /// shows only that no T is current, not that the screen is empty.
    /// </summary>
    static T? Current<T>() where T : ModalDialog => ModalDialogManager.Maybe?.CurrentDialog as T;

    /// <summary>
    /// The index selects both the card to press and the entry expected from the offer, which ties
    /// the order of the cards to the order of the choices: for 2, the third card must add
    /// choices[2].
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Pressing_booster_card_i_takes_the_crate_s_choice_i_and_the_back_key_cannot_skip_it(int i)
    {
        var (world, combat) = Vats();
        using var _ = world;
        Assert.True(world.Host.StepUntil(() => Current<ChooseBoosterDialog>() != null, 60 * 60));
        var dialog = Current<ChooseBoosterDialog>()!;
        world.Host.Step(2);
        Assert.True(GamePause.IsPaused);
        // True means that the key was consumed, not that something closed: the same dialog
        // instance must still be current one step later.
        Assert.True(BackButtonController.Instance!.TryHandleBackButton());
        world.Host.Step(1);
        Assert.Same(dialog, Current<ChooseBoosterDialog>());
        // The offer is read before the click, while the crate is still unopened, because the pick
        // is compared with it afterwards.
        var choices = combat.Context.Views.Booster.NextBoosterChoices(dialog.boosterCrateId);
        int before = combat.CombatState!.Player.BoosterPicks.Count;
        var driver = new UiDriver(world.Host);
        Assert.True(driver.Click(CombatDialogPilot.PathOf(dialog.widgets[i].SceneObject)));
        world.Host.Step(2);
        Assert.Null(Current<ChooseBoosterDialog>());
        // The count shows that one pick was added and the last entry shows which: with 2 picks
        // before, there must be 3, and index 2 is compared with the choice.
        Assert.Equal(before + 1, combat.CombatState.Player.BoosterPicks.Count);
        Assert.Equal(choices[i], combat.CombatState.Player.BoosterPicks[^1]);
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void The_HUDs_pause_button_opens_the_pause_dialog_and_its_resume_closes_it()
    {
        var (world, combat) = Vats();
        using var _ = world;
        // An open booster choice pauses the game too, so the wait also asks for an unpaused game;
        // otherwise the pause seen later might not come from the button.
        Assert.True(world.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.MainCombat && !GamePause.IsPaused, 60 * 30));
        var driver = new UiDriver(world.Host);
        Assert.True(driver.Click("Combat canvas/Pause"));
        world.Host.Step(2);
        var pause = Current<PauseDialog>();
        Assert.NotNull(pause);
        Assert.True(GamePause.IsPaused);
        // without the menu's overlay the combat's own lays dialogs out on the game's 1080-unit screen
        world.Host.Step(30);    // the box's scale-in is over
        var box = pause!.SceneObject.Transform.Find("Box")!.SceneObject.GetComponent<QM.Platform.UI.RectTransform>()!;
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        Assert.True(box.GetScreenCorners(c));
        // Corners 0 and 2 lie opposite each other, so their distance in X is the width on the
        // screen. A box of 800 units on a screen 540 wide must measure 800 * 540 / 1080 = 400,
        // give or take 1.
        Assert.Equal(box.SizeDelta.X * QM.Platform.Screen.Width / 1080f, MathF.Abs(c[2].X - c[0].X), 1f);

        // The back key closes this dialog and releases the pause, whereas the booster choice
        // consumes the key and stays.
        driver.PressBack();
        world.Host.Step(2);
        Assert.Null(Current<PauseDialog>());
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void The_pause_lists_at_most_twenty_boosters_and_its_quit_popup_ends_the_combat_as_quit()
    {
        var (world, combat) = Vats();
        using var _ = world;
        // Either sign of a crate ends the wait. A choice that stands is hidden next, so that it
        // does not occupy the dialog manager when the pause is asked for.
        Assert.True(world.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.BoosterPickup || Current<ChooseBoosterDialog>() != null, 60 * 60));
        world.Host.Step(2);
        Current<ChooseBoosterDialog>()?.Hide();
        world.Host.Step(2);
        var picks = combat.CombatState!.Player.BoosterPicks;
        // Twenty-five more picks exceed the limit of icons whatever the run has collected so far,
        // so the container must stop at MaxIcons.
        for (int i = 0; i < 25; i++)
            picks.Add(Booster.Heal);
        combat.ShowPause();
        world.Host.Step(2);
        var pause = Current<PauseDialog>();
        Assert.NotNull(pause);
        Assert.Equal(PauseDialog.MaxIcons, pause!.boosterIconContainer!.ChildCount);
        Assert.Contains("lab-booster1-02", pause.pauseDebugLabel!.text, StringComparison.Ordinal);
        var driver = new UiDriver(world.Host);
        Assert.True(driver.Click(CombatDialogPilot.PathOf(pause.SceneObject) + "/Box/Quit"));
        world.Host.Step(2);
        var popup = world.Engine.FindObjectOfType<QuitCombatPopup>();
        Assert.NotNull(popup);
        // Leaving takes two presses: the dialog's Quit only opens the popup, and the popup's Quit
        // ends the combat with the result Quit.
        Assert.True(driver.Click(CombatDialogPilot.PathOf(popup!.SceneObject) + "/Box/Quit"));
        Assert.True(world.Host.StepUntil(() => combat.IsFinished, 120));
        Assert.Equal(CombatResult.Quit, combat.CombatState.Metadata.Result);
    }

    [Fact]
    public void A_crate_with_nothing_to_offer_closes_its_choice_and_counts_as_taken()
    {
        var world = new CombatWorld();
        using var _ = world;
        var record = CombatWorld.DevRecord(DevChapters.Vats(), 3);
        DevKit.Apply(record, DevKit.Veteran(), 400);
        // Must precede Start, as the offers are to be drawn from an empty list from the beginning;
        // Vats cannot be used because it starts the combat itself.
        record.Config.ChapterConfig.AvailableBoosters.Clear();
        var combat = world.Start(record, autopilot: true);
        // The collection of crates taken is polled live while the host steps, but the number of
        // picks is a snapshot. Taking an empty crate must grow the first and leave the second as
        // it was.
        var picked = combat.CombatState!.Player.BoostersPickedUp;
        int picks = combat.CombatState.Player.BoosterPicks.Count;
        // the soldier walks to the crate; an offer of nothing must not leave its dialog standing
        Assert.True(world.Host.StepUntil(() => picked.Count > 0, 60 * 60));
        Assert.Empty(combat.Context.Views.Booster.NextBoosterChoices(picked.Keys.First()));
        world.Host.Step(3);
        Assert.Null(Current<ChooseBoosterDialog>());
        Assert.False(GamePause.IsPaused);
        Assert.Equal(picks, combat.CombatState.Player.BoosterPicks.Count);
    }

    [Fact]
    public void A_quit_popup_whose_combat_is_gone_closes_at_once_and_holds_no_pause()
    {
        using var world = new CombatWorld();
        // Only the popup manager is added and no combat is started, so the popup finds nothing to
        // quit.
        new SceneObject("Popups").AddComponent<PopupManager>();
        QMPopupManager.QueueQuitCombat(new QuitCombatPopupContext());
        world.Host.Step(3);
        var popup = world.Engine.FindObjectOfType<QuitCombatPopup>();
        // Both outcomes count as closed: the popup is gone from the engine, or it still exists but
        // is hidden.
        Assert.True(popup == null || popup.IsHidden());
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void With_neither_ad_nor_gold_the_continue_offer_closes_at_once_without_a_revive()
    {
        var (world, combat) = Vats();
        using var _ = world;
        combat.SceneObject.AddComponent<CombatDialogPilot>(p => p.endDialogSeconds = -1f);
        Assert.True(world.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.MainCombat && combat.Context.Data.Mission.PastBootStage, 60 * 120));
        var soldier = combat.playerController!.playerInstance!;
        soldier.TakeDamage(100000, System.Numerics.Vector3.UnitZ, CDDamageMask.None);
        soldier.TakeDamage(100000, System.Numerics.Vector3.UnitZ, CDDamageMask.None);
        Assert.True(world.Host.StepUntil(() => combat.IsFinished, 600));
        var state = combat.CombatState!;
        // This flag proves that the continue offer was reached, so the defeat came after it and
        // not in its place; ContinueUsed then shows that no revive was taken.
        Assert.True(state.Player.HasShownContinueDialog);
        Assert.Equal(CombatResult.Defeat, state.Metadata.Result);
        Assert.Equal(CombatContinueUsed.No, state.Stats.ContinueUsed);
    }
}

/// <summary>The dialogs' own arithmetic: the countdown's figure and the doubler's offer.</summary>
public sealed class DialogRuleTests
{
    /// <summary>
    /// The figure rounds up, except just above a whole number: 4.2 shows 5 but 4.05 shows 4. The
    /// cases leave open where between the two it switches. Of these values only 0 shows "0".
    /// </summary>
    [Theory]
    [InlineData(5f, "5")]
    [InlineData(4.2f, "5")]
    [InlineData(4.05f, "4")]
    [InlineData(1.2f, "2")]
    [InlineData(0.99f, "1")]
    [InlineData(0.5f, "1")]
    [InlineData(0f, "0")]
    public void The_countdown_shows_five_at_the_start_and_one_in_the_last_second(float remaining, string shown) =>
        Assert.Equal(shown, ContinueDialog.CountdownText(remaining));

    /// <summary>
    /// The offer is credits * (factor - 1), cut to a whole number: 7 * 0.5 = 3.5 gives 3. A factor
    /// of 1 or below gives nothing rather than a negative amount.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 100L, "main", false, 50L)]
    [InlineData(2f, 100L, "main", false, 100L)]
    [InlineData(1.5f, 7L, "main", false, 3L)]
    [InlineData(1f, 100L, "main", false, 0L)]
    [InlineData(0.5f, 100L, "main", false, 0L)]
    [InlineData(0f, 100L, "main", false, 0L)]
    [InlineData(2f, 0L, "main", false, 0L)]
    [InlineData(2f, 100L, "rift", false, 0L)]
    [InlineData(2f, 100L, "main", true, 0L)]
    public void The_doubler_offers_the_truncated_extra_credits_and_nothing_for_the_rift_or_a_doubled_record(float factor, long credits, string campaign, bool doubled, long offered)
    {
        var record = CombatLifecycle.InitDefaultCombatState();
        record.Config.CampaignId = campaign;
        record.Metadata.Doubled = doubled;
        // Gold is in each record, so the single stonk expected below proves that only credits are
        // doubled, and the case of 0 credits still has a reward that must not trigger an offer.
        record.Rewards.Stonks.Add(new QM.Data.Stonks.Stonk { Type = QM.Data.Stonks.StonkType.Gold, Amount = 40 });
        if (credits > 0)
            record.Rewards.Stonks.Add(new QM.Data.Stonks.Stonk { Type = QM.Data.Stonks.StonkType.Credits, Amount = credits });
        var offer = EndCombatDialog.DoublerOffer(record, factor);
        // A 0 in the table stands for no offer at all: the result must be null, not an offer of
        // zero credits.
        if (offered == 0)
        {
            Assert.Null(offer);
            return;
        }
        var stonk = Assert.Single(offer!.Stonks);
        Assert.Equal(QM.Data.Stonks.StonkType.Credits, stonk.Type);
        Assert.Equal(offered, stonk.Amount);
    }
}

/// <summary>
/// The boosters' texts. Outside the collection of process state, in parallel: they build no engine,
/// read only immutable tables and change only the culture of their own test.
/// </summary>
public sealed class BoosterTextTests
{
    /// <summary>A desktop's number format: "de-DE" writes decimal commas (built by hand, as the test host may carry no culture data).</summary>
    static CultureInfo Desktop(string name)
    {
        // InvariantCulture is read-only, and its clone can be changed. Any name but "de-DE" keeps
        // the invariant format with its decimal point.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        if (name == "de-DE")
        {
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NumberGroupSeparator = ".";
            culture.NumberFormat.PercentDecimalSeparator = ",";
        }
        return culture;
    }

    /// <summary>
    /// Takes the boosters from the enum itself, so a new one is tested under both formats without
    /// an edit here.
    /// </summary>
    public static TheoryData<Booster, string> Boosters()
    {
        var data = new TheoryData<Booster, string>();
        foreach (var b in Enum.GetValues<Booster>())
        {
            if (b == Booster.Invalid)
                continue;
            data.Add(b, "en-US");
            data.Add(b, "de-DE");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Boosters))]
    public void Every_booster_has_a_text_with_point_decimals_on_every_desktop(Booster booster, string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // Set before the text is built, since formatting without an explicit culture reads it; the
        // finally puts the old one back even when an assertion throws.
        CultureInfo.CurrentCulture = Desktop(culture);
        try
        {
            var record = CombatWorld.DevRecord(DevChapters.Vats());
            var context = new CombatContext();
            context.SetState(record);
            context.Views.Player.Refresh();
            string text = BoosterInfoView.BoosterEffect(booster, context.Views.Player);
            // These two have a fixed text without colour or figures, so the checks below do not
            // apply to them.
            if (booster is Booster.SpreadReduction or Booster.Incendiary)
            {
                Assert.Equal("Not yet implemented", text);
                return;
            }
            Assert.Contains("<color=#aaaaff>", text, StringComparison.Ordinal);
            // A comma between two digits is how 1.5 looks under "de-DE"; the pattern would also
            // refuse a grouped 1,000.
            Assert.DoesNotMatch(@"\d,\d", text);
            Assert.StartsWith(BoosterInfoView.IconPrefix, BoosterInfoView.IconAssetKey(booster), StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void An_unchanged_value_shows_a_zero_difference(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = Desktop(culture);
        try
        {
            Assert.Contains("(<color=#88ff88>+0</color>)", BoosterInfoView.IntPair(5, 5), StringComparison.Ordinal);
            Assert.Contains("(<color=#88ff88>+0.0 shots/s</color>)", BoosterInfoView.FloatPair(1.5f, 1.5f, " shots/s", "+"), StringComparison.Ordinal);
            Assert.Contains(">1.5 shots/s<", BoosterInfoView.FloatPair(1.5f, 1.5f, " shots/s", "+"), StringComparison.Ordinal);
            // The percent form writes its zero without a plus, unlike the integer form and the
            // float form called with "+".
            Assert.Contains("(<color=#88ff88>0.0%</color>)", BoosterInfoView.PercentPair(0.1f, 0.1f), StringComparison.Ordinal);
            Assert.Equal("icon/booster_attackdamage", BoosterInfoView.IconAssetKey(Booster.AttackDamage));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
