/*
 * Answers display questions about a booster through two stateless switches that do not consult
 * each other. Neither throws on an unlisted value, so a newly added booster works without an arm
 * here, as Rare and under its EnumNames short name.
 */
using QM.Data;

namespace QM.Rules;

/// <summary>Display name and rarity of a booster.</summary>
public static class BoosterExtension
{
    /// <summary>
    /// Heal, Evade and Shield have no arm and get Rare from the default, as does an undeclared
    /// number. The arms spell out QM.Data.Rarity because plain Rarity in an expression here would
    /// bind to this method, not the enum.
    /// </summary>
    public static Rarity Rarity(this Booster booster) => booster switch
    {
        Booster.AttackDamage => QM.Data.Rarity.Epic,
        Booster.SecondBullet => QM.Data.Rarity.Legendary,
        Booster.Pierce => QM.Data.Rarity.Legendary,
        Booster.AttackSpeed => QM.Data.Rarity.Legendary,
        Booster.MaxHealth => QM.Data.Rarity.Epic,
        Booster.Lifesteal => QM.Data.Rarity.Legendary,
        Booster.Headshot => QM.Data.Rarity.Epic,
        Booster.Explosive => QM.Data.Rarity.Epic,
        Booster.Ricochet => QM.Data.Rarity.Legendary,
        _ => QM.Data.Rarity.Rare,
    };

    /// <summary>The display name; a booster without one shows its value name, or its number when it has none.</summary>
    public static string Name(this Booster booster) => booster switch
    {
        Booster.Heal => "Medkit",
        Booster.AttackDamage => "Hollow Point",
        Booster.SecondBullet => "Double Tap",
        Booster.Evade => "Reflexes",
        Booster.Pierce => "Piercing Ammo",
        Booster.AttackSpeed => "Stimpak",
        Booster.MaxHealth => "Thick Skin",
        Booster.Shield => "Riot Shield",
        Booster.Lifesteal => "Bloodthirst",
        Booster.Headshot => "Headshot",
        Booster.Explosive => "HE Rounds",
        Booster.Ricochet => "Ricochet",
        _ => EnumNames.ShortName(booster),
    };
}
