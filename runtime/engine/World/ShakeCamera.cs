/*
 * Adds a fresh noise offset from ShakyCam to the target's rest position each frame, passing on
 * amplitude and speed so that changes take effect while running.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Shakes a camera about its rest position every frame.</summary>
public sealed class ShakeCamera : Component
{
    public readonly ShakyCam shakyCam = new();
    public Vector3 targetBasePosition;
    public float amplitude = 0.01f;
    public float speed = 0.25f;
    public Transform? target;

    protected override void OnStarted()
    {
        target ??= Transform;
        shakyCam.Init(target, 4, amplitude, speed);
        // Captured once; offsets are added to this value and so do not accumulate.
        targetBasePosition = target.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (!target.IsAlive()) return;
        shakyCam.Amplitude = amplitude;
        shakyCam.Speed = speed;
        target!.LocalPosition = targetBasePosition + shakyCam.GetOffset();
    }
}
