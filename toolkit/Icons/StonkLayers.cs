/*
 * Draws a grid of item tiles as separate layers, each adding its own quads to its own mesh. The
 * base class holds the stacks and works out each tile's corners through MinPos and MaxPos, so
 * pop-in and selection shrink reach each layer the same way. Every layer keeps its own copy of
 * that state, so layers shown together need the same stacks, size, alignment and animation values
 * to line up. Textures are picked or loaded when the mesh is filled, except for pictures, chosen
 * when stacks or filter change, and the font atlas, set by LoadFont.
 */
using System.Numerics;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>The tile behind equipment stacks: "icon/stonkbg" in the plain look, flat dark in the equipment list.</summary>
public sealed class StonkBackgroundRenderer : StonkBaseRenderer
{
    public const string TextureKey = "icon/stonkbg";

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        if (stonks == null) return;
        // White is only for the equipment list, so a texture left over from it is dropped and the
        // tile art loaded again on return to the plain look; any other texture already set is
        // kept.
        texture = drawVariant == StonkDrawVariant.Equipment ? White : texture is { } t && t != White ? t : AssetController.LoadAssetSync<Texture>(TextureKey, true);
        for (int i = 0; i < stonks.Length; i++)
            if (IsEquipment(StonkAt(i))) AddTurnedQuad(mesh, MinPos(i), MaxPos(i), BGColor(i));
    }
}

/// <summary>The item pictures of the stacks that pass this layer's filter; one layer draws one picture.</summary>
public sealed class StonkIconRenderer : StonkBaseRenderer
{
    public StonkType filterStonk;
    public EquipmentType filterEquipment;

    /// <summary>
    /// Ends in NotifyNewStonks, as SetStonks does, so filter and stacks can be set in either order.
    /// Writing the fields directly leaves the old picture in place.
    /// </summary>
    public void SetFilter(StonkType type, EquipmentType equipmentType)
    {
        filterStonk = type;
        filterEquipment = equipmentType;
        NotifyNewStonks();
    }

    /// <summary>Filters on the stack's type and its piece's type (both any for no stack).</summary>
    public void SetFilter(Stonk? stonk) => SetFilter(stonk?.Type ?? StonkType.Invalid, stonk?.Equipment?.Type ?? EquipmentType.Invalid);

    /// <summary>
    /// Invalid in either filter means any. With (Equipment, Invalid) every Equipment stack passes;
    /// naming a piece type as well rejects stacks of other types and those without a piece.
    /// </summary>
    public bool PassesFilter(Stonk? stonk)
    {
        if (stonk == null) return false;
        if (filterStonk != StonkType.Invalid && filterStonk != stonk.Type) return false;
        if (filterEquipment == EquipmentType.Invalid) return true;
        return stonk.Equipment != null && stonk.Equipment.Type == filterEquipment;
    }

    /// <summary>How much of its tile an icon fills: equipment 90 %, everything else 70 %.</summary>
    public float IconScale(int i) => IsEquipment(StonkAt(i)) ? 0.9f : 0.7f;

    public override void NotifyNewStonks()
    {
        SetVerticesDirty();
        if (stonks == null) return;
        // The first passing stack supplies the picture for all passing stacks, so the filter must
        // be narrow enough that they share one. If none passes, the old texture stays but no quad
        // uses it.
        foreach (var s in stonks)
        {
            if (!PassesFilter(s.Stonk)) continue;
            texture = StonkResolver.LoadIconTex2D(s.Stonk);
            return;
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        // without its picture the layer draws nothing rather than blank squares
        if (stonks == null || texture == null) return;
        for (int i = 0; i < stonks.Length; i++)
        {
            if (!PassesFilter(StonkAt(i))) continue;
            Vector2 p = MinPos(i), q = MaxPos(i);
            // The inset is taken from the animated tile, so the icon scales with it. A full 180
            // tile with scale 0.7 gives k = 0.15, 27 off each side and a 126 icon.
            float k = (1 - IconScale(i)) / 2;
            float ix = (q.X - p.X) * k, iy = (q.Y - p.Y) * k;
            AddQuad(mesh, new Vector2(p.X + ix, p.Y + iy), new Vector2(q.X - ix, q.Y - iy), IconColor(i));
        }
    }
}

/// <summary>The dark band under the amount, across the bottom 27 % of a tile.</summary>
public sealed class StonkTextBgRenderer : StonkBaseRenderer
{
    public static readonly Color BandColor = new(0, 0, 0, 196 / 255f);

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        if (stonks == null) return;
        texture = White;
        for (int i = 0; i < stonks.Length; i++)
        {
            if (!ShowsAmount(StonkAt(i))) continue;
            Vector2 p = MinPos(i), q = MaxPos(i);
            // Taking 73 % off the top leaves the bottom 27 %: 48.6 of a 180 tile.
            AddQuad(mesh, p, new Vector2(q.X, q.Y - 0.73f * (q.Y - p.Y)), BandColor);
        }
    }
}

/// <summary>The rounded frame of every tile, in the stack's colour.</summary>
public sealed class StonkFrameRenderer : StonkBaseRenderer
{
    public const string TextureKey = "icon/stonkframe";

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        if (stonks == null) return;
        texture ??= AssetController.LoadAssetSync<Texture>(TextureKey, true);
        for (int i = 0; i < stonks.Length; i++) AddTurnedQuad(mesh, MinPos(i), MaxPos(i), FrameColor(i));
    }
}

/// <summary>The red badge in a tile's top-right corner, over a black shadow.</summary>
public sealed class StonkBadgeRenderer : StonkBaseRenderer
{
    public const string TextureKey = "ui/badge";
    public float BadgeSize = 30;

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        if (stonks == null) return;
        texture ??= AssetController.LoadAssetSync<Texture>(TextureKey, true);
        // Badge size and shadow offset follow DrawScale but not the pop-in, which moves only the
        // corner they hang on.
        float s = DrawScale, b = BadgeSize * s, o = 3 * s;
        for (int i = 0; i < stonks.Length; i++)
        {
            if (!stonks[i].Badge) continue;
            var q = MaxPos(i);
            // The quad is 2b wide and centred b/2 inside the corner. At full scale b is 30, so it
            // runs from 45 inside the corner to 15 beyond it.
            var lo = new Vector2(q.X - 1.5f * b, q.Y - 1.5f * b);
            var hi = new Vector2(q.X + 0.5f * b, q.Y + 0.5f * b);
            var shift = new Vector2(o, o);
            // The shadow is added first so that the red quad covers it, leaving a rim of 3 units
            // at full scale towards the top right.
            AddTurnedQuad(mesh, lo + shift, hi + shift, new Color(0, 0, 0, 1));
            AddTurnedQuad(mesh, lo, hi, new Color(1, 0, 0, 1));
        }
    }
}

/// <summary>
/// The amount of each tile, centred low in it, or "LV" and the level in the equipment list, set in
/// the distance-field icon font from right to left.
/// </summary>
public sealed class StonkTextRenderer : StonkBaseRenderer
{
    public UiFont? font;
    public Vector3 Normal = new(0, 0, -1);
    public Vector4 Tangent = new(1, 0, 0, -1);
    /// <summary>
    /// Stored backwards because glyphs are placed from right to left; after the digits it reads "LV
    /// 12".
    /// </summary>
    public int[] LVStr = { ' ', 'V', 'L' };

    protected override void OnStarted() => LoadFont();

    /// <summary>The icon font and its material, once.</summary>
    public void LoadFont()
    {
        // Only the font is kept between calls; texture and material are set again each time. Until
        // a font is found the layer draws nothing.
        font ??= StonkFonts.Load(StonkFonts.IconFontKey);
        if (font == null) return;
        texture = font.Atlas;
        Material = AssetController.LoadAssetSync<Material>(StonkFonts.IconFontMaterialKey, true) ?? SdfText.MaterialFor(font);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        if (font == null || stonks == null) return;
        bool equipment = drawVariant == StonkDrawVariant.Equipment;
        float canvasScale = Canvas.RootOf(Transform)?.ScaleFactor ?? 1f;
        // Divides the canvas scale out of the world scale: 2 on a canvas scaled by 2 gives 0.5.
        // The result reaches the material in Uv1.Y.
        float sigma = Transform.LossyScale.Y * 0.5f / canvasScale;
        for (int i = 0; i < stonks.Length; i++)
        {
            var s = StonkAt(i);
            if (!equipment && !ShowsAmount(s)) continue;
            // The equipment list labels every stack, so one without a piece shows its amount after
            // "LV".
            long number = equipment && s.Equipment != null ? s.Equipment.ClampedLevel() : s.Amount;
            DrawNumber(mesh, MinPos(i), MaxPos(i), number, equipment, sigma);
        }
    }

    void DrawNumber(UiMesh mesh, Vector2 p, Vector2 q, long number, bool equipment, float sigma)
    {
        float H = q.Y - p.Y, W = q.X - p.X;
        float h = H * (equipment ? 0.14f : 0.18f);
        // Scale from font units to local units: a plain 180 tile has h = 32.4, so g is about 0.59.
        float g = h / StonkFonts.BaseSize;
        float y0 = p.Y + H * (equipment ? 0.08f : 0.07f);

        var glyphs = new List<int>();
        // Digits go in lowest first, 120 as 0, 2, 1, to suit right-to-left drawing. A number below
        // 1 adds none.
        if (number >= 1)
            for (long n = number; n > 0; n /= 10) glyphs.Add('0' + (int)(n % 10));
        if (equipment) glyphs.AddRange(LVStr);
        float advance = 0;
        foreach (var c in glyphs) if (font!.TryGetGlyph(c, out var m)) advance += m.Advance;

        // x starts at the text's right end: left margin plus text width in the equipment list,
        // tile middle plus half the width otherwise. A width of 40 on a 180 tile starts at 110.
        float x = equipment ? p.X + 0.07f * W + advance * g : p.X + W / 2 + advance * g / 2;
        foreach (var c in glyphs) x = DrawGlyph(mesh, c, x, y0, h, g, sigma);
    }

    /// <summary>
    /// Draws one glyph ending at x and returns where the next one to its left must end. A glyph the
    /// font lacks takes no room, matching the width sum in DrawNumber.
    /// </summary>
    float DrawGlyph(UiMesh mesh, int c, float x, float y0, float h, float g, float sigma)
    {
        var atlas = font!.Atlas;
        if (!font.TryGetGlyph(c, out var m)) return x;
        x -= m.Advance * g;
        // Blank glyphs still move x by their advance, which keeps the gap between "LV" and the
        // level.
        if (m.IsEmpty || c == ' ' || atlas == null) return x;
        float left = x + m.OffsetX * g;
        float right = left + h * (m.Width / m.Height);
        const float pad = 1.25f;
        // The sampled area grows by 1.25 atlas pixels on each side while the quad keeps its size.
        float u0 = (m.AtlasRect.X - pad) / atlas.Width, u1 = (m.AtlasRect.XMax + pad) / atlas.Width;
        // atlas rows run down, texture coordinates up
        float v1 = 1 - (m.AtlasRect.Y - pad) / atlas.Height, v0 = 1 - (m.AtlasRect.YMax + pad) / atlas.Height;
        mesh.AddQuad(Glyph(left, y0, u0, v0, sigma), Glyph(left, y0 + h, u0, v1, sigma),
                     Glyph(right, y0 + h, u1, v1, sigma), Glyph(right, y0, u1, v0, sigma));
        return left;
    }

    UiVertex Glyph(float x, float y, float u, float v, float sigma) => new(new Vector3(x, y, 0), Color, new Vector2(u, v))
    {
        Normal = Normal,
        Tangent = Tangent,
        Uv1 = new Vector2(0, sigma),
    };
}
