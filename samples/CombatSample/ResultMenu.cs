/*
 * Builds the scene registered under the name EndCombatDialog uses for the main menu. Register only
 * stores a build function together with the run's chapter builder, kit, seed and autopilot flag.
 * Build reads the last combat from CombatLifecycle each time the scene is made, and its button
 * boots a new combat from the stored values.
 */
using System.Numerics;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Samples.Combat;

/// <summary>The sample's stand-in for the main menu: the last combat's result and a way to play again.</summary>
static class ResultMenu
{
    public const string Name = EndCombatDialog.MainMenuScene;

    public static void Register(Engine engine, Func<ChapterConfig> chapter, EquipmentKit? kit, uint seed, bool autopilot) =>
        engine.Scenes.Register(Name, _ => Build(chapter, kit, seed, autopilot));

    static void Build(Func<ChapterConfig> chapter, EquipmentKit? kit, uint seed, bool autopilot)
    {
        var state = CombatLifecycle.Maybe?.CombatState;
        // With no combat state the title is "Combat over" and the details stay empty. Only a
        // victory is amber; a defeat and an unfinished combat are both red.
        var result = state?.Metadata?.Result ?? CombatResult.NotDone;
        var canvas = UiFactory.Canvas("Main menu", sortOrder: 5);
        var back = UiFactory.Stretched("Backdrop", canvas.Transform);
        UiFactory.Image(back, QMColor.MdBlueGrey800);
        var title = UiFactory.Label(UiFactory.Rect("Result", canvas.Transform, new Vector2(900, 160), new Vector2(0, 300)),
            result == CombatResult.Victory ? "Victory" : result == CombatResult.Defeat ? "Defeat" : "Combat over", 90,
            result == CombatResult.Victory ? QMColor.MdAmber300 : QMColor.MdRed300);
        title.RaycastTarget = false;
        string details = state == null ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stage {EndStageLabel.ReachedStages(state)}/{EndStageLabel.TotalStages(state)}, {state.Stats.EnemiesKilled} enemies down");
        UiFactory.Label(UiFactory.Rect("Details", canvas.Transform, new Vector2(900, 80), new Vector2(0, 170)), details, 40, QMColor.MdGrey100);
        var again = WidgetFactory.TextButton("Play again", canvas.Transform, new Vector2(520, 140), "Play again", ButtonColor.FLAT_AFFIRMATIVE, 52);
        // Keeps an event the button already has, so listeners on it aren't lost.
        again.onClick ??= new UiEvent();
        again.onClick.AddListener(() =>
        {
            var boot = new SceneObject("Boot");
            boot.AddComponent<DevCombatStarter>(s =>
            {
                // The builder is called at the click, so a replay doesn't reuse the configuration
                // the last combat was played with. Seed and kit stay the same.
                s.chapter = chapter();
                s.kit = kit;
                s.seed = seed;
                s.autopilot = autopilot;
            });
            canvas.SceneObject.SetActive(false);
        });
    }
}
