/*
 * Checks the renderers that draw a list of stacks as layers: grid geometry, hit testing, the
 * pop-in animation and the quads each layer emits. Layer and Text add a renderer under the host's
 * canvas, feed it StonkDrawInfo records and set its alignment. The tests then read its
 * measurements or the vertices of GetMesh. Expected numbers follow from tiles of 180 units, gaps
 * of 30 and a margin of 20, with y running negative downwards.
 */
using System.Numerics;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform.UI;

namespace QM.Toolkit.Tests.Icons;

[Collection(ProcessState.Collection)]
public sealed class IconLayerTests : IDisposable
{
    readonly IconHost host = new();

    public void Dispose() => host.Dispose();

    static Stonk Gold(long amount) => new() { Type = StonkType.Gold, Amount = amount };

    static StonkDrawInfo[] Records(int n) => Enumerable.Range(0, n).Select(i => new StonkDrawInfo(Gold(i + 1), false)).ToArray();

    /// <summary>
    /// Gives stack i the amount i + 1, so no record is zero. The default of five columns makes
    /// seven stacks fill one row and start a second.
    /// </summary>
    T Layer<T>(int n, StonkListAlignment alignment = StonkListAlignment.TopCenter, int columns = 5) where T : StonkBaseRenderer, new()
    {
        var layer = host.Add<T>();
        layer.SetStonks(Records(n));
        layer.SetAlignment(alignment, columns);
        return layer;
    }

    [Theory]
    [InlineData(7, 1060f, 1060f, 430f, 20f)]
    [InlineData(3, 640f, 1060f, 220f, 230f)]
    [InlineData(0, 10f, 1060f, 10f, 20f)]
    public void Grid_geometry_at_scale_one(int n, float width, float maxWidth, float height, float firstX)
    {
        // Five columns measure 40 + 5 * 180 + 4 * 30 = 1060, and three stacks 40 + 3 * 180 + 2 *
        // 30 = 640. Centring those three within 1060 moves the first tile to (1060 - 640) / 2 + 20
        // = 230. Two rows are 40 + 2 * 180 + 30 = 430 tall. An empty layer measures 10 both ways
        // and has no first tile to check.
        var layer = Layer<StonkFrameRenderer>(n);
        Assert.Equal(width, layer.TotalWidth, 3);
        Assert.Equal(maxWidth, layer.MaxWidth, 3);
        Assert.Equal(height, layer.TotalHeight, 3);
        if (n > 0) Assert.Equal(new Vector2(firstX, -20), layer.BaseOffset(0));
        // the second row of seven starts at the left of the grid
        if (n == 7) Assert.Equal(new Vector2(20, -230), layer.BaseOffset(5));
    }

    [Theory]
    [InlineData(30f, -30f, 0)]       // inside the first icon
    [InlineData(215f, -100f, -1)]    // the gap between the first two icons
    [InlineData(100f, -215f, -1)]    // the gap between the rows
    [InlineData(320f, -320f, 6)]     // second row, second icon
    [InlineData(740f, -320f, -1)]    // where an eighth icon would be
    [InlineData(-5f, -30f, -1)]      // left of the grid
    public void PosToIndex_finds_icons_and_refuses_gaps(float x, float y, int expected) =>
        Assert.Equal(expected, Layer<StonkFrameRenderer>(7).PosToIndex(new Vector2(x, y)));

    [Fact]
    public void A_column_count_below_one_lays_out_one_column()
    {
        // Zero columns are raised to one, so three stacks stand on top of each other and the
        // height is 640.
        var layer = Layer<StonkFrameRenderer>(3, columns: 0);
        Assert.Equal(1, layer.numColumns);
        Assert.Equal(40 + 3 * 180 + 2 * 30, layer.TotalHeight, 3);
    }

    [Theory]
    [InlineData(0.75f, 0f)]
    [InlineData(0.925f, 1.225f)]
    [InlineData(1.0f, 1f)]
    [InlineData(2.0f, 1f)]
    public void Icon_three_pops_in_with_an_overshoot(float time, float scale)
    {
        var layer = Layer<StonkFrameRenderer>(5);
        layer.SetAnimate(true);
        // Setting the timer directly reads the size at an exact time without stepping frames. Tile
        // 3 has no width at 0.75, 220.5 units at 0.925 and its full 180 from 1.0 on.
        layer.animTimer = time;
        Assert.Equal(180 * scale, layer.MaxPos(3).X - layer.MinPos(3).X, 2);
    }

    [Fact]
    public void Equipment_layers_draw_equipment_and_the_band_what_shows_an_amount()
    {
        var records = new[]
        {
            new StonkDrawInfo(Gold(5), false),
            new StonkDrawInfo(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = new EquipmentPiece { Type = EquipmentType.WeaponAkm } }, false),
            new StonkDrawInfo(new Stonk { Type = StonkType.RandomEquipment, Amount = 1, Equipment = new EquipmentPiece { Type = EquipmentType.Random } }, true),
        };
        // Each quad has four vertices, so the vertex count divided by four is the number of pieces
        // drawn.
        int Quads<T>() where T : StonkBaseRenderer, new()
        {
            var layer = host.Add<T>();
            layer.SetStonks(records);
            return layer.GetMesh().VertexCount / 4;
        }
        Assert.Equal(2, Quads<StonkBackgroundRenderer>());
        Assert.Equal(3, Quads<StonkFrameRenderer>());
        // Only the gold stack shows an amount: the weapon has none to show, and random equipment
        // shows its amount only above one.
        Assert.Equal(1, Quads<StonkTextBgRenderer>());
        Assert.Equal(2, Quads<StonkBadgeRenderer>());   // shadow and badge of the one marked stack
    }

    StonkTextRenderer Text(Stonk stonk, StonkDrawVariant variant = StonkDrawVariant.Normal)
    {
        var layer = host.Add<StonkTextRenderer>();
        layer.SetDrawVariant(variant);
        layer.SetAlignment(StonkListAlignment.Single, 1);
        layer.SetStonks(new[] { new StonkDrawInfo(stonk, false) });
        layer.LoadFont();
        // Makes sure that an empty glyph list in a test cannot be owed to a missing font.
        Assert.NotNull(layer.font);
        return layer;
    }

    /// <summary>The glyph quads as (left, right) in drawing order.</summary>
    static List<(float Left, float Right)> Glyphs(StonkBaseRenderer layer)
    {
        var v = layer.GetMesh().Vertices;
        // Vertices 0 and 2 of a quad are opposite corners, so their x values are its left and
        // right edges.
        return Enumerable.Range(0, v.Count / 4).Select(i => (v[i * 4].Position.X, v[i * 4 + 2].Position.X)).ToList();
    }

    [Fact]
    public void An_amount_of_zero_draws_no_digits() => Assert.Empty(Glyphs(Text(Gold(0))));

    [Fact]
    public void An_amount_is_drawn_centred_low_in_the_tile()
    {
        var layer = Text(Gold(1234));
        var glyphs = Glyphs(layer);
        Assert.Equal(4, glyphs.Count);
        // drawn from the last digit to the first: each quad starts left of the one before
        for (int i = 1; i < 4; i++) Assert.True(glyphs[i].Left < glyphs[i - 1].Left - 5);
        float middle = (glyphs.Min(g => g.Left) + glyphs.Max(g => g.Right)) / 2;
        // The tile's centre is at 90, and the text may be off by 4 percent of 180, that is 7.2
        // units either way.
        Assert.InRange(middle, 90 - 180 * 0.04f, 90 + 180 * 0.04f);
        var v = layer.GetMesh().Vertices;
        // The baseline check puts the first vertex 7 percent of the tile above its lower edge, at
        // -180 + 12.6 = -167.4.
        Assert.Equal(-180 + 180 * 0.07f, v[0].Position.Y, 2);
        Assert.Equal(0.5f, v[0].Uv1.Y, 3);   // the distance-field scale of an unscaled canvas
    }

    [Fact]
    public void The_equipment_variant_reads_LV_and_the_level_from_the_left()
    {
        var piece = new EquipmentPiece { Type = EquipmentType.WeaponAkm, Level = 0 };
        var glyphs = Glyphs(Text(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = piece }, StonkDrawVariant.Equipment));
        Assert.Equal(3, glyphs.Count);   // "1" (level 0 counts as 1), then "V" and "L"; the space draws nothing
        Assert.InRange(glyphs.Min(g => g.Left), 180 * 0.04f, 180 * 0.1f);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    public void Random_equipment_shows_its_amount_above_one(long amount, int quads)
    {
        // An amount of 3 is one digit and so one glyph quad, while 1 draws none. The band must
        // give the same count, or a band would appear without a number or a number without its
        // band.
        var stonk = new Stonk { Type = StonkType.RandomEquipment, Amount = amount, Equipment = new EquipmentPiece { Type = EquipmentType.RandomWeapon } };
        Assert.Equal(quads, Glyphs(Text(stonk)).Count);
        var band = host.Add<StonkTextBgRenderer>();
        band.SetStonks(new[] { new StonkDrawInfo(stonk, false) });
        Assert.Equal(quads, band.GetMesh().VertexCount / 4);
    }
}
