namespace QM.Combat;

public class EnemySimulator : CombatSimModule
{
    public EnemySimulator()
    {
    }
}
