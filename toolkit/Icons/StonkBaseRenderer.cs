using System.Numerics;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// One layer of an icon grid: holds the stacks, lays out the grid, pops the icons in one after the
/// other and maps a point back to an icon. Each layer fills its own mesh with one quad per stack it
/// draws; the layers stacked in order (background, icons, text band, frame, text, badge) make the
/// icons. A layer is never a touch target. Positions are local, y up, rows going down from 0.
/// </summary>
public abstract class StonkBaseRenderer : Graphic
{
    public const float BaseSpacing = 30;
    public const float BasePadding = 20;
    public const float BaseHeight = 180;
    public const string MaterialKey = "icon/stonkmat";

    public StonkDrawInfo[]? stonks;
    public StonkDrawSize drawSize = StonkDrawSize.Normal;
    public StonkDrawVariant drawVariant = StonkDrawVariant.Normal;
    public StonkListAlignment alignment = StonkListAlignment.TopCenter;
    public int numColumns = 5;
    public bool animate;
    public float animTimer;
    public float animDuration = 0.25f;
    public int selected = -1;
    public float selectedAnim;
    public Texture? texture;

    public override Texture? MainTexture => texture;

    protected override void OnCreated()
    {
        base.OnCreated();
        RaycastTarget = false;
        Material ??= AssetController.LoadAssetSync<Material>(MaterialKey, false);
    }

    /// <summary>Called when the stacks (or, for icon layers, the filter) change.</summary>
    public virtual void NotifyNewStonks() { }

    public void SetStonks(StonkDrawInfo[]? value)
    {
        stonks = value;
        SetVerticesDirty();
        NotifyNewStonks();
    }

    public void SetDrawSize(StonkDrawSize value) { drawSize = value; SetVerticesDirty(); }

    public void SetDrawVariant(StonkDrawVariant value) { drawVariant = value; SetVerticesDirty(); }

    /// <summary>Sets the alignment and the icons per row (at least 1).</summary>
    public void SetAlignment(StonkListAlignment value, int columns)
    {
        alignment = value;
        numColumns = Math.Max(1, columns);
        SetVerticesDirty();
    }

    public void SetAnimate(bool value)
    {
        animate = value;
        animTimer = 0;
    }

    public void SetSelected(int index, float anim)
    {
        if (index == selected && anim == selectedAnim) return;
        selected = index;
        selectedAnim = anim;
        SetVerticesDirty();
    }

    protected override void OnFrame()
    {
        if (!animate) return;
        if (animTimer < animDuration * Count) SetVerticesDirty();
        animTimer += Time.UnscaledDeltaTime;
    }

    // ----- grid geometry -----

    public int Count => stonks?.Length ?? 0;

    /// <summary>Icons per row as the grid uses it: a column count below 1 counts as 1.</summary>
    public int Columns => Math.Max(1, numColumns);

    public float DrawScale => drawSize switch
    {
        StonkDrawSize.Half => 0.5f,
        StonkDrawSize.ThreeQuarter => 0.75f,
        _ => 1f,
    };

    float Size => BaseHeight * DrawScale;
    float Spacing => BaseSpacing * DrawScale;
    float Pad => BasePadding * DrawScale;

    public Vector2 IconSize => new(Size, Size);

    public float TotalWidth
    {
        get
        {
            if (alignment == StonkListAlignment.Single) return Size;
            int m = Math.Min(Count, Columns);
            return 2 * Pad + m * Size + (m - 1) * Spacing;
        }
    }

    public float MaxWidth => alignment == StonkListAlignment.Single ? Size : 2 * Pad + Columns * Size + (Columns - 1) * Spacing;

    public float TotalHeight
    {
        get
        {
            if (alignment == StonkListAlignment.Single) return Size;
            int rows = (Count + Columns - 1) / Columns;
            return 2 * Pad + rows * Size + (rows - 1) * Spacing;
        }
    }

    /// <summary>The top-left corner of icon i.</summary>
    public Vector2 BaseOffset(int i)
    {
        int col = i % Columns, row = i / Columns;
        float x = col * (Size + Spacing), y = row * (Size + Spacing);
        switch (alignment)
        {
            case StonkListAlignment.TopCenter:
                x += Pad + MaxWidth / 2 - TotalWidth / 2;
                y += Pad;
                break;
            case StonkListAlignment.TopLeft:
                x += Pad;
                y += Pad;
                break;
        }
        return new Vector2(x, -y);
    }

    /// <summary>
    /// The point at fraction t along icon i's diagonal (bottom-left 0, top-right 1), scaled about the
    /// icon's centre by its pop-in (with an overshoot to 122.5 %) and by the selection's shrink.
    /// </summary>
    public Vector2 AnimPos(int i, float t)
    {
        float a = 1;
        if (animate) a = Math.Clamp(animTimer / animDuration - i, 0f, 1f);
        float k = 3.5f * a - 2.5f * a * a;
        if (i == selected) k *= 1 - 0.1f * selectedAnim;
        var o = BaseOffset(i);
        var min = new Vector2(o.X, o.Y - Size);
        var max = new Vector2(o.X + Size, o.Y);
        var c = (min + max) / 2;
        var p = min + (max - min) * Math.Clamp(t, 0f, 1f);
        return c + (p - c) * k;
    }

    public Vector2 MinPos(int i) => AnimPos(i, 0);

    public Vector2 MaxPos(int i) => AnimPos(i, 1);

    /// <summary>The icon under a local point, or −1 (outside the grid, in a gap, past the last icon).</summary>
    public int PosToIndex(Vector2 p)
    {
        var o = BaseOffset(0);
        float pitch = Size + Spacing;
        int row = (int)MathF.Floor(-(p.Y - o.Y) / pitch);
        int col = (int)MathF.Floor((p.X - o.X) / pitch);
        if (row < 0 || col < 0 || col >= Columns) return -1;
        int idx = col + Columns * row;
        if (idx < 0 || idx >= Count) return -1;
        if (!(Size + pitch * col > p.X - o.X) || !(p.Y - o.Y + Size + pitch * row > 0)) return -1;
        return idx;
    }

    // ----- colours -----

    protected Stonk StonkAt(int i) => stonks![i].Stonk;

    public Color FrameColor(int i)
    {
        var scheme = QMColor.ButtonColorForStonk(StonkAt(i));
        var c = QMColor.ButtonBackgroundColor(scheme);
        if (i == selected)
        {
            var f = QMColor.ButtonForegroundColor(scheme);
            float s = selectedAnim;
            c = new Color(c.R + (f.R - c.R) * s, c.G + (f.G - c.G) * s, c.B + (f.B - c.B) * s, c.A + (f.A - c.A) * s);
        }
        return To8Bit(c);
    }

    public Color IconColor(int i) => To8Bit(QMColor.ButtonForegroundColor(QMColor.ButtonColorForStonk(StonkAt(i))));

    public Color BGColor(int i) => drawVariant == StonkDrawVariant.Equipment ? new Color(26 / 255f, 26 / 255f, 26 / 255f, 204 / 255f) : FrameColor(i);

    /// <summary>A colour as the mesh stores it: each channel clamped, times 255, rounded half to even.</summary>
    public static Color To8Bit(Color c)
    {
        static float Q(float v) => (float)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven) / 255f;
        return new Color(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    }

    /// <summary>Equipment stacks: a piece (1) or random equipment (902).</summary>
    protected static bool IsEquipment(Stonk s) => s.Type is StonkType.Equipment or StonkType.RandomEquipment;

    /// <summary>
    /// Whether the stack shows the dark text band and its amount in the plain look: every stack that
    /// is not equipment, and a random-equipment stack of more than one (else three would look like one).
    /// </summary>
    protected static bool ShowsAmount(Stonk s) => !IsEquipment(s) || (s.Type == StonkType.RandomEquipment && s.Amount > 1);

    /// <summary>The quad of the frame and the background: texture turned half a turn, as the frame art expects.</summary>
    protected static void AddTurnedQuad(UiMesh mesh, Vector2 p, Vector2 q, Color color) =>
        mesh.AddQuad(V(p.X, p.Y, color, 1, 1), V(p.X, q.Y, color, 0, 1), V(q.X, q.Y, color, 0, 0), V(q.X, p.Y, color, 1, 0));

    /// <summary>A quad with the texture upright, from the bottom-left corner clockwise.</summary>
    protected static void AddQuad(UiMesh mesh, Vector2 p, Vector2 q, Color color) =>
        mesh.AddQuad(V(p.X, p.Y, color, 0, 0), V(p.X, q.Y, color, 0, 1), V(q.X, q.Y, color, 1, 1), V(q.X, p.Y, color, 1, 0));

    protected static UiVertex V(float x, float y, Color color, float u, float v) => new(new Vector3(x, y, 0), color, new Vector2(u, v));

    /// <summary>A plain white texture, for layers drawn in flat colour.</summary>
    protected static Texture White => white ??= new Texture { Name = "stonk-white", Width = 4, Height = 4, Pixels = Enumerable.Repeat((byte)255, 64).ToArray() };
    static Texture? white;
}
