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

    // a puddle hurts, so the batch holds the whole pool: every live one is seen
    protected override void Configure() =>
        Setup(slimeRenderer, RenderContent.SlimeMaterial, RenderContent.SlimeMesh, AreaEffectsSimulator.MaxEffectCount);

    protected override void OnFrame()
    {
        var root = Data?.AreaEffects;
        if (root == null)
            return;
        var effects = root.Effects;
        RoomFor(slimeRenderer, effects.Count);
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            var timing = effect.Timing;
            if (timing.IsDelayed())
            {
                if (effect.DelayAlert != AlertType.None)
                    sink?.AddAlert(Ground(effect.Location), effect.DelayAlert, effect.Radius, timing.MaxDelay - timing.Delay);
            }
            // a full batch ignores further puddles: they are not worked out (each record seeds its own
            // generator, so skipping one does not change the look of the next)
            else if (timing.IsActiveAndLive() && !slimeRenderer.IsFull && effect.Type == CDAreaEffectType.Slime)
                DrawSlime(effect, i);
        }
        slimeRenderer.Draw();
    }

    // A puddle's matrix and shade are a pure function of its seed, its place and its scale, which stays
    // the same once it has grown: each pool slot keeps the last ones with what they were made from, and
    // they are made again whenever any of those differ (a slot taken by another puddle, a puddle moved
    // or still growing). Only the fade is worked out every frame.
    struct Made
    {
        public bool Valid;
        public uint Seed;
        public float X, Z, Scale, Shade;
        public Matrix4x4 Matrix;
    }

    Made[] made = [];

    void DrawSlime(CDAreaEffect effect, int slot)
    {
        float p = effect.Timing.Progress();
        float scale = 2f * effect.Radius * QMMath.Remap(p, 0f, 0.05f);
        var location = effect.Location;
        float x = location.X, z = location.Y;
        if (slot >= made.Length)
            Array.Resize(ref made, Math.Max(slot + 1, 2 * made.Length));
        ref var m = ref made[slot];
        if (!m.Valid || m.Seed != effect.Seed || !Same(m.X, x) || !Same(m.Z, z) || !Same(m.Scale, scale))
        {
            effectPCG.Initialize(effect.Seed, 0);
            var position = Ground(location) + Vector3.UnitY * 0.023f;
            var rotation = Euler(90f, 360f * effectPCG.RandomF32(), 0f);
            m = new Made { Valid = true, Seed = effect.Seed, X = x, Z = z, Scale = scale, Matrix = Trs(position, rotation, scale) };
            m.Shade = 0.5f + 0.5f * effectPCG.RandomF32();
        }
        slimeRenderer.Add(m.Matrix, new Color(0f, m.Shade, 0f, 1f - QMMath.Remap(p, 0.925f, 1f)));
    }

    // the same bits: 0 and -0 make different matrices, and a NaN never matches, so it is made anew
    static bool Same(float a, float b) => Bits.Same(a, b) && !float.IsNaN(a);
}
