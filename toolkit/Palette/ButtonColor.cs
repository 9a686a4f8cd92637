namespace QM.Toolkit;

/// <summary>The colour schemes of buttons, labels and frames; the numbers are stored in authored layouts.</summary>
public enum ButtonColor
{
    DISABLED = 0,
    WHITE = 1,
    GOLD = 2,
    GREEN = 3,
    RED = 4,
    BLUE = 5,
    PURPLE = 6,
    EQUIPMENT_COMMON = 7,
    EQUIPMENT_UNCOMMON = 8,
    EQUIPMENT_RARE = 9,
    EQUIPMENT_EPIC = 10,
    EQUIPMENT_EPIC_PLUS = 11,
    EQUIPMENT_LEGENDARY = 12,
    EQUIPMENT_LEGENDARY_PLUS = 13,
    STONK_GOLD = 14,
    STONK_CREDITS = 15,
    STONK_ENERGY = 16,
    STONK_EXPERIENCE = 17,
    STONK_BLUEPRINTS = 18,
    FLAT_TRANSPARENT = 19,
    FLAT_BASIC = 20,
    FLAT_AFFIRMATIVE = 21,
    FLAT_GOLD = 22,
    FLAT_DISABLED = 23,
    FLAT_RED = 24,
    STONK_BOX_KEY = 100,
    FLAT_EPIC = 200,
    FLAT_DISABLED_TRANSPARENT = 201,
    /// <summary>Looks like <see cref="FLAT_DISABLED"/> but still clicks: for taps that answer with a toast.</summary>
    FLAT_DISABLED_ACTIVE = 202,
    FLAT_DISABLED_TRANSPARENT_ACTIVE = 203,
}
