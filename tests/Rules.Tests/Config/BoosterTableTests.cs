/*
 * Pins the display name and rarity that the Booster extension methods give for each number. The
 * cases use raw numbers, not enum members, so renumbering the enum also fails here.
 */
using QM.Data;
using QM.Rules;

namespace QM.Rules.Tests.Config;

public class BoosterTableTests
{
    /// <summary>
    /// Numbers outside the enum (7, 99, -4) show their own digits as the name and count as Rare.
    /// Invalid and SpreadReduction show the enum member's name unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, "Invalid", Rarity.Rare)]
    [InlineData(1, "Medkit", Rarity.Rare)]
    [InlineData(2, "Hollow Point", Rarity.Epic)]
    [InlineData(3, "Double Tap", Rarity.Legendary)]
    [InlineData(4, "SpreadReduction", Rarity.Rare)]
    [InlineData(5, "Reflexes", Rarity.Rare)]
    [InlineData(6, "Piercing Ammo", Rarity.Legendary)]
    [InlineData(7, "7", Rarity.Rare)]
    [InlineData(8, "Stimpak", Rarity.Legendary)]
    [InlineData(9, "Thick Skin", Rarity.Epic)]
    [InlineData(10, "Riot Shield", Rarity.Rare)]
    [InlineData(11, "Incendiary", Rarity.Rare)]
    [InlineData(12, "Bloodthirst", Rarity.Legendary)]
    [InlineData(13, "Headshot", Rarity.Epic)]
    [InlineData(14, "HE Rounds", Rarity.Epic)]
    [InlineData(15, "Ricochet", Rarity.Legendary)]
    [InlineData(99, "99", Rarity.Rare)]
    [InlineData(-4, "-4", Rarity.Rare)]
    public void Names_and_rarities(int number, string name, Rarity rarity)
    {
        var booster = (Booster)number;
        Assert.Equal(name, booster.Name());
        Assert.Equal(rarity, booster.Rarity());
    }
}
