namespace QM.Combat;

public class NavSimulator : CombatSimModule
{
    public NavSimulator()
    {
    }
}
