namespace QM.Combat;

/// <summary>Derived numbers over the simulation state, answered on demand; views have no step.</summary>
public class CombatView : CombatContextBase
{
}
