using QM.Runtime;

namespace QM.Runtime.Tests.Random;

/// <summary>Returns the given 32-bit values in order and counts the draws.</summary>
public sealed class ScriptedRNG : RNG
{
    private readonly Queue<uint> values;

    public ScriptedRNG(params uint[] values)
    {
        this.values = new Queue<uint>(values);
    }

    public int Draws { get; private set; }

    public override uint Random32()
    {
        Draws++;
        return values.Count > 0 ? values.Dequeue() : throw new InvalidOperationException("script exhausted");
    }
}
