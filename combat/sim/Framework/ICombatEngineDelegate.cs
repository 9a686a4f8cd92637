using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>The combat client as the simulation sees it: the one call that leaves the simulation.</summary>
public interface ICombatEngineDelegate
{
    /// <summary>
    /// Offers damage to the player. <paramref name="direction"/> is the ground-plane direction of the hit,
    /// <paramref name="mask"/> its kind. Returns the damage dealt, 0 when the client refused the hit.
    /// </summary>
    uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask);
}
