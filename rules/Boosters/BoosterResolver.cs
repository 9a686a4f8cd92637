using QM.Data;

namespace QM.Rules;

/// <summary>The size of each booster's effect per pick.</summary>
public static class BoosterResolver
{
    /// <summary>Share of the base health restored by one Medkit.</summary>
    public static float HealFraction => 0.4f;

    /// <summary>Share of the base health granted as shield by one Riot Shield.</summary>
    public static float ShieldFraction => 0.5f;

    public static float MaxHealthFraction => 0.2f;
    public static float EvadePowerIncrease => 0.25f;
    public static float AttackDamageFraction => 0.3f;
    public static float ExplosiveDamageFraction => 0.2f;

    /// <summary>Explosion radius of HE Rounds, in metres.</summary>
    public static float ExplosiveRadius => 3.0f;

    public static float SecondBulletDamageFactor => 0.5f;

    public static readonly float LifestealFraction = 0.015f;
    public static readonly float AttackSpeedFraction = 0.25f;
    public static readonly float HeadshotDamageBonus = 1.0f;
    public static readonly float PierceDamagePerBounce = 0.7f;
    public static readonly float RicochetDamagePerBounce = 0.7f;

    /// <summary>The effect size of one pick; 0 for boosters without an effect.</summary>
    public static float BoosterValue(Booster booster) => booster switch
    {
        Booster.Heal => HealFraction,
        Booster.AttackDamage => AttackDamageFraction,
        Booster.SecondBullet => SecondBulletDamageFactor,
        Booster.Evade => EvadePowerIncrease,
        Booster.Pierce => PierceDamagePerBounce,
        Booster.AttackSpeed => AttackSpeedFraction,
        Booster.MaxHealth => MaxHealthFraction,
        Booster.Shield => ShieldFraction,
        Booster.Lifesteal => LifestealFraction,
        Booster.Headshot => HeadshotDamageBonus,
        Booster.Explosive => ExplosiveDamageFraction,
        Booster.Ricochet => RicochetDamagePerBounce,
        _ => 0f,
    };
}
