/*
 * Checks the fixed-size effect pools of a combat: what a full pool does, how slots are reused,
 * when area hazards hurt the player, and how trails and their emitters grow, fade and are found by
 * id. Each test builds its own context, acts through context.Simulator and reads the outcome from
 * context.Data. Time moves only when a test calls Timestep, so ages and delays can be worked out
 * by hand.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Effects;

public class EffectPoolTests
{
    [Fact]
    public void FullAreaPoolReplacesTheFirstOldestSlot()
    {
        var context = TestCombat.NewContext();
        var effects = context.Data.AreaEffects.Effects;
        // Every slot is taken and carries odd values, so that anything left over in the replaced
        // slot would show.
        foreach (var e in effects)
        {
            e.Timing.Active = true;
            e.Timing.Age = 0.2f;
            e.Radius = 7f;
            e.Damage = 9;
        }
        // Slots 1 and 2 tie as the oldest at 0.9, ahead of 0.3 in slot 0 and 0.2 elsewhere. The
        // lower index must win the tie.
        effects[0].Timing.Age = 0.3f;
        effects[1].Timing.Age = 0.9f;
        effects[2].Timing.Age = 0.9f;

        var added = context.Simulator.AreaEffect.AddEffect(new Vec2(2, 3), CDAreaEffectType.Slime, 4f);

        Assert.Same(effects[1], added);
        Assert.True(added.Timing.Active);
        // The slot taken over is back at its defaults, radius 1 and damage 0, and not at the 7 and
        // 9 set above. The caller sets the damage after adding.
        Assert.Equal(1f, added.Radius);
        Assert.Equal(0u, added.Damage);
        Assert.Equal(0f, added.Timing.Age);
        Assert.Equal(4f, added.Timing.MaxAge);
        Assert.Equal(2f, added.Location.X);
        Assert.Equal(7f, effects[2].Radius);
    }

    [Fact]
    public void FreeSlotIsHandedOutWithoutResetAndFirstFreeWins()
    {
        var context = TestCombat.NewContext();
        var visual = context.Simulator.Visual;
        var a = visual.AddEffect(new Vec3(1, 0, 1), CDVisualEffectType.RockCrack, 2f);
        var b = visual.AddEffect(new Vec3(2, 0, 2), CDVisualEffectType.Footstep, 2f);
        Assert.Same(context.Data.Visual.Effects[0], a);
        Assert.Same(context.Data.Visual.Effects[1], b);
        // Both effects are added with no step between them, and still each has its own seed.
        Assert.NotEqual(a.Seed, b.Seed);
    }

    [Fact]
    public void AreaEffectHurtsWhileLiveAndInsideOnly()
    {
        var context = TestCombat.NewContext();
        var hits = new RecordingDelegate();
        context.Delegate = hits;
        context.Simulator.Player.SpawnAt(new Vec2(1, 0));
        var area = context.Simulator.AreaEffect;

        // The hazard has radius 2 around the origin and the player stands at (1, 0), so only the
        // delay keeps it from hurting.
        var delayed = area.AddEffect(Vec2.Zero, CDAreaEffectType.Slime, 1f);
        delayed.Damage = 5;
        delayed.Radius = 2f;
        delayed.Timing.SetDelay(0.05f);
        // This one is live at once but 9 units from the player; a hit from it would raise the
        // counts below.
        var far = area.AddEffect(new Vec2(10, 0), CDAreaEffectType.Slime, 1f);
        far.Damage = 5;

        // The first step leaves 0.03 of the 0.05 delay, so nothing hits. The step of 0.04 uses up
        // the rest and hits, with 0.01 going to the age, and the step after it hits again: two
        // hits in all.
        context.Simulator.Timestep(0.02f);
        Assert.Empty(hits.Hits);
        context.Simulator.Timestep(0.04f);
        context.Simulator.Timestep(0.02f);
        Assert.Equal(2, hits.Hits.Count);
        Assert.Equal(CDDamageMask.Melee, hits.Hits[0].Mask);
        // The direction points from the centre of the hazard to the player.
        Assert.Equal(1f, hits.Hits[0].Direction.X, 5);

        // expiring in a step means no hit in that step
        hits.Hits.Clear();
        // The age goes from 0.03 past the lifetime of 1 within this step, so the hazard is freed
        // before it can hit.
        context.Simulator.Timestep(1f);
        Assert.Empty(hits.Hits);
    }

    /// <summary>
    /// Moves the player from inside the damage callback, while the simulator is still going through
    /// the hazards. Context must be set before the first hit.
    /// </summary>
    private sealed class KnockbackDelegate : ICombatEngineDelegate
    {
        public CombatContext Context = null!;
        public int Hits;

        public uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask)
        {
            Hits++;
            Context.Data.Player.Local.Teleport(new Vec2(5, 0));
            return damage;
        }
    }

    [Fact]
    public void EachHazardTestsThePlayerWhereTheLastHitLeftIt()
    {
        var context = TestCombat.NewContext();
        var client = new KnockbackDelegate { Context = context };
        context.Delegate = client;
        context.Simulator.Player.SpawnAt(new Vec2(0.2f, 0));
        var area = context.Simulator.AreaEffect;
        // With the default radius of 1 both hazards cover the player at x = 0.2. After the first
        // hit he is at x = 5, which is 4.5 from the second centre, so a position read once before
        // the loop would give two hits.
        foreach (var x in new[] { 0f, 0.5f })
        {
            var e = area.AddEffect(new Vec2(x, 0), CDAreaEffectType.Slime, 1f);
            e.Damage = 5;
        }

        context.Simulator.Timestep(0.02f);

        // the first hit knocked the player out of the second hazard
        Assert.Equal(1, client.Hits);
    }

    [Fact]
    public void FullGorePoolRefusesWithoutDrawing()
    {
        var context = TestCombat.NewContext();
        foreach (var e in context.Data.Gore.Effects)
            e.Timing.Active = true;
        var rng = context.Simulator.RNG.pcg;
        ulong before = rng.State;
        // The refusal has to come before any random draw. A draw for an effect that is never made
        // would shift each later result of the generator.
        Assert.Null(context.Simulator.Gore.AddEffect(CDGoreType.Gibs, Vec3.Zero, Vec3.Up, 0f));
        Assert.Equal(before, rng.State);
        Assert.True(context.Data.Gore.HasEffects());
    }

    [Fact]
    public void AudioIdsKeepRisingAcrossClears()
    {
        var context = TestCombat.NewContext();
        var audio = context.Simulator.Audio;
        // The pool has 50 slots, so 60 additions reuse some of them, but the ids go on counting to
        // 60.
        for (int i = 0; i < 60; i++)
            audio.AddEffect(Vec3.Zero, CDAudioEffectType.Rockburst);
        Assert.Equal(60, context.Data.Audio.LastEffectId);
        Assert.Equal(60, context.Data.Audio.Effects.Max(e => e.EffectId));

        // Entering the state frees the slots and leaves the id counter alone, so a new sound
        // cannot be mistaken for one from before the clear.
        context.Simulator.OnEnterState(CDMissionStateID.LoadStage);
        Assert.DoesNotContain(context.Data.Audio.Effects, e => e.Timing.Active);
        var next = audio.AddEffect(Vec3.Zero, CDAudioEffectType.Rockburst);
        Assert.Equal(61, next.EffectId);
        Assert.Equal(0.5f, next.Timing.MaxAge);
    }

    [Fact]
    public void ContextResetEmptiesEveryPoolTrailsIncluded()
    {
        var context = TestCombat.NewContext();
        var sim = context.Simulator;
        // One entry goes into each pool first, so that the reset has something to remove
        // everywhere.
        sim.Visual.AddEffect(Vec3.Zero, CDVisualEffectType.Footstep, 5f);
        sim.Gore.AddEffect(CDGoreType.Gibs, Vec3.Zero, Vec3.Up, 0f);
        sim.AreaEffect.AddEffect(Vec2.Zero, CDAreaEffectType.Slime, 5f);
        sim.Audio.AddEffect(Vec3.Zero, CDAudioEffectType.Rockburst);
        var trail = sim.Trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Basic, Duration = 5f })!;
        sim.Trails.AddPoint(trail, new Vec3(1, 0, 1));
        sim.Reward.DropReward(QM.Data.Stonks.StonkType.Credits, Vec2.Zero, 0f);

        context.Reset();

        // Data is read after the reset, because the reset gives the context a new state.
        var data = context.Data;
        // An empty pool still has its full number of slots: a free slot is an inactive record, not
        // a missing one.
        Assert.Equal(200, data.AreaEffects.Effects.Count);
        Assert.Equal(200, data.Gore.Effects.Count);
        Assert.Equal(200, data.Visual.Effects.Count);
        Assert.Equal(50, data.Audio.Effects.Count);
        Assert.Equal(200, data.Rewards.Drops.Count);
        Assert.Equal(50, data.Trails.Trails.Count);
        Assert.DoesNotContain(data.AreaEffects.Effects, e => e.Timing.Active);
        Assert.DoesNotContain(data.Gore.Effects, e => e.Timing.Active);
        Assert.DoesNotContain(data.Visual.Effects, e => e.Timing.Active);
        Assert.DoesNotContain(data.Audio.Effects, e => e.Timing.Active);
        Assert.False(data.Rewards.HasDrops());
        Assert.All(data.Trails.Trails, t =>
        {
            Assert.Equal(0, t.TrailId);
            Assert.Equal(0, t.Length);
            Assert.Equal(15, t.Points.Count);
            Assert.Equal(15, t.Times.Count);
        });
        // An id from before the reset must not find a trail any more.
        Assert.Null(sim.Trails.Get(trail.TrailId));
        // a new state starts the id counters again
        Assert.Equal(0, data.Audio.LastEffectId);
        Assert.Equal(0, data.Trails.LastTrailId);
        Assert.Equal(9999f, data.Visual.TimeSinceLastDamage);
    }

    [Fact]
    public void StageLoadClearsEveryPoolToItsSize()
    {
        var context = TestCombat.NewContext();
        context.Simulator.Visual.AddEffect(Vec3.Zero, CDVisualEffectType.Footstep, 5f);
        context.Simulator.Gore.AddEffect(CDGoreType.Gibs, Vec3.Zero, Vec3.Up, 0f);
        context.Simulator.AreaEffect.AddEffect(Vec2.Zero, CDAreaEffectType.Slime, 5f);
        // One slot too many makes 201, so the clear must also bring the list back to its size of
        // 200.
        context.Data.AreaEffects.Effects.Add(new CDAreaEffect());
        // Moves the damage timer off its resting value, so that finding 9999 below proves a reset.
        context.Simulator.Visual.TrackDamageEvent();

        context.Simulator.OnEnterState(CDMissionStateID.UnloadStage);

        Assert.Equal(200, context.Data.AreaEffects.Effects.Count);
        Assert.False(context.Data.Gore.HasEffects());
        Assert.DoesNotContain(context.Data.Visual.Effects, e => e.Timing.Active);
        Assert.Equal(9999f, context.Data.Visual.TimeSinceLastDamage);
        Assert.All(context.Data.Visual.Effects, e => Assert.Equal(1f, e.Scale.X));
    }
}

public class TrailTests
{
    /// <summary>
    /// AddTrail returns null when the pool is full; a new context has free slots, so the result can
    /// be used without a check.
    /// </summary>
    private static (CombatContext Context, TrailSimulator Trails, CDTrailEffect Trail) NewTrail(float duration = 1f)
    {
        var context = TestCombat.NewContext();
        var trails = context.Simulator.Trails;
        var trail = trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Basic, Duration = duration })!;
        return (context, trails, trail);
    }

    [Fact]
    public void RingDropsTheOldestPointWhenFull()
    {
        var (_, trails, trail) = NewTrail();
        // The ring holds 15 points, so the sixteenth overwrites the one at x = 0 and the offset
        // moves to 1. Point counts from the oldest, which puts x = 1 at index 0 and x = 15 at
        // index 14.
        for (int i = 0; i < 16; i++)
            trails.AddPoint(trail, new Vec3(i, 0, 0));

        Assert.Equal(15, trail.Length);
        Assert.Equal(1, trail.Offset);
        Assert.Equal(1f, trail.Point(0)!.X);
        Assert.Equal(15f, trail.Point(14)!.X);
        Assert.Null(trail.Point(15));
        Assert.Null(trail.Point(-1));
        // An index outside the ring gives 0 here and null from Point; neither throws.
        Assert.Equal(0f, trail.Lifetime(15));
        Assert.Equal(1f, trail.Lifetime(14));

        // UpdatePoint moves the newest point and adds none.
        trails.UpdatePoint(trail, new Vec3(99, 0, 0));
        Assert.Equal(99f, trail.Point(14)!.X);
    }

    [Fact]
    public void TrailFreesItselfOnceItsPointsFadedAndIdsAreNotReused()
    {
        var (context, trails, trail) = NewTrail(duration: 0.05f);
        trails.AddPoint(trail, Vec3.Zero);
        int id = trail.TrailId;
        Assert.Equal(1, id);
        Assert.Same(trail, trails.Get(id));

        // Five steps make 0.1 seconds, past the 0.05 that the only point lasts.
        for (int i = 0; i < 5; i++)
            context.Simulator.Timestep(0.02f);

        // Id 0 marks a free trail. The record stays in the pool with its 15 point slots and can be
        // handed out again.
        Assert.Equal(0, trail.TrailId);
        Assert.Null(trails.Get(id));
        Assert.Equal(15, trail.Points.Count);
        var again = trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Acid })!;
        Assert.Equal(2, again.TrailId);
        // The new trail's configuration sets no duration, and nothing of the earlier 0.05 may
        // remain.
        Assert.Equal(0f, again.Config.Duration);
    }

    [Fact]
    public void LookupFindsEachTrailWhenIdsShareLowBitsAndAfterThePoolIsReplaced()
    {
        var context = TestCombat.NewContext();
        var trails = context.Simulator.Trails;
        var root = context.Data.Trails;
        // Fills the pool with ids 1 to 50, so id n sits in slot n - 1.
        for (int i = 0; i < 50; i++)
            trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Basic });
        // id 131 lands in slot 0 and shares its low bits with id 3 in slot 2
        trails.ResetTrail(root.Trails[0]);
        // The next id is the counter plus one, and 131 = 128 + 3 has the same low seven bits as 3.
        root.LastTrailId = 130;
        var late = trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Acid })!;
        Assert.Equal(131, late.TrailId);
        // Asking for 3, then 131, then 3 again catches a lookup that remembers only the last trail
        // for each low-bits value.
        Assert.Same(root.Trails[2], trails.Get(3));
        Assert.Same(late, trails.Get(131));
        Assert.Same(root.Trails[2], trails.Get(3));
        // Id 1 was freed above and 259 = 256 + 3 was never given out; sharing low bits with a live
        // trail must not be enough for a match.
        Assert.Null(trails.Get(1));
        Assert.Null(trails.Get(259));

        // a restored state brings its own records in another order
        var restored = root.Trails.Select(t => t.Clone()).Reverse().ToList();
        root.Trails.Clear();
        root.Trails.AddRange(restored);
        for (int id = 2; id <= 50; id++)
            Assert.Equal(id, trails.Get(id)!.TrailId);
        Assert.Same(root.Trails[49], trails.Get(131));
    }

    [Fact]
    public void FullTrailPoolRefuses()
    {
        var context = TestCombat.NewContext();
        for (int i = 0; i < 50; i++)
            Assert.NotNull(context.Simulator.Trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Basic }));
        // Unlike the area pool, a full trail pool turns the new entry away and replaces nothing.
        Assert.Null(context.Simulator.Trails.AddTrail(new CDTrailEffectConfig { Type = CDTrailEffectType.Basic }));
    }

    [Fact]
    public void EmitterPlacesAPointEveryIntervalAndTheHeadFollows()
    {
        var context = TestCombat.NewContext();
        // The interval is four steps of 0.03125. Both are exact binary fractions, so no rounding
        // can shift a point to a neighbouring call.
        var emitter = new CDTrailEmitter { Config = new CDTrailEffectConfig { Type = CDTrailEffectType.Smoke, Duration = 10f, EmitInterval = 0.125f } };
        var lengths = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            emitter.AddPoint(new Vec3(i, 0, 0), false, context);
            lengths.Add(context.Simulator.Trails.Get(emitter.TrailId)!.Length);
            context.Simulator.Timestep(0.03125f);
        }
        // two points to start, then one more on every fourth call
        Assert.Equal(new[] { 2, 2, 2, 2, 3, 3, 3, 3, 4 }, lengths);
        var trail = context.Simulator.Trails.Get(emitter.TrailId)!;
        // The newest point follows the emitter on each call, including those that add no point.
        Assert.Equal(8f, trail.Point(trail.Length - 1)!.X);
        // Points were placed on the calls at x = 4 and x = 8: StartPosition is the latest of these
        // places and PrevPosition the one before.
        Assert.Equal(4f, emitter.PrevPosition.X);
        Assert.Equal(8f, emitter.StartPosition.X);
    }

    [Fact]
    public void EmitterWithoutTypeDoesNothingAndResetForgetsTheTrail()
    {
        var context = TestCombat.NewContext();
        // An empty configuration has the type Invalid, for which AddPoint makes no trail and
        // leaves the id at 0.
        var emitter = new CDTrailEmitter { Config = new CDTrailEffectConfig() };
        emitter.AddPoint(Vec3.Zero, true, context);
        Assert.Equal(0, emitter.TrailId);

        emitter.Config.Type = CDTrailEffectType.Basic;
        // With EmitDistance 1 a move of 0.5 only shifts the head, while reaching exactly 1 from
        // the start places the third point.
        emitter.Config.EmitDistance = 1f;
        emitter.AddPoint(Vec3.Zero, false, context);
        emitter.AddPoint(new Vec3(0.5f, 0, 0), false, context);
        Assert.Equal(2, context.Simulator.Trails.Get(emitter.TrailId)!.Length);
        emitter.AddPoint(new Vec3(1f, 0, 0), false, context);
        Assert.Equal(3, context.Simulator.Trails.Get(emitter.TrailId)!.Length);

        // Reset clears the configuration as well, so an emitter needs its type set again before it
        // is reused.
        emitter.Reset();
        Assert.False(emitter.HasStart);
        Assert.Equal(0, emitter.TrailId);
        Assert.Equal(CDTrailEffectType.Invalid, emitter.Config.Type);
    }
}
