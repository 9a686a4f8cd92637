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

    // set by a client that seeded the entered stage itself, before its own draws
    private bool seededForEntry;

    /// <summary>
    /// Seeds the generator for the current stage now. A client calls it on entering INIT_STAGE before
    /// anything draws; the module then does not seed a second time for that entry.
    /// </summary>
    public void SeedForStage()
    {
        ulong seed = State.Config.Seed;
        ulong sequence = unchecked((ulong)(long)State.Chapter.Stage);
        pcg.Initialize(seed, sequence);
        seededForEntry = true;
    }

    public override void OnEnterState(CDMissionStateID state)
    {
        if (state != CDMissionStateID.InitStage)
            return;
        if (seededForEntry)
        {
            seededForEntry = false;
            return;
        }
        SeedForStage();
        seededForEntry = false;
    }

    public virtual float RandomF32() => pcg.RandomF32();

    public virtual uint RandomU32() => pcg.Random32();

    public virtual int RandomMinMax(int min, int max) => pcg.RandomMinMax(min, max);

    public List<int> Permutation(int count) => pcg.Permutation(count);
}
