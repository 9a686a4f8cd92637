/*
 * Checks that the icon keys StonkResolver gives for stacks lead to assets that load, and that
 * IconArt paints those pictures repeatably. The loading tests go from a stack to its key and then
 * through AssetController, which needs the assets that IconHost registers in its constructor. The
 * painting tests call IconArt directly and compare pixels.
 */
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;

namespace QM.Toolkit.Tests.Icons;

[Collection(ProcessState.Collection)]
public sealed class IconKeyTests : IDisposable
{
    readonly IconHost host = new();

    public void Dispose() => host.Dispose();

    static Texture? Load(string key) => AssetController.LoadAssetSync<Texture>(key, false);

    [Fact]
    public void Every_equipment_type_with_a_resolver_has_its_icon()
    {
        foreach (var type in EquipmentResolver.RegisteredTypes)
        {
            var key = StonkResolver.IconPath(new Stonk { Type = StonkType.Equipment, Equipment = new EquipmentPiece { Type = type } });
            var texture = Load(key);
            Assert.True(texture != null, key);
            // Every fourth value is a pixel's alpha, so this demands at least one nearly opaque
            // pixel: a texture that loads but is blank fails.
            Assert.Contains(texture!.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
        }
    }

    [Fact]
    public void Every_currency_and_random_kind_has_its_icon()
    {
        // Takes the enum values from 5 to 199 plus 901, then adds random equipment once for each
        // of the equipment types 11 to 15, since that stack's key also depends on its piece.
        var stacks = Enum.GetValues<StonkType>().Where(t => (int)t is >= 5 and < 200 || (int)t == 901).Select(t => new Stonk { Type = t })
            .Concat(new[] { 11, 12, 13, 14, 15 }.Select(e => new Stonk { Type = StonkType.RandomEquipment, Equipment = new EquipmentPiece { Type = (EquipmentType)e } }));
        foreach (var s in stacks)
        {
            var key = StonkResolver.IconPath(s);
            Assert.StartsWith("icon/curr_", key);
            // One key has to serve both as a texture and as a sprite; the key is the failure
            // message, so the missing icon is named.
            Assert.True(Load(key) != null && AssetController.LoadAssetSync<Sprite>(key, false) != null, key);
        }
        Assert.NotNull(Load(StonkResolver.UnknownIcon));
        Assert.NotNull(AssetController.LoadAssetSync<Font>(StonkFonts.IconFontKey, false));
        Assert.NotNull(StonkFonts.Load(StonkFonts.IconFontKey));
        Assert.Equal("ui/sdf", AssetController.LoadAssetSync<Material>(StonkFonts.IconFontMaterialKey, false)?.Shader);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(902)]
    [InlineData(200)]
    public void A_stack_without_an_icon_of_its_own_gets_the_unknown_icon(int type)
    {
        // The capture has to start before IconPath runs, because the "[NYI]" message is written
        // during that call.
        using var log = LogCapture.Console();
        Assert.Equal(StonkResolver.UnknownIcon, StonkResolver.IconPath(new Stonk { Type = (StonkType)type, Amount = 3 }));
        Assert.Contains(log.Messages, m => m.Contains("[NYI]", StringComparison.Ordinal));
    }

    [Fact]
    public void Icons_are_drawn_the_same_every_time()
    {
        var a = Art.IconArt.Draw("icon/equipment_weapon_m134")!;
        var b = Art.IconArt.Draw("icon/equipment_weapon_m134")!;
        Assert.Equal(a.Pixels, b.Pixels);
        // Guards the equality above: a painter that gave one picture for all keys would pass that
        // check but fail here.
        Assert.NotEqual(a.Pixels, Art.IconArt.Draw("icon/equipment_weapon_akm")!.Pixels);
    }

    [Fact]
    public void An_icon_painted_ahead_is_the_icon_and_is_handed_out_once()
    {
        const string key = "icon/mainmenu_combat";
        var painted = QM.Toolkit.Art.IconArt.Draw(key)!;
        // The list holds a key with no icon on purpose: painting ahead must get past it without
        // throwing.
        QM.Toolkit.Art.IconArt.PaintAhead(new[] { key, "icon/no_such_icon" });
        var ahead = QM.Toolkit.Art.IconArt.Draw(key)!;
        var again = QM.Toolkit.Art.IconArt.Draw(key)!;
        Assert.Equal(painted.Pixels, ahead.Pixels);
        Assert.Equal(painted.Pixels, again.Pixels);
        // Equal pixels but separate objects: the picture painted ahead goes to the first Draw
        // only, and the second Draw returns another one.
        Assert.NotSame(ahead, again);
    }
}
