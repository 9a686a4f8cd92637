using QM.Data;
using QM.Platform;
using QM.Platform.Testing;
using QM.Runtime.Engine;

namespace QM.Toolkit.Tests;

/// <summary>
/// A headless host on the virtual sound device with the menu's services: popups and dialogs, the
/// back key, the audio pool and cache with the menu audio, the toast controller. Sounds are short
/// synthesised clips registered under the menu's keys. Resets every process-wide piece it touches.
/// </summary>
public sealed class ToolkitFixture : IDisposable
{
    public ToolkitFixture(bool menuSounds = true)
    {
        Singletons.Reset();
        AssetController.Reset();
        BundleProvider.Reset();
        ToastController.ResetEvents();
        QMPreferences.Reset();
        Host = new HeadlessHost();
        Device = new VirtualAudioDevice();
        Host.Engine.Audio.Device = Device;
        if (menuSounds) MenuSounds.Register(Host.Engine.Assets);
        Driver = new UiDriver(Host);
        Host.Engine.Scenes.Register("Test", _ => Build());
        Host.Engine.Scenes.Load("Test");
        Host.Step(3);
    }

    public HeadlessHost Host { get; }
    public VirtualAudioDevice Device { get; }
    public UiDriver Driver { get; }
    public Engine Engine => Host.Engine;
    public SceneObject Services { get; private set; } = null!;
    public AudioPool Pool { get; private set; } = null!;
    public AudioCache Cache { get; private set; } = null!;
    public MenuAudioController MenuAudio { get; private set; } = null!;
    public QM.Platform.UI.Canvas Canvas { get; private set; } = null!;

    void Build()
    {
        Services = new SceneObject("Services");
        Services.AddComponent<AssetController>();
        Services.AddComponent<BackButtonController>();
        Services.AddComponent<AudioController>();
        var audio = new SceneObject("Audio", Services.Transform);
        Pool = audio.AddComponent<AudioPool>();
        Cache = audio.AddComponent<AudioCache>(c => c.pool = Pool);
        MenuAudio = audio.AddComponent<MenuAudioController>(m => m.audioCache = Cache);
        var mac = MenuAudio;
        Services.AddComponent<MenuAudioSingleton>(s => s.mac = mac);
        Canvas = QM.Platform.UI.UiFactory.Canvas("Canvas");
        var dialogs = QM.Platform.UI.UiFactory.Stretched("Dialogs", Canvas.Transform);
        var popups = QM.Platform.UI.UiFactory.Stretched("Popups", Canvas.Transform);
        Services.AddComponent<ModalDialogManager>(m => m.dialogRoot = dialogs.Transform);
        Services.AddComponent<PopupManager>(m => m.popupRoot = popups.Transform);
        Services.AddComponent<ToastController>();
    }

    /// <summary>The asset keys of the sounds that hold a source now, in source order.</summary>
    public List<string> Playing() => Pool.sources.Where(s => s.PlayInfo != null).Select(s => s.PlayInfo!.Value.AssetKey).ToList();

    public void Dispose()
    {
        Singletons.Reset();
        AssetController.Reset();
        BundleProvider.Reset();
        ToastController.ResetEvents();
        QMPreferences.Reset();
        BuildConfig.ProductionOverride = null;
    }
}
