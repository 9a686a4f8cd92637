using QM.Data.CombatData;

namespace Quillmarsh;

/// <summary>What a health bar shows of an actor.</summary>
public interface IHealthbarDataSource
{
    uint MaxHealth();

    uint CurrentHealth();

    uint BaseHealth();

    uint Shield();

    CDHealthStats? HealthStats();

    /// <summary>Shield, current, maximum and base health in one read: what a bar needs each frame.</summary>
    HealthReading ReadHealth();
}

/// <summary>The numbers a health bar shows, as read together from its source.</summary>
public readonly record struct HealthReading(uint Shield, uint Current, uint Max, uint Base);

/// <summary>An actor that the player's shots can damage.</summary>
public interface ITakeDamageSource
{
    uint TakeDamage(uint damage, System.Numerics.Vector3 direction, bool crit);
}
