namespace QM.Combat;

public class VisualSimulator : CombatSimModule
{
    public VisualSimulator()
    {
    }
}
