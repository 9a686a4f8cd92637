using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>A pending request of the newer animation scheme.</summary>
public struct PlayInstruction
{
    public bool Active;
    public int State;
    public bool Force;
    public float? AttackSpeed;
    public bool Randomize;
}
