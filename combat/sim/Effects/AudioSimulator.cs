namespace QM.Combat;

public class AudioSimulator : CombatSimModule
{
    public AudioSimulator()
    {
    }
}
