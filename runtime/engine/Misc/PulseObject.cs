using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Grows in over <see cref="revealDuration"/> seconds, then pulses gently.</summary>
public sealed class PulseObject : Component
{
    public float anim;
    public float revealDuration = 0.75f;
    public float pulseSpeed = 8;
    public float pulseAmount = 0.075f;

    protected override void OnFrame()
    {
        anim += Time.DeltaTime;
        // The sine runs during the reveal too. Once anim reaches revealDuration the clamp holds at
        // 1 and only the sine factor moves, by default between 0.925 and 1.075.
        float s = QMMath.EaseOut3(QMMath.Clamp01f(anim / revealDuration)) * (1 + pulseAmount * MathF.Sin(anim * pulseSpeed));
        Transform.LocalScale = new Vector3(s);
    }
}
