/*
 * Checks the limits and lifetimes of spawned effects and the generated sounds on a soldier rig.
 * Effects are made through Spawn, which returns null on refusal, and age only as the rig is
 * stepped. The sound test runs each maker directly and then confirms that a new rig has its
 * catalog cached.
 */
using System.Numerics;
using QM.Rules;

namespace Quillmarsh.Tests.Effects;

[Collection(ProcessState.Collection)]
public sealed class EffectAndSoundTests
{
    static EffectInstance? Spawn(SoldierRig rig, string key, BaseEffectData? data = null) =>
        rig.Effects.SpawnEffect(key, data, Vector3.Zero, Quaternion.Identity, Vector3.One);

    [Fact]
    public void The_eleventh_muzzle_flash_is_refused_and_the_fifty_first_spike_is_made()
    {
        using var rig = new SoldierRig(s => s.Config.Weapon.ClipSize = 0);
        for (int i = 0; i < 10; i++)
            Assert.NotNull(Spawn(rig, EffectAssets.MuzzleGoldSmall));
        Assert.Null(Spawn(rig, EffectAssets.MuzzleGoldSmall));
        // The limit of ten is the muzzle flash's own: spikes pass fifty while that limit is
        // exhausted.
        for (int i = 0; i < 51; i++)
            Assert.NotNull(Spawn(rig, EffectAssets.Spike));
        Assert.Null(Spawn(rig, "projectile/bulletgoldsmallprojectile"));

        // Unloading empties the list and also frees the places counted against the limit.
        rig.Effects.UnloadStage();
        Assert.Empty(rig.Effects.effects);
        Assert.NotNull(Spawn(rig, EffectAssets.MuzzleGoldSmall));
    }

    [Fact]
    public void A_timed_effect_of_no_duration_is_reaped_at_the_next_step_and_other_data_keeps_the_default_two_seconds()
    {
        using var rig = new SoldierRig(s => s.Config.Weapon.ClipSize = 0);
        var quick = (TimedEffect)Spawn(rig, EffectAssets.ImpactGoldSmall, new TimedEffectData { Duration = 0f })!;
        var other = (TimedEffect)Spawn(rig, EffectAssets.ImpactGoldSmall, new PickupEffectData { Duration = 9f })!;
        // The 9 seconds are ignored, as they come in data of another type than TimedEffectData.
        Assert.Equal(2f, other.totalLifetime);
        // Removal takes two steps: the first marks the effect done but leaves it in the list, the
        // second takes it out.
        rig.Step();
        Assert.True(quick.IsDone);
        Assert.Contains(quick, rig.Effects.effects);
        rig.Step();
        Assert.DoesNotContain(quick, rig.Effects.effects);
        Assert.Contains(other, rig.Effects.effects);
        rig.StepSeconds(2f);
        Assert.DoesNotContain(other, rig.Effects.effects);
    }

    [Fact]
    public void Every_combat_sound_is_made_below_clipping_and_the_stage_waits_for_all_of_them()
    {
        Assert.Equal(66, CombatAudioController.CatalogKeys.Count);
        // the catalog's sounds, and the two the enemies name outside it
        var named = CombatAudioController.CatalogKeys.Append(QM.Rules.CombatAudioAssets.ZombieDeath).Append(QM.Rules.CombatAudioAssets.Spikes);
        // Comparing sorted keys catches a missing, an extra and a doubled name alike: 66 + 2 = 68
        // makers.
        Assert.Equal(named.OrderBy(k => k), CombatSounds.Makers.Keys.OrderBy(k => k));
        foreach (var (key, make) in CombatSounds.Makers)
        {
            var clip = make();
            Assert.True(clip.Samples.Length > 100, key);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak > 0.1f && peak <= 0.8f + 1e-6f, key + " peaks at " + peak);
            // Max ranks NaN below any number, so the peak alone would not reveal one.
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
            if (CombatSounds.Loops.Contains(key))
                Assert.True(clip.Length >= 4, key + " is a bed");
        }

        using var rig = new SoldierRig();
        Assert.True(rig.Audio.IsReady());
        Assert.Equal(0, rig.Audio.preloadCount);
        // Only catalog keys are counted, so other cached clips cannot make up for a missing one.
        Assert.Equal(66, rig.Audio.audioCache!.clipCache.Count(k => CombatAudioController.CatalogKeys.Contains(k.Key)));
    }
}
