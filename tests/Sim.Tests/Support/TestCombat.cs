using QM.Combat;
using QM.Data;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Stonks;
using QM.Runtime;

namespace QM.Sim.Tests.Support;

// the folder Rewards would hide the record of that name
using Rewards = QM.Data.Common.Rewards;

/// <summary>Builds contexts over small combat states.</summary>
internal static class TestCombat
{
    public static CombatState NewState(uint seed = 1234, int stageCount = 3)
    {
        var state = new CombatState();
        // Has to come first: the lines below reach through Config, ChapterConfig and BaseStats,
        // which are not created here.
        ObjectNormalizer.EnsureNoNullPointers(state);
        state.Config.Seed = seed;
        for (int i = 0; i < stageCount; i++)
        {
            var stage = new StageConfig { StageName = "stage" + i };
            // Each stage is normalized on its own, since it is created after the state was. Tests
            // rely on this to add to its Rewards list.
            ObjectNormalizer.EnsureNoNullPointers(stage);
            state.Config.ChapterConfig.StageConfig.Add(stage);
        }
        state.Config.BaseStats.Health = 500;
        state.Config.BaseStats.HealEffectMod = 1f;
        return state;
    }

    public static CombatContext NewContext(CombatState? state = null)
    {
        var context = new CombatContext();
        context.SetState(state ?? NewState());
        return context;
    }

    public static CDStageData NewStageData()
    {
        var data = new CDStageData();
        ObjectNormalizer.EnsureNoNullPointers(data);
        return data;
    }

    public static Stonk Stonk(StonkType type, long amount) => new() { Type = type, Amount = amount };

    public static Rewards Rewards(params Stonk[] stonks)
    {
        var r = new Rewards();
        r.Stonks.AddRange(stonks);
        return r;
    }

    /// <summary>Walks the events a client would send from LOAD_STAGE into the given state.</summary>
    public static void Enter(CombatContext context, params CDMissionStateID[] states)
    {
        var sim = context.Simulator;
        foreach (var next in states)
        {
            // Read again in each round, because entering a state moves it. On a new context,
            // LoadStage then InitStage gives enter LoadStage, leave LoadStage, enter InitStage;
            // Uninitialized is never left.
            var current = context.Data.Mission.State;
            if (current != CDMissionStateID.Uninitialized)
                sim.OnLeaveState(current);
            sim.OnEnterState(next);
        }
    }
}

/// <summary>An engine delegate that records the hits it is offered and accepts them all.</summary>
internal sealed class RecordingDelegate : ICombatEngineDelegate
{
    public readonly List<(uint Damage, Vec2 Direction, CDDamageMask Mask)> Hits = new();

    public uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask)
    {
        Hits.Add((damage, direction, mask));
        // Returning the full damage tells the caller that the whole hit counted.
        return damage;
    }
}

/// <summary>Uniform floats from a fixed list.</summary>
internal sealed class ScriptedFloats : ICombatRNG
{
    private readonly Queue<float> values;

    public ScriptedFloats(params float[] values) => this.values = new Queue<float>(values);

    /// <summary>
    /// Values come out in the order given. An empty queue throws, so code that draws more often
    /// than scripted fails the test.
    /// </summary>
    public float RandomF32() => values.Dequeue();
}
