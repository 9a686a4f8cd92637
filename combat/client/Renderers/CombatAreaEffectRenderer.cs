using System.Numerics;
using QM.Combat;
using QM.Data;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Draws the ground area effects (slime puddles) and, while one still waits out its delay, the
/// warning where it will appear.
/// </summary>
public sealed class CombatAreaEffectRenderer : CombatRenderer
{
    public readonly PCG effectPCG = new();
    public readonly InstancedRenderer slimeRenderer = new();

    protected override void Configure() =>
        Setup(slimeRenderer, RenderContent.SlimeMaterial, RenderContent.SlimeMesh, 100);

    protected override void OnFrame()
    {
        var root = Data?.AreaEffects;
        if (root == null)
            return;
        var effects = root.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            var timing = effect.Timing;
            if (timing.IsDelayed())
            {
                if (effect.DelayAlert != AlertType.None)
                    sink?.AddAlert(Ground(effect.Location), effect.DelayAlert, effect.Radius, timing.MaxDelay - timing.Delay);
            }
            else if (timing.IsActiveAndLive())
            {
                effectPCG.Initialize(effect.Seed, 0);
                if (effect.Type == CDAreaEffectType.Slime)
                    DrawSlime(effect);
            }
        }
        slimeRenderer.Draw();
    }

    void DrawSlime(CDAreaEffect effect)
    {
        float p = effect.Timing.Progress();
        var position = Ground(effect.Location) + Vector3.UnitY * 0.023f;
        var rotation = Euler(90f, 360f * effectPCG.RandomF32(), 0f);
        float scale = 2f * effect.Radius * QMMath.Remap(p, 0f, 0.05f);
        float shade = 0.5f + 0.5f * effectPCG.RandomF32();
        slimeRenderer.Add(Trs(position, rotation, scale), new Color(0f, shade, 0f, 1f - QMMath.Remap(p, 0.925f, 1f)));
    }
}
