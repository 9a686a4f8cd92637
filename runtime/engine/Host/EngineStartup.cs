namespace QM.Runtime.Engine;

/// <summary>
/// The start-up hooks, in their fixed order, run by the host after the engine exists and before the
/// first scene: the bridge, then the preferences (the app shell's), then the console log sink, then
/// the data directory is cleared of temporary files left by killed writes.
/// </summary>
public static class EngineStartup
{
    public static void Run(Action? loadPreferences = null)
    {
        EngineHostBridge.InitBridge();
        if (loadPreferences != null)
        {
            try { loadPreferences(); }
            catch (Exception e) { Log.E("Loading preferences failed: " + e.Message); }
        }
        Log.InitNativeLog();
        // writes killed between their temporary file and its rename leave the file behind
        if (EngineBridge.Get?.PersistentDataPath() is { } data)
            AtomicFile.RemoveStaleTemporaries(data);
    }
}
