/*
 * Runs the combat renderers in a RendererWorld and checks what they draw, which warnings they
 * raise and which sounds they play. A test typically adds one renderer, puts effects into the data
 * under world.Root, steps, and reads the draws by material through Only and Count. The data
 * objects stay in place between steps, so changing a field imitates a slot that ages, moves or is
 * taken over by another effect. Draws are those of the latest step, while the alerts and sounds in
 * world.Sink pile up until a test clears them.
 */
using System.Numerics;
using QM.Data;
using QM.Data.CombatData;
using QM.Rules;
using QM.Toolkit;
using static Quillmarsh.Tests.Renderers.RendererWorld;

namespace Quillmarsh.Tests.Renderers;

[Collection(ProcessState.Collection)]
public sealed class EffectRendererTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own world,
    /// disposed when it ends.
    /// </summary>
    readonly RendererWorld world = new();

    public void Dispose() => world.Dispose();

    static CDVec3 V(float x, float y, float z) => new() { X = x, Y = y, Z = z };

    /// <summary>
    /// Adds the effect to the world and returns the same object, so later changes reach the
    /// renderer. Progress is a share of the 0.5 s life: 0.3 gives an age of 0.15 s.
    /// </summary>
    CDGoreEffect Gore(CDGoreType type, uint seed, float progress, CDVec3? direction = null)
    {
        var effect = new CDGoreEffect { Timing = Live(progress * 0.5f, 0.5f), Type = type, Seed = seed, Location = V(1, 0.5f, 2), Direction = direction ?? V(0, 0, 1) };
        world.Root.Gore.Effects.Add(effect);
        return effect;
    }

    // the orientation of rocks, acid balls, gibs and shards: a rotation, never a squeeze (it was once divided
    // as a quaternion by its length, which left it half as long and the model shrunk and sheared)
    [Theory]
    [InlineData(1u)]
    [InlineData(7u)]
    [InlineData(123456u)]
    public void A_random_orientation_is_a_rotation(uint seed)
    {
        var rng = new QM.Runtime.PCG(seed, 0);
        for (int i = 0; i < 50; i++)
        {
            var q = CombatRenderer.RandomOrientation(rng);
            // CreateFromQuaternion does not normalise, so a short quaternion would shrink the
            // model: (0, 0, 0.5, 0) would halve the x axis and give a determinant of 0.25 instead
            // of 1.
            Assert.Equal(1f, q.Length(), 4);
            var m = Matrix4x4.CreateFromQuaternion(q);
            Assert.Equal(1f, m.GetDeterminant(), 3);
            Assert.Equal(1f, Vector3.TransformNormal(Vector3.UnitX, m).Length(), 4);
        }
    }

    [Fact]
    public void A_slot_draws_alike_every_frame_and_changes_with_a_new_seed()
    {
        world.Add<CombatGoreRenderer>();
        var gib = Gore(CDGoreType.Gibs, 11, 0.3f);
        world.Step();
        var first = world.Only(RenderContent.GibMaterial).ToWorld;
        world.Step();
        // The test changes neither age nor seed between the two steps, so a different matrix would
        // point to randomness not tied to the seed.
        Assert.Equal(first, world.Only(RenderContent.GibMaterial).ToWorld);

        gib.Seed = 12;
        world.Step();
        Assert.NotEqual(first, world.Only(RenderContent.GibMaterial).ToWorld);
    }

    [Fact]
    public void A_small_blood_spray_is_0_4_of_a_normal_one_with_the_same_seed()
    {
        world.Add<CombatGoreRenderer>();
        var spray = Gore(CDGoreType.Bloodspray, 5, 0.4f);
        world.Step();
        var normal = world.Only(RenderContent.SprayMaterial);
        spray.Type = CDGoreType.BloodspraySmall;
        world.Step();
        var small = world.Only(RenderContent.SprayMaterial);
        // Both sprays keep seed 5 and the same age, so the size ratio shows the type's factor
        // alone, and the colours must match.
        Assert.Equal(0.4f, ScaleOf(small.ToWorld) / ScaleOf(normal.ToWorld), 4);
        Assert.Equal(normal.InstanceColours![0], small.InstanceColours![0]);
        // red, fading with its life
        var c = normal.InstanceColours[0];
        Assert.True(c.X >= 0.8f && c.Y == 0f && c.Z == 0f);
        Assert.Equal(1f - QM.Runtime.QMMath.EaseOut2(0.4f), c.W, 4);
    }

    [Fact]
    public void A_gib_peaks_four_units_up_halfway_and_is_gone_at_the_end()
    {
        world.Add<CombatGoreRenderer>();
        var gib = Gore(CDGoreType.Gibs, 9, 0.5f, V(1, 0, 0));
        world.Step();
        var half = world.Only(RenderContent.GibMaterial).ToWorld;
        // From (1, 0.5, 2) with direction (1, 0, 0), half the life moves the gib 1 along x and
        // lifts it 4, to (2, 4.5, 2).
        Assert.Equal(new Vector3(2f, 4.5f, 2f), half.Translation);
        Assert.True(ScaleOf(half) > 0.4f);

        gib.Timing.Age = 0.5f;
        world.Step();
        // At the end of its life the gib is still submitted, but at scale zero; Only needs that
        // draw to exist.
        Assert.Equal(0f, ScaleOf(world.Only(RenderContent.GibMaterial).ToWorld), 5);
    }

    [Fact]
    public void Gore_draws_nothing_without_an_active_slot_and_skips_delayed_ones()
    {
        world.Add<CombatGoreRenderer>();
        var gib = Gore(CDGoreType.Gibs, 1, 0.2f);
        // Replacing the live timing leaves the slot in the list but not yet active.
        gib.Timing = Delayed(0.3f);
        world.Step();
        Assert.Empty(world.Host.Renderer.Draws);
    }

    /// <summary>
    /// The flat Pose and Target keep the ground's second axis in Y, which becomes world z: position
    /// (1, 1) at height 2 is drawn at (1, 2, 1), and target (6, 7) gives an alert at (6, 0, 7).
    /// </summary>
    CDProjectile Projectile(CDProjectileVisual visual, AlertType alert)
    {
        var p = new CDProjectile
        {
            Timing = Live(0f),
            Seed = 4,
            Height = 2f,
            Pose = new CDPose2D { Position = new CDVec2 { X = 1, Y = 1 }, Direction = new CDVec2 { X = 0, Y = 1 } },
            Info = new CDProjectileInfo { Visual = visual, ImpactAlert = alert, SplashRadius = 1.5f, Target = new CDVec2 { X = 6, Y = 7 } },
        };
        world.Root.Projectile.Projectiles.Add(p);
        return p;
    }

    [Theory]
    [InlineData(CDProjectileVisual.Rock, AlertType.RedCircle)]
    [InlineData(CDProjectileVisual.AcidBall, AlertType.SpikedCircle)]
    [InlineData(CDProjectileVisual.Rock, AlertType.None)]
    public void A_projectile_with_an_impact_alert_warns_every_frame_of_its_flight(CDProjectileVisual visual, AlertType alert)
    {
        world.Add<CombatProjectileRenderer>();
        var p = Projectile(visual, alert);
        for (int frame = 0; frame < 3; frame++)
        {
            p.Timing.Age = frame * 0.1f;
            world.Step();
            string material = visual == CDProjectileVisual.Rock ? RenderContent.RockMaterial : RenderContent.AcidBallMaterial;
            var draw = world.Only(material);
            // The place comes from Pose and Height, which the test leaves alone, so ageing must
            // not move the model.
            Assert.Equal(new Vector3(1, 2, 1), draw.ToWorld.Translation);
        }
        if (alert == AlertType.None)
        {
            Assert.Empty(world.Sink.Alerts);
            return;
        }
        // The sink is not cleared between frames, so three frames leave three alerts, each with
        // the projectile's age at that frame as Anim.
        Assert.Equal(3, world.Sink.Alerts.Count);
        Assert.All(world.Sink.Alerts, a => Assert.Equal((new Vector3(6, 0, 7), alert, 1.5f), (a.Position, a.Type, a.Radius)));
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, world.Sink.Alerts.Select(a => a.Anim).ToArray());
    }

    // a slot keeps what its projectile's seed gives it: a new projectile with another seed tumbles anew
    [Fact]
    public void A_projectile_slot_taken_by_another_seed_draws_that_seed()
    {
        world.Add<CombatProjectileRenderer>();
        var p = Projectile(CDProjectileVisual.Rock, AlertType.None);
        p.Seed = 5;
        world.Step();
        var five = world.Only(RenderContent.RockMaterial).ToWorld;
        p.Seed = 6;
        world.Step();
        var six = world.Only(RenderContent.RockMaterial).ToWorld;
        Assert.NotEqual(five, six);
        // Going back to seed 5 must give the very same matrix, so nothing of seed 6 may linger in
        // the slot.
        p.Seed = 5;
        world.Step();
        Assert.Equal(five, world.Only(RenderContent.RockMaterial).ToWorld);
    }

    // a slot keeps only what the seed gives: a projectile of another kind with the same seed is drawn
    // as that kind, just as when the slot held something else before
    [Fact]
    public void A_projectile_slot_taken_by_another_kind_with_the_same_seed_draws_that_kind()
    {
        world.Add<CombatProjectileRenderer>();
        var p = Projectile(CDProjectileVisual.Rock, AlertType.None);
        world.Step();
        var rock = world.Only(RenderContent.RockMaterial).ToWorld;
        p.Info.Visual = CDProjectileVisual.AcidBall;
        world.Step();
        var afterRock = world.Only(RenderContent.AcidBallMaterial).ToWorld;
        Assert.Equal(0, world.Count(RenderContent.RockMaterial));
        Assert.NotEqual(rock, afterRock);

        // Passing through seed 5 and back makes the slot take up seed 4 afresh; the result must
        // equal what was drawn straight after the rock, which shows that draw held no leftovers.
        p.Seed = 5;
        world.Step();
        p.Seed = 4;
        world.Step();
        Assert.Equal(afterRock, world.Only(RenderContent.AcidBallMaterial).ToWorld);
    }

    // hazards hurt, so every live one is seen: a batch holds a whole pool, and more when a pool is larger
    [Theory]
    [InlineData("slime", QM.Combat.AreaEffectsSimulator.MaxEffectCount)]
    [InlineData("slime", QM.Combat.AreaEffectsSimulator.MaxEffectCount + 50)]
    [InlineData("rock", QM.Combat.ProjectileSimulator.MaxProjectileCount)]
    [InlineData("acid", QM.Combat.ProjectileSimulator.MaxProjectileCount)]
    [InlineData("acid", QM.Combat.ProjectileSimulator.MaxProjectileCount + 20)]
    public void Every_live_hazard_of_a_full_pool_is_drawn(string kind, int live)
    {
        string material;
        if (kind == "slime")
        {
            world.Add<CombatAreaEffectRenderer>();
            // Seeds differ and the puddles lie on a grid 20 wide: i = 45 goes to (5, 2).
            for (int i = 0; i < live; i++)
                world.Root.AreaEffects.Effects.Add(new CDAreaEffect { Timing = Live(1f, 10f), Type = CDAreaEffectType.Slime, Seed = (uint)i, Radius = 1f, Location = new CDVec2 { X = i % 20, Y = i / 20 } });
            material = RenderContent.SlimeMaterial;
        }
        else
        {
            world.Add<CombatProjectileRenderer>();
            var visual = kind == "rock" ? CDProjectileVisual.Rock : CDProjectileVisual.AcidBall;
            for (int i = 0; i < live; i++)
                Projectile(visual, AlertType.None).Seed = (uint)i;
            material = kind == "rock" ? RenderContent.RockMaterial : RenderContent.AcidBallMaterial;
        }
        world.Step(2);
        // Count covers the last step alone, so two steps still give live, not twice that.
        Assert.Equal(live, world.Count(material));
    }

    [Fact]
    public void A_delayed_slime_shows_its_warning_during_the_delay_and_the_puddle_after()
    {
        world.Add<CombatAreaEffectRenderer>();
        var warned = new CDAreaEffect { Timing = Delayed(1f), Type = CDAreaEffectType.Slime, Seed = 2, Radius = 1.25f, DelayAlert = AlertType.RedCircle, Location = new CDVec2 { X = 2, Y = 3 } };
        var silent = new CDAreaEffect { Timing = Delayed(1f), Type = CDAreaEffectType.Slime, Seed = 3, Radius = 1f, Location = new CDVec2 { X = -2, Y = 0 } };
        world.Root.AreaEffects.Effects.Add(warned);
        world.Root.AreaEffects.Effects.Add(silent);

        // With 0.25 s left of a delay of 1 s, the alert is three quarters through, hence 0.75. The
        // silent slot has no DelayAlert set and adds none.
        warned.Timing.Delay = 0.25f;
        world.Step();
        Assert.Equal(0, world.Count(RenderContent.SlimeMaterial));
        var alert = Assert.Single(world.Sink.Alerts);
        Assert.Equal((new Vector3(2, 0, 3), AlertType.RedCircle, 1.25f, 0.75f), alert);

        // Cleared so that the check below sees only alerts raised once both puddles are live.
        world.Sink.Alerts.Clear();
        warned.Timing = Live(1f, 10f);
        silent.Timing = Live(1f, 10f);
        world.Step();
        Assert.Empty(world.Sink.Alerts);
        var slime = world.Only(RenderContent.SlimeMaterial);
        // Both puddles share one draw, whose ToWorld is that of the first slot; its scale is the
        // diameter, 2 × 1.25 = 2.5.
        Assert.Equal(2, slime.Instances);
        Assert.Equal(new Vector3(2, 0.023f, 3), slime.ToWorld.Translation);
        Assert.Equal(2.5f, ScaleOf(slime.ToWorld), 4);
    }

    // a grown puddle's matrix is kept per slot: it must follow a move, a new seed and a new radius
    [Fact]
    public void A_grown_slime_follows_its_slot_when_it_moves_or_is_replaced()
    {
        world.Add<CombatAreaEffectRenderer>();
        var slime = new CDAreaEffect { Timing = Live(1f, 10f), Type = CDAreaEffectType.Slime, Seed = 2, Radius = 1f, Location = new CDVec2 { X = 2, Y = 3 } };
        world.Root.AreaEffects.Effects.Add(slime);
        world.Step();
        var first = world.Only(RenderContent.SlimeMaterial).ToWorld;
        world.Step();
        Assert.Equal(first, world.Only(RenderContent.SlimeMaterial).ToWorld);

        slime.Location = new CDVec2 { X = -1, Y = 3 };
        world.Step();
        var moved = world.Only(RenderContent.SlimeMaterial).ToWorld;
        Assert.Equal(new Vector3(-1, 0.023f, 3), moved.Translation);

        slime.Seed = 7;
        world.Step();
        var reseeded = world.Only(RenderContent.SlimeMaterial).ToWorld;
        // The new seed must alter the rest of the matrix but not the translation.
        Assert.Equal(moved.Translation, reseeded.Translation);
        Assert.NotEqual(moved, reseeded);

        // The scale is the diameter, so radius 2 gives 4.
        slime.Radius = 2f;
        world.Step();
        Assert.Equal(4f, ScaleOf(world.Only(RenderContent.SlimeMaterial).ToWorld), 4);
    }

    [Fact]
    public void Visual_effects_draw_by_type_and_skip_delayed_slots()
    {
        world.Add<CombatVisualEffectRenderer>();
        CDVisualEffect Effect(CDVisualEffectType type, CDTiming timing) =>
            new() { Timing = timing, Type = type, Seed = 8, Scale = V(1, 1, 1), Pose = new CDPose3D { Position = V(1, 0, 1) } };
        var effects = world.Root.Visual.Effects;
        effects.Add(Effect(CDVisualEffectType.Footstep, Live(0.2f, 1f)));
        effects.Add(Effect(CDVisualEffectType.AcidBallSplat, Live(0.2f, 1f)));
        effects.Add(Effect(CDVisualEffectType.RockCrack, Live(0.2f, 1f)));
        // This second crack is delayed; if it were drawn, the shard count would be twice
        // ShardsPerCrack.
        effects.Add(Effect(CDVisualEffectType.RockCrack, Delayed(0.5f)));
        world.Step();
        Assert.Equal(1, world.Count(RenderContent.FootstepMaterial));
        Assert.Equal(1, world.Count(RenderContent.SplatMaterial));
        Assert.Equal(CombatVisualEffectRenderer.ShardsPerCrack, world.Count(RenderContent.ShardMaterial));
    }

    [Fact]
    public void A_sound_slot_plays_once_per_effect_id()
    {
        world.Add<CombatAudioRenderer>();
        var effects = world.Root.Audio.Effects;
        effects.Add(new CDAudioEffect { Timing = Live(0f), Type = CDAudioEffectType.Rockburst, EffectId = 5 });
        // This slot has a default timing and must stay silent, although its id has not been
        // played.
        effects.Add(new CDAudioEffect { Timing = new CDTiming(), Type = CDAudioEffectType.Rockburst, EffectId = 9 });
        world.Step(3);
        Assert.Equal(new[] { (CombatAudioAssets.GolemRockCrash, AudioGroup.EnemyProjectile) }, world.Sink.Sounds);

        // A new id in the same slot counts as a new effect, so it sounds once more, and the second
        // step with it adds nothing: two in total.
        effects[0].EffectId = 6;
        effects[0].Timing.Delay = 0.5f; // the delay does not hold a sound back
        world.Step(2);
        Assert.Equal(2, world.Sink.Sounds.Count);
    }
}
