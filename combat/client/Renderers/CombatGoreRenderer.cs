using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Draws the gore pool: blood sprays that burst along their direction and fade, and gibs that fly
/// a four-unit arc along theirs and shrink away at the end.
/// </summary>
public sealed class CombatGoreRenderer : CombatRenderer
{
    public readonly PCG effectPCG = new();
    public readonly InstancedRenderer gibRenderer = new();
    public readonly InstancedRenderer spray1Renderer = new();

    protected override void Configure()
    {
        Setup(gibRenderer, RenderContent.GibMaterial, RenderContent.GibMesh, 200);
        Setup(spray1Renderer, RenderContent.SprayMaterial, RenderContent.SprayMesh, 200);
    }

    protected override void OnFrame()
    {
        var root = Data?.Gore;
        if (root == null || !root.HasEffects())
            return;
        var effects = root.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.Timing.IsActiveAndLive())
                continue;
            effectPCG.Initialize(effect.Seed, 0);
            switch (effect.Type)
            {
                case CDGoreType.Bloodspray:
                case CDGoreType.BloodspraySmall:
                    DrawBloodspray(effect);
                    break;
                case CDGoreType.Gibs:
                    DrawGibs(effect);
                    break;
            }
        }
        gibRenderer.Draw();
        spray1Renderer.Draw();
    }

    // a full batch ignores further instances: they are not worked out (each effect seeds its own
    // generator, so skipping one does not change the look of the next)
    void DrawBloodspray(CDGoreEffect effect)
    {
        if (spray1Renderer.IsFull)
            return;
        float p = effect.Timing.Progress();
        float size = 0.5f + 1.5f * effectPCG.RandomF32();
        if (effect.Type == CDGoreType.BloodspraySmall)
            size *= 0.4f;
        float scale = 2f * QMMath.EaseOut3(p) * size;
        float roll = 360f * effectPCG.RandomF32();
        var location = World(effect.Location);
        var look = Matrix4x4.CreateFromQuaternion(Transform.LookRotation(World(effect.Direction), Vector3.UnitY)) * Matrix4x4.CreateTranslation(location);
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(roll * Deg) * look;
        float shade = 0.8f + 0.4f * effectPCG.RandomF32();
        spray1Renderer.Add(m, new Color(shade, 0f, 0f, 1f - QMMath.EaseOut2(p)));
    }

    void DrawGibs(CDGoreEffect effect)
    {
        if (gibRenderer.IsFull)
            return;
        float p = effect.Timing.Progress();
        float r1 = effectPCG.RandomF32();
        var orientation = RandomOrientation(effectPCG);
        float arc = 1f - QMMath.Sqr(2f * p - 1f);
        float size = (0.5f + 1.5f * r1) * (1f - QMMath.Remap(p, 0.7f, 1f));
        var position = World(effect.Location) + World(effect.Direction) * 2f * p + Vector3.UnitY * 4f * arc;
        gibRenderer.Add(Trs(position, orientation, size), new Color(0.5f, 0.5f, 0.5f, 1f));
    }
}
