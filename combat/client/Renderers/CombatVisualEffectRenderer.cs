/*
 * Turns the simulation's list of visual effects into three instanced batches, one for each kind of
 * effect it draws. Configure binds each batch to its material and mesh; OnFrame then walks the
 * list, reseeds the shared generator from the effect's own seed and hands the effect to the
 * matching draw method, which adds instances. The batches are submitted only after the whole list
 * has been walked. Nothing about an effect is kept here between frames: its look follows from its
 * seed, pose, scale and progress.
 */
using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Draws the simulation's short visual effects: dust of footsteps, acid splats on the ground and
/// the five rock shards that fly out where a rock cracks.
/// </summary>
public sealed class CombatVisualEffectRenderer : CombatRenderer
{
    public const int ShardsPerCrack = 5;

    public readonly PCG effectPCG = new();
    public readonly InstancedRenderer footstepRenderer = new();
    public readonly InstancedRenderer acidBallSplatRenderer = new();
    public readonly InstancedRenderer rockShardRenderer = new();

    protected override void Configure()
    {
        Setup(footstepRenderer, RenderContent.FootstepMaterial, RenderContent.FootstepMesh, 30);
        Setup(acidBallSplatRenderer, RenderContent.SplatMaterial, RenderContent.SplatMesh, 30);
        Setup(rockShardRenderer, RenderContent.ShardMaterial, RenderContent.ShardMesh, 60);
    }

    protected override void OnFrame()
    {
        var root = Data?.Visual;
        if (root == null)
            return;
        var effects = root.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.Timing.IsDelayed() || !effect.Timing.IsActiveAndLive())
                continue;
            // Reseeding with the same number every frame repeats the same draws, so an effect
            // keeps its layout and moves only with its progress.
            effectPCG.Initialize(effect.Seed, 0);
            switch (effect.Type)
            {
                case CDVisualEffectType.RockCrack:
                    DrawRockCrack(effect);
                    break;
                case CDVisualEffectType.AcidBallSplat:
                    DrawAcidBallSplat(effect);
                    break;
                case CDVisualEffectType.Footstep:
                    DrawFootstep(effect);
                    break;
            }
        }
        footstepRenderer.Draw();
        acidBallSplatRenderer.Draw();
        rockShardRenderer.Draw();
    }

    /// <summary>
    /// An effect without a pose or position is drawn at the world origin rather than skipped.
    /// </summary>
    static Vector3 Position(CDVisualEffect effect) => effect.Pose?.Position != null ? World(effect.Pose.Position) : Vector3.Zero;

    static Vector3 Scale(CDVisualEffect effect) => effect.Scale != null ? World(effect.Scale) : Vector3.One;

    // a full batch ignores further instances: they are not worked out (each effect seeds its own
    // generator, so skipping one does not change the look of the next)
    void DrawFootstep(CDVisualEffect effect)
    {
        if (footstepRenderer.IsFull)
            return;
        float p = effect.Timing.Progress();
        float r1 = effectPCG.RandomF32(), r2 = effectPCG.RandomF32(), r3 = effectPCG.RandomF32(), r4 = effectPCG.RandomF32();
        var position = Position(effect) + Vector3.UnitY * 0.023f + new Vector3((2f * r1 - 1f) * 0.1f, 0f, (2f * r2 - 1f) * 0.1f);
        // r4 sets the starting angle and r3 the direction and amount of drift, at most half a turn
        // by p = 1. With r3 = 1, r4 = 0.25 and p = 0.5 the yaw is (0.25 + 0.25) * 360 = 180
        // degrees.
        float yaw = (p * (2f * r3 - 1f) * 0.5f + r4) * 360f;
        var scale = Scale(effect) * QMMath.InvRemap(p, 0.5f, 1f) * 0.9f;
        footstepRenderer.Add(Trs(position, Euler(90f, yaw, 0f), scale), Color.White with { A = (1f - QMMath.Remap(p, 0.25f, 1f)) * 0.1f });
    }

    void DrawAcidBallSplat(CDVisualEffect effect)
    {
        if (acidBallSplatRenderer.IsFull)
            return;
        float p = effect.Timing.Progress();
        var rotation = Euler(-90f, 360f * effectPCG.RandomF32(), 0f);
        var scale = Scale(effect) * QMMath.InvRemap(p, 0.5f, 1f);
        acidBallSplatRenderer.Add(Trs(Position(effect), rotation, scale), new Color(0.2f, 1f, 0f, (1f - QMMath.Remap(p, 0.25f, 1f)) * 0.5f));
    }

    void DrawRockCrack(CDVisualEffect effect)
    {
        if (rockShardRenderer.IsFull)
            return;
        float p = effect.Timing.Progress();
        var origin = Position(effect);
        var baseScale = Scale(effect);
        for (int i = 0; i < ShardsPerCrack; i++)
        {
            // Each shard gets its own 72 degree sector and a random heading within it, so the five
            // never bunch on one side: i = 2 with a draw of 0.5 gives 180 degrees. The order of
            // the draws below is part of the look, since moving one changes all that follow for
            // the same seed.
            float heading = (effectPCG.RandomF32() + i) * MathF.Tau / ShardsPerCrack;
            float lift = effectPCG.RandomF32();
            float speed = effectPCG.RandomF32();
            var q1 = RandomOrientation(effectPCG);
            var axis = Vector3.Transform(Vector3.UnitX, RandomOrientation(effectPCG));
            float size = effectPCG.RandomF32();
            float v = 2f * speed + 1f;
            // Straight flight less a fall that grows with the square of progress. With speed 0.5
            // (v = 2), lift 0.5 and p = 0.5 the shard is 1 unit out and 1.5 - 0.3 = 1.2 units up.
            var position = origin + p * v * new Vector3(MathF.Sin(heading), lift + 1f, MathF.Cos(heading)) - Vector3.UnitY * 1.2f * p * p;
            // The product applies the right-hand turn first: the shard tumbles up to 300 degrees
            // about its axis, then q1 sets its random attitude.
            var rotation = q1 * Quaternion.CreateFromAxisAngle(axis, p * 300f * Deg);
            var scale = baseScale * (0.3f + 0.2f * size) * (1f - QMMath.Remap(p, 0.6f, 1f));
            rockShardRenderer.Add(Trs(position, rotation, scale));
        }
    }
}
