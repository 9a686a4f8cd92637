using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>A source of uniform floats in [0, 1].</summary>
public interface ICombatRNG
{
    float RandomF32();
}

/// <summary>
/// The one generator of play-relevant randomness in a combat, re-seeded on entering every stage from the
/// combat's seed and the stage index, so that a stage replays the same draws for the same calls.
/// </summary>
public class CombatRNG : CombatSimModule, ICombatRNG
{
    public readonly PCG pcg = new();

    public override void OnEnterState(CDMissionStateID state)
    {
        if (state != CDMissionStateID.InitStage)
            return;
        ulong seed = State.Config.Seed;
        ulong sequence = unchecked((ulong)(long)State.Chapter.Stage);
        pcg.Initialize(seed, sequence);
    }

    public virtual float RandomF32() => pcg.RandomF32();

    public virtual uint RandomU32() => pcg.Random32();

    public virtual int RandomMinMax(int min, int max) => pcg.RandomMinMax(min, max);

    public List<int> Permutation(int count) => pcg.Permutation(count);
}
