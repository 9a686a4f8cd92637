namespace QM.Combat;

public class EnemyView : CombatView
{
    public EnemyView()
    {
    }
}
