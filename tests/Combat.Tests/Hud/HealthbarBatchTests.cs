/*
 * Checks that bars drawn in one batched mesh match separate widget bars, and that the state behind
 * a bar eases and settles correctly. The comparison test steps a HudWorld, then WidgetRects and
 * BatchRects reduce both pictures to screen rectangles with colours, in the order background,
 * fill, shield. The state tests need no world: they call Update on a HealthbarState with a fixed
 * time step and read its widths and colours. Other tests cover an enemy's base health as its
 * inputs change, and what a copied batch or HUD starts with.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh.Tests.Hud;

/// <summary>The batched bars draw what a bar of widgets over the same actor shows, frame by frame.</summary>
[Collection(ProcessState.Collection)]
public class HealthbarBatchTests
{
    /// <summary>
    /// Both bars read the same actor in the same world, so a scripted change reaches them in the
    /// same frame, and a difference in easing fails at the frame where it occurs instead of only at
    /// rest.
    /// </summary>
    [Fact]
    public void A_batched_bar_draws_the_rectangles_and_colours_of_a_widget_bar_through_changes()
    {
        using var w = new HudWorld();
        var so = new SceneObject(w.Host.Engine, "a");
        so.Transform.Position = new Vector3(1f, 0f, -1f);
        var a = so.AddComponent<HealthbarTester>(t =>
        {
            t.baseHealth = 100;
            t.maxHealth = 100;
            t.currentHealth = 100;
            t.shield = 0;
            t.stats = new CDHealthStats();
        });
        var widget = CombatHud.BuildHealthbar(w.Layer.Transform, "a", so);
        var batch = UiFactory.Stretched("Bars", w.Layer.Transform).SceneObject.AddComponent<HealthbarBatch>();
        // The batched bar takes the widget's own anchor height; another height would shift its
        // rectangles on the screen.
        var bar = batch.Add(so, widget.anchorHeight);
        // what happens to the actor at each of these frames
        var script = new Dictionary<int, Action>
        {
            [5] = () => a.currentHealth = 40,
            [20] = () => a.shield = 60,
            [35] = () => a.maxHealth = 300,
            [50] = () => a.currentHealth = 250,
            [70] = () => so.Transform.Position = w.Camera.Transform.Position - new Vector3(0f, 0f, 40f),   // behind the camera
            [80] = () => so.Transform.Position = new Vector3(-2f, 0f, 2f),
            [95] = () => { a.currentHealth = 0; a.shield = 0; },
            [110] = () => a.currentHealth = 10,
        };
        int drawn = 0;
        for (int frame = 0; frame < 130; frame++)
        {
            if (script.TryGetValue(frame, out var act))
                act();
            w.Driver.StepFrames(1);
            var expected = WidgetRects(w, widget);
            var actual = BatchRects(w, batch);
            // Both helpers leave out hidden pieces, so the counts must agree before index i can
            // stand for the same piece in both lists. A shield shown by only one of the bars fails
            // here.
            Assert.Equal(expected.Count, actual.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].Color, actual[i].Color);
                Assert.Equal(expected[i].Rect.X, actual[i].Rect.X, 2);
                Assert.Equal(expected[i].Rect.Y, actual[i].Rect.Y, 2);
                Assert.Equal(expected[i].Rect.Width, actual[i].Rect.Width, 2);
                Assert.Equal(expected[i].Rect.Height, actual[i].Rect.Height, 2);
            }
            Assert.Equal(expected.Count > 0, bar.Visible);
            drawn += expected.Count;
        }
        // Two empty lists agree too, so this proves that bars were really drawn. A visible bar
        // gives at least a background and a fill, so 51 visible frames are enough to pass 100.
        Assert.True(drawn > 100);
    }

    [Fact]
    public void A_removed_bar_is_no_longer_drawn()
    {
        using var w = new HudWorld();
        var batch = UiFactory.Stretched("Bars", w.Layer.Transform).SceneObject.AddComponent<HealthbarBatch>();
        var bars = new List<HealthbarBatch.Bar>();
        for (int i = 0; i < 3; i++)
        {
            var so = new SceneObject(w.Host.Engine, "e" + i);
            so.Transform.Position = new Vector3(i - 1f, 0f, 0f);
            so.AddComponent<HealthbarTester>(t => { t.shield = 0; t.stats = new CDHealthStats(); });
            bars.Add(batch.Add(so, 2.4f));
        }
        w.Driver.StepFrames(3);
        Assert.Equal(3, BatchRects(w, batch).Count / 2);   // background and fill each; no shield
        batch.Remove(bars[1]);
        w.Driver.StepFrames(1);
        Assert.Equal(2, BatchRects(w, batch).Count / 2);
    }

    /// <summary>
    /// A bar settled on one reading, then given another: the next frame shows the change's colours,
    /// and once the fade is over it shows what a new bar shown the second reading at once shows.
    /// </summary>
    [Theory]
    [InlineData(0u, 100u, 100u, 100u, 0u, 60u, 100u, 100u, "damage", "shield")]         // hit
    [InlineData(0u, 40u, 100u, 100u, 0u, 90u, 100u, 100u, "heal", "shield")]           // healed
    [InlineData(0u, 100u, 100u, 100u, 50u, 100u, 100u, 100u, "base", "shieldHeal")]    // a shield appears
    [InlineData(50u, 100u, 100u, 100u, 0u, 100u, 100u, 100u, "base", "shieldDamage")]  // the shield goes
    [InlineData(0u, 100u, 100u, 100u, 0u, 100u, 400u, 100u, "base", "shield")]         // the maximum rises
    [InlineData(30u, 100u, 100u, 100u, 30u, 100u, 100u, 400u, "base", "shield")]       // a stronger stage: same health, shorter bar
    [InlineData(0u, 100u, 100u, 100u, 0u, 0u, 100u, 100u, "damage", "shield")]         // killed: the bar hides at once
    public void A_settled_bar_shows_every_change_of_its_reading(uint shield0, uint current0, uint max0, uint base0,
        uint shield1, uint current1, uint max1, uint base1, string fill, string shieldFill)
    {
        var bar = new HealthbarState();
        var before = new HealthReading(shield0, current0, max0, base0);
        var after = new HealthReading(shield1, current1, max1, base1);
        // Thirty updates of 0.02 s give the first reading 0.6 s to settle, so the next update
        // meets a bar at rest.
        for (int i = 0; i < 30; i++)
            bar.Update(before, 0.02f, onScreen: true);

        // One update only: the colours of a change last just as long as its fade, so they have to
        // be read right after it.
        bar.Update(after, 0.02f, onScreen: true);
        Color Named(string name) => name switch
        {
            "damage" => bar.damageColor,
            "heal" => bar.healColor,
            "shieldHeal" => bar.shieldHealColor,
            "shieldDamage" => bar.shieldDamageColor,
            "shield" => bar.shieldColor,
            _ => bar.baseColor,
        };
        // The fill's colour follows the health, not the width. When the maximum rises from 100 to
        // 400 the fill shrinks from 100 to 50 units (a quarter of a bar of 200), but the health is
        // still 100, so the base colour is expected.
        Assert.Equal(Named(fill), bar.FillColor);
        Assert.Equal(Named(shieldFill), bar.ShieldFillColor);
        Assert.Equal(current1 != 0, bar.Shown);

        // This bar never saw the first reading. After 60 updates (1.2 s) the widths must agree
        // with no tolerance, so the easing has to end on its target and not merely close to it.
        var fresh = new HealthbarState();
        for (int i = 0; i < 60; i++)
        {
            bar.Update(after, 0.02f, onScreen: true);
            fresh.Update(after, 0.02f, onScreen: true);
        }
        Assert.Equal(fresh.BackgroundWidth, bar.BackgroundWidth);
        Assert.Equal(fresh.FillWidth, bar.FillWidth);
        Assert.Equal(fresh.ShieldWidth, bar.ShieldWidth);
        Assert.Equal((fresh.ShownHealth, fresh.ShownShield), (bar.ShownHealth, bar.ShownShield));
        Assert.Equal((fresh.FillColor, fresh.ShieldFillColor), (bar.FillColor, bar.ShieldFillColor));
    }

    /// <summary>A settled bar skips its easing; these are the inputs that must still reach it.</summary>
    [Fact]
    public void A_settled_bar_still_follows_its_width_and_the_shield_clamp_of_its_last_fade()
    {
        var state = new HealthbarState();
        void Run(HealthReading r, int frames)
        {
            for (int i = 0; i < frames; i++)
                state.Update(r, 0.02f, onScreen: true);
        }

        // the shield is clamped to the background as it stood before each pass, so the frame
        // after the maximum's fade ends must still widen the shield to the new bar
        Run(new HealthReading(Shield: 400, Current: 100, Max: 100, Base: 100), 5);
        // With maximum and base equal the background is 104. The shield alone would be 100 ×
        // sqrt(400 / 100) = 200 wide, but it is cut to 104 - 4 = 100.
        Assert.Equal(100f, state.ShieldWidth);
        Run(new HealthReading(Shield: 400, Current: 400, Max: 400, Base: 100), 60);
        // sqrt(400 / 100) = 2 doubles the bar to 200, and the background adds 4. The cap is now
        // 200 as well, which leaves the shield its full width.
        Assert.Equal(204f, state.BackgroundWidth);
        Assert.Equal(200f, state.ShieldWidth);
        Assert.Equal(200f, state.FillWidth);

        // The multiplier scales the bar but not the 4 units around it: 200 × 0.5 = 100, with a
        // background of 104. The reading stays the same, so the settled bar must notice the
        // multiplier by itself.
        state.widthMultiplier = 0.5f;
        Run(new HealthReading(Shield: 400, Current: 400, Max: 400, Base: 100), 3);
        Assert.Equal(104f, state.BackgroundWidth);
        Assert.Equal(100f, state.FillWidth);

        // the colours are read again each frame even when nothing else moves
        state.baseColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        Run(new HealthReading(Shield: 400, Current: 400, Max: 400, Base: 100), 1);
        Assert.Equal(state.baseColor, state.FillColor);
        Assert.Equal(400u, state.ShownHealth);
    }

    /// <summary>An enemy's base health is kept between frames; the stage, its stats and the record are its inputs.</summary>
    [Fact]
    public void An_enemy_s_base_health_follows_the_stage_its_stats_and_a_new_record()
    {
        using var w = new CombatWorld();
        var chapter = DevChapters.Empty(new[] { "lab-entrance-02", "lab-empty-02" });
        chapter.StageConfig[1].SpawnConfig.EnemyDescriptors.Add(new EnemyDescriptor { Type = EnemyType.Dummy, Variant = EnemyVariant.Common });
        // Only the second stage multiplies health, so the expected base health tells which stage
        // was used: the definition at stage 0, three times that at stage 1.
        chapter.StageConfig[1].HealthMultiplier = 3f;
        var combat = w.Start(CombatWorld.DevRecord(chapter));
        var state = combat.Context.State;
        Assert.True(w.Host.StepUntil(() => state.Chapter.Stage == 1 && combat.enemyController!.EnemyCount > 0, 60 * 30));
        // Inactive enemies are searched too, so the filter keeps to one that already has its stats
        // and belongs to this combat.
        var enemy = w.Engine.FindObjectsOfType<EnemyInstance>(includeInactive: true).First(e => e.Stats != null && e.Controller == combat);
        uint definition = enemy.Stats!.Health.BaseHealth;
        Assert.True(definition > 0);
        Assert.Equal((uint)(definition * 3f), enemy.BaseHealth());
        Assert.Equal((uint)(definition * 3f), enemy.ReadHealth().Base);
        // No frame is stepped between a change and its check from here on, so a kept value has to
        // be checked against its inputs at the call itself.
        state.Chapter.Stage = 0;
        Assert.Equal(definition, enemy.BaseHealth());
        state.Chapter.Stage = 1;
        Assert.Equal((uint)(definition * 3f), enemy.BaseHealth());

        // The clone is edited before it is assigned, so what the enemy notices is a different
        // stats object, not an edit inside the one it had.
        var other = enemy.Stats.Clone();
        other.Health.BaseHealth = definition * 2;
        enemy.Stats = other;
        Assert.Equal((uint)(definition * 2 * 3f), enemy.BaseHealth());

        // The old record still says stage 1. An enemy that held on to it would answer with six
        // times the definition instead of twice.
        var next = state.Clone();
        next.Chapter.Stage = 0;
        combat.Context.SetState(next);
        Assert.Equal(definition * 2, enemy.BaseHealth());
    }

    /// <summary>
    /// Lists the widget's visible pieces from back to front, the order in which BatchRects is
    /// expected to find the batch's quads.
    /// </summary>
    static List<(Rect Rect, Color Color)> WidgetRects(HudWorld w, Healthbar widget)
    {
        var list = new List<(Rect, Color)>();
        foreach (var rt in new[] { widget.sliderBG!, widget.sliderFG!, widget.sliderShield! })
        {
            // A piece also counts as hidden when a parent is inactive, so a bar hidden as a whole
            // gives an empty list.
            if (!rt.SceneObject.ActiveInHierarchy)
                continue;
            list.Add((rt.ScreenRect!.Value, rt.SceneObject.GetComponent<Image>()!.Color));
        }
        return list;
    }

    [Fact]
    public void A_copied_batch_and_hud_start_with_nothing_of_the_originals()
    {
        using var w = new HudWorld();
        var so = new SceneObject(w.Host.Engine, "a");
        var batch = UiFactory.Stretched("Bars", w.Layer.Transform).SceneObject.AddComponent<HealthbarBatch>();
        batch.Add(so, 2f);
        var copy = ObjectCopier.Instantiate(batch, w.Layer.Transform);
        // Were the list of bars shared or carried over, one of the two batches would now hold two
        // bars. The heights 2 and 3 tell whose bar is whose.
        copy.Add(so, 3f);
        Assert.Single(batch.Bars);
        Assert.Equal(3f, Assert.Single(copy.Bars).AnchorHeight);

        var hud = new SceneObject(w.Host.Engine, "Hud").AddComponent<CombatHud>(h => h.Enabled = false);
        Assert.NotSame(hud.Actors, ObjectCopier.Instantiate(hud).Actors);
    }

    /// <summary>
    /// Turns the mesh back into screen rectangles, taking four consecutive vertices as one quad.
    /// Vertices go from local to world to screen space, and the smallest and largest corners are
    /// kept, so the order of the corners within a quad doesn't matter.
    /// </summary>
    static List<(Rect Rect, Color Color)> BatchRects(HudWorld w, HealthbarBatch batch)
    {
        var mesh = batch.GetMesh();
        var m = batch.Transform.LocalToWorldMatrix;
        var list = new List<(Rect, Color)>();
        for (int q = 0; q + 3 < mesh.Vertices.Count; q += 4)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                var p = w.Canvas.WorldToScreen(Vector3.Transform(mesh.Vertices[q + k].Position, m));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            // The first vertex speaks for the quad's colour; the other three are not compared.
            list.Add((Rect.FromMinMax(min, max), mesh.Vertices[q].Color));
        }
        return list;
    }
}
