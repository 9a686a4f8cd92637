using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>Editor-set moments within the attack clips at which the blow lands (0: the clip is not rescaled).</summary>
public sealed class EnemyAnimConfig : Component
{
    public float meleeAttackTiming;
    public float attack1Timing;
    public float attack2Timing;
}
