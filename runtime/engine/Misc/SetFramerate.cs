using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Asks for a target frame rate when it starts.</summary>
public sealed class SetFramerate : Component
{
    public int frameRate = 60;
    protected override void OnStarted() => Application.TargetFrameRate = frameRate;
}
