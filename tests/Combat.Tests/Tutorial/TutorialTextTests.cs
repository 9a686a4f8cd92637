/*
 * Covers the tutorial's on-screen texts: the timed intro, the hints lying in the stage, and the
 * stage files both are read from. The intro tests step the host and look at which lines are active
 * and how opaque they are, first on an intro built alone and then inside a running combat, where
 * the tap also releases the ambience and the hint. The hint tests check the fade by distance and
 * compute the text's contrast from blended colours. The last tests parse stage text and check the
 * tutorial stages in the content folder.
 */
using QM.Platform.UI;

namespace Quillmarsh.Tests.Tutorial;

[Collection(ProcessState.Collection)]
public sealed class TutorialTextTests
{
    /// <summary>
    /// Active is not the same as visible: an active line can still have alpha 0, which is why the
    /// tests read AlphaOf separately.
    /// </summary>
    static bool Shown(Label line) => line.SceneObject.ActiveSelf;

    [Fact]
    public void A_three_line_intro_shows_a_line_every_two_seconds_waits_for_the_tap_and_hides_on_it()
    {
        using var w = new CombatWorld();
        var intro = TutorialTexts.BuildIntro(new[] { "one", "two", "three" }, root: null);
        // The first line appears on this step. It also counts towards the timing below: 1 + 110
        // steps at 60 a second make 1.85 s, just short of the second line's 2 s.
        w.Host.Step(1);
        var lines = intro.items;
        Assert.Equal(new[] { true, false, false }, lines.Select(Shown));
        Assert.False(intro.tapButton!.SceneObject.ActiveSelf);

        w.Host.Step(110); // 1.85 s
        Assert.Equal(new[] { true, false, false }, lines.Select(Shown));
        Assert.Equal(1f, IntroCanvas.AlphaOf(lines[0]));
        w.Host.Step(15); // 2.1 s
        Assert.Equal(new[] { true, true, false }, lines.Select(Shown));
        w.Host.Step(110); // 3.9 s
        Assert.False(Shown(lines[2]));
        w.Host.Step(15); // 4.1 s
        Assert.Equal(new[] { true, true, true }, lines.Select(Shown));
        // The tap button works as soon as the last line appears, while its caption is still fully
        // transparent and only starts to fade in.
        Assert.Equal(0f, IntroCanvas.AlphaOf(intro.tapToContinue!));
        Assert.True(intro.tapButton.SceneObject.ActiveSelf);

        // after the last line it waits for the player; "tap to continue" has faded in
        w.Host.Step(600);
        // The index stops at the number of lines; ten more seconds neither advance it nor close
        // the canvas.
        Assert.Equal(3, intro.index);
        Assert.True(intro.canvas!.ActiveSelf);
        Assert.Equal(1f, IntroCanvas.AlphaOf(intro.tapToContinue!));
        Assert.All(lines, l => Assert.Equal(1f, IntroCanvas.AlphaOf(l)));

        // The canvas must close within the press itself, as no step runs before the next check.
        intro.tapButton.Press();
        Assert.False(intro.canvas.ActiveSelf);
    }

    [Fact]
    public void The_opening_stage_s_intro_waits_for_the_tap_then_starts_the_outdoor_ambience()
    {
        using var w = new CombatWorld();
        var combat = w.Start(CombatWorld.DevRecord(StageTestTutorial14.Config()), autopilot: false);
        Assert.True(w.Host.StepUntil(() => w.Engine.FindObjectOfType<IntroCanvas>() != null, 600));
        var intro = w.Engine.FindObjectOfType<IntroCanvas>()!;
        Assert.NotNull(intro.root);
        var audio = combat.audioController!;
        // Audio has to be ready before the seven seconds are counted, or the missing ambience
        // below could simply mean that nothing was able to play yet.
        Assert.True(w.Host.StepUntil(() => audio.IsReady(), 600));
        w.Host.Step(60 * 7);
        var pool = audio.audioCache!.pool!;
        // no music without the account's toggle: the ambience is the only ambient sound
        Assert.False(pool.lastPlay.ContainsKey(QM.Toolkit.AudioGroup.Ambient));
        Assert.True(intro.canvas!.ActiveSelf);
        // the stage's hint never prints over the intro
        var hint = w.Engine.FindObjectOfType<Tutorial3DText>()!;
        // The hint object already exists during the intro; it is held back by its alpha, not by
        // being absent.
        Assert.Equal(0f, hint.textNew!.Color.A);

        intro.tapButton!.Press();
        w.Host.Step(2);
        Assert.False(intro.canvas.ActiveSelf);
        Assert.True(pool.lastPlay.ContainsKey(QM.Toolkit.AudioGroup.Ambient));
        Assert.True(hint.textNew.Color.A > 0.5f, "the hint shows once the intro is gone");
    }

    /// <summary>
    /// The fade depends on how far the text lies ahead of the soldier: 6 ahead is fully opaque, 1.5
    /// ahead is half, and level with it or behind it (text at 2, soldier at 4) is invisible.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, 1f)]
    [InlineData(1.5f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 4f, 0f)]
    public void A_hint_fades_as_the_soldier_walks_up_to_it(float textZ, float playerZ, float alpha) =>
        Assert.Equal(alpha, Tutorial3DText.AlphaFor(textZ, playerZ), 4);

    /// <summary>
    /// Relative luminance as WCAG defines it, from 0 for black to 1 for white. Alpha is ignored, so
    /// a translucent colour has to go through Over first.
    /// </summary>
    static double Luminance(QM.Platform.Color c)
    {
        // Undoes the sRGB curve before weighting, since the weights hold for linear light only: a
        // channel of 0.5 counts as about 0.21.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// Blends top over under by top's alpha: 0.2 at alpha 0.5 over 0.9 gives 0.1 + 0.45 = 0.55. The
    /// result is opaque, which is right only if under is opaque too.
    /// </summary>
    static QM.Platform.Color Over(QM.Platform.Color top, QM.Platform.Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1f);

    [Theory]
    [InlineData(0.95f, 0.95f, 0.9f)]    // a pale floor or a crate's top
    [InlineData(0.35f, 0.65f, 0.85f)]   // water
    [InlineData(0.08f, 0.08f, 0.1f)]    // the dark ground
    public void A_hint_sits_on_a_plate_fitted_to_its_text_that_keeps_it_readable_on_any_floor(float r, float g, float b)
    {
        using var w = new CombatWorld();
        var hint = TutorialTexts.BuildHint(new StageHintDef { Text = "Water and walls: steer round them" }, root: null, parent: null);
        w.Host.Step(2);
        var plate = hint.backing!;
        // under the text (drawn first) and at least as large as it
        Assert.True(plate.Transform.SiblingIndex < hint.textNew!.Transform.SiblingIndex);
        Assert.True(plate.RectTransform.SizeDelta.X >= hint.textNew.PreferredWidth);
        var floor = new QM.Platform.Color(r, g, b, 1f);
        // Blended from the floor upwards, first the plate and then the text, because the floor
        // shows through both when they are translucent.
        double text = Luminance(Over(hint.textNew.Color, Over(plate.Color, floor))), back = Luminance(Over(plate.Color, floor));
        // The WCAG contrast ratio, with the lighter value on top so that it is at least 1; black
        // on white gives 21. The limit of 4.5 is the AA level for normal text.
        double contrast = (Math.Max(text, back) + 0.05) / (Math.Min(text, back) + 0.05);
        Assert.True(contrast >= 4.5, $"contrast {contrast:0.0} on the floor {floor}");
    }

    [Fact]
    public void Stage_files_carry_intro_lines_in_order_and_hints_with_their_place()
    {
        // Only the first colon ends the key, so the second intro line keeps its own. A hint takes
        // two numbers, and the rest of the line is its text.
        var stage = StageFile.Parse("t", "intro: First line.\nintro: Second, with: a colon\nhint: -1.5 4 Walk to the door\ngrid:\n#D#\n#P#\n###\n");
        Assert.Equal(new[] { "First line.", "Second, with: a colon" }, stage.IntroLines);
        var hint = Assert.Single(stage.Hints);
        // Y of the position holds the stage's z, not a height.
        Assert.Equal(new System.Numerics.Vector2(-1.5f, 4f), hint.Position);
        Assert.Equal("Walk to the door", hint.Text);
    }

    [Theory]
    [InlineData("hint: 1 2\n", "a hint needs x, z and its text")]
    [InlineData("hint: a 2 Walk\n", "not a number: 'a'")]
    [InlineData("intro:\n", "an intro line needs its text")]
    public void A_hint_or_intro_line_without_its_parts_names_its_line(string header, string what)
    {
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("t", "z-range: -2 2\n" + header + "grid:\n#D#\n#P#\n###\n"));
        Assert.Equal(2, e.Line);
        Assert.Equal(what, e.What);
    }

    [Fact]
    public void The_opening_tutorial_stage_has_an_intro_and_its_hints_stand_ahead_of_the_spawn()
    {
        var folder = StageLibrary.FindContentFolder()!;
        var stages = StageLibrary.LoadFolder(folder);
        Assert.True(stages["tutorial0-14"].IntroLines.Count >= 3);
        foreach (var stage in stages.Values.Where(s => s.Name.StartsWith("tutorial", StringComparison.Ordinal)))
        {
            // Finds the z of the row that holds the player spawn. Single throws when no row, or
            // more than one, has a spawn cell, so this also checks the stage itself.
            float spawnZ = Enumerable.Range(0, stage.Rows).Where(r => Enumerable.Range(0, stage.Columns).Any(c => stage.Cells[r, c] == StageCell.PlayerSpawn)).Select(stage.CellZ).Single();
            // fully visible where the soldier enters
            Assert.All(stage.Hints, h => Assert.Equal(1f, Tutorial3DText.AlphaFor(h.Position.Y, spawnZ)));
        }
    }
}
