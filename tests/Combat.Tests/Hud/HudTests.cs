/*
 * Exercises the combat HUD by stepping a small world frame by frame and reading what its scene
 * objects show. The tests of single pieces (bars, damage numbers, vignette, waypoint, end labels)
 * use a HudWorld and find widgets by their path under "HUD", so renaming an object there breaks
 * them. The tests of the whole HUD use a SoldierRig and CombatHud.Build, and follow how actors
 * gain, keep and lose their pieces. Nearly all share one pattern: step until things are at rest,
 * change the actor or record, step again, then assert. The classes join one collection because
 * they use process-wide state such as the quality preference and the combat lifecycle.
 */
using System.Numerics;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh.Tests.Hud;

/// <summary>
/// Covers the widget bar alone: its widths, text, colours and place on the screen, and what a copy
/// of it shares with the original.
/// </summary>
[Collection(ProcessState.Collection)]
public class HealthbarTests
{
    // widths in bar units: the background is the bar plus 4, the fill its share of the bar
    [Theory]
    [InlineData(100u, 100u, 50u, 0u, 104f, 50f, false, 0f)]
    [InlineData(100u, 400u, 400u, 100u, 204f, 200f, true, 100f)]
    [InlineData(100u, 100u, 100u, 400u, 104f, 100f, true, 100f)]    // shield capped at background - 4
    [InlineData(10000u, 10000u, 10000u, 1u, 104f, 100f, false, 1f)] // 1 unit of shield is hidden
    [InlineData(0u, 250u, 125u, 0u, 104f, 50f, false, 0f)]          // outside a combat: base 0 uses the maximum
    [InlineData(0u, 0u, 0u, 0u, 104f, 0f, false, 0f)]               // nothing at all: an empty bar, no NaN
    [InlineData(100u, 0u, 0u, 0u, 4f, 0f, false, 0f)]               // zero maximum: empty
    public void Widths_follow_the_square_root_of_max_over_base(uint baseHealth, uint max, uint current, uint shield,
        float background, float fill, bool shieldShown, float shieldWidth)
    {
        // The bar is 100 × sqrt(max / base) units long, the fill is current / max of that, and the
        // shield is 100 × sqrt(shield / base). Base 100, maximum 400 and shield 100 give a bar of
        // 200, a background of 204 and a shield of 100. Base 10000 with 1 shield gives 100 × 0.01
        // = 1 unit, which is computed but not shown.
        using var w = new HudWorld();
        w.Actor("a", baseHealth, max, current, shield);
        // Widths ease towards their targets, so they are read only after thirty frames.
        w.Driver.StepFrames(30);
        Assert.Equal(background, w.Width("Healthbar a/Root/Background"), 3);
        Assert.Equal(fill, w.Width("Healthbar a/Root/Background/Fill"), 3);
        Assert.Equal(shieldWidth, w.Width("Healthbar a/Root/Background/Shield"), 3);
        Assert.Equal(shieldShown, w.Shown("Healthbar a/Root/Background/Shield"));
    }

    [Fact]
    public void Bar_is_hidden_at_zero_health_and_the_text_shows_the_shield_only_when_there_is_one()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 80);
        w.Driver.StepFrames(2);
        Assert.True(w.Shown("Healthbar a/Root"));
        Assert.Equal("80", w.Driver.ReadText("HUD/Actors/Healthbar a/Root/Text"));
        a.shield = 30;
        // The shown numbers ease as the bar does, so the text is read a second later, when it has
        // reached the new shield.
        w.Driver.StepSeconds(1);
        Assert.Equal("80<color=#64B5F6>+30</color>", w.Driver.ReadText("HUD/Actors/Healthbar a/Root/Text"));
        // The shield is cleared along with the health, so nothing is left that could keep the bar
        // or its suffix on screen.
        a.currentHealth = 0;
        a.shield = 0;
        w.Driver.StepSeconds(1);
        Assert.False(w.Shown("Healthbar a/Root"));
    }

    [Fact]
    public void A_falling_bar_is_red_until_it_caught_up()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        // The first frames let the bar take full health as its starting point; a later drop then
        // counts as damage.
        w.Driver.StepFrames(2);
        var fill = w.Driver.Find("HUD/Actors/Healthbar a/Root/Background/Fill")!.GetComponent<Image>()!;
        Assert.Equal(Color.White, fill.Color);
        a.currentHealth = 40;
        // Two frames after the drop the fill is still on its way from 100 to 40, so the damage
        // colour shows. A second later it has arrived and is white again.
        w.Driver.StepFrames(2);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), fill.Color);
        w.Driver.StepSeconds(1);
        Assert.Equal(Color.White, fill.Color);
    }

    /// <summary>
    /// Changes the copy's source, width and colour after copying, then checks both bars, so a value
    /// still shared between them would show up on one side or the other.
    /// </summary>
    [Fact]
    public void A_copied_bar_follows_its_own_actor_and_settings_and_keeps_the_shown_numbers()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        var b = w.Actor("b", 100, 100, 40);
        w.Driver.StepFrames(3);
        var original = w.Driver.Find("HUD/Actors/Healthbar a")!.GetComponent<Healthbar>()!;

        var copy = ObjectCopier.Instantiate(original, w.Layer.Transform);
        copy.Name = "Healthbar copy";
        Assert.Equal(100u, copy.state.ShownHealth);   // what the original showed, until it reads its own actor
        // Both references have to be moved to the other actor: one supplies the health, the other
        // is the scene object the bar belongs to.
        copy.data = b;
        copy.dataSource = b.SceneObject;
        copy.widthMultiplier = 0.5f;
        copy.damageColor = new Color(0.2f, 0.2f, 1f, 1f);
        // The original's actor changes while the copy's does not, so a copy still reading the
        // first actor would end at 90 instead of 40.
        a.currentHealth = 90;
        w.Driver.StepSeconds(1);

        Assert.Equal(90f, w.Width("Healthbar a/Root/Background/Fill"), 3);
        Assert.Equal(104f, w.Width("Healthbar a/Root/Background"), 3);
        // 40 of 100 health on a bar of 100 × 0.5 = 50 units gives a fill of 20. The background is
        // 50 + 4 = 54, as the extra 4 units are not scaled.
        Assert.Equal(20f, w.Width("Healthbar copy/Root/Background/Fill"), 3);
        Assert.Equal(54f, w.Width("Healthbar copy/Root/Background"), 3);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), original.damageColor);
        Assert.Equal("90", w.Driver.ReadText("HUD/Actors/Healthbar a/Root/Text"));
        Assert.Equal("40", w.Driver.ReadText("HUD/Actors/Healthbar copy/Root/Text"));
    }

    [Fact]
    public void The_bar_sits_over_its_actor_on_the_screen()
    {
        using var w = new HudWorld();
        w.Actor("a", 100, 100, 100, at: new Vector3(3f, 0f, 2f));
        w.Driver.StepFrames(2);
        // The actor stands at height 0, so the expected point lies 2 units above it, which is
        // where the bar is anchored.
        var expected = w.Camera.WorldToScreenPoint(new Vector3(3f, 2f, 2f));
        var centre = w.Driver.ScreenCenter("HUD/Actors/Healthbar a/Root");
        Assert.NotNull(centre);
        Assert.Equal(expected.X, centre!.Value.X, 1);
        Assert.Equal(expected.Y, centre.Value.Y, 1);
    }
}

/// <summary>
/// Covers the floating numbers. They are driven by running totals in the actor's stats: a number
/// shows how much a total has grown since the current number began, so tests raise totals and never
/// set a number directly.
/// </summary>
[Collection(ProcessState.Collection)]
public class DamageNumberTests
{
    /// <summary>
    /// Raises the totals as a hit would. A crit is counted in the damage total and in the crit
    /// total as well. Health stays untouched, so the bar plays no part in these tests.
    /// </summary>
    static void Hit(HealthbarTester a, ulong damage, bool crit = false)
    {
        a.stats!.TotalDamage += damage;
        a.stats.TotalDamageEvents += 1;
        if (crit)
            a.stats.TotalCritDamage += damage;
    }

    [Theory]
    [InlineData(0.9, "30")]  // one accumulation
    [InlineData(1.1, "20")]  // the second hit starts a new number
    public void Hits_close_together_add_up(double gap, string shown)
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        w.Driver.StepFrames(2);
        // The first hit gets a frame of its own before the gap starts, so it is read as a separate
        // growth of the total and not merged with the second one.
        Hit(a, 10);
        w.Driver.StepFrames(1);
        // The two gaps enclose the limit of about one second: after 0.9 s the sum 10 + 20 = 30
        // shows, after 1.1 s only the 20 of the new number.
        w.Driver.StepSeconds(gap);
        Hit(a, 20);
        w.Driver.StepFrames(1);
        Assert.Equal(shown, w.Driver.ReadText("HUD/Actors/Numbers a/Damage"));
        Assert.True(w.Label("Numbers a/Damage").Enabled);
    }

    [Fact]
    public void A_number_shows_over_its_actor_where_it_moved_while_no_number_was_shown()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100, at: new Vector3(3f, 0f, 2f));
        w.Driver.StepFrames(2);
        // The actor moves while nothing is shown, when the numbers could skip following it. The
        // hit must still put the number at the new place.
        a.Transform.Position = new Vector3(-2f, 0f, 4f);
        w.Driver.StepFrames(2);
        Hit(a, 10);
        w.Driver.StepFrames(1);
        // Numbers sit 2.6 units above the actor, higher than the bar's 2.
        var expected = w.Camera.WorldToScreenPoint(new Vector3(-2f, 2.6f, 4f));
        var centre = w.Driver.ScreenCenter("HUD/Actors/Numbers a/Damage");
        Assert.NotNull(centre);
        Assert.Equal(expected.X, centre!.Value.X, 1);
        Assert.Equal(expected.Y, centre.Value.Y, 1);
    }

    [Fact]
    public void A_number_is_gone_two_seconds_after_the_last_hit()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        w.Driver.StepFrames(2);
        Hit(a, 10);
        // The checks at 1.9 s and 2.1 s in total enclose the two seconds a number stays.
        w.Driver.StepSeconds(1.9);
        Assert.True(w.Label("Numbers a/Damage").Enabled);
        w.Driver.StepSeconds(0.2);
        Assert.False(w.Label("Numbers a/Damage").Enabled);
    }

    /// <summary>
    /// ChildrenHidden is the component's claim that nothing below it needs drawing, which lets the
    /// UI passes skip its labels. A wrong claim would make something visible vanish, so the tests
    /// from here on look for cases where it must be withdrawn.
    /// </summary>
    [Fact]
    public void Quiet_numbers_let_the_passes_skip_their_labels_and_a_hit_draws_again()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        var numbers = w.Host.Engine.FindObjectOfType<TakeDamageText>()!;
        var ui = UiSystem.For(w.Host.Engine);
        w.Driver.StepFrames(2);
        Assert.True(numbers.ChildrenHidden);
        // Draw calls with all numbers quiet serve as the baseline; only differences from it are
        // checked, so the rest of the HUD doesn't matter.
        int quiet = ui.DrawCalls;
        Hit(a, 10);
        w.Driver.StepFrames(1);
        Assert.False(numbers.ChildrenHidden);
        Assert.Equal(quiet + 1, ui.DrawCalls);           // the damage number
        w.Driver.StepSeconds(2.1);
        Assert.True(numbers.ChildrenHidden);
        Assert.Equal(quiet, ui.DrawCalls);

        // a child of its own beside the numbers: never claimed hidden
        w.Actor("b", 100, 100, 100);
        // The second actor brings its own numbers, so the search leaves out the first set to find
        // them.
        var other = w.Host.Engine.FindObjectsOfType<TakeDamageText>().Single(n => n != numbers);
        new SceneObject("Extra", other.Transform);
        w.Driver.StepFrames(2);
        Assert.True(numbers.ChildrenHidden);
        Assert.False(other.ChildrenHidden);
    }

    /// <summary>
    /// Guards against a claim that rests on the number of children alone: one label leaves, an
    /// image comes in, and the count stays the same.
    /// </summary>
    [Fact]
    public void A_child_put_in_the_place_of_a_number_moved_away_is_drawn()
    {
        using var w = new HudWorld();
        w.Actor("a", 100, 100, 100);
        var numbers = w.Host.Engine.FindObjectOfType<TakeDamageText>()!;
        var ui = UiSystem.For(w.Host.Engine);
        w.Driver.StepFrames(2);
        int quiet = ui.DrawCalls;
        // as many children as before, but one of them is not a number
        numbers.evadeText!.Transform.SetParent(w.Layer.Transform);
        UiFactory.Image(UiFactory.Rect("Marker", numbers.Transform, new Vector2(10f, 10f)), Color.White);
        w.Driver.StepFrames(1);
        Assert.False(numbers.ChildrenHidden);
        // Just the marker adds a draw call. The evade label now hangs under the layer but is still
        // quiet, so it adds none.
        Assert.Equal(quiet + 1, ui.DrawCalls);
    }

    [Fact]
    public void The_claim_follows_a_number_put_in_a_field_and_a_copy_follows_its_own_numbers()
    {
        using var w = new HudWorld();
        w.Actor("a", 100, 100, 100);
        var numbers = w.Host.Engine.FindObjectOfType<TakeDamageText>()!;
        w.Driver.StepFrames(2);
        Assert.True(numbers.ChildrenHidden);

        // a copy of the quiet numbers: its own labels are its children, the original's are not
        var copy = ObjectCopier.Instantiate(numbers, w.Layer.Transform);
        w.Driver.StepFrames(2);
        Assert.True(copy.ChildrenHidden);
        // Again one child goes and one comes. The claim is read without stepping a frame, so it
        // has to be worked out from the children as they are now. The original must keep its own
        // claim.
        copy.evadeText!.Transform.SetParent(w.Layer.Transform);
        new SceneObject("Extra", copy.Transform);
        Assert.False(copy.ChildrenHidden);
        Assert.True(numbers.ChildrenHidden);

        // a label from elsewhere put in a field: the label that stays below is not one of the numbers
        numbers.evadeText = copy.evadeText;
        // The field now points at a label that is not a child, so the evade label still below
        // counts as a stranger, although the hierarchy itself has not changed.
        Assert.False(numbers.ChildrenHidden);
    }

    [Theory]
    [InlineData(false, true)]   // the numbers put in another order: all of them are still the children
    [InlineData(true, false)]   // a number destroyed and another child in its place: the count alone agrees
    public void The_claim_follows_numbers_reordered_or_destroyed_after_it_was_made(bool destroy, bool hidden)
    {
        using var w = new HudWorld();
        w.Actor("a", 100, 100, 100);
        var numbers = w.Host.Engine.FindObjectOfType<TakeDamageText>()!;
        w.Driver.StepFrames(2);
        Assert.True(numbers.ChildrenHidden);

        // Swapping the first and last places alone must not cost the claim, since the same labels
        // are still the children, whatever their order.
        numbers.damageText!.Transform.SetAsLastSibling();
        numbers.evadeText!.Transform.SetAsFirstSibling();
        if (destroy)
        {
            // The destroyed number stays referenced by its field while another object takes its
            // place, so comparing counts would wrongly keep the claim.
            EngineObject.Destroy(numbers.evadeText.SceneObject);
            new SceneObject("Extra", numbers.Transform);
        }
        w.Driver.StepFrames(1);
        Assert.Equal(hidden, numbers.ChildrenHidden);
    }

    /// <summary>
    /// The crit colour belongs to the accumulated number, not to the last hit: 10 + 15 + 5 = 30
    /// stays red although the final 5 is no crit.
    /// </summary>
    [Fact]
    public void A_crit_colours_the_whole_accumulated_number_until_it_is_cleared()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        w.Driver.StepFrames(2);
        Hit(a, 10);
        w.Driver.StepFrames(1);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), w.Label("Numbers a/Damage").Color);
        Hit(a, 15, crit: true);
        w.Driver.StepFrames(1);
        Hit(a, 5);
        w.Driver.StepFrames(1);
        Assert.Equal("30", w.Driver.ReadText("HUD/Actors/Numbers a/Damage"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), w.Label("Numbers a/Damage").Color);
        // 1.5 s is past the one-second limit for adding up but short of the two seconds a number
        // stays, so the 7 replaces a number that is still visible and has to drop its red as well.
        w.Driver.StepSeconds(1.5);
        Hit(a, 7);
        w.Driver.StepFrames(1);
        Assert.Equal("7", w.Driver.ReadText("HUD/Actors/Numbers a/Damage"));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), w.Label("Numbers a/Damage").Color);
    }

    /// <summary>
    /// The expected scale is 0.12 + 0.0075 per hit, limited to 0.24: one hit gives 0.1275, eight
    /// give 0.18, sixteen reach 0.24, and forty stay there.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1275f)]
    [InlineData(8, 0.18f)]
    [InlineData(16, 0.24f)]
    [InlineData(40, 0.24f)]
    public void Many_hits_grow_the_number_up_to_its_largest_scale(int hits, float scale)
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        w.Driver.StepFrames(2);
        // Each hit gets its own frame, and the frames follow closely enough for all hits to add up
        // in one number.
        for (int i = 0; i < hits; i++)
        {
            Hit(a, 1);
            w.Driver.StepFrames(1);
        }
        var label = w.Label("Numbers a/Damage");
        // The label's local scale is relative to BaseScale, so it is multiplied back before it is
        // compared with the absolute figures.
        Assert.Equal(scale, label.Transform.LocalScale.X * TakeDamageText.BaseScale, 4);
    }

    [Fact]
    public void Heal_and_shield_counters_show_their_own_numbers()
    {
        using var w = new HudWorld();
        var a = w.Actor("a", 100, 100, 100);
        w.Driver.StepFrames(2);
        // Each counter drives its own label. An evade has a count but no amount, so only its
        // visibility is checked; damage did not grow, so its label stays off.
        a.stats!.TotalHeal += 12;
        a.stats.TotalShield += 40;
        a.stats.TotalEvadeEvents += 1;
        w.Driver.StepFrames(1);
        Assert.Equal("12", w.Driver.ReadText("HUD/Actors/Numbers a/Heal"));
        Assert.Equal("40", w.Driver.ReadText("HUD/Actors/Numbers a/Shield"));
        Assert.True(w.Label("Numbers a/Evade").Enabled);
        Assert.False(w.Label("Numbers a/Damage").Enabled);
    }
}

/// <summary>
/// Covers two overlays on the canvas: the pain vignette, driven by the health of one actor, and the
/// waypoint marker, driven by a target's position.
/// </summary>
[Collection(ProcessState.Collection)]
public class HudOverlayTests
{
    /// <summary>
    /// Puts the vignette component on the canvas and the group it fades on a stretched child, and
    /// returns both, since tests read the alpha and activity from the group.
    /// </summary>
    static (HealthVignette Vignette, CanvasGroup Group) Vignette(HudWorld w, HealthbarTester source)
    {
        var rt = UiFactory.Stretched("Vignette", w.Canvas.Transform);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var v = w.Canvas.SceneObject.AddComponent<HealthVignette>(v =>
        {
            v.painGroup = group;
            v.source = source;
        });
        return (v, group);
    }

    [Theory]
    [InlineData(QualitySetting.Low, false)]
    [InlineData(QualitySetting.Ultra, true)]
    [InlineData(QualitySetting.High, true)]
    public void The_vignette_shows_only_at_high_quality(QualitySetting quality, bool shown)
    {
        using var w = new HudWorld();
        // The preference is process-wide and is set before the vignette is created, so the
        // vignette meets the wanted quality from its first frame.
        QMPreferences.Quality = quality;
        var a = w.Actor("a", 100, 100, 100);
        var (_, group) = Vignette(w, a);
        w.Driver.StepFrames(2);
        // Losing health gives the vignette a reason to show, so when it stays inactive at low
        // quality the setting is the cause.
        a.currentHealth = 50;
        w.Driver.StepFrames(1);
        Assert.Equal(shown, group.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_flashes_the_vignette_then_it_rests_by_the_health_left()
    {
        using var w = new HudWorld();
        QMPreferences.Quality = QualitySetting.High;
        var a = w.Actor("a", 100, 100, 100, shield: 20);
        var (v, group) = Vignette(w, a);
        // One second at full health lets the alpha come to rest at 0, so what follows can only
        // come from the hit.
        w.Driver.StepSeconds(1);
        Assert.Equal(0f, group.Alpha, 3);
        a.shield = 10;    // only the shield: still a flash
        w.Driver.StepFrames(1);
        Assert.True(group.Alpha > 0.9f, "flashed to " + group.Alpha);
        // At zero health the vignette no longer fades out completely after its flash but rests at
        // 0.75.
        a.currentHealth = 0;
        w.Driver.StepSeconds(1);
        Assert.Equal(0.75f, group.Alpha, 3);
        a.maxHealth = 0;   // a zero maximum counts as no health, never as NaN
        // 5 health over a maximum of 0 would divide to infinity. It has to count as no health
        // instead, so the resting alpha stays at the 0.75 of an empty bar.
        a.currentHealth = 5;
        w.Driver.StepSeconds(1);
        Assert.True(float.IsFinite(v.basePain));
        Assert.Equal(0.75f, group.Alpha, 3);
    }

    /// <summary>
    /// The marker must end up inside the window wherever the target is. Targets behind the camera
    /// need their own case, because projecting such a point gives mirrored coordinates that may
    /// even look as if they were on screen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]        // on screen, in the middle
    [InlineData(-400f, 0f, 0f)]     // far to the left
    [InlineData(400f, 0f, 300f)]    // far to the right and ahead
    [InlineData(0f, 0f, -400f)]     // behind the camera
    public void A_waypoint_stays_inside_the_window_minus_its_margin(float x, float y, float z)
    {
        using var w = new HudWorld();
        var target = new SceneObject(w.Host.Engine, "Target");
        target.Transform.Position = new Vector3(x, y, z);
        var marker = UiFactory.Rect("Marker", w.Canvas.Transform, new Vector2(72f, 72f));
        var waypoint = w.Canvas.SceneObject.AddComponent<Waypoint>(p =>
        {
            p.waypointCanvas = marker;
            p.target = target.Transform;
        });
        // A few frames let the waypoint compute its point and the canvas place the marker there.
        w.Driver.StepFrames(3);
        // The margin is 960 / 48 = 20, so in the window of 540 by 960 the point may lie between 20
        // and 520 across and between 20 and 940 along the height.
        float margin = 960f / 48f;
        var at = waypoint.ScreenPoint;
        Assert.InRange(at.X, margin, 540f - margin);
        Assert.InRange(at.Y, margin, 960f - margin);
        var centre = w.Driver.ScreenCenter("HUD/Marker")!.Value;
        // ScreenPoint is only the computed value; this makes sure the marker itself was moved
        // there. The limits apply to the marker's centre, not to its edges.
        Assert.Equal(at.X, centre.X, 1);
        Assert.Equal(at.Y, centre.Y, 1);
    }
}

/// <summary>
/// Covers the labels of the end screen. They read the record held by CombatLifecycle, so each test
/// builds one with Record and installs it before the label or dialog exists.
/// </summary>
[Collection(ProcessState.Collection)]
public class EndLabelTests
{
    /// <summary>
    /// Builds a default record with the given number of stages, the stage reached, and pairs of
    /// stage and percentage for the players-beaten label. Without pairs the progress table stays
    /// empty. A key given twice keeps its last value.
    /// </summary>
    static CombatState Record(int stage, int stages, params (int Key, int Value)[] progress)
    {
        var state = CombatLifecycle.InitDefaultCombatState();
        var chapter = new ChapterConfig { ChapterId = "c" };
        for (int i = 0; i < stages; i++)
            chapter.StageConfig.Add(new StageConfig { StageName = "s" + i });
        foreach (var (key, value) in progress)
            chapter.PlayerProgress[key] = value;
        state.Config.ChapterConfig = chapter;
        state.Chapter.Stage = stage;
        return state;
    }

    /// <summary>
    /// Installs the record first and adds the component afterwards, so the component can't start on
    /// an earlier record. The bind callback connects the component to the label and can also give
    /// that label a starting text.
    /// </summary>
    static Label Put<T>(HudWorld w, CombatState state, Action<T, Label> bind) where T : Component, new()
    {
        CombatLifecycle.Instance!.SetCombatState(state);
        var rt = UiFactory.Rect("End " + typeof(T).Name, w.Canvas.Transform, new Vector2(400f, 60f));
        var label = UiFactory.Label(rt, "", 30f, Color.White);
        rt.SceneObject.AddComponent<T>(c => bind(c, label));
        return label;
    }

    [Theory]
    [InlineData(0, 5, "1/5")]
    [InlineData(3, 5, "3/5")]
    public void The_stage_label_counts_up_to_the_stage_reached(int stage, int stages, string text)
    {
        using var w = new HudWorld();
        var label = Put<EndStageLabel>(w, Record(stage, stages), (c, l) => c.text = l);
        w.Driver.StepFrames(1);
        // Counting starts at 1 in both cases. A record at stage 0 also ends on 1, so the label
        // never shows zero stages.
        Assert.Equal("1/" + stages, label.Text);
        w.Driver.StepSeconds(2);
        Assert.Equal(text, label.Text);
        // the figure other summaries of the combat print is the one the screen ends on
        var record = CombatLifecycle.Maybe!.CombatState!;
        Assert.Equal(text, EndStageLabel.ReachedStages(record) + "/" + EndStageLabel.TotalStages(record));
    }

    /// <summary>
    /// Stage 4 is two away from both entries, 2 and 6, so the tie has to go to the first one and
    /// its 40 percent.
    /// </summary>
    [Fact]
    public void The_beaten_label_takes_the_nearest_progress_entry_the_first_on_ties()
    {
        using var w = new HudWorld();
        var label = Put<PlayerBeatenLabel>(w, Record(4, 8, (2, 40), (6, 70)), (c, l) => c.text = l);
        w.Driver.StepFrames(1);
        // The label appears only after a delay, so it is checked once while still hidden and again
        // after three seconds.
        Assert.False(label.Enabled);
        w.Driver.StepSeconds(3);
        Assert.True(label.Enabled);
        Assert.Equal("You beat <size=64> 40% </size> of players!", label.Text);
    }

    /// <summary>
    /// With no entry there is nothing to be nearest to, so the label has to stay off instead of
    /// printing a percentage.
    /// </summary>
    [Fact]
    public void Without_progress_entries_the_beaten_label_stays_hidden()
    {
        using var w = new HudWorld();
        var label = Put<PlayerBeatenLabel>(w, Record(4, 8), (c, l) => c.text = l);
        w.Driver.StepSeconds(3);
        Assert.False(label.Enabled);
    }

    [Theory]
    [InlineData(CombatResult.Victory, "Victory", true)]
    [InlineData(CombatResult.Defeat, "Defeat", false)]
    public void The_end_dialog_shows_the_result_the_stage_reached_the_best_and_the_share_beaten(CombatResult result, string header, bool best)
    {
        using var w = new HudWorld();
        // Stage 3 is one away from entry 2 and three away from entry 6, so 40 percent is expected
        // here without a tie.
        var state = Record(3, 5, (2, 40), (6, 70));
        state.Metadata.Result = result;
        state.Metadata.PersonalBest = best;
        CombatLifecycle.Instance!.SetCombatState(state);
        CombatDialogTemplates.BuildEndCombat(w.Canvas.Transform);
        // Three seconds are enough for the stage count to finish and for the delayed
        // players-beaten label to appear.
        w.Driver.StepSeconds(3);
        const string box = "HUD/EndCombatDialog/Box/";
        Assert.Equal(result == CombatResult.Victory ? "VICTORY" : "DEFEAT", w.Driver.ReadText(box + header));
        Assert.Equal("3/5", w.Driver.ReadText(box + "Stage reached/Stages"));
        // A missing object and an inactive one both count as not shown, so the test doesn't depend
        // on how the dialog leaves the line out.
        Assert.Equal(best, w.Driver.Find(box + "Personal best")?.ActiveInHierarchy == true);
        Assert.Equal("You beat <size=64> 40% </size> of players!", w.Driver.ReadText(box + "Players beaten"));
    }

    [Theory]
    [InlineData(CombatResult.Victory, "VICTORY")]
    [InlineData(CombatResult.Quit, "RETREAT")]
    [InlineData(CombatResult.NotDone, "as authored")]
    public void The_result_label_names_the_outcome(CombatResult result, string text)
    {
        using var w = new HudWorld();
        var state = Record(0, 1);
        state.Metadata.Result = result;
        // The starting text tells an untouched label from a written one: for NotDone the component
        // must leave it as it is.
        var label = Put<EndResultLabel>(w, state, (c, l) => { c.text = l; l.Text = "as authored"; });
        w.Driver.StepFrames(1);
        Assert.Equal(text, label.Text);
    }
}

/// <summary>
/// Covers how the HUD matches its pieces to the actors of a running combat. Counting actors is not
/// enough for that, so the test builds situations where the counts agree and the actors do not.
/// </summary>
[Collection(ProcessState.Collection)]
public class CombatHudActorTests
{
    /// <summary>
    /// Counts the sets of numbers whose source is this actor. Inactive ones are included because
    /// sleeping numbers are inactive, and a set left behind could be among them.
    /// </summary>
    static int NumbersOf(SoldierRig rig, Component actor) =>
        rig.Host.Engine.FindObjectsOfType<TakeDamageText>(includeInactive: true).Count(n => n.dataSource == actor.SceneObject);

    [Fact]
    public void Each_live_actor_keeps_one_set_of_pieces_and_an_actor_that_went_loses_them()
    {
        using var rig = new SoldierRig();
        var a = rig.AddEnemy(2f, 3f);
        var b = rig.AddEnemy(-2f, 3f);
        var hud = CombatHud.Build(rig.Controller);
        rig.Step(2);
        // Three actors are the soldier and two enemies. Only the enemies are in the batch; the
        // soldier has a bar widget of his own.
        Assert.Equal(3, hud.Actors.Count);
        Assert.Equal(2, hud.enemyBars!.Bars.Count);
        Assert.Equal(1, NumbersOf(rig, a));

        // listed under a second handle as well: still one set of pieces
        rig.Enemies.enemies[new EnemyHandle(99)] = a;
        rig.Step(2);
        // The second handle leads to the same enemy, so pieces must be kept per actor and not per
        // handle.
        Assert.Equal(3, hud.Actors.Count);
        Assert.Equal(1, NumbersOf(rig, a));

        // one goes while it is listed twice: as many listings as pieces, yet its pieces go
        EngineObject.Destroy(b.SceneObject);
        rig.Step(2);
        Assert.False(hud.Actors.ContainsKey(b));
        Assert.Equal(0, NumbersOf(rig, b));
        Assert.Single(hud.enemyBars.Bars);

        // one goes and another comes in the same frame: as many actors as pieces, not the same ones
        rig.Enemies.enemies.Remove(new EnemyHandle(99));
        EngineObject.Destroy(a.SceneObject);
        var c = rig.AddEnemy(0f, 5f);
        rig.Step(2);
        // Comparing the sets of actors shows that the newcomer took the place of the one that
        // went; the count alone would be right in both cases.
        Assert.Equal(new HashSet<Component>([rig.Soldier, c]), hud.Actors.Keys.ToHashSet());
        Assert.Equal(0, NumbersOf(rig, a));
        Assert.Equal(1, NumbersOf(rig, c));
    }
}

/// <summary>
/// Covers what may hide what: numbers against bars, and the soldier's figure against the number at
/// a door.
/// </summary>
[Collection(ProcessState.Collection)]
public class CombatHudLayerTests
{
    /// <summary>
    /// Walks the tree with each parent before its children and siblings by index. That is the order
    /// in which the UI draws, so whatever comes later lies on top.
    /// </summary>
    static IEnumerable<Transform> DrawOrder(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in DrawOrder(t.GetChild(i)))
                yield return c;
    }

    [Fact]
    public void Every_number_is_drawn_over_every_bar_and_the_soldiers_figure_whoever_came_first()
    {
        // Actors are added in two rounds because pieces appended in order of arrival would put a
        // later enemy's bar over earlier numbers.
        using var rig = new SoldierRig();
        rig.AddEnemy(2f, 3f);
        var hud = CombatHud.Build(rig.Controller);
        rig.Step(2);
        // an enemy that comes after the soldier, and one more set of numbers made later still
        rig.AddEnemy(-2f, 3f);
        rig.Step(2);
        var order = DrawOrder(hud.actorLayer!.Transform).ToList();
        int lastBar = order.FindLastIndex(t => t.SceneObject.GetComponent<Healthbar>() != null || t.SceneObject.GetComponent<HealthbarBatch>() != null);
        int firstNumber = order.FindIndex(t => t.SceneObject.GetComponent<TakeDamageText>() != null);
        // If the first number comes after the last bar, all numbers come after all bars. An index
        // of -1 for either means nothing was found, and the condition fails then too.
        Assert.True(lastBar >= 0 && firstNumber > lastBar, "a bar is drawn over a number");
    }

    [Theory]
    [InlineData(0f, 0f, null, null, true)]      // no door
    [InlineData(0f, 0f, 0f, 10f, true)]         // far from the door
    [InlineData(0f, 6.5f, 0f, 10f, true)]       // a little beyond the clearance
    [InlineData(1f, 9f, 0f, 10f, false)]        // at the door: its number shows, the figure gives way
    public void The_soldiers_figure_gives_way_to_the_doors_number_near_the_door(float x, float z, float? doorX, float? doorZ, bool shown)
    {
        // A door exists only when both coordinates are given. The distances tested near it are
        // 3.5, where the figure still shows, and about 1.41 (1 across and 1 along), where it is
        // hidden, so the clearance lies between them.
        Vector3? door = doorX is { } dx && doorZ is { } dz ? new Vector3(dx, 0f, dz) : null;
        Assert.Equal(shown, CombatHud.ShowsPlayerFigure(new Vector3(x, 0f, z), door));
    }
}

/// <summary>
/// Covers the sleep of quiet numbers: the HUD deactivates an enemy's numbers, watches the enemy for
/// them and wakes them for a hit. A twin that the HUD doesn't watch shows at each frame what
/// numbers that never sleep would show.
/// </summary>
[Collection(ProcessState.Collection)]
public class CombatHudNumbersTests
{
    /// <summary>An enemy's numbers watched by the HUD and an unwatched twin on the same enemy, under a camera.</summary>
    static (CombatHud Hud, EnemyInstance Enemy, TakeDamageText Numbers, TakeDamageText Twin) Build(SoldierRig rig)
    {
        var camera = new SceneObject(rig.Host.Engine, "Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 30f, -20f);
        // 0.98 rad is about 56 degrees, which from 30 up and 20 back points the camera at the
        // ground near the origin.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.98f);
        camera.AddComponent<Camera>(c => c.FieldOfView = 30f);
        // far from the soldier's gun, behind a wall: only the test hits it
        var enemy = rig.AddEnemy(5f, 9f);
        rig.AddWall(5f, 7f, 4f, 1f);
        var hud = CombatHud.Build(rig.Controller);
        // The HUD creates the pieces while it updates, so the enemy's entry can be looked up only
        // after some frames.
        rig.Step(2);
        var numbers = hud.Actors[enemy].Numbers;
        // The twin is built directly and never entered in the HUD's actors, so nobody puts it to
        // sleep. The frames that follow let it take the current totals as its start before a test
        // hits the enemy.
        var twin = CombatHud.BuildNumbers(hud.actorLayer!.Transform, "twin", enemy.SceneObject);
        rig.Step(2);
        return (hud, enemy, numbers, twin);
    }

    /// <summary>
    /// Compares two sets of numbers exactly, with the frame in the messages for visibility and
    /// place. The place is compared even while nothing shows, so a sleeper may not wake at an
    /// outdated position.
    /// </summary>
    static void AssertSame(TakeDamageText expected, TakeDamageText actual, int frame)
    {
        Assert.True(expected.Transform.LocalPosition == actual.Transform.LocalPosition, "place at frame " + frame);
        var labels = new[] { (expected.damageText!, actual.damageText!), (expected.healthText!, actual.healthText!), (expected.shieldText!, actual.shieldText!), (expected.evadeText!, actual.evadeText!) };
        foreach (var (e, a) in labels)
        {
            // Visibility is read through the hierarchy because sleep switches off the whole object
            // and not the single label. For hidden labels the text, colour and scale are skipped,
            // as nobody sees them.
            Assert.True(e.SceneObject.ActiveInHierarchy == a.SceneObject.ActiveInHierarchy, "shown at frame " + frame);
            if (!e.SceneObject.ActiveInHierarchy)
                continue;
            Assert.Equal(e.Text, a.Text);
            Assert.Equal(e.Color, a.Color);
            Assert.Equal(e.RectTransform.AnchoredPosition, a.RectTransform.AnchoredPosition);
            Assert.Equal(e.Transform.LocalScale, a.Transform.LocalScale);
        }
    }

    [Fact]
    public void Quiet_enemy_numbers_sleep_and_show_every_hit_as_awake_numbers_would()
    {
        using var rig = new SoldierRig();
        var (hud, enemy, numbers, twin) = Build(rig);
        Assert.True(numbers.Asleep);
        Assert.False(numbers.SceneObject.ActiveSelf);
        Assert.False(hud.Actors[rig.Soldier].Numbers.Asleep);   // the soldier's stay awake

        var record = SoldierRig.RecordOf(enemy);
        bool shownWhileWatched = false;
        // The hits cover waking from sleep (0), adding to a number while awake (5) and waking a
        // second time (120). The frames left after that let the last number end, so the set can
        // fall asleep again.
        for (int frame = 0; frame < 240; frame++)
        {
            // a hit, a crit a few frames later, then one after the first number is gone
            if (frame is 0 or 5 or 120)
                rig.Context.Simulator.Enemy.TakeDamage(record, 30, crit: frame == 5);
            rig.Step(1);
            AssertSame(twin, numbers, frame);
            // Twin and numbers would also agree if neither ever showed anything, so the test
            // records that a number was really seen.
            shownWhileWatched |= numbers.damageText!.SceneObject.ActiveInHierarchy;
            if (frame == 0)
                Assert.True(numbers.damageText!.SceneObject.ActiveInHierarchy);   // the frame of the hit
        }
        Assert.True(shownWhileWatched);
        Assert.True(numbers.Asleep);
    }

    [Fact]
    public void Numbers_keep_their_own_watch_when_the_hud_stops_and_a_copy_is_never_left_asleep()
    {
        using var rig = new SoldierRig();
        var (hud, enemy, numbers, twin) = Build(rig);
        Assert.True(numbers.Asleep);

        // an awake copy of watched numbers is watched by no one, so it never sleeps
        rig.Context.Simulator.Enemy.TakeDamage(SoldierRig.RecordOf(enemy), 10, crit: false);
        // The hit wakes the numbers, so the copy is taken from an awake set.
        rig.Step(1);
        var copy = ObjectCopier.Instantiate(numbers, hud.actorLayer!.Transform);
        // Three seconds outlast the two a number stays. The watched original goes back to sleep,
        // while the copy is not among the HUD's actors and stays awake.
        rig.StepSeconds(3f);
        Assert.True(numbers.Asleep);
        Assert.False(copy.Asleep);
        Assert.True(copy.SceneObject.ActiveSelf);

        // Disabling the HUD has to wake its sleepers at once: the next check comes before any
        // frame is stepped. From then on they must notice hits by themselves.
        hud.Enabled = false;
        Assert.True(numbers.SceneObject.ActiveSelf);
        for (int frame = 0; frame < 150; frame++)
        {
            if (frame == 3)
                rig.Context.Simulator.Enemy.TakeDamage(SoldierRig.RecordOf(enemy), 20, crit: false);
            rig.Step(1);
            AssertSame(twin, numbers, frame);
            AssertSame(twin, copy, frame);
        }
        Assert.False(numbers.Asleep);
        // Once enabled again, the HUD takes over the watch and the quiet numbers go back to sleep.
        hud.Enabled = true;
        rig.Step(2);
        Assert.True(numbers.Asleep);
    }

    /// <summary>
    /// Covers both ways a watch can end while numbers sleep: the actor goes, and its numbers with
    /// it, or the HUD goes and the numbers live on without it.
    /// </summary>
    [Fact]
    public void Sleeping_numbers_go_with_their_actor_and_wake_for_good_when_their_hud_goes()
    {
        using var rig = new SoldierRig();
        var (hud, enemy, numbers, twin) = Build(rig);
        var other = rig.AddEnemy(-5f, 9f);
        rig.AddWall(-5f, 7f, 4f, 1f);
        rig.Step(4);
        // The reference is taken before the actor is destroyed, because its entry in the HUD is
        // gone afterwards.
        var others = hud.Actors[other].Numbers;
        Assert.True(numbers.Asleep);
        Assert.True(others.Asleep);

        // an actor that goes while its numbers sleep takes them along (none left behind, inactive)
        EngineObject.Destroy(other.SceneObject);
        rig.Step(2);
        Assert.False(others.IsAlive());
        Assert.False(hud.Actors.ContainsKey(other));

        // the HUD itself goes: nobody would wake its sleepers, so they wake now and stay awake
        EngineObject.Destroy(hud);
        rig.Step(1);
        Assert.False(numbers.Asleep);
        Assert.True(numbers.SceneObject.ActiveSelf);
        for (int frame = 0; frame < 150; frame++)
        {
            // The hit comes long after the HUD is gone, so only numbers that watch the enemy
            // themselves can still show it as the twin does.
            if (frame == 40)
                rig.Context.Simulator.Enemy.TakeDamage(SoldierRig.RecordOf(enemy), 25, crit: true);
            rig.Step(1);
            AssertSame(twin, numbers, frame);
            Assert.False(numbers.Asleep);
        }
    }
}

/// <summary>
/// Follows the soldier's clip and reload display through one full cycle: full clip, empty clip,
/// reload, full again.
/// </summary>
[Collection(ProcessState.Collection)]
public class CombatHudWeaponTests
{
    [Fact]
    public void The_soldiers_bar_carries_his_clip_and_a_reload_strip_that_shows_only_while_the_gun_reloads()
    {
        // Log capture starts before the rig is built, so errors from setting up the scene are
        // caught by the final check as well.
        using var wiring = QM.Tests.LogCapture.Platform();
        using var rig = new SoldierRig();
        // With a million health the enemy outlives the test, so the soldier always has a target
        // and goes on firing.
        rig.AddEnemy(0f, 5f, health: 1_000_000);
        var hud = CombatHud.Build(rig.Controller);
        rig.Step(2);
        var bar = hud.Actors[rig.Soldier].Bar!;
        var ammo = bar.SceneObject.GetComponentInChildren<AmmoCounter>()!;
        var reload = bar.SceneObject.GetComponent<ReloadBar>()!;
        Assert.Same(rig.Soldier, ammo.player);
        Assert.Equal(rig.Weapon.clipRemaining.ToString(System.Globalization.CultureInfo.InvariantCulture), ammo.text!.Text);
        Assert.False(reload.root!.ActiveSelf);

        // the enemy stands: the clip empties pull by pull, then the reload runs its full time
        bool sawLower = false;
        // The loop ends when the clip is empty; the limit of 150 steps turns a gun that never
        // fires into a failed check instead of an endless loop.
        for (int i = 0; i < 150 && rig.Weapon.clipRemaining > 0; i++)
        {
            rig.Step();
            // Looks for a count between 1 and 4, which shows that the text follows each shot and
            // doesn't jump from 5 to 0.
            sawLower |= ammo.text.Text != "0" && int.Parse(ammo.text.Text, System.Globalization.CultureInfo.InvariantCulture) < 5;
        }
        // One more step lets the counter read the clip that has just run empty.
        rig.Step();
        Assert.True(sawLower);
        Assert.Equal("0", ammo.text.Text);
        Assert.Equal(QMColor.MdRed300, ammo.text.Color);
        rig.StepSeconds(0.5f);
        Assert.True(rig.Weapon.IsReloading);
        Assert.True(reload.root.ActiveSelf);
        // Half a second in, the strip must be partly filled. The wide range leaves room for the
        // frame in which the reload began.
        Assert.InRange(reload.image!.FillAmount, 0.3f, 0.7f);
        for (int i = 0; i < 100 && rig.Weapon.IsReloading; i++)
            rig.Step();
        // The strip and the counter get one more step to see that the reload is over: the strip
        // hides, and the full clip of 5 brings back the green.
        rig.Step();
        Assert.False(reload.root.ActiveSelf);
        Assert.Equal("5", ammo.text.Text);
        Assert.Equal(QMColor.MdGreen100, ammo.text.Color);
        Assert.Empty(wiring.Errors);
    }
}
