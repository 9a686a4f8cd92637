namespace QM.Combat;

public class GoreSimulator : CombatSimModule
{
    public GoreSimulator()
    {
    }
}
