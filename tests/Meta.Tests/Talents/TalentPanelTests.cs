/*
 * Drives the talent panel by hand, without a server: answers to an upgrade are built in the test
 * and passed to OnUpgraded, and time moves through Animate with chosen frame lengths. The panel
 * goes from a walk, begun by StartWalk, to Selecting once a valid answer arrives, and then to None
 * with the talent popup. Failed answers and picks outside the display order go straight to None.
 * Panel prepares the account and the canvas for each test, and the remaining tests cover the
 * buttons' colours, caps and taps.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Talents;

/// <summary>The talent panel and its buttons over an offline sync client: colours and caps, the highlight walk and its ends.</summary>
[Collection(ProcessState.Collection)]
public sealed class TalentPanelTests : ScreenFixture
{
    TalentPanel Panel(int hitpointsLevel = 0)
    {
        var meta = Account();
        meta.FeatureToggles.TalentsEnabled = true;
        // Level 0 leaves the account's talents untouched, so a talent not learned is a missing
        // entry and not a stored zero.
        if (hitpointsLevel > 0) (meta.Talents ??= new QM.Data.Meta.TalentState()).Levels[(int)Talent.Hitpoints] = hitpointsLevel;
        Offline(MainConfig(), meta);
        var canvas = ClientUi.Canvas("Pages", Boot(), 10);
        var panel = TalentTemplates.BuildPanel(canvas.Transform);
        Step();
        return panel;
    }

    /// <summary>
    /// Each row is cap, level, expected colour and whether the level reads as the maximum. The
    /// quarter is a whole number: cap 20 gives 5, so levels 5, 10 and 15 start rare, epic and
    /// legendary. Cap 10 gives 2 and not 2.5, which is why level 6 (3 x 2) is already legendary.
    /// The maximum is reached at the cap and stays for levels above it.
    /// </summary>
    public static TheoryData<int, int, ButtonColor, bool> Levels() => new()
    {
        { 20, 0, ButtonColor.EQUIPMENT_COMMON, false },
        { 20, 1, ButtonColor.EQUIPMENT_UNCOMMON, false },
        { 20, 5, ButtonColor.EQUIPMENT_RARE, false },
        { 20, 6, ButtonColor.EQUIPMENT_RARE, false },
        { 20, 10, ButtonColor.EQUIPMENT_EPIC, false },
        { 20, 15, ButtonColor.EQUIPMENT_LEGENDARY, false },
        { 10, 0, ButtonColor.EQUIPMENT_COMMON, false },
        { 10, 1, ButtonColor.EQUIPMENT_UNCOMMON, false },
        { 10, 5, ButtonColor.EQUIPMENT_EPIC, false },
        { 10, 6, ButtonColor.EQUIPMENT_LEGENDARY, false },
        { 10, 10, ButtonColor.EQUIPMENT_LEGENDARY, true },
        { 10, 15, ButtonColor.EQUIPMENT_LEGENDARY, true },
        // under a cap below 4 every quarter is 0: a talent not learned must still read as common
        { 3, 0, ButtonColor.EQUIPMENT_COMMON, false },
        { 3, 1, ButtonColor.EQUIPMENT_LEGENDARY, false },
        { 3, 5, ButtonColor.EQUIPMENT_LEGENDARY, true },
        { 3, 6, ButtonColor.EQUIPMENT_LEGENDARY, true },
        { 3, 10, ButtonColor.EQUIPMENT_LEGENDARY, true },
        { 3, 15, ButtonColor.EQUIPMENT_LEGENDARY, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_button_shows_its_level_in_the_colour_of_its_quarter_of_the_cap(int cap, int level, ButtonColor color, bool max)
    {
        var button = Panel().Buttons[0];
        // SetTalent overrides whatever the panel gave its first button, so the row's cap applies
        // and not one from a configuration.
        button.SetTalent(Talent.Hitpoints, level, cap);
        Assert.Equal(QMColor.ButtonBackgroundColor(color), button.iconBG!.Color);
        Assert.Equal(max, button.levelLabel!.Text.EndsWith(TalentButton.MaxSuffix, StringComparison.Ordinal));
        // Both labels must be visible together once the talent is learned; at level 0 at least one
        // of them is hidden.
        Assert.Equal(level > 0, button.nameLabel!.SceneObject.ActiveSelf && button.levelLabel.SceneObject.ActiveSelf);
        var hidden = AssetController.LoadAssetSync<Sprite>(TalentButton.HiddenIconKey);
        Assert.Equal(level == 0, ReferenceEquals(hidden, button.icon!.Sprite));
        // Without this check a missing sprite could pass at level 0, because two nulls are also
        // reference-equal.
        Assert.NotNull(button.icon.Sprite);
    }

    [Fact]
    public void A_talent_without_a_cap_entry_has_999_and_the_panel_lays_out_its_ten_buttons_in_order()
    {
        var panel = Panel();
        Assert.Equal(TalentPanel.DisplayOrder.Length, panel.Buttons.Count);
        // Before any configuration is applied the fallback cap is already in force, and below it
        // still holds for a talent the configuration does not list.
        Assert.Equal(999, panel.MaxLevelForTalent(Talent.Dps));
        var config = new TalentConfig { NextPrice = new Price(), MinPlayerLevel = 1 };
        config.MaxLevels[(int)Talent.Hitpoints] = 20;
        panel.ApplyConfig(config);
        Assert.Equal(20, panel.MaxLevelForTalent(Talent.Hitpoints));
        Assert.Equal(999, panel.MaxLevelForTalent(Talent.Dps));
        Assert.Equal(new[] { Talent.Hitpoints, Talent.Dps, Talent.MeleeDmg }, panel.Buttons.Take(3).Select(b => b.Talent));
    }

    [Fact]
    public void A_fixed_seed_walks_a_fixed_order_and_the_selection_blinks_on_the_pick_for_its_last_one_and_a_half_seconds()
    {
        var panel = Panel();
        panel.StartWalk(1234);
        var walk = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // An eighth of a second is exact in binary, so twenty additions bring no rounding
            // error that could skip or repeat a step.
            panel.Animate(0.125f);
            walk.Add(panel.HighlightedIndex);
        }
        // 8 steps a second: every frame of an eighth of a second is the next place of the one shuffled order
        Assert.Equal(Enumerable.Range(1, 20).Select(i => TalentPanel.WalkIndex(1234, 10, (uint)i)), walk);
        // Ten different places in the first ten steps show that the walk visits each button once
        // before it starts over.
        Assert.Equal(10, walk.Take(10).Distinct().Count());

        // The highlight is a position in DisplayOrder, so the picked talent has to be turned into
        // its index before the comparison.
        int pick = Array.IndexOf(TalentPanel.DisplayOrder, Talent.Reload);
        panel.OnUpgraded(new SyncRequestResult<SvUpgradeTalentResponse>(true, null, new SvUpgradeTalentResponse { UpgradedTalent = Talent.Reload, TalentConfig = new TalentConfig() }));
        Assert.Equal(TalentPanel.AnimState.Selecting, panel.State);
        float elapsed = 0;
        var blinking = new List<int>();
        // The limit of 5 seconds ends the loop if the selection never finishes; the range check on
        // the elapsed time then fails.
        while (panel.State == TalentPanel.AnimState.Selecting && elapsed < 5)
        {
            panel.Animate(0.02f);
            elapsed += 0.02f;
            // The selection lasts 3 seconds and blinks in its second half. Sampling starts one
            // 0.02 s frame after 1.5 s, and the state is checked again so that the frame which
            // ends the selection is not counted.
            if (elapsed > 1.52f && panel.State == TalentPanel.AnimState.Selecting) blinking.Add(panel.HighlightedIndex);
        }
        // The tolerance is one frame of 0.02 s on either side of 3 seconds.
        Assert.InRange(elapsed, 2.98f, 3.02f);
        // While blinking, the highlight is either on the pick or nowhere, which reads as -1; the
        // two checks that follow make sure both really occur.
        Assert.All(blinking, i => Assert.Contains(i, new[] { -1, pick }));
        Assert.Contains(-1, blinking);
        Assert.Contains(pick, blinking);
        Assert.Equal(TalentPanel.AnimState.None, panel.State);
        Assert.Equal(new[] { QMPopupManager.TalentKey }, Popups);
        Assert.All(panel.Buttons, b => Assert.False(b.highlight!.ActiveSelf));
    }

    [Fact]
    public void A_failed_upgrade_stops_with_its_toast_and_an_unlisted_pick_ends_at_once_without_a_popup()
    {
        var panel = Panel();
        panel.StartWalk(7);
        panel.Animate(0.1f);
        // A timeout stands for any unsuccessful answer here: it carries no response, and the walk
        // must stop without one.
        panel.OnUpgraded(new SyncRequestResult<SvUpgradeTalentResponse>(false, SyncRequestResult.Timeout, null));
        Assert.Equal(TalentPanel.AnimState.None, panel.State);
        Assert.Equal("Operation failed.", Toast());
        Assert.False(panel.spinner!.ActiveSelf);

        // Capturing starts only now, so the error looked for below comes from the unlisted pick
        // and not from the failed upgrade.
        using var log = LogCapture.Runtime();
        panel.StartWalk(7);
        panel.Animate(0.1f);
        panel.OnUpgraded(new SyncRequestResult<SvUpgradeTalentResponse>(true, null, new SvUpgradeTalentResponse { UpgradedTalent = Talent.Invalid }));
        Assert.Equal(TalentPanel.AnimState.None, panel.State);
        // Five seconds are longer than a whole selection, so a popup that was merely delayed would
        // have appeared by now.
        panel.Animate(5f);
        Assert.Empty(Popups);
        Assert.False(panel.spinner.ActiveSelf);
        Assert.Contains(log.Errors, e => e.Contains("does not list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pick_that_arrives_while_the_page_is_away_is_still_shown_when_the_panel_comes_back()
    {
        var panel = Panel();
        panel.StartWalk(7);
        panel.Animate(0.1f);
        panel.SceneObject.SetActive(false);
        // The answer arrives while the panel is inactive, so the panel has to keep the pick until
        // it is active again.
        panel.OnUpgraded(new SyncRequestResult<SvUpgradeTalentResponse>(true, null, new SvUpgradeTalentResponse { UpgradedTalent = Talent.Dps }));
        panel.SceneObject.SetActive(true);
        // One step is enough after the return: the popup comes without playing the three seconds
        // of selection first.
        Step();
        Assert.Equal(new[] { QMPopupManager.TalentKey }, Popups);
        Assert.Equal(TalentPanel.AnimState.None, panel.State);
    }

    [Fact]
    public void A_tap_on_a_learned_talent_opens_its_information_once_and_one_not_learned_does_nothing()
    {
        var panel = Panel(hitpointsLevel: 2);
        // The configuration lists no caps, so Hitpoints at level 2 stands under the fallback of
        // 999 and is far from its maximum.
        panel.ApplyConfig(new TalentConfig { NextPrice = new Price(), MinPlayerLevel = 1 });
        Step();
        // Single also requires that the talent has exactly one button; a missing or doubled one
        // throws.
        UIButton Tap(Talent t) => panel.Buttons.Single(b => b.Talent == t).button!.GetComponent<UIButton>()!;
        // The talent not learned is tapped first, so the one popup at the end can only come from
        // the learned one.
        Tap(Talent.Dps).OnClick();
        Assert.Empty(Popups);
        Tap(Talent.Hitpoints).OnClick();
        Assert.Equal(new[] { QMPopupManager.TalentKey }, Popups);
    }
}
