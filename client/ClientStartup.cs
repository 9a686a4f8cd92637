using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>What the app does on every host before its first scene: the start-up hooks and the client's content.</summary>
public static class ClientStartup
{
    public static void Start(Host host)
    {
        // the bridge, then the preferences, then the console log sink
        EngineStartup.Run(QMPreferences.LoadPrefs);
        // the window takes its anti-aliasing as it opens: ask for the stored quality's now
        RenderScale.ApplyAntiAliasing(host.Engine.Graphics);
        RegisterContent(host.Engine);
    }

    /// <summary>The client's own content: sounds made in code, popups built in code.</summary>
    public static void RegisterContent(QM.Platform.Engine engine)
    {
        MenuSounds.Register(engine.Assets);
        ShowcasePopups.Register(engine.Assets);
    }

    /// <summary>Runs once the window is open: now the host can say which graphics it has.</summary>
    public static void AfterWindowOpened() => QMPreferences.DetectQualityIfAuto();
}
