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
}

/// <summary>An actor that the player's shots can damage.</summary>
public interface ITakeDamageSource
{
    uint TakeDamage(uint damage, System.Numerics.Vector3 direction, bool crit);
}
