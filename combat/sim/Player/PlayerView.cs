namespace QM.Combat;

public class PlayerView : CombatView
{
    public PlayerView()
    {
    }
}
