/*
 * Checks how ConfigHelper turns config text into enemy types and variants. Text may be a member
 * name, with or without spaces, or the member's number. The Parse methods throw on anything else,
 * while TryParseEnemyType returns false.
 */
using QM.Data.Config;
using QM.Rules;

namespace QM.Rules.Tests.Config;

public class EnemyNameParsingTests
{
    /// <summary>
    /// Spaces are ignored both around and inside the name, so " Sky Piercer " reads as SkyPiercer.
    /// Digits are taken as the enum's value.
    /// </summary>
    [Theory]
    [InlineData("StoneGolem", EnemyType.StoneGolem)]
    [InlineData("Stone Golem", EnemyType.StoneGolem)]
    [InlineData(" Sky Piercer ", EnemyType.SkyPiercer)]
    [InlineData("Dummy", EnemyType.Dummy)]
    [InlineData("2", EnemyType.StoneGolem)]
    [InlineData("301", EnemyType.Dummy)]
    [InlineData("1", (EnemyType)1)]
    public void ParseEnemyType_reads_short_names_and_numbers(string text, EnemyType expected)
    {
        Assert.Equal(expected, ConfigHelper.ParseEnemyType(text));
    }

    /// <summary>
    /// A bare "Boss" is accepted as the first boss variant.
    /// </summary>
    [Theory]
    [InlineData("Boss1", EnemyVariant.Boss1)]
    [InlineData("Boss 1", EnemyVariant.Boss1)]
    [InlineData("Boss", EnemyVariant.Boss1)]
    [InlineData("Boss3", EnemyVariant.Boss3)]
    [InlineData("Legendary", EnemyVariant.Legendary)]
    [InlineData("11", EnemyVariant.Boss2)]
    public void ParseEnemyVariant_reads_short_names_and_numbers(string text, EnemyVariant expected)
    {
        Assert.Equal(expected, ConfigHelper.ParseEnemyVariant(text));
    }

    /// <summary>
    /// Matching is case-sensitive, underscores are not skipped as spaces are, and part of a name is
    /// not enough. Assert.Throws wants exactly ArgumentException, so a derived exception type would
    /// fail too.
    /// </summary>
    [Theory]
    [InlineData("stonegolem")]
    [InlineData("STONE_GOLEM")]
    [InlineData("Golem")]
    [InlineData("")]
    [InlineData("  ")]
    public void Unknown_names_raise_an_error(string text)
    {
        Assert.Throws<ArgumentException>(() => ConfigHelper.ParseEnemyType(text));
        Assert.Throws<ArgumentException>(() => ConfigHelper.ParseEnemyVariant(text));
        Assert.False(ConfigHelper.TryParseEnemyType(text, out _));
    }
}
