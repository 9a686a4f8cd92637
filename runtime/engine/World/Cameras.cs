using QM.Platform;

namespace QM.Runtime.Engine;

static class Cameras
{
    /// <summary>The camera itself when usable (present, enabled, on an active object), else the main camera.</summary>
    public static Camera? Usable(Camera? own) =>
        own.IsAlive() && own!.IsActiveAndEnabled ? own : Camera.Main;
}
