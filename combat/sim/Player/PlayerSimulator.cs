namespace QM.Combat;

public class PlayerSimulator : CombatSimModule
{
    public PlayerSimulator()
    {
    }
}
