using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>What the app does on every host around its first scene: the client's content, the start-up hooks.</summary>
public static class ClientStartup
{
    /// <summary>Before the host opens: the content is registered and the stored quality's anti-aliasing asked for (the window takes it as it opens).</summary>
    public static void Prepare(Host host)
    {
        var engine = host.Engine;
        int stored = engine.Services.Preferences.GetInt(QMPreferences.QualityKey, 0);
        int samples = RenderScale.SamplesFor(stored is > 0 and <= (int)QualitySetting.Ultra ? (QualitySetting)stored : QualitySetting.Low);
        if (engine.Graphics.SampleCount != samples) engine.Graphics.SampleCount = samples;
        RegisterContent(engine);
    }

    /// <summary>
    /// The start-up hooks, once the window is open (so the quality is detected on the real graphics):
    /// the bridge, the preferences and the console sink, then the analytics hold-back.
    /// </summary>
    public static void RunHooks()
    {
        EngineStartup.Run(QMPreferences.LoadPrefs);
        PreBoot.InitStepOne();
        RecoveryPopup.Install();
    }

    /// <summary>The client's own content: sounds, icons, models, the scenes and the templates built in code.</summary>
    public static void RegisterContent(Engine engine)
    {
        var assets = engine.Assets;
        MenuSounds.Register(assets);
        IconContent.Register(assets);
        ShellTemplates.Register(assets);
        TutorialTemplates.Register(assets);
        DevTemplates.Register(assets);
        QuestionTemplates.Register(assets);
        MetaArt.Register(assets);
        DailyTemplates.Register(assets);
        BattlePassTemplates.Register(assets);
        RiftTemplates.Register(assets);
        GateScene.Register(engine);
        BootScene.Register(engine);
        MainMenuScene.Register(engine);
        CombatScene.Register(engine);
    }
}
