/*
 * Checks the button colours that QMColor gives for each ButtonColor scheme, and the scheme it
 * picks for a Stonk. One table pins background, foreground and down colour per scheme, a second
 * maps stack type and tier to a scheme, and the last test joins both steps for one stack. The
 * tests read static functions and change no shared state, so they can run in any order.
 */
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;

namespace QM.Toolkit.Tests.Palette;

public sealed class PaletteTests
{
    static Color Hex(int rgb) => QMColor.Color24FromHex(rgb);

    // scheme, background, foreground, down (hex; -1 locked grey 0.6, -2 locked grey 0.667, -3 transparent, -4 highlight)
    [Theory]
    [InlineData(ButtonColor.DISABLED, -1, -2, -1)]
    [InlineData(ButtonColor.WHITE, 0x9E9E9E, 0xF5F5F5, 0xFFFFFF)]
    [InlineData(ButtonColor.GOLD, 0xFFB74D, 0xFFE0B2, 0xFFE0B2)]
    [InlineData(ButtonColor.GREEN, 0x81C784, 0xC8E6C9, 0x81C784)]
    [InlineData(ButtonColor.RED, 0xF44336, 0xE57373, 0xE57373)]
    [InlineData(ButtonColor.BLUE, 0x64B5F6, 0xBBDEFB, 0x64B5F6)]
    [InlineData(ButtonColor.PURPLE, 0xBA68C8, 0xE1BEE7, 0xBA68C8)]
    [InlineData(ButtonColor.EQUIPMENT_COMMON, 0x9E9E9E, 0xFAFAFA, 0xFAFAFA)]
    [InlineData(ButtonColor.EQUIPMENT_UNCOMMON, 0x4CAF50, 0xC8E6C9, 0xC8E6C9)]
    [InlineData(ButtonColor.EQUIPMENT_RARE, 0x2196F3, 0xBBDEFB, 0xBBDEFB)]
    [InlineData(ButtonColor.EQUIPMENT_EPIC, 0x9C27B0, 0xE1BEE7, 0xE1BEE7)]
    [InlineData(ButtonColor.EQUIPMENT_EPIC_PLUS, 0x673AB7, 0xD1C4E9, 0xD1C4E9)]
    [InlineData(ButtonColor.EQUIPMENT_LEGENDARY, 0xFFC107, 0xFFECB3, 0xFFECB3)]
    [InlineData(ButtonColor.EQUIPMENT_LEGENDARY_PLUS, 0xF44336, 0xFFCDD2, 0xFFCDD2)]
    [InlineData(ButtonColor.STONK_GOLD, 0xFF9800, 0xFFFFFF, 0xFFE0B2)]
    [InlineData(ButtonColor.STONK_CREDITS, 0x4CAF50, 0xFFFFFF, 0x81C784)]
    [InlineData(ButtonColor.STONK_ENERGY, 0x9C27B0, 0xFFFFFF, 0xBA68C8)]
    [InlineData(ButtonColor.STONK_EXPERIENCE, 0xF44336, 0xFFFFFF, 0xE57373)]
    [InlineData(ButtonColor.STONK_BLUEPRINTS, 0x2196F3, 0xFFFFFF, 0x64B5F6)]
    [InlineData(ButtonColor.STONK_BOX_KEY, 0x9C27B0, 0xFFFFFF, 0xBA68C8)]
    [InlineData(ButtonColor.FLAT_TRANSPARENT, -3, 0xFFFFFF, -4)]
    [InlineData(ButtonColor.FLAT_BASIC, 0x2196F3, 0xFFFFFF, 0x2F50A6)]
    [InlineData(ButtonColor.FLAT_AFFIRMATIVE, 0x4CAF50, 0xFFFFFF, 0x43A047)]
    [InlineData(ButtonColor.FLAT_GOLD, 0xFB8C00, 0xFFFFFF, 0xAF8D35)]
    [InlineData(ButtonColor.FLAT_DISABLED, 0x37474F, -2, 0x546E7A)]
    [InlineData(ButtonColor.FLAT_RED, 0xF44336, 0xFFFFFF, 0xE96743)]
    [InlineData(ButtonColor.FLAT_EPIC, 0x9C27B0, 0xFFFFFF, 0x5D3DB8)]
    [InlineData(ButtonColor.FLAT_DISABLED_TRANSPARENT, -3, -2, -4)]
    [InlineData(ButtonColor.FLAT_DISABLED_ACTIVE, 0x37474F, -2, 0x546E7A)]
    [InlineData(ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE, -3, -2, -4)]
    [InlineData((ButtonColor)77, -1, -2, -1)]
    public void EverySchemeHasItsThreeColours(ButtonColor scheme, int background, int foreground, int down)
    {
        // Decodes a table cell. The special codes are negative, so they cannot collide with a
        // 24-bit colour, which is zero or more. Codes -3 and -4 are both white and differ in
        // alpha, 0 against 0.25.
        static Color C(int v) => v switch
        {
            -1 => QMColor.LockedBackground(),
            -2 => QMColor.LockedForeground(),
            -3 => new Color(1, 1, 1, 0),
            -4 => new Color(1, 1, 1, 0.25f),
            _ => Hex(v),
        };
        // The cast value 77 goes through the same three calls and must come back with the colours
        // of DISABLED, so an unknown scheme yields locked greys instead of an exception.
        Assert.Equal(C(background), QMColor.ButtonBackgroundColor(scheme));
        Assert.Equal(C(foreground), QMColor.ButtonForegroundColor(scheme));
        Assert.Equal(C(down), QMColor.ButtonDownColor(scheme));
    }

    [Fact]
    public void ThirtySchemesAndOnlyThreeSwitchTheButtonOff()
    {
        var all = Enum.GetValues<ButtonColor>();
        // The table above has one row for each of these 30 values, plus the row for 77. A new
        // scheme breaks this count, which is the cue to give it a row there too.
        Assert.Equal(30, all.Length);
        // The comparison is ordered: Enum.GetValues returns values sorted by number, so the
        // expected list must follow that order. FLAT_DISABLED_ACTIVE and
        // FLAT_DISABLED_TRANSPARENT_ACTIVE share the colours of their namesakes but must not be
        // reported as disabled.
        Assert.Equal([ButtonColor.DISABLED, ButtonColor.FLAT_DISABLED, ButtonColor.FLAT_DISABLED_TRANSPARENT], all.Where(QMColor.IsDisabledScheme));
    }

    /// <summary>
    /// Types 1 and 902 are coloured by tier and fall back to EQUIPMENT_COMMON when there is no
    /// equipment or the tier is unknown, as with 7. The other types ignore tier; the rows probe
    /// both ends of the ranges 20 to 29, 100 to 199 and 200 to 299.
    /// </summary>
    [Theory]
    [InlineData(1, 3, ButtonColor.EQUIPMENT_EPIC)]
    [InlineData(1, null, ButtonColor.EQUIPMENT_COMMON)]
    [InlineData(902, 6, ButtonColor.EQUIPMENT_LEGENDARY_PLUS)]
    [InlineData(902, null, ButtonColor.EQUIPMENT_COMMON)]
    [InlineData(1, 7, ButtonColor.EQUIPMENT_COMMON)]
    [InlineData(5, null, ButtonColor.STONK_ENERGY)]
    [InlineData(10, null, ButtonColor.STONK_GOLD)]
    [InlineData(11, null, ButtonColor.STONK_CREDITS)]
    [InlineData(12, null, ButtonColor.STONK_EXPERIENCE)]
    [InlineData(13, null, ButtonColor.DISABLED)]
    [InlineData(20, null, ButtonColor.STONK_BOX_KEY)]
    [InlineData(29, null, ButtonColor.STONK_BOX_KEY)]
    [InlineData(100, null, ButtonColor.STONK_BLUEPRINTS)]
    [InlineData(199, null, ButtonColor.STONK_BLUEPRINTS)]
    [InlineData(901, null, ButtonColor.STONK_BLUEPRINTS)]
    [InlineData(200, null, ButtonColor.DISABLED)]
    [InlineData(299, null, ButtonColor.DISABLED)]
    [InlineData(900, null, ButtonColor.DISABLED)]
    public void StacksTakeTheirSchemeByType(int type, int? tier, ButtonColor expected)
    {
        var stonk = new Stonk { Type = (StonkType)type, Amount = 1 };
        // A null tier leaves Equipment unset, which tests the missing piece and not a piece with a
        // default tier.
        if (tier is { } t) stonk.Equipment = new EquipmentPiece { Tier = (EquipmentTier)t };
        Assert.Equal(expected, QMColor.ButtonColorForStonk(stonk));
    }

    [Fact]
    public void ABoxStackLooksLocked()
    {
        // 250 lies inside the 200 to 299 range, so the scheme is DISABLED and its colours are the
        // locked ones.
        var scheme = QMColor.ButtonColorForStonk(new Stonk { Type = (StonkType)250 });
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f), QMColor.ButtonBackgroundColor(scheme));
        Assert.Equal(0.6666667f, QMColor.ButtonForegroundColor(scheme).R);
        // These fractions are 255, 235 and 4 divided by 255.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f), QMColor.Yellow);
    }
}
