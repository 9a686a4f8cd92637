/*
 * Moves an icon from the source, out to a random offset, then to one unit above the target, while
 * its trail fades. DoInitialize takes the data and resets the timers, OnFixedStep runs down the
 * delay and then the lifetime, and OnFrame only reads those timers to place and fade the effect.
 * DoReap puts the fields back for the next use.
 */
using System.Numerics;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>An icon that flies from a source to a target with a fading trail, then lingers a second.</summary>
public sealed class PickupEffect : EffectInstance
{
    public float delay;
    public Material? trailmaterial;
    public float totalLifetime = 1f;
    public float remainingLifetime = 1f;
    public Vector3 randomOffset;
    public PickupEffectData data = new();
    public ParticleEmitter? iconSystem;
    public TrailEmitter? trail;

    public override void DoInitialize(BaseEffectData? newData)
    {
        if (newData is PickupEffectData pickup)
            data = pickup;
        totalLifetime = remainingLifetime = data.Duration;
        delay = data.Delay;
        // The square root spreads the points evenly over the disc; a plain draw would crowd them
        // at its centre.
        float a = EngineRandom.Range(0f, MathF.PI * 2f), r = MathF.Sqrt(EngineRandom.Value);
        randomOffset = new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
        if (trail != null)
        {
            // With a material of its own, this trail can fade without changing the one it was
            // copied from.
            trailmaterial = new Material { Name = "pickup-trail", Shader = trail.Material.Shader, Color = trail.Material.Color };
            trail.Material = trailmaterial;
        }
    }

    protected override void OnFixedStep()
    {
        if (!isInitialized)
            return;
        if (delay > 0f)
        {
            delay -= Time.FixedDeltaTime;
            return;
        }
        remainingLifetime -= Time.FixedDeltaTime;
        // With a Duration of 1 the effect is done two seconds after its delay ran out.
        isDone = remainingLifetime + 1f <= 0f;
    }

    protected override void OnFrame()
    {
        if (!isInitialized || iconSystem == null || trail == null)
            return;
        if (delay <= 0f)
        {
            iconSystem.SceneObject.SetActive(true);
            if (!iconSystem.IsPlaying)
                iconSystem.Play();
        }
        float life = totalLifetime > 0f ? remainingLifetime / totalLifetime : 0f;
        float fade = QMMath.Remap(Math.Clamp(life, 0f, 1f), 0f, 0.5f);
        if (trailmaterial != null)
            trailmaterial.Color = trailmaterial.Color with { A = fade * 0.5f };
        trail.Time = fade * 0.3f;
        float f = QMMath.EaseIn3(QMMath.Remap(1f - life, 0f, 0.25f));
        var source = data.Source?.Position ?? Vector3.Zero;
        var target = data.Target?.Position ?? source;
        // The offset opens ten times faster than the flight: at f = 0.05 half of it is applied.
        var start = source + randomOffset * Math.Clamp(10f * f, 0f, 1f);
        Transform.LocalPosition = start + (target + Vector3.UnitY - start) * Math.Clamp(f, 0f, 1f);
        if (f > 0.95f)
            iconSystem.EmissionEnabled = false;
    }

    public override void DoReap()
    {
        delay = 0f;
        trailmaterial = null;
        totalLifetime = remainingLifetime = 1f;
        randomOffset = Vector3.Zero;
        data = new PickupEffectData();
        // OnFrame turns emission off near the target, so the next use needs it on again.
        if (iconSystem != null)
            iconSystem.EmissionEnabled = true;
    }
}
