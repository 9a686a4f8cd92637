/*
 * Each late frame, projects the parent's position to the screen and places this object there,
 * distanceFromNearPlane beyond the camera's near clip.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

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
        // The parent is the stable anchor, as this object's own position is overwritten below.
        var anchor = Transform.Parent?.Position ?? Transform.Position;
        var screen = cam.WorldToScreenPoint(anchor);
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, cam.NearClip + distanceFromNearPlane));
        // The half turn about Y applies first, then the camera's rotation.
        if (alignOrientation)
            Transform.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), cam.Transform.Rotation);
    }
}
