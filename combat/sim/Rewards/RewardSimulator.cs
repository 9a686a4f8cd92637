/*
 * Runs two separate tracks for a stage's rewards, both driven by mission state changes. Kills fill
 * a fixed pool of pickups through AddRewardForEnemy, DropReward and AddDrop; Step ages them and
 * advances the collect animation once none is still delayed. Payment happens on entering
 * PostCombat and never looks at the pickups: it goes by NextRewardStage, which clearing the pool
 * leaves alone. Pickups draw from RNG, so a change in the number or order of draws shifts the
 * later ones.
 */
using QM.Data.Common;
using QM.Data.CombatData;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// Reward pickups thrown by killed enemies (decoration only), and the booking of a won stage's
/// rewards into the combat state.
/// </summary>
public class RewardSimulator : CombatSimModule
{
    public const int MaxDropCount = 200;
    /// <summary>
    /// Seconds between the pickups of one reward type from one kill: the fifth waits 4 * 0.04 =
    /// 0.16.
    /// </summary>
    public const float DropDelay = 0.04f;

    public override void OnEnterState(CDMissionStateID state)
    {
        switch (state)
        {
            case CDMissionStateID.LoadStage:
                ClearDrops();
                ClearCollectAnim();
                // a stage that starts already beaten (a resumed record) has been paid for
                if (State.Chapter.HasBeatenStage)
                    MarkStageBooked();
                break;
            case CDMissionStateID.UnloadStage:
                ClearDrops();
                ClearCollectAnim();
                break;
            // Collecting starts even when the stage was booked before, so the pickups of a
            // repeated post-combat phase are still gathered.
            case CDMissionStateID.PostCombat:
                ApplyStageRewards();
                Data.Rewards.Collecting = true;
                break;
        }
    }

    /// <summary>
    /// NextRewardStage is left as it is, so this does not open a booked stage for payment again.
    /// </summary>
    public override void OnReset()
    {
        base.OnReset();
        ClearDrops();
        ClearCollectAnim();
    }

    public override void Step()
    {
        base.Step();
        float dt = Data.Time.DeltaTime;
        var root = Data.Rewards;
        bool anyDelayed = false;
        var drops = root.Drops;
        // The loop does not stop at the first delayed drop, because each slot's timing has to
        // advance in this step.
        for (int i = 0; i < drops.Count; i++)
        {
            var drop = drops[i];
            drop.Timing.Update(dt);
            if (drop.Timing.IsDelayed())
                anyDelayed = true;
        }
        // CollectAnim counts seconds and stands still while a drop is waiting to appear.
        if (!anyDelayed && root.Collecting)
            root.CollectAnim += dt;
    }

    /// <summary>The current stage's rewards with the player's credit bonus; never changes the configuration.</summary>
    public Rewards CurrentStageRewards()
    {
        // May hand out the configuration's own Rewards object, so callers must only read the
        // result. A stage without configuration or rewards yields an empty one.
        var stage = Sim.Stage.StageConfig(CurrentStageIndex);
        var rewards = stage?.Rewards;
        if (rewards == null)
            return new Rewards();
        float pct = Config.BaseStats?.CreditRewardsPct ?? 0f;
        if (!(pct > 0f))
            return rewards;
        // The fraction is cut off: 150 credits at 0.05 give 7. A bonus below one credit leaves the
        // rewards unchanged.
        long bonus = (long)(rewards.Credits() * pct);
        if (bonus < 1)
            return rewards;
        // The bonus goes into a clone, otherwise it would be added to the configuration again on
        // each call.
        var result = rewards.Clone();
        result.AddCredits(bonus);
        return result;
    }

    /// <summary>
    /// Books the current stage's rewards into the combat state, once per stage: entering the
    /// post-combat phase again in the same stage (after a revive) books nothing.
    /// </summary>
    public void ApplyStageRewards()
    {
        var root = Data.Rewards;
        // NextRewardStage is the lowest stage index not yet paid: booking stage 3 sets it to 4, so
        // a second call for stage 3 stops here.
        if (CurrentStageIndex < root.NextRewardStage)
            return;
        // Marked before the check for empty rewards, so a stage that pays nothing counts as booked
        // too.
        MarkStageBooked();
        var rewards = CurrentStageRewards();
        if (rewards.Empty())
            return;
        State.Rewards ??= new Rewards();
        State.Rewards.AddRewards(rewards);
        State.Rewards.Compact();
        // Taken from this stage's rewards, not from the running State.Rewards, which would count
        // earlier stages again.
        long xp = rewards.Experience();
        State.Stats.TotalXpEarned = unchecked((uint)(State.Stats.TotalXpEarned + xp));
    }

    private void MarkStageBooked()
    {
        var root = Data.Rewards;
        // The maximum keeps the mark from moving back when an earlier stage is marked later.
        root.NextRewardStage = Math.Max(root.NextRewardStage, CurrentStageIndex + 1);
    }

    public void CollectDrops() => Data.Rewards.Collecting = true;

    /// <summary>The pickups of one killed enemy; the first kill after a clear also drops the stage's keys and blueprints.</summary>
    public void AddRewardForEnemy(Vec2 location, bool isBoss)
    {
        var root = Data.Rewards;
        // Read before the flag is set, since only the kill that finds it unset may drop the
        // special rewards. ClearDrops unsets it.
        bool first = !root.DroppedStageSpecial;
        root.DroppedStageSpecial = true;
        var stonks = CurrentStageRewards().Stonks;
        for (int s = 0; s < stonks.Count; s++)
        {
            var stonk = stonks[s];
            int n;
            switch (stonk.Type)
            {
                case StonkType.Credits:
                    // The number of pickups is random and unrelated to the credits paid.
                    n = isBoss ? RNG.RandomMinMax(20, 30) : RNG.RandomMinMax(5, 15);
                    break;
                case StonkType.Experience:
                    // Experience is booked but shows no pickup.
                    n = 0;
                    break;
                case StonkType.EquipmentboxStandardKey:
                case StonkType.EquipmentboxPremiumKey:
                    n = first ? 1 : 0;
                    break;
                case StonkType.BlueprintsWeapon:
                case StonkType.BlueprintsArmor:
                case StonkType.BlueprintsImplant:
                case StonkType.BlueprintsPet:
                    // Capped by the amount the stage pays: a draw of 7 with an amount of 3 drops
                    // 3. Later kills make no draw here.
                    n = first ? (int)Math.Min(RNG.RandomMinMax(1, 10), stonk.Amount) : 0;
                    break;
                default:
                    QMLog.L("Unknown stonk type in AddRewards: " + EnumNames.ShortName(stonk.Type));
                    n = 0;
                    break;
            }
            for (int i = 0; i < n; i++)
                DropReward(stonk.Type, location, i * DropDelay);
        }
    }

    /// <summary>One pickup; nothing (and no draw) when the pool is full.</summary>
    public void DropReward(StonkType type, Vec2 location, float delay)
    {
        var drop = AddDrop();
        if (drop == null)
            return;
        drop.StonkType = type;
        SimVec.Write(drop.Location, location);
        // AddDrop only marks the slot active, so age and delay are set here.
        drop.Timing.Age = 0f;
        drop.Timing.SetDelay(delay);
        // Two draws, angle first: 0.25 is a quarter turn, and a second draw of 0.5 gives strength
        // 1.0, so the direction is about (0, 1).
        double angle = RNG.RandomF32() * 2.0 * Math.PI;
        float strength = RNG.RandomF32() + 0.5f;
        SimVec.Write(drop.Direction, (float)(strength * Math.Cos(angle)), (float)(strength * Math.Sin(angle)));
    }

    /// <summary>The first free drop slot, marked active; null when all are in use.</summary>
    public CDRewardDrop? AddDrop()
    {
        var drops = Data.Rewards.Drops;
        for (int i = 0; i < drops.Count; i++)
        {
            var drop = drops[i];
            if (drop.Timing.Active)
                continue;
            drop.Timing.Active = true;
            return drop;
        }
        return null;
    }

    public void ClearDrops()
    {
        var root = Data.Rewards;
        // The pool gets its size and its missing records before the loop, which writes to each
        // slot without a null check.
        InitializeArray(root.Drops, MaxDropCount);
        ObjectNormalizer.EnsureNoNullPointers(root);
        var drops = root.Drops;
        for (int i = 0; i < drops.Count; i++)
        {
            var drop = drops[i];
            drop.StonkType = StonkType.Invalid;
            SimVec.Write(drop.Location, 0f, 0f);
            drop.Timing.Reset();
            SimVec.Write(drop.Direction, 0f, 0f);
        }
        root.DroppedStageSpecial = false;
    }

    public void ClearCollectAnim()
    {
        Data.Rewards.Collecting = false;
        Data.Rewards.CollectAnim = 0f;
    }
}

public static class CDRewardsExtensions
{
    /// <summary>
    /// Drops still waiting out their delay count too, as AddDrop marks them active at once.
    /// </summary>
    public static bool HasDrops(this CDRewardRoot root)
    {
        var drops = root.Drops;
        for (int i = 0; i < drops.Count; i++)
        {
            if (drops[i].Timing.Active)
                return true;
        }
        return false;
    }
}
