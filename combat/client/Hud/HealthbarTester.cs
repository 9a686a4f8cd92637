using QM.Data.CombatData;
using QM.Platform;

namespace Quillmarsh;

/// <summary>A health bar's data source with values set by hand: the bar test scene's actors.</summary>
public class HealthbarTester : Component, IHealthbarDataSource
{
    public uint baseHealth = 100;
    public uint currentHealth = 84;
    public uint maxHealth = 150;
    public uint shield = 150;

    /// <summary>Running totals for the floating numbers; none unless set.</summary>
    public CDHealthStats? stats;

    public uint MaxHealth() => maxHealth;

    public uint CurrentHealth() => currentHealth;

    public uint BaseHealth() => baseHealth;

    public uint Shield() => shield;

    public CDHealthStats? HealthStats() => stats;

    public HealthReading ReadHealth() => new(shield, currentHealth, maxHealth, baseHealth);
}
