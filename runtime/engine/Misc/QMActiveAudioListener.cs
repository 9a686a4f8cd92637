using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Marks a listening point; the most important active one carries the listener.</summary>
public sealed class QMActiveAudioListener : Component
{
    public float importance = 1;
    public float Importance => importance;

    protected override void OnEnabled() => QMAudioListener.Maybe?.AddActiveListener(this);
    protected override void OnDisabled() => QMAudioListener.Maybe?.RemoveActiveAudioListener(this);
}
