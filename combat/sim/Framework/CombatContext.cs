using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// Everything of one combat: the transient simulation state, the persistent combat state (the
/// caller's object after <see cref="SetState"/>), the modules, the views and the client delegate.
/// </summary>
public class CombatContext
{
    public CDRoot Data;
    public CombatState State;
    public ICombatEngineDelegate? Delegate;

    public CombatContext()
    {
        Data = new CDRoot();
        State = new CombatState();
        Simulator = new CombatSimulator();
        Views = new CombatViews();
        Reset();
        Simulator.SetContext(this);
        Views.SetContext(this);
    }

    public CombatSimulator Simulator { get; }

    public CombatViews Views { get; }

    /// <summary>Fresh, normalised simulation and combat state; the modules size and clear their pools.</summary>
    public void Reset()
    {
        Data = new CDRoot();
        State = new CombatState();
        ObjectNormalizer.EnsureNoNullPointers(Data);
        ObjectNormalizer.EnsureNoNullPointers(State);
        Simulator.OnReset();
    }

    /// <summary>Resets, then plays the given state, used as it is (not copied, not normalised).</summary>
    public void SetState(CombatState newState)
    {
        Reset();
        State = newState;
    }
}
