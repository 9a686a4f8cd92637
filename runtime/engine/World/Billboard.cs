using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

static class Cameras
{
    /// <summary>The camera itself when usable (present, enabled, on an active object), else the main camera.</summary>
    public static Camera? Usable(Camera? own) =>
        own.IsAlive() && own!.IsActiveAndEnabled ? own : Camera.Main;
}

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
        Transform.LocalPosition = initialPosition;
        Transform.Rotation = cam.Transform.Rotation;
        var screen = cam.WorldToScreenPoint(Transform.Position);
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, cam.NearClip + 1));
    }
}

/// <summary>Sits on the camera's near plane over its parent's screen point.</summary>
public sealed class NearPlane : Component
{
    public Camera? cachedCamera;
    public bool alignOrientation;
    public float distanceFromNearPlane = 0.1f;

    protected override void OnLateFrame() => Step();

    public void Step()
    {
        var cam = Cameras.Usable(cachedCamera);
        if (cam == null) return;
        cachedCamera = cam;
        var anchor = Transform.Parent?.Position ?? Transform.Position;
        var screen = cam.WorldToScreenPoint(anchor);
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, cam.NearClip + distanceFromNearPlane));
        if (alignOrientation)
            Transform.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), cam.Transform.Rotation);
    }
}
