using System.Numerics;
using QM.Platform;
using QM.Rules;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The combat's pooled effects, built in code: bursts of particles in the palette, each with a
/// <see cref="TimedEffect"/> that returns it to the pool when its time is up. Muzzle flashes and
/// impacts are quick sparks in the shot's colour, the explosion a fireball over a rising smoke,
/// the rock burst heavy falling chunks, the spike a fan of pale shards.
/// </summary>
public static class EffectTemplates
{
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(EffectAssets.MuzzleGoldSmall, p => Build(p, "muzzle",
            new Burst(QMColor.MdAmber100, 14, 7f, 0.35f, 0.12f, 25f, 0f),
            new Burst(QMColor.MdOrange500, 8, 4f, 0.5f, 0.1f, 40f, 0f)));
        assets.RegisterTemplate(EffectAssets.HEExplosion, p => Build(p, "explosion",
            new Burst(QMColor.MdYellow600, 40, 9f, 1.2f, 0.35f, 180f, -4f),
            new Burst(QMColor.MdDeepOrange600, 30, 6f, 1.5f, 0.5f, 180f, -2f),
            new Burst(QMColor.MdBlueGrey400 with { A = 0.6f }, 20, 2f, 2.2f, 0.9f, 60f, 3f, Up: true)));
        assets.RegisterTemplate(EffectAssets.ImpactGoldSmall, p => Build(p, "impact-gold",
            new Burst(QMColor.CustomGold600, 12, 6f, 0.3f, 0.2f, 50f, -9f)));
        assets.RegisterTemplate(EffectAssets.ImpactPlasmaLightBlue, p => Build(p, "impact-blue",
            new Burst(QMColor.MdLightBlue200, 16, 5f, 0.45f, 0.3f, 70f, -3f)));
        assets.RegisterTemplate(EffectAssets.ImpactPlasmaPoisonGreen, p => Build(p, "impact-green",
            new Burst(QMColor.MdGreen400, 16, 4.5f, 0.55f, 0.3f, 70f, -6f)));
        assets.RegisterTemplate(EffectAssets.ImpactBigPlasmaRagingRed, p => Build(p, "impact-red",
            new Burst(QMColor.MdRed500, 26, 6f, 0.6f, 0.45f, 90f, -3f),
            new Burst(QMColor.MdOrange300, 10, 3f, 0.4f, 0.3f, 90f, 0f)));
        assets.RegisterTemplate(EffectAssets.ImpactGreenSniper, p => Build(p, "impact-sniper",
            new Burst(QMColor.MdGreen300, 10, 10f, 0.25f, 0.12f, 20f, 0f)));
        assets.RegisterTemplate(EffectAssets.RockBurst, p => Build(p, "rockburst",
            new Burst(QMColor.CustomGold800, 22, 6f, 0.9f, 0.35f, 70f, -18f, Up: true),
            new Burst(QMColor.MdBlueGrey600, 14, 3f, 1.2f, 0.6f, 90f, -1f, Up: true)));
        assets.RegisterTemplate(EffectAssets.Spike, p => Build(p, "spike",
            new Burst(QMColor.MdBlue050, 18, 8f, 0.4f, 0.22f, 25f, -10f, Up: true)));
    }

    /// <summary>One burst: colour, particle count, speed, lifetime, size, cone, gravity; upward instead of forward.</summary>
    public readonly record struct Burst(Color Color, int Count, float Speed, float Life, float Size, float Cone, float Gravity, bool Up = false);

    public const float BurstSeconds = 0.06f;

    static EffectInstance Build(Transform? parent, string name, params Burst[] bursts)
    {
        var root = new SceneObject("effect-" + name, parent);
        foreach (var b in bursts)
        {
            var so = new SceneObject("burst", root.Transform);
            if (b.Up)
                so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            so.AddComponent<ParticleEmitter>(e =>
            {
                e.PlayOnStart = true;
                e.Looping = false;
                e.Duration = BurstSeconds;
                e.RateOverTime = b.Count / BurstSeconds;
                e.MaxParticles = b.Count * 2;
                e.StartColor = b.Color;
                e.StartSpeed = b.Speed;
                e.StartLifetime = b.Life;
                e.StartSize = b.Size;
                e.ConeAngle = b.Cone;
                e.Gravity = new Vector3(0, b.Gravity, 0);
                e.Material = Materials.Transparent(Color.White, "effect-" + name);
            });
        }
        // last, so that it finds the bursts when it is created
        return root.AddComponent<TimedEffect>();
    }
}
