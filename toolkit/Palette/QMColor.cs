/*
 * Holds the named colours as static fields and maps enumeration values and item codes to them.
 * Button colours take two steps: an equipment tier or item stack is turned into a ButtonColor, and
 * the Scheme table then gives that scheme's background, foreground and pressed colour. Glow, enemy
 * team and rarity colours are looked up directly. The public colour lookups return a usable colour
 * for values they do not know, and some also report them through Log.NYI. Field order matters,
 * because the role colours at the end of the list copy fields declared above them.
 */
using QM.Data;
using QM.Data.Enemy;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>
/// The client's one palette: the named colours, and the colours of the button schemes, equipment
/// tiers, item kinds, booster rarities and enemy team colours. Filled once; colours are values.
/// </summary>
public static class QMColor
{
    /// <summary>
    /// Color24FromHex splits the number into bytes and divides each by 255, with alpha fixed at 1.
    /// For example 0xFFC107 becomes about (1, 0.757, 0.027).
    /// </summary>
    public static readonly Color White = Color24FromHex(0xFFFFFF);
    public static readonly Color Red = Color24FromHex(0xFF0000);
    public static readonly Color Yellow = Color24FromHex(0xFFEB04);
    public static readonly Color MdAmber100 = Color24FromHex(0xFFECB3);
    public static readonly Color MdAmber300 = Color24FromHex(0xFFD54F);
    public static readonly Color MdAmber500 = Color24FromHex(0xFFC107);
    public static readonly Color MdRed100 = Color24FromHex(0xFFCDD2);
    public static readonly Color MdRed300 = Color24FromHex(0xE57373);
    public static readonly Color MdRed500 = Color24FromHex(0xF44336);
    public static readonly Color MdRed800 = Color24FromHex(0xC62828);
    public static readonly Color MdPurple100 = Color24FromHex(0xE1BEE7);
    public static readonly Color MdPurple300 = Color24FromHex(0xBA68C8);
    public static readonly Color MdPurple500 = Color24FromHex(0x9C27B0);
    public static readonly Color MdDeepPurple100 = Color24FromHex(0xD1C4E9);
    public static readonly Color MdDeepPurple300 = Color24FromHex(0x9575CD);
    public static readonly Color MdDeepPurple500 = Color24FromHex(0x673AB7);
    public static readonly Color MdBlue050 = Color24FromHex(0xE3F2FD);
    public static readonly Color MdBlue100 = Color24FromHex(0xBBDEFB);
    public static readonly Color MdBlue200 = Color24FromHex(0x90CAF9);
    public static readonly Color MdBlue300 = Color24FromHex(0x64B5F6);
    /// <summary>
    /// Widely shared: besides several button schemes it colours rare items, rare enemies and the
    /// blueprint glow, and it is the accent colour of equipment models before a tier is set.
    /// Changing it changes them all.
    /// </summary>
    public static readonly Color MdBlue500 = Color24FromHex(0x2196F3);
    public static readonly Color MdBlue700 = Color24FromHex(0x1976D2);
    public static readonly Color MdBlue900 = Color24FromHex(0x0D47A1);
    public static readonly Color MdGreen100 = Color24FromHex(0xC8E6C9);
    public static readonly Color MdGreen300 = Color24FromHex(0x81C784);
    public static readonly Color MdGreen400 = Color24FromHex(0x66BB6A);
    public static readonly Color MdGreen500 = Color24FromHex(0x4CAF50);
    public static readonly Color MdGreen600 = Color24FromHex(0x43A047);
    public static readonly Color MdGreen800 = Color24FromHex(0x2E7D32);
    public static readonly Color MdLightBlue200 = Color24FromHex(0x81D4FA);
    public static readonly Color MdYellow100 = Color24FromHex(0xFFF9C4);
    public static readonly Color MdYellow700 = Color24FromHex(0xFBC02D);
    public static readonly Color MdYellow600 = Color24FromHex(0xFDD835);
    public static readonly Color MdYellow800 = Color24FromHex(0xF9A825);
    public static readonly Color MdOrange100 = Color24FromHex(0xFFE0B2);
    public static readonly Color MdOrange300 = Color24FromHex(0xFFB74D);
    public static readonly Color MdOrange500 = Color24FromHex(0xFF9800);
    public static readonly Color MdOrange600 = Color24FromHex(0xFB8C00);
    public static readonly Color MdOrange800 = Color24FromHex(0xEF6C00);
    public static readonly Color MdGrey050 = Color24FromHex(0xFAFAFA);
    public static readonly Color MdGrey100 = Color24FromHex(0xF5F5F5);
    public static readonly Color MdGrey200 = Color24FromHex(0xEEEEEE);
    public static readonly Color MdGrey500 = Color24FromHex(0x9E9E9E);
    public static readonly Color MdDeepOrange600 = Color24FromHex(0xF4511E);
    /// <summary>
    /// The three blue-greys also colour armour and crate parts, so an edit made for the disabled
    /// buttons shows on the models too.
    /// </summary>
    public static readonly Color MdBlueGrey400 = Color24FromHex(0x78909C);
    public static readonly Color MdBlueGrey600 = Color24FromHex(0x546E7A);
    public static readonly Color MdBlueGrey800 = Color24FromHex(0x37474F);
    public static readonly Color CustomGold600 = Color24FromHex(0xDAB73F);
    public static readonly Color CustomGold800 = Color24FromHex(0xAF8D35);
    public static readonly Color CustomGreen600 = Color24FromHex(0x95AF35);
    /// <summary>
    /// Serves as the cloth of the armour vests and the body of the standard crate.
    /// </summary>
    public static readonly Color CustomGreen800 = Color24FromHex(0x6B8823);
    public static readonly Color CustomRed600 = Color24FromHex(0xE96743);
    public static readonly Color CustomRed800 = Color24FromHex(0xCB5A3B);
    public static readonly Color CustomBlue600 = Color24FromHex(0x2F50A6);
    public static readonly Color CustomBlue800 = Color24FromHex(0x1C3C8D);
    public static readonly Color CustomPurple600 = Color24FromHex(0x5D3DB8);
    public static readonly Color CustomPurple800 = Color24FromHex(0x432FA7);
    /// <summary>
    /// White with zero alpha. TransparentHighlight has the same white at a quarter opacity, so
    /// going from the normal to the pressed look of a transparent button changes nothing but the
    /// opacity.
    /// </summary>
    public static readonly Color Transparent = new(1, 1, 1, 0);
    public static readonly Color TransparentHighlight = new(1, 1, 1, 0.25f);
    /// <summary>
    /// Static fields are initialised in textual order, so these aliases must stay below the colours
    /// they name. Moved above them, they would copy a default value rather than the intended
    /// colour.
    /// </summary>
    public static readonly Color RareForeground = MdBlue100;
    public static readonly Color RareBackground = MdBlue500;
    public static readonly Color EpicForeground = MdPurple100;
    public static readonly Color EpicBackground = MdPurple500;
    public static readonly Color LegendaryForeground = MdYellow100;
    public static readonly Color LegendaryBackground = MdYellow700;
    /// <summary>
    /// The enemy colours repeat the choices of the rarity backgrounds for rare, epic and legendary,
    /// but are set separately. Changing one set does not change the other.
    /// </summary>
    public static readonly Color CommonEnemyColor = White;
    public static readonly Color UncommonEnemyColor = MdGreen500;
    public static readonly Color RareEnemyColor = MdBlue500;
    public static readonly Color EpicEnemyColor = MdPurple500;
    public static readonly Color LegendaryEnemyColor = MdYellow700;
    public static readonly Color BossEnemyColor = MdRed500;

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color Color24FromHex(int rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>
    /// A mid grey of 153 in each channel. It is the background and the pressed colour of DISABLED,
    /// and the fallback for a scheme missing from the table.
    /// </summary>
    public static Color LockedBackground() => new(0.6f, 0.6f, 0.6f, 1f);
    /// <summary>
    /// Slightly lighter than the locked background (170 against 153 per channel), so text and icons
    /// stay faintly visible on it. The flat disabled schemes use it as well.
    /// </summary>
    public static Color LockedForeground() => new(0.6666667f, 0.6666667f, 0.6666667f, 1f);

    /// <summary>Background, foreground and pressed colour of a scheme; none for a value outside the enumeration.</summary>
    static (Color Background, Color Foreground, Color Down)? Scheme(ButtonColor scheme) => scheme switch
    {
        ButtonColor.DISABLED => (LockedBackground(), LockedForeground(), LockedBackground()),
        ButtonColor.WHITE => (MdGrey500, MdGrey100, White),
        ButtonColor.GOLD => (MdOrange300, MdOrange100, MdOrange100),
        ButtonColor.GREEN => (MdGreen300, MdGreen100, MdGreen300),
        ButtonColor.RED => (MdRed500, MdRed300, MdRed300),
        ButtonColor.BLUE => (MdBlue300, MdBlue100, MdBlue300),
        ButtonColor.PURPLE => (MdPurple300, MdPurple100, MdPurple300),
        ButtonColor.EQUIPMENT_COMMON => (MdGrey500, MdGrey050, MdGrey050),
        ButtonColor.EQUIPMENT_UNCOMMON => (MdGreen500, MdGreen100, MdGreen100),
        ButtonColor.EQUIPMENT_RARE => (MdBlue500, MdBlue100, MdBlue100),
        ButtonColor.EQUIPMENT_EPIC => (MdPurple500, MdPurple100, MdPurple100),
        ButtonColor.EQUIPMENT_EPIC_PLUS => (MdDeepPurple500, MdDeepPurple100, MdDeepPurple100),
        ButtonColor.EQUIPMENT_LEGENDARY => (MdAmber500, MdAmber100, MdAmber100),
        ButtonColor.EQUIPMENT_LEGENDARY_PLUS => (MdRed500, MdRed100, MdRed100),
        ButtonColor.STONK_GOLD => (MdOrange500, White, MdOrange100),
        ButtonColor.STONK_CREDITS => (MdGreen500, White, MdGreen300),
        ButtonColor.STONK_ENERGY => (MdPurple500, White, MdPurple300),
        ButtonColor.STONK_EXPERIENCE => (MdRed500, White, MdRed300),
        ButtonColor.STONK_BLUEPRINTS => (MdBlue500, White, MdBlue300),
        ButtonColor.STONK_BOX_KEY => (MdPurple500, White, MdPurple300),
        ButtonColor.FLAT_TRANSPARENT => (Transparent, White, TransparentHighlight),
        ButtonColor.FLAT_BASIC => (MdBlue500, White, CustomBlue600),
        ButtonColor.FLAT_AFFIRMATIVE => (MdGreen500, White, MdGreen600),
        ButtonColor.FLAT_GOLD => (MdOrange600, White, CustomGold800),
        ButtonColor.FLAT_DISABLED => (MdBlueGrey800, LockedForeground(), MdBlueGrey600),
        ButtonColor.FLAT_RED => (MdRed500, White, CustomRed600),
        ButtonColor.FLAT_EPIC => (MdPurple500, White, CustomPurple600),
        ButtonColor.FLAT_DISABLED_TRANSPARENT => (Transparent, LockedForeground(), TransparentHighlight),
        ButtonColor.FLAT_DISABLED_ACTIVE => (MdBlueGrey800, LockedForeground(), MdBlueGrey600),
        ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE => (Transparent, LockedForeground(), TransparentHighlight),
        _ => null,
    };

    /// <summary>
    /// Takes the first colour of the scheme's row. A scheme stored in a layout can hold a number
    /// the enumeration lacks, so this lookup has to cope with any integer.
    /// </summary>
    public static Color ButtonBackgroundColor(ButtonColor scheme)
    {
        if (Scheme(scheme) is { } s) return s.Background;
        // The number is logged, since a value outside the enumeration has no name: 50 is reported
        // as "Button background color 50". The call then goes on with the locked grey instead of
        // throwing.
        Log.NYI("Button background color " + (int)scheme);
        return LockedBackground();
    }

    /// <summary>
    /// Works like the background lookup but falls back to the lighter locked grey, so the label of
    /// an unknown scheme does not vanish into its background.
    /// </summary>
    public static Color ButtonForegroundColor(ButtonColor scheme)
    {
        if (Scheme(scheme) is { } s) return s.Foreground;
        Log.NYI("Button foreground color " + (int)scheme);
        return LockedForeground();
    }

    /// <summary>
    /// The colour while the button is held down.
    /// </summary>
    public static Color ButtonDownColor(ButtonColor scheme)
    {
        if (Scheme(scheme) is { } s) return s.Down;
        Log.NYI("Button down color " + (int)scheme);
        // Equal to the fallback background, so an unknown scheme shows no change when pressed.
        // Together the three fallbacks give the look of DISABLED, yet IsDisabledScheme is false
        // for such a value, as it tests for named schemes.
        return LockedBackground();
    }

    /// <summary>The schemes whose buttons ignore taps (the "active" look-alikes still click).</summary>
    public static bool IsDisabledScheme(ButtonColor scheme) =>
        scheme is ButtonColor.DISABLED or ButtonColor.FLAT_DISABLED or ButtonColor.FLAT_DISABLED_TRANSPARENT;

    /// <summary>Tiers 0..6 give the equipment schemes in order; any other tier is common (and reported).</summary>
    public static ButtonColor ButtonColorForEquipmentTier(EquipmentTier tier)
    {
        // The comparison and the sum below work on the tier's number, not its name.
        int t = (int)tier;
        // Relies on the EQUIPMENT schemes being numbered 7 to 13 without a gap and in tier order:
        // tier 4 gives 7 + 4 = 11, EQUIPMENT_EPIC_PLUS. The range check matters because tier 7
        // would otherwise land on 14, STONK_GOLD.
        if (t is >= 0 and <= 6) return ButtonColor.EQUIPMENT_COMMON + t;
        Log.NYI("Button color for equipment tier " + t);
        return ButtonColor.EQUIPMENT_COMMON;
    }

    /// <summary>The scheme of an item stack by its type. An equipment stack without its piece is common.</summary>
    public static ButtonColor ButtonColorForStonk(Stonk stonk)
    {
        // Matching on the number allows whole ranges of item types to share one arm, so a new type
        // inside a range gets its scheme without a change here.
        int t = (int)stonk.Type;
        // Types 1 and 902 depend on the piece's tier, the rest on the number alone: 25 gives
        // STONK_BOX_KEY, while 150 and 901 give STONK_BLUEPRINTS. A number without an arm, such as
        // 30, becomes DISABLED with no log entry, and IsDisabledScheme is true for that result.
        return t switch
        {
            1 or 902 => stonk.Equipment == null ? ButtonColor.EQUIPMENT_COMMON : ButtonColorForEquipmentTier(stonk.Equipment.Tier),
            5 => ButtonColor.STONK_ENERGY,
            10 => ButtonColor.STONK_GOLD,
            11 => ButtonColor.STONK_CREDITS,
            12 => ButtonColor.STONK_EXPERIENCE,
            >= 20 and <= 29 => ButtonColor.STONK_BOX_KEY,
            >= 100 and <= 199 or 901 => ButtonColor.STONK_BLUEPRINTS,
            _ => ButtonColor.DISABLED,
        };
    }

    /// <summary>
    /// Receives the type without the stack, so it cannot see an equipment piece or its tier;
    /// equipment glows white.
    /// </summary>
    public static Color GlowColorForStonk(StonkType type)
    {
        int t = (int)type;
        // Types 100 to 199 and 11 glow in the background colour of their button scheme. Types 20
        // to 29 differ: they glow orange although their buttons are purple. Everything unlisted is
        // white, without a report.
        return t switch
        {
            >= 100 and <= 199 => MdBlue500,
            >= 20 and <= 29 => MdOrange500,
            11 => MdGreen500,
            _ => White,
        };
    }

    /// <summary>
    /// The three boss values share one red. Any value not listed, including one outside the
    /// enumeration, gets the common white and is not logged.
    /// </summary>
    public static Color FromTeamColor(TeamColor team) => team switch
    {
        TeamColor.Uncommon => UncommonEnemyColor,
        TeamColor.Rare => RareEnemyColor,
        TeamColor.Epic => EpicEnemyColor,
        TeamColor.Legendary => LegendaryEnemyColor,
        TeamColor.Boss1 or TeamColor.Boss2 or TeamColor.Boss3 => BossEnemyColor,
        _ => CommonEnemyColor,
    };

    /// <summary>
    /// Meant to be paired with RarityToBackground: each rarity named here has a pale tint of the
    /// same hue as its background there.
    /// </summary>
    public static Color RarityToForeground(Rarity rarity)
    {
        switch (rarity)
        {
            case Rarity.Rare: return RareForeground;
            case Rarity.Epic: return EpicForeground;
            case Rarity.Legendary: return LegendaryForeground;
            default:
                // Reached for every rarity but the three above, and logged on each call, so a
                // caller asking every frame would repeat the message.
                Log.NYI("Rarity Color " + rarity);
                // With the grey that RarityToBackground returns in this case, it makes the same
                // pair as the WHITE button scheme.
                return MdGrey100;
        }
    }

    /// <summary>
    /// Handles the same three rarities as the foreground lookup; a rarity added to one needs adding
    /// to the other, or it would mix a tint with the fallback grey.
    /// </summary>
    public static Color RarityToBackground(Rarity rarity)
    {
        switch (rarity)
        {
            case Rarity.Rare: return RareBackground;
            case Rarity.Epic: return EpicBackground;
            case Rarity.Legendary: return LegendaryBackground;
            default:
                // The text is identical to the foreground's message, so an unknown rarity drawn
                // with both colours is reported twice and the log does not tell which lookup wrote
                // it.
                Log.NYI("Rarity Color " + rarity);
                return MdGrey500;
        }
    }
}
