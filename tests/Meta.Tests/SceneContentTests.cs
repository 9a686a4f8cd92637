using System.Reflection;
using QM.Client;
using QM.Platform;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests;

/// <summary>
/// Guards against pieces that are built and tested on their own but never put where the player meets
/// them: the game boots headless against a local server to the menu, plays into one combat and
/// back, and in each scene every component of the table is present with its template's references
/// set; a few of them are also seen doing their work (the arrow, the experience toast, the music).
/// </summary>
[Collection(ProcessState.Collection)]
[Trait(TestCategory.Name, TestCategory.EndToEnd)]
public sealed class SceneContentTests : ProcessStateTest
{
    /// <summary>Scene → the component types that must be in it, live, with every required reference set.</summary>
    public static readonly IReadOnlyDictionary<string, Type[]> Required = new Dictionary<string, Type[]>
    {
        [BootScene.Name] =
        [
            typeof(LoadingScreen), typeof(FrameTimer), typeof(FPSCanvas), typeof(BlurGlassController),
            typeof(AudioController), typeof(MenuAudioController), typeof(MenuAudioSingleton),
            typeof(LightingController), typeof(QM.Sync.Host.SyncController), typeof(QM.Sync.Host.SyncRecovery), typeof(CombatLifecycle),
        ],
        [MainMenu.SceneName] =
        [
            typeof(MainMenu), typeof(MenuMusicPlayer), typeof(TopBarCanvas), typeof(PlayerLevelLabel), typeof(ExperienceBar),
            typeof(TutorialCoordinator), typeof(SyncingOverlay), typeof(RenderScale), typeof(NavBar), typeof(ApplyLighting),
        ],
        [CombatLifecycle.CombatSceneName] =
        [
            typeof(CombatController), typeof(CombatAudioController), typeof(CombatHud), typeof(RenderScale),
            typeof(AmmoCounter), typeof(ReloadBar), typeof(DashVisuals), typeof(ApplyLighting),
        ],
    };

    /// <summary>What is missing or unbound in <paramref name="scene"/>; empty when the scene is whole.</summary>
    static List<string> Faults(Engine engine, string scene)
    {
        var faults = new List<string>();
        var find = typeof(Engine).GetMethod(nameof(Engine.FindObjectsOfType))!;
        foreach (var type in Required[scene])
        {
            var all = ((System.Collections.IEnumerable)find.MakeGenericMethod(type).Invoke(engine, [true])!).Cast<Component>()
                .Where(c => c.SceneObject.Scene?.Name == scene).ToList();
            if (all.Count == 0)
            {
                faults.Add(scene + ": no " + type.Name);
                continue;
            }
            foreach (var component in all)
            {
                foreach (var field in Wiring.RequiredFields(type))
                {
                    if (!(field.GetValue(component) as EngineObject).IsAlive())
                        faults.Add(scene + ": " + type.Name + "." + field.Name + " is not set");
                }
            }
        }
        return faults;
    }


    /// <summary>The asset key the pool's music source holds now, or null.</summary>
    static string? Music(Engine engine)
    {
        var pool = engine.FindObjectOfType<AudioPool>()!;
        return pool.sources.FirstOrDefault(x => x.Holds(AudioGroup.Ambient))?.PlayInfo?.AssetKey;
    }

    [Fact]
    public void The_menu_and_a_combat_hold_every_piece_the_player_meets_and_the_music_goes_back_to_the_menu()
    {
        // every fault of the walk is listed, not only the first
        var faults = new List<string>();
        void Check(bool ok, string what)
        {
            if (!ok) faults.Add(what);
        }
        var flow = new MetaFlow("scene-content", "menu", Array.Empty<string>(), s =>
        {
            void Whole(string scene) => faults.AddRange(Faults(s.Engine, scene));
            // voices that play in time, so the music a scene leaves behind can be heard
            s.Engine.Audio.Device = new VirtualAudioDevice();
            Whole(BootScene.Name);
            Whole(MainMenu.SceneName);

            s.Expect(TutorialCoordinator.TutorialMode == TutorialMode.TalentUpgrade, "talents on and none learned: the talent tutorial runs");
            s.Idle(0.3);
            Check(s.Engine.FindObjectOfType<NavBar>()!.buttons[3].tutorialArrow!.ActiveInHierarchy, "menu: the talent tutorial's arrow is not on the upgrade button");
            if (s.Driver.ScreenCenter("MainMenu/TopBar/Bar/Experience") is { } xp)
            {
                s.Driver.QueueClick(xp);
                s.Idle(0.3);
                Check(s.OnScreen("Player XP to next level 0/100 (0%)"), "menu: a tap on the experience shows no toast");
            }
            else
                Check(false, "menu: no experience control on the top bar");

            s.Click(CombatStartFlow.PlayPath, "PLAY");
            s.WaitFor(() => s.SceneLoaded(CombatLifecycle.CombatSceneName), "the combat scene", seconds: 20);
            s.WaitFor(() => s.Engine.FindObjectOfType<PlayerInstance>() != null, "the soldier", seconds: 20);
            // a chaser that dashes, spawned the way a stage spawns its enemies, ahead of the soldier
            var combat = s.Engine.FindObjectOfType<CombatController>()!;
            var chaser = QM.Rules.EnemyBaseStats.StatsForDescriptor(new QM.Data.Config.EnemyDescriptor
            {
                Type = QM.Data.Config.EnemyType.CockroachChaser,
                Variant = QM.Data.Config.EnemyVariant.Uncommon,
            })!.Clone();
            var at = combat.playerController!.Position + new System.Numerics.Vector3(0f, 0f, 4f);
            combat.enemyController!.SpawnEnemyAtPosition(chaser, at, false);
            s.WaitFor(() => combat.enemyController.enemies.Count > 0, "the chaser", seconds: 10);
            // the ambience a stage plays (the tutorial's intro plays the outdoor one) takes the music source
            combat.audioController!.PlayOutdoorAmbiance(combat.Transform);
            s.Idle(0.5);
            Whole(CombatLifecycle.CombatSceneName);
            Check(Music(s.Engine) == QM.Rules.CombatAudioAssets.OutdoorAmbient, "combat: the music source holds " + (Music(s.Engine) ?? "nothing"));

            s.Engine.FindObjectOfType<CombatController>()!.Quit();
            s.WaitFor(() => s.SceneLoaded(MainMenu.SceneName) && !s.SceneLoaded(CombatLifecycle.CombatSceneName), "back in the menu", seconds: 30);
            s.Idle(3);
            Check(Music(s.Engine) == MenuAudioAssets.MenuTheme, "menu after the combat: the music source holds " + (Music(s.Engine) ?? "nothing"));
            // the player's music switch reaches the theme
            if (Music(s.Engine) == MenuAudioAssets.MenuTheme)
            {
                var theme = s.Engine.FindObjectOfType<AudioPool>()!.sources.First(x => x.Holds(AudioGroup.Ambient)).Source;
                Check(s.Engine.Audio.Levels(theme).Volume > 0.05f, "menu: the theme is not heard");
                AudioController.Maybe!.ToggleMusic();
                s.Step(2);
                Check(s.Engine.Audio.Levels(theme).Volume < 0.001f, "menu: the music switched off still lets the theme be heard");
                AudioController.Maybe!.ToggleMusic();
            }
            Whole(MainMenu.SceneName);
        });
        var lines = new List<string>();
        var failure = flow.Run(lines.Add);
        Assert.True(failure == null, failure + "\n" + string.Join("\n", lines));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
