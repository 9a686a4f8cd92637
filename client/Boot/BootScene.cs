using System.Numerics;
using QM.Data;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The boot scene "QM.Boot", built in code and never unloaded: the app-wide services, the sync client
/// with its siblings, the combat lifecycle, the scene loader, the loading screen, the platform
/// services (notifications, game service, review prompt) and the start-up sequence. Every later
/// scene is loaded on top of it.
/// </summary>
public static class BootScene
{
    public const string Name = SceneLoader.BootSceneName;

    /// <summary>Sort order of the loading screen: above the menu, below the overlay.</summary>
    public const int LoadingOrder = 60;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => Build());

    static void Build()
    {
        // the endpoint must be known before the sync client makes its connection
        EmbeddedServer.AwaitEndpoint();

        var root = new SceneObject("Boot");
        root.AddComponent<AutoUIScaler>();
        var services = ClientServices.Build(root.Transform);
        QMRenderFeature.Instance?.GetType();

        CombatLifecycle.SyncContextSource = () => SyncController.Context;
        // the sync controller and its siblings (recovery, ads, analytics, shop) and the game service
        SyncServices.Install(new SceneObject("Sync", root.Transform), new SyncServiceOptions
        {
            Mixer = GameMixer.ForCurrent().Mixer,
            RecoveryDisabled = () => QMPreferences.DisableRecovery,
        });
        services.AddComponent<CombatLifecycle>();

        var loading = BuildLoadingScreen(root.Transform);
        services.AddComponent<SceneLoader>(l => l.loadingObjects.Add(loading.SceneObject));

        var platform = new SceneObject("Platform services", root.Transform);
        platform.AddComponent<NotificationController>();
        platform.AddComponent<ReviewController>();

        root.AddComponent<QMSceneLoader>();
    }

    /// <summary>The loading screen: the game's name, a spinner and the status line.</summary>
    static Canvas BuildLoadingScreen(Transform root)
    {
        var canvas = ClientUi.Canvas("Loading", root, LoadingOrder);
        var background = UiFactory.Stretched("Background", canvas.Transform);
        UiFactory.Image(background, ClientUi.Night);
        var title = ClientUi.Anchored("Title", canvas.Transform, new Vector2(1000, 150), 0.5f, 0.5f, new Vector2(0, 260));
        UiFactory.Label(title, "QUILLMARSH", 120, ClientUi.TextColor);
        var band = ClientUi.Anchored("Band", canvas.Transform, new Vector2(420, 10), 0.5f, 0.5f, new Vector2(0, 170));
        UiFactory.Image(band, ClientUi.Accent).RaycastTarget = false;
        Spinner.Build(canvas.Transform, new Vector2(0, -40), 120);
        var status = ClientUi.Text("Status", canvas.Transform, new Vector2(900, 320), new Vector2(0, -300), "", 44, QMColor.MdGrey200, TextAnchor.UpperCenter);
        var label = status.SceneObject.AddComponent<I18NLabel>(l => { l.keyString = "Empty"; l.text = status; });
        var screen = canvas.SceneObject.AddComponent<LoadingScreen>(s => s.statusLabel = label);
        // a development build may choose the server it connects to before it gets anywhere
        if (!BuildConfig.Production)
        {
            var server = ClientUi.Button("Developer", canvas.Transform, new Vector2(300, 90), Vector2.Zero, "Server", ButtonColor.FLAT_TRANSPARENT, 34);
            var rt = server.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
            rt.AnchoredPosition = new Vector2(-30, 40);
            server.onClick?.AddListener(screen.ShowDiagnostic);
        }
        return canvas;
    }
}
