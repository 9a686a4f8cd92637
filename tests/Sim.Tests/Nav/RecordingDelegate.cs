using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Tests.Sim;

/// <summary>A combat client stand-in that records every hit offered to the player and accepts it.</summary>
internal sealed class RecordingDelegate : ICombatEngineDelegate
{
    public readonly List<(uint Damage, Vec2 Direction, CDDamageMask Mask)> Hits = new();

    public uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask)
    {
        Hits.Add((damage, direction, mask));
        return damage;
    }
}
