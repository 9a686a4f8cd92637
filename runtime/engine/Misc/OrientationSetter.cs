using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>On tablets of one maker the screen may turn between both portraits; elsewhere nothing.</summary>
public sealed class OrientationSetter : Component
{
    public bool PortraitOnlyRequested { get; private set; }

    protected override void OnStarted()
    {
        if (DeviceInfo.Get().DeviceModel.Contains("iPad", StringComparison.Ordinal))
            PortraitOnlyRequested = true;  // a desktop window has no orientation to lock
    }
}
