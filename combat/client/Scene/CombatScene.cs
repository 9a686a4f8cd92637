using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>Blackens the screen by the combat controller's fade (stage changes).</summary>
public sealed class CombatFadeOverlay : Component
{
    public CombatController combat = null!;
    public Image image = null!;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        float fade = combat.ScreenFade;
        image.Color = new Color(0.02f, 0.02f, 0.04f, fade);
        image.RaycastTarget = false;
        image.Enabled = fade > 0f;
    }
}

/// <summary>
/// The combat scene "QM.Combat", built in code: the combat controller with its sub-controllers, the
/// stage's parent, the live-play root (soldier, enemies, shots, input), the camera and the input surface.
/// </summary>
public static class CombatScene
{
    public const string Name = CombatLifecycle.CombatSceneName;

    /// <summary>How far the camera stands from the soldier, and how steeply it looks down.</summary>
    public const float CameraDistance = 110f;
    public const float CameraPitchDegrees = 62f;

    /// <summary>Registers the combat's templates (stages, enemies) and the scene.</summary>
    public static void Register(Engine engine, string? stageFolder = null)
    {
        StageLibrary.Register(engine.Assets, stageFolder);
        EnemyTemplates.Register(engine.Assets);
        EnemyShader.Register(engine.Graphics);
        CombatContent.Register(engine.Assets);
        CombatDialogTemplates.Register(engine.Assets);
        BenchmarkResultPopup.RegisterAll(engine.Assets);
        // the ambient's light terms and reflection map are worked out once, not for every combat
        engine.Assets.RegisterFactory(AmbientKey, () =>
            AmbientConfig.FromGradient(QMColor.MdBlueGrey400, QMColor.MdBlueGrey600, QMColor.MdBlueGrey800, 0.25f, name: "combat-ambient"));
        engine.Scenes.Register(Name, Build);
    }

    /// <summary>The combat's ambient light.</summary>
    public const string AmbientKey = "base/combatambient";

    /// <summary>
    /// The dialog and popup queues over the combat, for a combat opened without the menu's own (the
    /// sample, the tools): they live in the combat scene and go with it.
    /// </summary>
    static void Overlay()
    {
        // the dialogs are laid out on the 1080-unit-wide screen of the UI scaler, as they are over the menu
        var root = new SceneObject("Combat overlay root");
        root.AddComponent<AutoUIScaler>();
        var canvas = UiFactory.Canvas("Combat overlay", sortOrder: 100);
        canvas.Transform.SetParent(root.Transform);
        var dialogs = UiFactory.Stretched("Dialogs", canvas.Transform);
        var popups = UiFactory.Stretched("Popups", canvas.Transform);
        var services = new SceneObject("Combat overlay services");
        services.AddComponent<ModalDialogManager>(m => m.dialogRoot = dialogs.Transform);
        if (PopupManager.Maybe == null)
            services.AddComponent<PopupManager>(m => m.popupRoot = popups.Transform);
    }

    /// <summary>
    /// The combat's ambient light, and the lighting controller itself for a combat opened without the
    /// menu's (without it the lit shader is not registered and lit materials draw flat).
    /// </summary>
    static void Lighting()
    {
        var lighting = new SceneObject("Combat lighting");
        if (LightingController.WeakInstance == null)
            lighting.AddComponent<LightingController>();
        lighting.AddComponent<ApplyLighting>(a => a.ambientConfig = Engine.Current?.Assets.Load<AmbientConfig>(AmbientKey));
    }

    public static void Build(Scene scene)
    {
        if (Engine.Current?.FindObjectOfType<MainThreadPump>() == null)
            new SceneObject("Main thread pump").AddComponent<MainThreadPump>();
        if (ModalDialogManager.Maybe == null)
            Overlay();
        Lighting();

        var controllerObject = new SceneObject("Combat");
        // The controller is made first, switched off, so that each sub-controller is wired into it as
        // it is made. It is switched on after them and after the camera: components start, and then
        // step, in the order they were switched on, so every sub-controller steps before the
        // controller that steps the simulation. That order is part of a replay.
        var combat = controllerObject.AddComponent<CombatController>(c => c.Enabled = false);
        var controllers = new SceneObject("Controllers", controllerObject.Transform);
        var sceneRoot = new SceneObject("Scene root", controllerObject.Transform);
        var stageParent = new SceneObject("Stage", sceneRoot.Transform);
        var liveRoot = new SceneObject("Live", controllerObject.Transform);
        var playerRoot = new SceneObject("Player root", liveRoot.Transform);
        var enemyParent = new SceneObject("Enemies", liveRoot.Transform);
        var projectileRoot = new SceneObject("Projectiles", liveRoot.Transform);
        var effectParent = new SceneObject("Effects", liveRoot.Transform);

        T Sub<T>(string name, SceneObject parent, Action<T>? wire = null) where T : BaseController, new() =>
            new SceneObject(name, parent.Transform).AddComponent<T>(c =>
            {
                c.controller = combat;
                wire?.Invoke(c);
            });

        // in start order; the camera's comes with its rig below
        combat.stageController = Sub<StageController>("Stage controller", controllers, c => c.stageParent = stageParent.Transform);
        combat.playerController = Sub<PlayerController>("Player controller", controllers, c => c.playerRoot = playerRoot.Transform);
        combat.enemyController = Sub<EnemyController>("Enemy controller", controllers, c => c.enemyParent = enemyParent.Transform);
        combat.projectileController = Sub<ProjectileController>("Projectile controller", controllers, c => c.projectileRoot = projectileRoot.Transform);
        combat.navController = Sub<NavController>("Nav controller", controllers);
        combat.combatInputController = Sub<CombatInputController>("Input controller", liveRoot);
        combat.effectsController = Sub<EffectsController>("Effects controller", controllers, c => c.effectParent = effectParent.Transform);
        combat.tutorialController = Sub<CombatTutorialController>("Tutorial controller", controllers);
        combat.audioController = Sub<CombatAudioController>("Audio controller", controllers);
        combat.alertController = Sub<CombatAlertController>("Alert controller", controllers);
        combat.benchmarkController = Sub<BenchmarkController>("Benchmark controller", controllers);

        // the rig stands back along -z so that the tilted camera's centre falls on the soldier
        float pitch = CameraPitchDegrees * MathF.PI / 180f;
        var rig = new SceneObject("Camera rig");
        rig.Transform.Position = new Vector3(0f, 0f, -CameraDistance * MathF.Cos(pitch));
        var cameraObject = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0f, CameraDistance * MathF.Sin(pitch), 0f);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.NearClip = CameraDistance * 0.5f;
            c.FarClip = CameraDistance * 2f;
            c.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        });
        combat.cameraController = cameraObject.AddComponent<CombatCameraController>(c => c.controller = combat);
        // the 3D image gives way to the frame rate (at lower quality settings)
        cameraObject.AddComponent<RenderScale>();

        var canvas = UiFactory.Canvas("Combat canvas", sortOrder: 10);
        var glass = UiFactory.Stretched("Screen glass", canvas.Transform);
        glass.SceneObject.AddComponent<ScreenGlass>();
        CombatHud.BuildPauseButton(canvas.Transform, combat);
        var fade = UiFactory.Stretched("Fade", canvas.Transform);
        var fadeImage = UiFactory.Image(fade, new Color(0f, 0f, 0f, 1f));
        fadeImage.RaycastTarget = false;

        combat.controllerRoot = liveRoot;
        combat.sceneRoot = sceneRoot;
        combat.Enabled = true;
        CombatRenderers.Build(sceneRoot.Transform, combat);
        CombatHud.Build(combat);
        fade.SceneObject.AddComponent<CombatFadeOverlay>(f =>
        {
            f.combat = combat;
            f.image = fadeImage;
        });
    }
}
