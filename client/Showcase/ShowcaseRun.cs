using QM.Platform;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The toolkit showcase as a program of its own (development builds): headless it checks itself.</summary>
public static class ShowcaseRun
{
    public static int Run(HostOptions options)
    {
        var host = HostFactory.Create(options);
        // headless, sounds play in time on a device nobody hears, so the check can count them
        if (options.Headless) host.Engine.Audio.Device = new VirtualAudioDevice();
        ClientStartup.Prepare(host);
        ClientStartup.RunHooks();
        ShowcaseScene.Register(host.Engine);
        host.Engine.Scenes.Load(ShowcaseScene.Name);
        if (options.Headless) return ShowcaseCheck.Run(host, options.Frames);
        return host.Run(QMPreferences.DetectQualityIfAuto);
    }
}
