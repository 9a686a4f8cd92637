namespace QM.Combat;

public class ProjectileSimulator : CombatSimModule
{
    public ProjectileSimulator()
    {
    }
}
