using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>
/// Turns its target at a steady speed per axis (degrees a second), after the other per-frame updates.
/// Real time by default, so that a busy mark keeps turning while a popup has stopped game time; with
/// <see cref="unscaledTime"/> off it follows game time and stops with it (a stunned enemy's stars).
/// </summary>
public sealed class Spinner : Component
{
    public Transform? target;
    public bool localRotation = true;
    public bool unscaledTime = true;
    public Vector3 spinSpeed;

    protected override void OnStarted() => target ??= Transform;

    protected override void OnLateFrame()
    {
        if (!target.IsAlive()) return;
        var e = EulerAngles.FromRotation(localRotation ? target!.LocalRotation : target!.Rotation);
        float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        e = new Vector3((e.X + dt * spinSpeed.X) % 360f, (e.Y + dt * spinSpeed.Y) % 360f, (e.Z + dt * spinSpeed.Z) % 360f);
        var q = EulerAngles.ToRotation(e);
        if (localRotation) target.LocalRotation = q;
        else target.Rotation = q;
    }
}
