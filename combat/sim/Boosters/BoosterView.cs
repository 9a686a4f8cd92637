namespace QM.Combat;

public class BoosterView : CombatView
{
    public BoosterView()
    {
    }
}
