using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The app-wide services every top scene of the game holds (the boot scene, the showcase): assets,
/// the main-thread pump, the back key, the frame timer and its display, audio with the menu sounds,
/// lighting, the blur glass, and the overlay canvas with the dialog and popup roots and the toast.
/// </summary>
public static class ClientServices
{
    /// <summary>Sort order of the overlay canvas: above every screen.</summary>
    public const int OverlayOrder = 100;

    /// <summary>Builds the services under <paramref name="root"/> (which carries the UI scaler) and returns their object.</summary>
    public static SceneObject Build(Transform root)
    {
        var services = new SceneObject("Services", root);
        services.AddComponent<AssetController>();
        services.AddComponent<MainThreadPump>();
        services.AddComponent<BackButtonController>();
        services.AddComponent<FrameTimer>();
        services.AddComponent<AudioController>();
        services.AddComponent<LightingController>();
        var audio = new SceneObject("Audio", services.Transform);
        var pool = audio.AddComponent<AudioPool>();
        var cache = audio.AddComponent<AudioCache>(c => c.pool = pool);
        var menuAudio = audio.AddComponent<MenuAudioController>(m => m.audioCache = cache);
        services.AddComponent<MenuAudioSingleton>(s => s.mac = menuAudio);
        // the blur behind the dialogs that ask for it, over whichever scene's camera is on
        BlurGlassController.Create(QM.Platform.Engine.Current!, services.Transform);
        FrameDisplay.Build(root);
        Overlay(root, services);
        return services;
    }

    /// <summary>The overlay canvas: the dialog root, the popup root above it, and the toast.</summary>
    static void Overlay(Transform root, SceneObject services)
    {
        var overlay = ClientUi.Canvas("Overlay", root, OverlayOrder);
        var dialogs = UiFactory.Stretched("Dialogs", overlay.Transform);
        var popups = UiFactory.Stretched("Popups", overlay.Transform);
        services.AddComponent<ModalDialogManager>(m => m.dialogRoot = dialogs.Transform);
        services.AddComponent<PopupManager>(m => m.popupRoot = popups.Transform);

        var toastRoot = UiFactory.Rect("Toast", overlay.Transform, new Vector2(900, 110));
        toastRoot.AnchorMin = toastRoot.AnchorMax = new Vector2(0.5f, 0.5f);
        toastRoot.AnchoredPosition = new Vector2(0, 120);
        var group = toastRoot.SceneObject.AddComponent<CanvasGroup>();
        var container = UiFactory.Stretched("Container", toastRoot.Transform);
        UiFactory.Image(container, new Color(QMColor.MdRed800.R, QMColor.MdRed800.G, QMColor.MdRed800.B, 0.94f));
        var text = UiFactory.Label(UiFactory.Stretched("Text", container.Transform, 20, 10, 20, 10), "", 38, QMColor.White);
        var toast = toastRoot.SceneObject.AddComponent<Toast>(t => { t.group = group; t.container = container.Transform; t.text = text; });
        toastRoot.SceneObject.SetActive(false);
        services.AddComponent<ToastController>(c => c.toast = toast);
    }
}
