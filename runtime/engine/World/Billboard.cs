using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Turns to look at the camera, world up as up.</summary>
public sealed class Billboard : Component
{
    public Camera? cachedCamera;

    protected override void OnLateFrame() => Step();

    public void Step()
    {
        var cam = Cameras.Usable(cachedCamera);
        if (cam == null) return;
        cachedCamera = cam;
        Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
    }
}
