/*
 * Checks ApplySplitter, which attaches a tree of smaller children to an enemy, and the two methods
 * that add up health over that tree. Root builds the enemy to split, and the arguments after it
 * are the children per node, the number of levels, the health factor and the size factor. The
 * health cases cover rounding, saturation and factors that give no usable number.
 */
using QM.Data.Enemy;
using QM.Rules;

namespace QM.Rules.Tests.EnemyDefs;

// the folder EnemyStats would hide the record of that name
using EnemyStats = QM.Data.Enemy.EnemyStats;

public class SplitterTests
{
    /// <summary>
    /// Base and maximum health start equal, so a test can see that only the maximum shrinks in
    /// children. Without an aura argument the aura stays unset.
    /// </summary>
    private static EnemyStats Root(uint health, float size = 1f, float? aura = null)
    {
        var stats = new EnemyStats
        {
            Health = new EnemyHealth { BaseHealth = health, MaxHealth = health },
            Visuals = new EnemyVisuals { SizeFactor = size },
            Attack = new EnemyAttackStats(),
            Splitter = new EnemySplitter(),
        };
        if (aura != null)
            stats.Attack.Aura = new EnemyDamageAura { Radius = aura.Value };
        return stats;
    }

    [Theory]
    [InlineData(2u, 0u)]
    [InlineData(0u, 3u)]
    public void No_children_or_no_splits_changes_nothing(uint children, uint splits)
    {
        var stats = Root(8000);
        // Value equality against a copy taken beforehand covers the whole record, so any changed
        // field would fail the test.
        var before = stats.Clone();
        stats.ApplySplitter(children, splits, 0.5f, 0.5f);
        Assert.Equal(before, stats);
    }

    [Fact]
    public void One_split_adds_leaf_children_with_health_rounded_up()
    {
        var stats = Root(1001, size: 1.2f, aura: 2f);
        stats.ApplySplitter(3, 1, 0.5f, 0.5f);

        Assert.Equal(3, stats.Splitter.Children.Count);
        Assert.All(stats.Splitter.Children, child =>
        {
            // Half of 1001 is 500.5 and is rounded up to 501, while BaseHealth keeps the root's
            // 1001.
            Assert.Equal(501u, child.Health.MaxHealth);
            Assert.Equal(1001u, child.Health.BaseHealth);
            Assert.Equal(1, child.Splitter.Level);
            // The size factor scales the body and the aura alike: 1.2 becomes 0.6 and radius 2
            // becomes 1.
            Assert.Equal(0.6f, child.Visuals.SizeFactor);
            Assert.Equal(1f, child.Attack.Aura.Radius);
            Assert.Empty(child.Splitter.Children);
        });
        // The total includes the root, 1001 + 1503 = 2504; the children's total leaves it out.
        Assert.Equal(1001u + 3 * 501u, stats.TotalHealthIncludingSplits());
        Assert.Equal(3 * 501u, stats.TotalHealthSplitChildren());
    }

    [Fact]
    public void Splits_build_a_full_tree()
    {
        var stats = Root(8000);
        stats.ApplySplitter(2, 3, 0.5f, 1f);

        var child = stats.Splitter.Children[0];
        var grandchild = child.Splitter.Children[0];
        var leaf = grandchild.Splitter.Children[0];
        // The factor applies to the parent's health at each level, so 8000 goes to 4000, 2000 and
        // 1000.
        Assert.Equal((4000u, 2000u, 1000u), (child.Health.MaxHealth, grandchild.Health.MaxHealth, leaf.Health.MaxHealth));
        Assert.Equal((1, 2, 3), (child.Splitter.Level, grandchild.Splitter.Level, leaf.Splitter.Level));
        Assert.Empty(leaf.Splitter.Children);
        Assert.NotSame(stats.Splitter.Children[0], stats.Splitter.Children[1]);
        // With two children at half health, each level adds up to 8000 again: 8000 + 2 × 4000 + 4
        // × 2000 + 8 × 1000 = 32000, or 24000 without the root.
        Assert.Equal(32000u, stats.TotalHealthIncludingSplits());
        Assert.Equal(24000u, stats.TotalHealthSplitChildren());
    }

    [Fact]
    public void Totals_saturate()
    {
        // Two children at full health would take the sum to about three times the uint limit; it
        // must stop at the limit, not wrap.
        var stats = Root(uint.MaxValue - 10);
        stats.ApplySplitter(2, 1, 1f, 1f);
        Assert.Equal(uint.MaxValue, stats.TotalHealthIncludingSplits());
    }

    /// <summary>
    /// NaN and negative products become 0, and 1000 × 1e12 is cut to uint.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0u)]
    [InlineData(-1f, 0u)]
    [InlineData(1e12f, uint.MaxValue)]
    public void Child_health_conversion_saturates(float factor, uint expected)
    {
        var stats = Root(1000);
        stats.ApplySplitter(1, 1, factor, 1f);
        Assert.Equal(expected, stats.Splitter.Children[0].Health.MaxHealth);
    }
}
