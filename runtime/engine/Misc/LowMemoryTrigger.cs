using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>On each low-memory warning of the platform, lets go of what nothing uses.</summary>
public sealed class LowMemoryTrigger : Component
{
    QM.Platform.Engine? engine;
    public int Warnings { get; private set; }

    protected override void OnStarted()
    {
        engine = QM.Platform.Engine.Current;
        if (engine != null) engine.LowMemory += OnLowMemory;
    }

    protected override void OnDestroyed()
    {
        if (engine != null) engine.LowMemory -= OnLowMemory;
    }

    void OnLowMemory()
    {
        Warnings++;
        Log.W("Low memory: releasing unused memory");
        // let go of the assets that can be rebuilt on demand, then collect what nothing holds
        QM.Platform.Assets.UnloadUnused();
        GC.Collect();
    }
}
