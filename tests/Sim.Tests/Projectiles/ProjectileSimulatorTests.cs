/*
 * Steps the projectile simulator alone and follows projectiles from launch through flight to a
 * hit, a landing or the end of their lifetime. Launch takes a record from the simulator and fills
 * in its Info, Step sets the frame time and runs the simulator, and hits on the player arrive in
 * the recording client. Records are pooled and reused, so a finished projectile shows by its
 * inactive timing and cleared fields, not by leaving the list.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;
using QM.Sim.Tests.Nav;

namespace QM.Sim.Tests.Projectiles;

public class ProjectileSimulatorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fixture and the
    /// recorded hits are never shared between cases.
    /// </summary>
    private readonly SimFixture f = new(Meshes.Open(12, 12));
    private readonly RecordingDelegate client = new();

    public ProjectileSimulatorTests()
    {
        f.Context.Delegate = client;
        // Parks the player far from the flight paths, so a test that needs a hit must move the
        // player first.
        f.PlacePlayer(new Vec2(50f, 50f), new Vec2(0f, 1f));
    }

    private ProjectileSimulator Projectiles => f.Sim.Projectile;

    /// <summary>
    /// Steps of 0.25 s are exact in binary, which lets the tests compare times and positions
    /// without a tolerance.
    /// </summary>
    private void Step(int steps = 1, float dt = 0.25f)
    {
        f.Data.Time.DeltaTime = dt;
        for (int i = 0; i < steps; i++)
            Projectiles.Step();
    }

    /// <summary>
    /// AddProjectile takes only position, direction and delay; the rest of Info must be set before
    /// the first step. Lifetime, target and splash are left to the test.
    /// </summary>
    private CDProjectile Launch(Vec2 pos, Vec2 dir, float delay, float speed, CDProjectileType type = CDProjectileType.Directional,
        CDLayerMask mask = CDLayerMask.Player, float collisionRadius = 0f)
    {
        var p = Projectiles.AddProjectile(pos, dir, delay);
        var info = p.Info;
        info.Source.Set(pos);
        info.Direction.Set(dir);
        info.Speed = speed;
        info.Type = type;
        info.Damage = 15;
        info.LayerMask = mask;
        info.CollisionRadius = collisionRadius;
        info.DamageMask = CDDamageMask.Ranged;
        return p;
    }

    /// <summary>
    /// Freed records stay in the list, so its Count says nothing about projectiles in flight.
    /// </summary>
    private int ActiveCount() => f.Data.Projectile.Projectiles.Count(p => p.Timing.Active);

    [Fact]
    public void DelayedProjectileWaitsAtItsLaunchPointThenFliesAndAges()
    {
        var p = Launch(new Vec2(1f, 1f), new Vec2(1f, 0f), 0.5f, 4f);
        Assert.Equal(0.5f, p.Timing.MaxDelay);

        Step();
        Assert.Equal(new Vec2(1f, 1f), p.Pose.Position.ToVec2());
        Assert.Equal(0.25f, p.Timing.Delay);

        // The delay reaches 0 in this step and the shot already moves a full 4 * 0.25 = 1 unit,
        // but its age starts to count only in the next one.
        Step();
        Assert.Equal(new Vec2(2f, 1f), p.Pose.Position.ToVec2());
        Assert.Equal(0f, p.Timing.Age);

        Step();
        Assert.Equal(new Vec2(3f, 1f), p.Pose.Position.ToVec2());
        Assert.Equal(0.25f, p.Timing.Age);
    }

    [Fact]
    public void LifetimeEndsTheFlightAndFreesTheRecord()
    {
        var p = Launch(new Vec2(1f, 1f), new Vec2(1f, 0f), 0f, 1f);
        // Three steps of 0.25 s: the shot is still active after two and is freed in the third,
        // when the lifetime goes back to -1.
        p.Info.TimeToLive = 0.75f;

        Step(2);
        Assert.True(p.Timing.Active);
        Assert.Equal(0.75f, p.Timing.MaxAge);
        Step();

        Assert.False(p.Timing.Active);
        Assert.Equal(Vec2.Zero, p.Pose.Position.ToVec2());
        Assert.Equal(-1f, p.Info.TimeToLive);
        Assert.Empty(client.Hits);
    }

    [Fact]
    public void BallisticShotArcsAndLandsOnItsTargetWithSplashAndImpact()
    {
        f.PlacePlayer(new Vec2(10.4f, 0.5f), new Vec2(0f, 1f));
        // Ten units at speed 10 take 1 s, or four steps. The heights fit the parabola 4 * 2 * t *
        // (1 - t): 1.5 at a quarter, 2 at half way, 1.5 at three quarters.
        var p = Launch(new Vec2(0f, 0f), new Vec2(1f, 0f), 0f, 10f, CDProjectileType.Ballistic, collisionRadius: 0f);
        p.Info.Target.Set(new Vec2(10f, 0f));
        p.Info.BallisticHeight = 2f;
        p.Info.SplashRadius = 0.5f;
        p.Info.SplashFactor = 0.5f;
        p.Info.Visual = CDProjectileVisual.Rock;
        var heights = new List<float>();

        for (int i = 0; i < 3; i++)
        {
            Step();
            heights.Add(p.Height);
            Assert.DoesNotContain(f.Data.Visual.Effects, e => e.Timing.Active);
        }
        Assert.Equal(new[] { 1.5f, 2f, 1.5f }, heights);
        Assert.Empty(client.Hits);

        Step();

        Assert.False(p.Timing.Active);
        var hit = Assert.Single(client.Hits);
        Assert.Equal(7u, hit.Damage); // half of 15, truncated
        Assert.Equal(CDDamageMask.Ranged, hit.Mask);
        // The direction runs from the landing point to the player, 0.64 away: outside the splash
        // radius of 0.5, but within the extra half unit.
        Assert.True(hit.Direction.Distance(new Vec2(0.4f, 0.5f).normalized) < 1e-4f);
        var crack = Assert.Single(f.Data.Visual.Effects, e => e.Timing.Active);
        Assert.Equal(CDVisualEffectType.RockCrack, crack.Type);
        Assert.Equal((10f, 0f, 0f), (crack.Pose.Position.X, crack.Pose.Position.Y, crack.Pose.Position.Z));
        Assert.Single(f.Data.Audio.Effects, e => e.Timing.Active && e.Type == CDAudioEffectType.Rockburst);
    }

    [Fact]
    public void BallisticShotAimedAtItsOwnSourceLandsAtOnce()
    {
        f.PlacePlayer(new Vec2(3f, 3f), new Vec2(0f, 1f));
        // Source and target coincide and the speed is 0, so dividing distance by speed would give
        // NaN. The shot must land in the first step with a finite height.
        var p = Launch(new Vec2(3f, 3f), new Vec2(0f, 1f), 0f, 0f, CDProjectileType.Ballistic);
        p.Info.Target.Set(new Vec2(3f, 3f));
        p.Info.BallisticHeight = 2f;
        p.Info.SplashRadius = 1f;
        p.Info.SplashFactor = 1f;

        Step();

        Assert.False(p.Timing.Active);
        Assert.False(float.IsNaN(p.Height));
        Assert.Equal(15u, Assert.Single(client.Hits).Damage);
    }

    /// <summary>
    /// The reach is 0.2 + 0.5 = 0.7, so 0.69 hits and 0.71 misses. The last row is well within
    /// reach and differs by its mask, which lacks the player bit.
    /// </summary>
    [Theory]
    [InlineData(0.69f, CDLayerMask.Player, true)]
    [InlineData(0.71f, CDLayerMask.Player, false)]
    [InlineData(0.3f, CDLayerMask.Enemies | CDLayerMask.Collider, false)]
    public void DirectHitNeedsThePlayerBitAndTheRadiusPlusHalf(float offset, CDLayerMask mask, bool hit)
    {
        // after one step of 0.25 s at speed 4 the shot is at (2, 1)
        f.PlacePlayer(new Vec2(2f, 1f + offset), new Vec2(0f, 1f));
        var p = Launch(new Vec2(1f, 1f), new Vec2(1f, 0f), 0f, 4f, mask: mask, collisionRadius: 0.2f);

        Step();

        Assert.Equal(!hit, p.Timing.Active);
        if (hit)
        {
            var h = Assert.Single(client.Hits);
            Assert.Equal((15u, new Vec2(1f, 0f), CDDamageMask.Ranged), h);
            Assert.Equal(Vec2.Zero, p.Pose.Position.ToVec2());
        }
        else
        {
            Assert.Empty(client.Hits);
            Assert.Equal(new Vec2(2f, 1f), p.Pose.Position.ToVec2());
        }
    }

    [Fact]
    public void LandingWithoutThePlayerBitDealsNoSplash()
    {
        f.PlacePlayer(new Vec2(2f, 0f), new Vec2(0f, 1f));
        // At speed 8 the shot lands on the player in one step, inside the splash radius. The
        // missing player bit alone prevents the hit, and the record is still freed.
        var p = Launch(new Vec2(0f, 0f), new Vec2(1f, 0f), 0f, 8f, CDProjectileType.Ballistic, mask: CDLayerMask.Collider);
        p.Info.Target.Set(new Vec2(2f, 0f));
        p.Info.SplashRadius = 2f;
        p.Info.SplashFactor = 1f;

        Step();

        Assert.False(p.Timing.Active);
        Assert.Empty(client.Hits);
    }

    [Fact]
    public void FullPoolRecyclesTheOldestProjectileAndStageLoadsFreeEverything()
    {
        var first = Launch(new Vec2(1f, 1f), new Vec2(0f, 1f), 0f, 0f);
        // Ages the first shot by 1 s before the others are launched, which makes it the one oldest
        // record when the pool is full.
        Step(4);
        var pool = f.Data.Projectile.Projectiles;
        Assert.Equal(ProjectileSimulator.MaxProjectileCount, pool.Count);
        // Starts at 1 because the first shot already holds one of the records.
        for (int i = 1; i < ProjectileSimulator.MaxProjectileCount; i++)
            Launch(new Vec2(1f, 1f), new Vec2(0f, 1f), 0f, 0f);
        Step();
        Assert.Equal(ProjectileSimulator.MaxProjectileCount, ActiveCount());
        Assert.Equal(1.25f, first.Timing.Age);

        var newest = Launch(new Vec2(5f, 5f), new Vec2(1f, 0f), 0f, 4f);

        // The oldest record is reused in place, so the earlier reference now describes the new
        // shot, with its age back at 0.
        Assert.Same(first, newest);
        Assert.Equal(0f, newest.Timing.Age);
        Assert.Equal(ProjectileSimulator.MaxProjectileCount, ActiveCount());
        Step();
        Assert.Equal(new Vec2(6f, 5f), newest.Pose.Position.ToVec2());
        Assert.Empty(client.Hits);

        // Entering LoadStage clears the records but keeps them in the list, ready for the next
        // launches.
        Projectiles.OnEnterState(CDMissionStateID.LoadStage);
        Assert.Equal(ProjectileSimulator.MaxProjectileCount, pool.Count);
        Assert.Equal(0, ActiveCount());
        Assert.All(pool, p => Assert.Equal((0f, 0u, -1f), (p.Info.Speed, p.Seed, p.Info.TimeToLive)));
    }
}
