using QM.Combat;

namespace QM.Sim.Tests.Nav;

/// <summary>A combat generator whose floats are given by the test; it fails the test when it runs dry.</summary>
internal sealed class ScriptedCombatRNG : CombatRNG
{
    private readonly Queue<float> floats = new();

    public int Left => floats.Count;

    public ScriptedCombatRNG Then(params float[] values)
    {
        foreach (var v in values)
            floats.Enqueue(v);
        return this;
    }

    public override float RandomF32()
    {
        Assert.True(floats.Count > 0, "unexpected random draw");
        return floats.Dequeue();
    }

    /// <summary>Puts this generator in place of the simulator's for every module that draws.</summary>
    public static ScriptedCombatRNG Install(SimFixture f)
    {
        var rng = new ScriptedCombatRNG();
        f.Sim.RNG = rng;
        return rng;
    }
}
