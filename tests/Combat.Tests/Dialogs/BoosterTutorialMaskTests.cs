/*
 * Follows the tutorial's forced booster card from the stage text to the screen. Stage text is
 * parsed into crates, the builder copies each crate's card number to the built crate, and the
 * choice dialog lays its mask over that card. Tests check these links one by one, including
 * refused values and cards left empty, and the last one plays a real tutorial stage through to the
 * pick. Card numbers run from 0 to 2, and −1 stands for none.
 */
using QM.Data;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace Quillmarsh.Tests.Dialogs;

/// <summary>The tutorial's pointer at one booster card: authored per crate, shown over that card only.</summary>
[Collection(ProcessState.Collection)]
public sealed class BoosterTutorialMaskTests
{
    /// <summary>
    /// The two c cells make two crates, so a single crate line leaves the second one at its
    /// defaults.
    /// </summary>
    const string Grid = "grid:\n##D##\n#c.c#\n#.P.#\n#####\n";

    static StageFile Parse(string crates) => StageFile.Parse("crates", "z-range: -3 3\n" + crates + Grid);

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, null)]
    public void The_forced_card_gets_the_mask_over_it_and_any_other_value_hides_it(int forced, int? framed)
    {
        using var w = new CombatWorld();
        var canvas = UiFactory.Canvas("Dialogs");
        var dialog = (ChooseBoosterDialog)CombatDialogTemplates.BuildChooseBooster(canvas.Transform);
        var mask = dialog.tutorialMask!;
        // a mask left over from the crate before must not stay on
        dialog.ShowTutorialMask(0, 3);
        dialog.ShowTutorialMask(forced, 3);
        // The rectangles below are read only after a step, once the mask and cards have been laid
        // out.
        w.Host.Step(1);

        Assert.Equal(framed != null, mask.SceneObject.ActiveInHierarchy);
        if (framed is not int i)
        {
            // Hiding must also drop the target, or the mask would still point at the card from the
            // first call.
            Assert.Null(mask.Target);
            return;
        }
        var card = dialog.widgets[i].GetComponent<RectTransform>()!;
        Assert.Same(card, mask.Target);
        // The frame has to contain the card on all four sides; touching edges are allowed.
        var frame = mask.GetComponent<RectTransform>()!.ScreenRect!.Value;
        var cardRect = card.ScreenRect!.Value;
        Assert.True(frame.X <= cardRect.X && frame.Y <= cardRect.Y && frame.XMax >= cardRect.XMax && frame.YMax >= cardRect.YMax, "the frame surrounds its card");
        // drawn over the cards, and the tap still reaches the card underneath
        Assert.True(mask.Transform.SiblingIndex > card.Transform.SiblingIndex);
        Assert.All(mask.SceneObject.GetComponentsInChildren<Image>(true), image => Assert.False(image.RaycastTarget));
    }

    [Fact]
    public void A_forced_card_the_crate_leaves_empty_shows_no_mask()
    {
        using var w = new CombatWorld();
        var canvas = UiFactory.Canvas("Dialogs");
        var dialog = (ChooseBoosterDialog)CombatDialogTemplates.BuildChooseBooster(canvas.Transform);
        // The second argument is the number of boosters offered. With two, only cards 0 and 1 are
        // filled, so card 2 exists but has nothing to point at.
        dialog.ShowTutorialMask(2, 2);
        Assert.False(dialog.tutorialMask!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_crate_line_s_force_reaches_the_built_crate_and_crates_without_it_force_nothing()
    {
        using var w = new CombatWorld();
        var file = Parse("crate: boosters=heal,shield,evade force=2\n");
        // The second crate has no line of its own and falls back to −1. The same pair must come
        // out of the builder below.
        Assert.Equal(new[] { 2, -1 }, file.Crates.Select(c => c.TutorialForceSelectBooster));
        var root = StageBuilder.Build(file, null);
        Assert.Equal(new[] { 2, -1 }, root.BoosterCrates.Select(c => c.TutorialForceSelectBooster));
        Assert.Equal(new[] { Booster.Heal, Booster.Shield, Booster.Evade }, root.BoosterCrates[0].ExplicitBoosters);
    }

    [Theory]
    [InlineData("force=3", "'3'")]
    [InlineData("force=-2", "'-2'")]
    [InlineData("force=first", "'first'")]
    [InlineData("force=0,1", "'0,1'")]
    [InlineData("force=", "''")]
    public void A_crate_force_that_names_no_card_is_refused_on_its_line(string setting, string quoted)
    {
        var e = Assert.Throws<StageFormatException>(() => Parse("# crates\ncrate: rarities=rare " + setting + "\n"));
        Assert.Equal(3, e.Line);
        // The text after the equals sign is quoted as written, even when it is empty.
        Assert.Equal("crate force must be the card 0, 1 or 2 (or -1 for none), not " + quoted, e.What);
    }

    [Fact]
    public void The_tutorial_s_crate_offers_its_three_boosters_and_points_at_the_second_bullet()
    {
        using var w = new CombatWorld();
        var chapter = StageTestBase.BaseConfig();
        // The chapter gets just this one stage, so the first choice to open comes from its crate.
        QM.Rules.ChapterExtensions.AddSingleStageBlock(chapter, "tutorial6-14");
        var combat = w.Start(CombatWorld.DevRecord(chapter), autopilot: true);
        ChooseBoosterDialog? dialog = null;
        // The condition also stores the dialog, and stepping stops as soon as it is open, before a
        // card is picked.
        Assert.True(w.Host.StepUntil(() => (dialog = ModalDialogManager.Maybe?.CurrentDialog as ChooseBoosterDialog) != null, 60 * 60), "the crate's choice never opened");
        w.Host.Step(2);

        var choices = combat.Context.Views.Booster.NextBoosterChoices(dialog!.boosterCrateId);
        // The order counts: SecondBullet is at index 1, the same index as the card under the mask.
        Assert.Equal(new[] { Booster.MaxHealth, Booster.SecondBullet, Booster.Shield }, choices);
        var mask = dialog.tutorialMask!;
        Assert.True(mask.SceneObject.ActiveInHierarchy);
        Assert.Same(dialog.widgets[1].GetComponent<RectTransform>(), mask.Target);

        dialog.widgets[1].button!.OnClick();
        w.Host.Step(2);
        // The newest pick is at the end of the list, so this shows that the tap on the masked card
        // went through.
        Assert.Equal(Booster.SecondBullet, combat.CombatState!.Player.BoosterPicks[^1]);
    }
}
