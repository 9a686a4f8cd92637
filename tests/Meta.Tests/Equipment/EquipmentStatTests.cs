/*
 * Checks the texts of equipment stat rows: their titles, their values and the green part that
 * announces a change. The theory takes each pair from Families, asks EquipmentStatsGrid for the
 * rows and formats them under two cultures, expecting equal text. The fact covers the edges: the
 * level cap, equal pet speeds, a null equipment source and enum values with no text.
 */
using System.Globalization;
using QM.Client;
using QM.Data.Equipment;
using QM.Rules;
using QM.Runtime;
using ET = QM.Data.Equipment.EquipmentType;
using Tier = QM.Data.Equipment.EquipmentTier;

namespace QM.Meta.Tests.Equipment;

/// <summary>The stat rows of one piece of each family in the three modes, and the formats the rows share.</summary>
[Collection(ProcessState.Collection)]
public sealed class EquipmentStatTests : EquipmentFixture
{
    /// <summary>
    /// Serves both to build expected texts and to detect that a row announces a change.
    /// </summary>
    const string Green = "<color=green>";

    /// <summary>A German desktop's number format, built by hand: the test host may carry no culture data.</summary>
    static CultureInfo German()
    {
        // InvariantCulture is read-only and shared; the clone can be written to without touching
        // it.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.PercentDecimalSeparator = ",";
        return culture;
    }

    public static TheoryData<ET, StatMode> Families()
    {
        var data = new TheoryData<ET, StatMode>();
        // Four types in three modes make twelve cases.
        foreach (var type in new[] { ET.WeaponAkm, ET.ArmorHeavySiege, ET.ImplantMelee, ET.PetDogStun })
            foreach (var mode in new[] { StatMode.Simple, StatMode.LevelUp, StatMode.TierUp })
                data.Add(type, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_row_of_a_piece_has_a_title_and_a_value_in_invariant_digits_and_only_the_next_modes_add_changes(ET type, StatMode mode)
    {
        var sync = OfflineKit(Kit(Array.Empty<EquipmentPiece>()));
        var piece = Piece(1, type, Tier.Uncommon, level: 5);
        var rows = EquipmentStatsGrid.RowsFor(piece, mode);
        Assert.NotEmpty(rows);
        var invariant = rows.Select(r => EquipmentStat.ValueForStat(r, piece, mode, sync.Equipment)).ToArray();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The current culture outlives the test on this thread, so the finally block puts it
            // back even when formatting throws.
            CultureInfo.CurrentCulture = German();
            var german = rows.Select(r => EquipmentStat.ValueForStat(r, piece, mode, sync.Equipment)).ToArray();
            Assert.Equal(invariant, german);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        foreach (var (row, value) in rows.Zip(invariant))
        {
            Assert.NotEqual("", EquipmentStat.TitleForStat(row));
            Assert.NotEqual("", value);
            // Refuses group separators as well as decimal commas: 1,200 would fail just as 1,5
            // would.
            Assert.DoesNotContain(",", value);
        }
        // Select keeps the order, so the row's index in rows is its index in invariant. A missing
        // Level row gives -1 and the indexer throws.
        string level = invariant[rows.ToList().IndexOf(EquipmentStatType.Level)];
        // The change stands beside the number it alters: a level-up adds 1 to the 5, while a
        // tier-up leaves the 5 and raises the cap of 30 by 10.
        Assert.Equal(mode switch
        {
            StatMode.Simple => "5 / 30",
            StatMode.LevelUp => "5 (" + Green + "+1</color>) / 30",
            _ => "5 / 30 (" + Green + "+10 MAX</color>)",
        }, level);
        Assert.Equal(mode != StatMode.Simple, invariant.Any(v => v.Contains(Green, StringComparison.Ordinal)));
    }

    [Fact]
    public void At_the_cap_no_change_follows_either_number_and_pets_speed_and_out_of_range_rows_read_as_given()
    {
        var sync = OfflineKit(Kit(Array.Empty<EquipmentPiece>()));
        // At 20 of 20 no further level exists, so LevelUp reads the same as Simple would.
        Assert.Equal("20 / 20", EquipmentStat.ValueForStat(EquipmentStatType.Level, Piece(1, ET.WeaponAkm, Tier.Common, 20), StatMode.LevelUp, sync.Equipment));
        Assert.Equal("1.5/s (" + Green + "+0.5/s</color>)", EquipmentStat.PetAttackSpeed(1.5f, 2f));
        // The bracket holds next minus current: 2 - 1.5 gives +0.5 above, and a difference of zero
        // drops the bracket.
        Assert.Equal("1.5/s", EquipmentStat.PetAttackSpeed(1.5f, 1.5f));
        Assert.Equal("1.0/s (" + Green + "+0.1/s</color>)", EquipmentStat.ValueForStat(EquipmentStatType.PetAttackSpeed, Piece(1, ET.PetDogStun), StatMode.TierUp, sync.Equipment));
        Assert.Equal("", EquipmentStat.ValueForStat(EquipmentStatType.Level, Piece(1, ET.WeaponAkm), StatMode.Simple, null));

        using var log = LogCapture.Runtime();
        // Values outside the enum must not throw: they give an empty text and leave a log line
        // with the number.
        Assert.Equal("", EquipmentStat.ValueForStat((EquipmentStatType)34, Piece(1, ET.WeaponAkm), StatMode.Simple, sync.Equipment));
        Assert.Equal("", EquipmentStat.TitleForStat((EquipmentStatType)(-1)));
        Assert.Contains(log.Messages, l => l.Contains("Unknown value for stat type 34", StringComparison.Ordinal));
        Assert.Contains(log.Messages, l => l.Contains("Unknown title for stat type -1", StringComparison.Ordinal));
    }
}
