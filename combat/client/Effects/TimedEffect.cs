/*
 * Plays an effect's particle systems and counts its lifetime down in physics steps until it is
 * marked done. OnCreated gathers the emitters once, DoInitialize restarts them for a use, and
 * DoReap silences them and drops the data before the next use.
 */
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>An effect that plays its particle systems for its duration, then is done.</summary>
public sealed class TimedEffect : EffectInstance
{
    public static readonly TimedEffectData defaultData = new();

    public float totalLifetime = 1f;
    public float remainingLifetime = 1f;
    public TimedEffectData data = new();
    public readonly List<ParticleEmitter> particleSystems = new();

    protected override void OnCreated() => particleSystems.AddRange(SceneObject.GetComponentsInChildren<ParticleEmitter>(true));

    public override void DoInitialize(BaseEffectData? newData)
    {
        if (newData is TimedEffectData timed)
            data = timed;
        totalLifetime = remainingLifetime = data.Duration;
        // Multiplies the scale already set, so the spawner must place the effect before
        // initialising it, as SpawnEffect does.
        Transform.LocalScale *= data.Size;
        foreach (var ps in particleSystems)
        {
            if (!ps.PlayOnStart)
                continue;
            ps.Clear();
            ps.Play();
        }
    }

    protected override void OnFixedStep()
    {
        if (!isInitialized)
            return;
        remainingLifetime -= Time.FixedDeltaTime;
        isDone = remainingLifetime <= 0f;
    }

    public override void DoReap()
    {
        totalLifetime = remainingLifetime = 1f;
        // This instance is shared by reaped effects, so its fields must not be written through
        // data.
        data = defaultData;
        foreach (var ps in particleSystems)
        {
            ps.Clear();
            ps.Stop(true);
        }
    }
}
