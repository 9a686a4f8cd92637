/*
 * Checks the short text codes for enemy types, variants and whole spawn configurations. Types and
 * variants are tested in both directions, with fallbacks for values that have no code. Spawn names
 * build on those codes by putting a count before each type and variant pair.
 */
using QM.Data.Config;
using QM.Rules;

namespace QM.Rules.Tests.EnemyDefs;

public class EnemyCodeTests
{
    /// <summary>
    /// Declared types have two-letter codes, while an undeclared number is written in decimal, so
    /// 42 becomes "42".
    /// </summary>
    [Theory]
    [InlineData(EnemyType.Invalid, "in")]
    [InlineData(EnemyType.StoneGolem, "sg")]
    [InlineData(EnemyType.CockroachChaser, "cc")]
    [InlineData(EnemyType.ArachnidWanderer, "aw")]
    [InlineData(EnemyType.Turret, "tu")]
    [InlineData(EnemyType.RoamingMelee, "rm")]
    [InlineData(EnemyType.Charger, "ch")]
    [InlineData(EnemyType.Sniper, "sn")]
    [InlineData(EnemyType.Gnasher, "gn")]
    [InlineData(EnemyType.Zombie, "zo")]
    [InlineData(EnemyType.Mauler, "ma")]
    [InlineData(EnemyType.Hopper, "ho")]
    [InlineData(EnemyType.Lobber, "lo")]
    [InlineData(EnemyType.Bomber, "bo")]
    [InlineData(EnemyType.SkyPiercer, "sp")]
    [InlineData(EnemyType.Dummy, "du")]
    [InlineData((EnemyType)42, "42")]
    [InlineData((EnemyType)7001, "7001")]
    public void Type_codes(EnemyType type, string code)
    {
        Assert.Equal(code, type.ToID());
        // The extension method and the static method must agree, since callers can use either one.
        Assert.Equal(code, EnemyCode.EnemyTypeToCode(type));
    }

    /// <summary>
    /// The letters cover 0 to 4 and 10 to 12; the gap between them, negative numbers and values
    /// above 12 give "?".
    /// </summary>
    [Theory]
    [InlineData(0, "C")]
    [InlineData(1, "U")]
    [InlineData(2, "R")]
    [InlineData(3, "E")]
    [InlineData(4, "L")]
    [InlineData(7, "?")]
    [InlineData(10, "B")]
    [InlineData(11, "X")]
    [InlineData(12, "Y")]
    [InlineData(13, "?")]
    [InlineData(-1, "?")]
    public void Variant_letters(int variant, string letter)
    {
        Assert.Equal(letter, ((EnemyVariant)variant).ToID());
        Assert.Equal(letter, EnemyCode.EnemyVariantToCode((EnemyVariant)variant));
    }

    /// <summary>
    /// Reading never throws: unknown, empty and null codes fall back to Dummy. Matching is
    /// case-sensitive, so "SG" is not StoneGolem.
    /// </summary>
    [Theory]
    [InlineData("sg", EnemyType.StoneGolem)]
    [InlineData("sp", EnemyType.SkyPiercer)]
    [InlineData("in", EnemyType.Invalid)]
    [InlineData("du", EnemyType.Dummy)]
    [InlineData("zz", EnemyType.Dummy)]
    [InlineData("SG", EnemyType.Dummy)]
    [InlineData("", EnemyType.Dummy)]
    [InlineData(null, EnemyType.Dummy)]
    public void Types_from_codes(string? code, EnemyType expected)
    {
        Assert.Equal(expected, EnemyCode.EnemyTypeFromCode(code));
    }

    [Fact]
    public void Every_declared_type_reads_back_from_its_code()
    {
        // Walks the enum itself, so a newly declared type is tested without a new row; two types
        // sharing one code would fail here.
        foreach (var type in Enum.GetValues<EnemyType>())
            Assert.Equal(type, EnemyCode.EnemyTypeFromCode(EnemyCode.EnemyTypeToCode(type)));
    }

    /// <summary>
    /// Unknown letters, lower case, empty and null read as Common. The "?" written for an
    /// undeclared variant therefore does not lead back to that variant.
    /// </summary>
    [Theory]
    [InlineData("C", EnemyVariant.Common)]
    [InlineData("U", EnemyVariant.Uncommon)]
    [InlineData("R", EnemyVariant.Rare)]
    [InlineData("E", EnemyVariant.Epic)]
    [InlineData("L", EnemyVariant.Legendary)]
    [InlineData("B", EnemyVariant.Boss1)]
    [InlineData("X", EnemyVariant.Boss2)]
    [InlineData("Y", EnemyVariant.Boss3)]
    [InlineData("?", EnemyVariant.Common)]
    [InlineData("y", EnemyVariant.Common)]
    [InlineData("", EnemyVariant.Common)]
    [InlineData(null, EnemyVariant.Common)]
    public void Variants_from_letters(string? letter, EnemyVariant expected)
    {
        Assert.Equal(expected, EnemyCode.EnemyVariantFromCode(letter));
    }

    /// <summary>
    /// Each group is count, type code and variant letter: three StoneGolem C and two Zombie C give
    /// "3sgC2zoC" whatever the input order. Groups are not sorted by their text, since tuC comes
    /// before tuB and tu before du.
    /// </summary>
    [Theory]
    [InlineData("Zombie C, StoneGolem C, Zombie C, StoneGolem C, StoneGolem C", "3sgC2zoC")]
    [InlineData("Zombie C, Sniper R, Zombie C", "1snR2zoC")]
    [InlineData("Turret Boss1, Turret C, Turret Boss1, Dummy C", "1tuC2tuB1duC")]
    [InlineData("", "")]
    public void Spawn_names_group_sorted_descriptors(string descriptors, string expected)
    {
        var spawn = new SpawnConfig();
        foreach (var item in descriptors.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = item.Split(' ');
            // C and R are shorthands of this test's input; other variants are written with their
            // full enum name, such as Boss1.
            var variant = parts[1] == "C" ? EnemyVariant.Common : parts[1] == "R" ? EnemyVariant.Rare : Enum.Parse<EnemyVariant>(parts[1]);
            // Repeated items are added by separate calls, so the counts in the expected name show
            // that equal descriptors were grouped.
            spawn.Add(Enum.Parse<EnemyType>(parts[0]), variant, 1);
        }
        Assert.Equal(expected, spawn.ToName());
    }

    [Fact]
    public void A_missing_spawn_configuration_has_the_empty_name()
    {
        Assert.Equal("", ((SpawnConfig?)null).ToName());
        // The variant is left unset here, and the enum's default value 0 is written as C.
        Assert.Equal("sgC", new EnemyDescriptor { Type = EnemyType.StoneGolem }.ToID());
    }
}
