/*
 * Each late frame, projects the object's resting point to the screen and places the object at that
 * screen point, at depth NearClip + 1, turned like the camera.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Keeps its on-screen place while being drawn just in front of the camera.</summary>
public sealed class BillboardToScreen : Component
{
    public Vector3 initialPosition;
    public Camera? mainCamera;

    protected override void OnEnabled() => initialPosition = Transform.LocalPosition;

    protected override void OnLateFrame()
    {
        var cam = Cameras.Usable(mainCamera);
        if (cam == null) return;
        mainCamera = cam;
        // Restored before projecting, because the previous frame left the object near the camera.
        Transform.LocalPosition = initialPosition;
        Transform.Rotation = cam.Transform.Rotation;
        var screen = cam.WorldToScreenPoint(Transform.Position);
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, cam.NearClip + 1));
    }
}
