namespace QM.Runtime;

public static partial class QMCrypto
{
    /// <summary>
    /// The three values the booster choice of a combat draws from; the game server computes the
    /// same ones for the same index and seed.
    /// </summary>
    public static uint[] BoosterSelectionSequence(uint index, uint seed)
    {
        var (initState, initSeq) = BoosterSelectionSeeding(index, seed);
        var pcg = new PCG(initState, initSeq);
        return new[] { pcg.Random32(), pcg.Random32(), pcg.Random32() };
    }
}
