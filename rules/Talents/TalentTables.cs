/*
 * Holds talent growth as plain lookup data, one static array per talent, with no bounds check of
 * its own. Every array has 20 entries, so indexing for level 0 or 21 throws, while level 11 of a
 * shorter talent quietly reads 0. The arrays are shared process-wide and readonly protects only
 * the reference, so callers must not write to the elements.
 */
namespace QM.Rules;

// Talent values by level, entry i - 1 holding level i. The shorter talents end at level 10 and
// keep zeros in the remaining entries; TalentResolver.MaxLevel tells where a table really ends.

public static class TableTalentHitpoints
{
    /// <summary>
    /// The step between levels starts at 175 and grows by 15: level 3 is 495 + 190 = 685.
    /// </summary>
    public static readonly int[] Values = [320, 495, 685, 890, 1110, 1345, 1595, 1860, 2140, 2435, 2745, 3070, 3410, 3765, 4135, 4520, 4920, 5335, 5765, 6210];
}

public static class TableTalentDPS
{
    public static readonly int[] Values = [50, 75, 105, 140, 180, 225, 275, 330, 390, 455, 525, 600, 680, 765, 855, 950, 1050, 1155, 1265, 1380];
}

public static class TableTalentFinisherHeal
{
    /// <summary>
    /// Steps start at 16 and grow by 8: level 4 is 72 + 32 = 104.
    /// </summary>
    public static readonly int[] Values = [32, 48, 72, 104, 144, 192, 248, 312, 384, 464, 552, 648, 752, 864, 984, 1112, 1248, 1392, 1544, 1704];
}

public static class TableTalentStationaryDmg
{
    public static readonly int[] Values = [125, 200, 285, 380, 485, 600, 725, 860, 1005, 1160, 1325, 1500, 1685, 1880, 2085, 2300, 2525, 2760, 3005, 3260];
}

public static class TableTalentMeleeDmg
{
    public static readonly int[] Values = [100, 140, 190, 250, 320, 400, 490, 590, 700, 820, 950, 1090, 1240, 1400, 1570, 1750, 1940, 2140, 2350, 2570];
}

public static class TableTalentAttackRate
{
    public static readonly int[] Values = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
}

public static class TableTalentBoosterHeal
{
    /// <summary>
    /// Equal to TableTalentHitpoints entry for entry, but a separate array: changing one leaves the
    /// other as it was.
    /// </summary>
    public static readonly int[] Values = [320, 495, 685, 890, 1110, 1345, 1595, 1860, 2140, 2435, 2745, 3070, 3410, 3765, 4135, 4520, 4920, 5335, 5765, 6210];
}

public static class TableTalentReload
{
    public static readonly int[] Values = [2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
}

public static class TableTalentPatrol
{
    /// <summary>
    /// Not linear: steps are 1 up to level 3, 2 up to level 7, then 3 up to level 10.
    /// </summary>
    public static readonly int[] Values = [4, 5, 6, 8, 10, 12, 14, 17, 20, 23, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
}

public static class TableTalentEquipment
{
    public static readonly int[] Values = [3, 6, 9, 12, 15, 18, 21, 24, 27, 30, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
}
