using System.Numerics;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Size and lifetime of a pooled effect.</summary>
public class BaseEffectData
{
    public float Size = 1f;
    public float Duration = 2f;
}

public class TimedEffectData : BaseEffectData
{
}

/// <summary>A pick-up that flies from a source to a target; the caller supplies both.</summary>
public class PickupEffectData : BaseEffectData
{
    public Transform? Source;
    public Transform? Target;
    public float Delay;
}

/// <summary>Base of the pooled effects: initialised when spawned, done when its time is up, cleaned on return.</summary>
public abstract class EffectInstance : Component, IPoolable
{
    public CombatController? controller;
    public bool isDone;
    public bool isInitialized;

    public bool IsDone => isDone;

    public void Initialize(CombatController? owner, BaseEffectData? data)
    {
        controller = owner;
        DoInitialize(data);
        isInitialized = true;
    }

    public void Reap()
    {
        controller = null;
        isDone = false;
        isInitialized = false;
        DoReap();
    }

    public virtual void DoInitialize(BaseEffectData? data) { }

    public virtual void DoReap() { }
}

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
        data = defaultData;
        foreach (var ps in particleSystems)
        {
            ps.Clear();
            ps.Stop(true);
        }
    }
}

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
        float a = EngineRandom.Range(0f, MathF.PI * 2f), r = MathF.Sqrt(EngineRandom.Value);
        randomOffset = new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
        if (trail != null)
        {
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
        if (iconSystem != null)
            iconSystem.EmissionEnabled = true;
    }
}

/// <summary>The exit portal: it grows in over two seconds and its surface animates.</summary>
public sealed class PortalUpdater : Component
{
    public const string AnimTimeProperty = "_AnimTime";

    public MeshRenderer? meshRenderer;
    public float startTime;
    public SceneObject? portalAsset;
    public float animationSpeed = 1f;
    public float expansionTime = 2f;

    protected override void OnStarted()
    {
        meshRenderer = portalAsset?.GetComponent<MeshRenderer>();
        startTime = Time.Now;
    }

    protected override void OnEnabled() => startTime = Time.Now;

    protected override void OnFrame()
    {
        float now = Time.Now;
        if (portalAsset != null && expansionTime > 0f)
            portalAsset.Transform.LocalScale = new Vector3(Math.Clamp((now - startTime) / expansionTime, 0f, 1f));
        if (meshRenderer != null)
        {
            meshRenderer.Properties ??= new MaterialPropertyBlock();
            meshRenderer.Properties.SetFloat(AnimTimeProperty, now * animationSpeed % 1f);
        }
    }
}

/// <summary>The exit lights up over a second once it is shown.</summary>
public sealed class StageExitGlow : Component
{
    public Material? glowMaterial;
    public float glowLevel;
    public Color glowColor = new(1f, 1f, 0.7529412f, 1f);
    public SceneObject? glow;

    protected override void OnEnabled()
    {
        var renderer = glow?.GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        glowMaterial = renderer.Material;
        glowLevel = 0f;
        if (glowMaterial != null)
            glowMaterial.Color = new Color(0f, 0f, 0f, 1f);
    }

    protected override void OnFrame()
    {
        if (glowMaterial == null)
            return;
        glowLevel = Math.Clamp(glowLevel + Time.DeltaTime, 0f, 1f);
        glowMaterial.Color = new Color(glowColor.R * glowLevel, glowColor.G * glowLevel, glowColor.B * glowLevel, glowColor.A * glowLevel);
    }
}

/// <summary>Stars circling over a stunned head.</summary>
public sealed class StunIndicator : Component
{
    public SceneObject? root;
    public SceneObject[] stars = Array.Empty<SceneObject>();

    protected override void OnFrame()
    {
        float t = Time.Now;
        if (root != null)
            root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (t * 180f % 360f) * MathF.PI / 180f);
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] == null)
                continue;
            var p = stars[i].Transform.LocalPosition;
            stars[i].Transform.LocalPosition = p with { Y = MathF.Sin(i * MathF.PI / 2f + t) * 0.1f };
        }
    }
}
