using System.Globalization;
using QM.Data.Meta;
using QM.Data.Protocol;

namespace QM.Rules;

/// <summary>Talent values, texts and the player's current talent numbers.</summary>
public static class TalentResolver
{
    private static readonly int[] Empty = [];

    /// <summary>The talent's value at a level; 0 for level 0 or less and for unknown talents.</summary>
    /// <remarks>
    /// A level above the talent's last level reads as that last level. For the talents whose table
    /// ends at level 10 this keeps the level-10 value instead of dropping to the zeros that fill the
    /// rest of the table, so a level the server grants past the end never takes the bonus away.
    /// </remarks>
    public static int Value(Talent talent, int level)
    {
        int[] table = TableFor(talent);
        if (level <= 0 || table.Length == 0)
            return 0;
        int index = Math.Min(MaxLevel(talent), level);
        return table[index - 1];
    }

    public static int Value(Talent talent, TalentState state) => Value(talent, TalentExt.Level(state, talent));

    /// <summary>
    /// The highest level whose value the talent's table defines: 10 for the four tables that end
    /// there, 20 for the others, 0 for an unknown talent.
    /// </summary>
    public static int MaxLevel(Talent talent)
    {
        int[] table = TableFor(talent);
        int last = table.Length;
        while (last > 0 && table[last - 1] == 0)
            last--;
        return last;
    }

    /// <summary>Whether the level is the talent's last one (or past it).</summary>
    public static bool IsMaxLevel(Talent talent, int level) => level >= MaxLevel(talent);

    public static int Hitpoints(TalentState state) => Value(Talent.Hitpoints, state);
    public static int Damage(TalentState state) => Value(Talent.Dps, state);
    public static int FinisherHeal(TalentState state) => Value(Talent.FinisherHeal, state);
    public static int StationaryDmg(TalentState state) => Value(Talent.StationaryDmg, state);
    public static int MeleeDmg(TalentState state) => Value(Talent.MeleeDmg, state);
    public static int AttackRate(TalentState state) => Value(Talent.AttackRate, state);
    public static int BoosterHeal(TalentState state) => Value(Talent.BoosterHeal, state);
    public static int Reload(TalentState state) => Value(Talent.Reload, state);
    public static int Equipment(TalentState state) => Value(Talent.Equipment, state);

    public static string Name(Talent talent) => (int)talent switch
    {
        1 => "Health",
        2 => "Bullet Damage",
        3 => "Finisher Heal",
        4 => "Fortified",
        5 => "Dodge",
        6 => "Fire Rate",
        7 => "Booster Heal",
        8 => "Faster Reload",
        9 => "Sentinel",
        10 => "Equipment Boost",
        _ => "Talent",
    };

    public static string Description(Talent talent) => (int)talent switch
    {
        1 => "Player hit points",
        2 => "Weapon attack damage",
        3 => "Finisher health bonus",
        4 => "Damage taken reduced when not moving",
        5 => "Melee damage from enemies reduced",
        6 => "Weapon fire rate",
        7 => "Booster pickup health bonus",
        8 => "Weapon reload speed",
        9 => "Increase Sentinel rewards",
        10 => "Increases equipment base stat",
        _ => "",
    };

    /// <summary>The value at a level as the talent screens show it ("+320", "+6%", "8/min").</summary>
    public static string ValueString(Talent talent, int level)
    {
        string? format = (int)talent switch
        {
            1 or 2 or 3 or 4 or 5 or 7 => "+{0}",
            6 or 8 or 10 => "+{0}%",
            9 => "{0}/min",
            _ => null,
        };
        if (format == null)
            return "";
        return string.Format(CultureInfo.InvariantCulture, format, Value(talent, level).ToString(CultureInfo.InvariantCulture));
    }

    private static int[] TableFor(Talent talent) => (int)talent switch
    {
        1 => TableTalentHitpoints.Values,
        2 => TableTalentDPS.Values,
        3 => TableTalentFinisherHeal.Values,
        4 => TableTalentStationaryDmg.Values,
        5 => TableTalentMeleeDmg.Values,
        6 => TableTalentAttackRate.Values,
        7 => TableTalentBoosterHeal.Values,
        8 => TableTalentReload.Values,
        9 => TableTalentPatrol.Values,
        10 => TableTalentEquipment.Values,
        _ => Empty,
    };
}
