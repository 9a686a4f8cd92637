namespace QM.Combat;

/// <summary>A piece of behaviour owned by a module, collected from the module's public fields.</summary>
public class CombatTrait : CombatContextBase
{
    public virtual void OnReset()
    {
    }

    public virtual void Step()
    {
    }
}
