namespace QM.Combat;

public class AreaEffectsSimulator : CombatSimModule
{
    public AreaEffectsSimulator()
    {
    }
}
