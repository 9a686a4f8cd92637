namespace QM.Combat;

public class PetSimulator : CombatSimModule
{
    public PetSimulator()
    {
    }
}
