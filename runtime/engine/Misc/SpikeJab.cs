/*
 * Each enabling restarts the jab with a fresh random turn and size; each frame then sets the
 * height from the elapsed share of duration.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>A spike that thrusts up out of the ground along an authored curve.</summary>
public sealed class SpikeJab : Component
{
    public float anim;
    public float randomRotate;
    public float scale = 1;
    public float duration = 2;
    public float baseScale = 1;
    public float jabHeight = 2;
    public float startHeight = -2;
    public float scaleJitter = 0.3f;
    public AnimationCurve zHeight = AnimationCurve.Linear(0, 1);

    protected override void OnEnabled()
    {
        anim = 0;
        randomRotate = EngineRandom.Range(0f, 360f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, randomRotate * MathF.PI / 180f);
        // By default the scale falls between 1 and 1.3, and it also multiplies the height below.
        scale = EngineRandom.Range(baseScale, baseScale + scaleJitter);
        Transform.LocalScale = new Vector3(scale);
    }

    protected override void OnFrame()
    {
        anim += Time.DeltaTime;
        // With the defaults and scale 1.3 the spike rises from 1.3 * -2 = -2.6 to 0 and stays
        // there after duration. X and z are zeroed, so the parent decides where it stands.
        Transform.LocalPosition = new Vector3(0, scale * (startHeight + zHeight.Evaluate(QMMath.Clamp01f(anim / duration)) * jabHeight), 0);
    }
}
