namespace QM.Combat;

public class MissionView : CombatView
{
    public MissionView()
    {
    }
}
