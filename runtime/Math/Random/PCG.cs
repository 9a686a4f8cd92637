namespace QM.Runtime;

/// <summary>PCG32 (XSH-RR output over a 64-bit LCG state).</summary>
public class PCG : RNG
{
    public const ulong Multiplier = 6364136223846793005UL;

    private static PCG? global;

    /// <summary>Process-wide generator seeded from the clock, for randomness that need not be reproduced.</summary>
    public static PCG Global => global ??= new PCG(unchecked((uint)Environment.TickCount), 0);

    public ulong State;
    public ulong Inc;

    public PCG() : this(0, 0)
    {
    }

    public PCG(ulong initstate, ulong initseq)
    {
        Initialize(initstate, initseq);
    }

    public void Initialize(ulong initstate, ulong initseq)
    {
        State = 0;
        Inc = (initseq << 1) | 1UL;
        Random32();
        State = unchecked(State + initstate);
        Random32();
    }

    public override uint Random32()
    {
        ulong old = State;
        State = unchecked(old * Multiplier + Inc);
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << (-rot & 31));
    }

    /// <summary>Re-seeds the process-wide generator in place (tests, reproducible tooling).</summary>
    internal static void SeedGlobal(ulong initstate, ulong initseq) => Global.Initialize(initstate, initseq);
}
