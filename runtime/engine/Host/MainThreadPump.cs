using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Runs the main-thread queue of the engine-free code once per frame.</summary>
public sealed class MainThreadPump : Component
{
    protected override void OnFrame() => MainThreadDispatcher.Execute();
}
