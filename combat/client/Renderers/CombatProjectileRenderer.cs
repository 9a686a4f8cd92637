using System.Numerics;
using QM.Combat;
using QM.Data;
using QM.Data.CombatData;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Draws the enemies' simulated projectiles (tumbling rocks, spinning acid balls) and, for those
/// that carry one, the ground warning where they will land, every frame of their flight.
/// </summary>
public sealed class CombatProjectileRenderer : CombatRenderer
{
    public readonly PCG effectPCG = new();
    public readonly InstancedRenderer rockRenderer = new();
    public readonly InstancedRenderer acidBallRenderer = new();

    protected override void Configure()
    {
        Setup(rockRenderer, RenderContent.RockMaterial, RenderContent.RockMesh, 100);
        Setup(acidBallRenderer, RenderContent.AcidBallMaterial, RenderContent.AcidBallMesh, 100);
    }

    protected override void OnFrame()
    {
        var root = Data?.Projectile;
        if (root == null)
            return;
        var projectiles = root.Projectiles;
        for (int i = 0; i < projectiles.Count; i++)
        {
            var projectile = projectiles[i];
            if (!projectile.Timing.IsActiveAndLive())
                continue;
            effectPCG.Initialize(projectile.Seed, 0);
            var info = projectile.Info;
            switch (info?.Visual)
            {
                case CDProjectileVisual.Rock:
                    DrawRock(projectile);
                    break;
                case CDProjectileVisual.AcidBall:
                    DrawAcidBall(projectile);
                    break;
            }
            if (info != null && info.ImpactAlert != AlertType.None && info.Target != null)
                sink?.AddAlert(Ground(info.Target), info.ImpactAlert, info.SplashRadius, projectile.Timing.Age);
        }
        rockRenderer.Draw();
        acidBallRenderer.Draw();
    }

    // a full batch ignores further instances: they are not worked out (each projectile seeds its own
    // generator, so skipping one does not change the look of the next)
    void DrawRock(CDProjectile projectile)
    {
        if (!rockRenderer.IsFull)
            rockRenderer.Add(Tumbling(projectile, 1000f, 0.4f));
    }

    void DrawAcidBall(CDProjectile projectile)
    {
        if (!acidBallRenderer.IsFull)
            acidBallRenderer.Add(Tumbling(projectile, 100f, 0.2f));
    }

    // a random resting orientation spun about a random axis, at a size a little above the base
    Matrix4x4 Tumbling(CDProjectile projectile, float degreesPerSecond, float baseSize)
    {
        var at = projectile.Pos3D();
        var position = new Vector3(at.X, at.Y, at.Z);
        var q1 = RandomOrientation(effectPCG);
        var axis = Vector3.Transform(Vector3.UnitX, RandomOrientation(effectPCG));
        var spin = Quaternion.CreateFromAxisAngle(axis, projectile.Timing.Age * degreesPerSecond * Deg);
        float size = baseSize + 0.1f * effectPCG.RandomF32();
        return Trs(position, q1 * spin, size);
    }
}
