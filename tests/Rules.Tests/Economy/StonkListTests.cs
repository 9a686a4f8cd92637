/*
 * Checks the operations on lists of stonks, which Rewards and Price both hold: merging, comparing,
 * summing, removing, copying and searching. Lists are written as short text; Parse turns it into
 * stonks and Format turns the result back for comparison. RewardsOf and PriceOf wrap the parsed
 * list, so one case can run against both record types. Adding never merges, so a type may occur
 * several times until Compact is called, and the sums and comparisons have to allow for that.
 */
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Rules;
using static QM.Rules.Tests.Economy.StonkNotation;

namespace QM.Rules.Tests.Economy;

public class StonkListTests
{
    /// <summary>
    /// The text must not be "null", for which Parse gives no list and AddRange would throw.
    /// </summary>
    private static Rewards RewardsOf(string text)
    {
        var rewards = new Rewards();
        rewards.Stonks.AddRange(Parse(text)!);
        return rewards;
    }

    private static Price PriceOf(string text)
    {
        var price = new Price();
        price.Stonks.AddRange(Parse(text)!);
        return price;
    }

    /// <summary>
    /// A merged entry stays where its type first occurred: Gold 5 and Gold 7 become Gold 12 at the
    /// front, ahead of Equipment A. Equipment entries are never merged, even when equal.
    /// RandomEquipment merges only where the trailing letter matches, so 1 W and 3 W give 4 W while
    /// 2 R stays apart.
    /// </summary>
    [Theory]
    [InlineData("Gold 5, Equipment A, Gold 7, Credits 2, Equipment B", "Gold 12, Equipment A, Credits 2, Equipment B")]
    [InlineData("Credits 3, Gold 2, Credits 4", "Credits 7, Gold 2")]
    [InlineData("Equipment A, Equipment A", "Equipment A, Equipment A")]
    [InlineData("RandomEquipment 1 W, RandomEquipment 1 W", "RandomEquipment 2 W")]
    [InlineData("RandomEquipment 1 W, RandomEquipment 2 R, RandomEquipment 3 W", "RandomEquipment 4 W, RandomEquipment 2 R")]
    [InlineData("RandomEquipment 1, RandomEquipment 2", "RandomEquipment 3")]
    [InlineData("", "")]
    public void Compact_merges_each_type_at_its_first_place(string input, string expected)
    {
        var rewards = RewardsOf(input);
        rewards.Compact();
        Assert.Equal(expected, Format(rewards.Stonks));

        var price = PriceOf(input);
        price.Compact();
        Assert.Equal(expected, Format(price.Stonks));
    }

    [Fact]
    public void Compact_keeps_equipment_objects_and_drops_pieces_of_currencies()
    {
        var piece = new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = A.Clone() };
        // A currency should carry no piece, so Compact clears it, here even though there is no
        // second gold entry to merge with.
        var gold = new Stonk { Type = StonkType.Gold, Amount = 4, Equipment = B.Clone() };
        var rewards = new Rewards();
        rewards.AddStonk(gold);
        rewards.AddStonk(piece);

        rewards.Compact();

        // The same object must survive, not an equal copy, so references held elsewhere remain
        // valid.
        Assert.Same(piece, rewards.Stonks[1]);
        Assert.Null(rewards.Stonks[0].Equipment);
        Assert.Equal(4, rewards.Stonks[0].Amount);
    }

    [Fact]
    public void Adding_appends_until_compacted()
    {
        var rewards = new Rewards();
        rewards.AddGold(5);
        rewards.AddGold(7);
        Assert.Equal(2, rewards.Stonks.Count);
        // The sum already covers both entries, so compacting changes the number of entries but not
        // the total.
        Assert.Equal(12, rewards.Gold());

        rewards.Compact();
        Assert.Single(rewards.Stonks);
        Assert.Equal(12, rewards.Gold());
    }

    /// <summary>
    /// Amounts are added up per type before comparing, so splitting and order do not matter.
    /// Equipment must match in number as well: A, B differs from A, A in both directions. A null
    /// list equals an empty one, but a list holding just "Gold 0" equals neither.
    /// </summary>
    [Theory]
    [InlineData("Gold 5, Gold 5", "Gold 10", true)]
    [InlineData("Gold 3, Credits 2", "Credits 2, Gold 3", true)]
    [InlineData("", "null", true)]
    [InlineData("null", "", true)]
    [InlineData("null", "null", true)]
    [InlineData("Gold 0", "", false)]
    [InlineData("", "Gold 0", false)]
    [InlineData("Gold 0", "null", false)]
    [InlineData("Gold 3", "Gold 3, Credits 1", false)]
    [InlineData("Gold 3, Credits 1", "Gold 3", false)]
    [InlineData("Equipment A", "Equipment A", true)]
    [InlineData("Equipment A", "Equipment B", false)]
    [InlineData("Equipment A", "Equipment C", false)]
    [InlineData("Equipment B, Equipment A", "Equipment A, Equipment B", true)]
    [InlineData("Equipment A, Equipment B", "Equipment A, Equipment A", false)]
    [InlineData("Equipment A, Equipment A", "Equipment A, Equipment B", false)]
    [InlineData("RandomEquipment 1 W, RandomEquipment 1 W", "RandomEquipment 2 W", true)]
    [InlineData("RandomEquipment 1 W", "RandomEquipment 1 R", false)]
    public void IsEqual_ignores_order_and_splitting(string left, string right, bool expected)
    {
        Assert.Equal(expected, Parse(left).IsEqual(Parse(right)));
    }

    /// <summary>
    /// When both lists have entries, a type found on one side alone is compared with zero. Gold 5
    /// and Gold -5 sum to 0 and so match a list without gold, while Experience -1 does not. A piece
    /// of equipment cannot be left out this way.
    /// </summary>
    [Theory]
    [InlineData("Gold 0, Credits 1", "Credits 1", true)]
    [InlineData("Credits 1", "Gold 0, Credits 1", true)]
    [InlineData("Gold 5, Gold -5, Credits 1", "Credits 1", true)]
    [InlineData("Credits 1, RandomEquipment 0 W", "Credits 1", true)]
    [InlineData("Equipment A, Gold 0", "Equipment A", true)]
    [InlineData("Gold 0, Credits 1", "Credits 2", false)]
    [InlineData("Gold 1, Credits 1", "Credits 1", false)]
    [InlineData("Credits 1", "Credits 1, Experience -1", false)]
    [InlineData("Equipment A, Gold 1", "Gold 1", false)]
    [InlineData("Gold 1", "Gold 1, Equipment A", false)]
    public void IsEqual_reads_a_type_missing_on_one_side_as_zero(string left, string right, bool expected)
    {
        Assert.Equal(expected, Parse(left).IsEqual(Parse(right)));
        // Run with the sides swapped as well, because a check that walks just the left list would
        // miss types found only on the right.
        Assert.Equal(expected, Parse(right).IsEqual(Parse(left)));
    }

    [Fact]
    public void IsEqual_compares_prices_and_rewards_alike()
    {
        var price = PriceOf("Gold 4, Gold 6, Equipment A");
        var rewards = RewardsOf("Equipment A, Gold 10");

        Assert.True(price.IsEqual(rewards));
        Assert.True(rewards.IsEqual(price));
        // A record can also be compared with a bare list of stonks.
        Assert.True(rewards.IsEqual(PriceOf("Gold 10, Equipment A").Stonks));
        Assert.False(price.IsEqual(RewardsOf("Gold 10")));
        Assert.True(((Rewards?)null).IsEqual(new Price()));
        Assert.False(((Price?)null).IsEqual(PriceOf("Gold 1")));
    }

    /// <summary>
    /// The first box in list order wins. Keys are not boxes and are skipped, so
    /// EquipmentboxStandardKey ahead of EquipmentboxStandard does not count, and a list with
    /// nothing but gold and keys gives Invalid.
    /// </summary>
    [Theory]
    [InlineData("Gold 10, EquipmentboxPremium 1, EquipmentboxStandard 1", StonkType.EquipmentboxPremium)]
    [InlineData("EquipmentboxStandardKey 3, EquipmentboxStandard 1", StonkType.EquipmentboxStandard)]
    [InlineData("Gold 10, EquipmentboxPremiumKey 1", StonkType.Invalid)]
    [InlineData("", StonkType.Invalid)]
    public void GetBoxType_finds_the_first_box(string list, StonkType expected)
    {
        Assert.Equal(expected, RewardsOf(list).GetBoxType());
        Assert.Equal(expected, PriceOf(list).GetBoxType());
    }

    [Fact]
    public void Sums_treat_missing_records_and_slots_as_empty()
    {
        Assert.Equal(0, ((Rewards?)null).StonkAmount(StonkType.Gold));
        Assert.Equal(0, ((Rewards?)null).Credits());
        Assert.Equal(0, ((Stonk[]?)null).StonkAmount(StonkType.Gold));
        // The null slot in the middle is passed over and the sum goes on behind it: 3 + 4 = 7.
        Assert.Equal(7, new[] { new Stonk { Type = StonkType.Gold, Amount = 3 }, null!, new Stonk { Type = StonkType.Gold, Amount = 4 } }
            .StonkAmount(StonkType.Gold));
        Assert.True(((Rewards?)null).Empty());
        Assert.True(((Stonk[]?)null).IsEmpty());
        Assert.False(((Rewards?)null).ContainsEquipment());
    }

    [Fact]
    public void RemoveStonk_drops_every_stonk_of_the_type_and_keeps_the_order()
    {
        // Gold stands at two separate places, so removing just the first match would leave Gold 3
        // behind.
        var price = PriceOf("Gold 1, Credits 2, Gold 3, Experience 4");
        price.RemoveStonk(StonkType.Gold);
        Assert.Equal("Credits 2, Experience 4", Format(price.Stonks));
    }

    [Fact]
    public void AddRewards_appends_independent_copies()
    {
        var source = RewardsOf("Gold 5, Equipment A");
        var target = RewardsOf("Credits 1");

        target.AddRewards(source);
        // The source is changed after the call, in an amount and inside a piece. A copy of the
        // list alone would share both objects and let 99 and level 50 through to the target.
        source.Stonks[0].Amount = 99;
        source.Stonks[1].Equipment.Level = 50;

        Assert.Equal("Credits 1, Gold 5, Equipment A", Format(target.Stonks));

        var price = PriceOf("Gold 1");
        price.AddRewards(PriceOf("Gold 2"));
        // The added gold is a second entry, and Gold() sums the two: 1 + 2 = 3.
        Assert.Equal(3, price.Gold());
    }

    [Fact]
    public void Equipment_queries_find_pieces_and_random_equipment()
    {
        var rewards = RewardsOf("Gold 1, Equipment B, Equipment A");
        // B comes first in the list, ahead of A, and is compared by value because the list holds
        // its own object.
        Assert.Equal(B, rewards.GetFirstEquipment());
        Assert.True(rewards.ContainsEquipment(A));
        Assert.False(rewards.ContainsEquipment(C));
        // Without an argument the question is whether there is equipment of either kind, so a
        // random entry counts. With a piece given, a random entry is no match, even for the same
        // letter.
        Assert.True(RewardsOf("RandomEquipment 1 W").ContainsEquipment());
        Assert.False(RewardsOf("RandomEquipment 1 W").ContainsEquipment(W));
        Assert.Null(PriceOf("Gold 1").GetFirstEquipment());
        Assert.True(new Price().Empty());
    }
}
