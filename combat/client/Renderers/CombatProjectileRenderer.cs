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

    // a projectile hurts, so each batch holds the whole pool: every live one is seen, whatever the mix
    protected override void Configure()
    {
        Setup(rockRenderer, RenderContent.RockMaterial, RenderContent.RockMesh, ProjectileSimulator.MaxProjectileCount);
        Setup(acidBallRenderer, RenderContent.AcidBallMaterial, RenderContent.AcidBallMesh, ProjectileSimulator.MaxProjectileCount);
    }

    protected override void OnFrame()
    {
        var root = Data?.Projectile;
        if (root == null)
            return;
        var projectiles = root.Projectiles;
        RoomFor(rockRenderer, projectiles.Count);
        RoomFor(acidBallRenderer, projectiles.Count);
        for (int i = 0; i < projectiles.Count; i++)
        {
            var projectile = projectiles[i];
            if (!projectile.Timing.IsActiveAndLive())
                continue;
            var info = projectile.Info;
            switch (info?.Visual)
            {
                case CDProjectileVisual.Rock:
                    DrawRock(projectile, i);
                    break;
                case CDProjectileVisual.AcidBall:
                    DrawAcidBall(projectile, i);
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
    void DrawRock(CDProjectile projectile, int slot)
    {
        if (!rockRenderer.IsFull)
            rockRenderer.Add(Tumbling(projectile, slot, 1000f, 0.4f));
    }

    void DrawAcidBall(CDProjectile projectile, int slot)
    {
        if (!acidBallRenderer.IsFull)
            acidBallRenderer.Add(Tumbling(projectile, slot, 100f, 0.2f));
    }

    // What a projectile's seed gives it: a resting orientation, a spin axis and the draw that sizes it.
    // They depend on the seed alone, so each pool slot keeps them with the seed they came from and
    // draws them again only when its seed differs (another projectile in the slot).
    struct Seeded
    {
        public bool Valid;
        public uint Seed;
        public Quaternion Rest;
        public Vector3 Axis;
        public float Size;
    }

    Seeded[] seeded = [];

    // a random resting orientation spun about a random axis, at a size a little above the base
    Matrix4x4 Tumbling(CDProjectile projectile, int slot, float degreesPerSecond, float baseSize)
    {
        if (slot >= seeded.Length)
            Array.Resize(ref seeded, Math.Max(slot + 1, 2 * seeded.Length));
        ref var s = ref seeded[slot];
        if (!s.Valid || s.Seed != projectile.Seed)
        {
            effectPCG.Initialize(projectile.Seed, 0);
            var rest = RandomOrientation(effectPCG);
            var axis = Vector3.Transform(Vector3.UnitX, RandomOrientation(effectPCG));
            s = new Seeded { Valid = true, Seed = projectile.Seed, Rest = rest, Axis = axis, Size = effectPCG.RandomF32() };
        }
        var at = projectile.Pos3D();
        var position = new Vector3(at.X, at.Y, at.Z);
        var spin = Quaternion.CreateFromAxisAngle(s.Axis, projectile.Timing.Age * degreesPerSecond * Deg);
        float size = baseSize + 0.1f * s.Size;
        return Trs(position, s.Rest * spin, size);
    }
}
