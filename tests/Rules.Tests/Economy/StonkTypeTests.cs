/*
 * Checks how stonk types are classified and named, and how Currencies applies them to balances.
 * The first class casts plain numbers to StonkType, which covers range edges and undeclared
 * values. The second works on a fresh Currencies in each test and reads Log.Lines to see whether a
 * type was rejected.
 */
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;
using QM.Rules.Tests.Text;

namespace QM.Rules.Tests.Economy;

public class StonkTypeTests
{
    /// <summary>
    /// The rows sit on range edges: 20 and 29 are keys and 99 is not, 100 and 199 are blueprints
    /// and 200 is not. Keys and blueprints count as currencies too, and a type without a name gives
    /// an empty string rather than null.
    /// </summary>
    [Theory]
    //          type  currency  key    blueprint equipment name
    [InlineData(0, false, false, false, false, "")]
    [InlineData(1, false, false, false, true, "")]
    [InlineData(5, false, false, false, false, "energy")]
    [InlineData(10, true, false, false, false, "gold")]
    [InlineData(11, true, false, false, false, "money")]
    [InlineData(12, true, false, false, false, "experience")]
    [InlineData(13, true, false, false, false, "")]
    [InlineData(20, true, true, false, false, "equipmentbox_key_standard")]
    [InlineData(21, true, true, false, false, "equipmentbox_key_premium")]
    [InlineData(29, true, true, false, false, "")]
    [InlineData(99, true, false, false, false, "")]
    [InlineData(100, true, false, true, false, "blueprint")]
    [InlineData(104, true, false, true, false, "blueprint_pet")]
    [InlineData(199, true, false, true, false, "")]
    [InlineData(200, false, false, false, false, "")]
    [InlineData(901, false, false, false, false, "random_blueprint")]
    [InlineData(902, false, false, false, true, "")]
    public void Types_are_classified_by_range(int number, bool currency, bool key, bool blueprint, bool equipment, string name)
    {
        var type = (StonkType)number;
        Assert.Equal(currency, type.IsCurrency());
        Assert.Equal(key, type.IsKey());
        Assert.Equal(blueprint, type.IsBlueprint());
        Assert.Equal(equipment, type.IsEquipment());
        Assert.Equal(name, StonkExt.CurrencyNameForStonk(type));
        Assert.Equal(name, new Stonk { Type = type }.CurrencyName());
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, never in parallel with each other.
/// </summary>
[Collection(ProcessState.Collection)]
public class CurrencyTests : RuntimeStateTest
{
    [Fact]
    public void Applying_moves_the_balance_and_never_below_zero()
    {
        var currencies = new Currencies();
        Assert.True(currencies.ApplyStonk(new Stonk { Type = StonkType.Credits, Amount = 30 }, +1));
        Assert.True(currencies.ApplyStonk(new Stonk { Type = StonkType.Credits, Amount = 10 }, -1));
        // Credits are stored under the key "money", the name that the classification test expects
        // for number 11.
        Assert.Equal(20, currencies.Currency["money"]);
        Assert.Equal(20, currencies.Balance(StonkType.Credits));

        // Taking 50 from a balance of 20 still returns true and leaves 0, not -30; the overdraft
        // is not logged either.
        Assert.True(currencies.ApplyStonk(new Stonk { Type = StonkType.Credits, Amount = 50 }, -1));
        Assert.Equal(0, currencies.Balance(StonkType.Credits));
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData(StonkType.ActivityPoints, "ActivityPoints")]
    [InlineData((StonkType)50, "50")]
    [InlineData(StonkType.EquipmentboxStandard, "EquipmentboxStandard")]
    [InlineData(StonkType.Energy, "Energy")]
    public void Types_without_a_balance_are_logged_and_skipped(StonkType type, string logged)
    {
        var currencies = new Currencies();
        Assert.False(currencies.ApplyStonk(new Stonk { Type = type, Amount = 5 }, +1));
        // A rejected type must not leave an entry behind, not even one with a zero balance.
        Assert.Empty(currencies.Currency);
        Assert.Equal(0, currencies.Balance(type));
        Assert.Equal("Unknown stonk type " + logged + " ApplyStonk!", Assert.Single(Log.Lines).Text);
    }
}
