using System.Globalization;
using System.Numerics;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The grid of owned equipment (or of given stacks), drawn by one shared renderer per layer and one
/// per distinct icon instead of an object per piece. Badged pieces come first, then higher tiers,
/// levels and type numbers; equal entries keep the equipment map's order. The filters (type, tier,
/// equipped, fusable, blacklist) persist between refreshes and take effect at the next one.
/// </summary>
public sealed class EquipmentList : Component
{
    StonkBackgroundRenderer? bgRenderer;
    StonkFrameRenderer? frameRenderer;
    StonkTextBgRenderer? textBgRenderer;
    StonkTextRenderer? textRenderer;
    StonkBadgeRenderer? badgeRenderer;
    List<StonkIconRenderer>? iconRenderers;
    readonly List<long> blacklist = new();
    readonly List<long> badgedList = new();
    EquipmentTier? tierFilter;
    EquipmentType? typeFilter;
    StonkDrawInfo[]? stonkList;
    StonkDrawInfo[] filteredList = Array.Empty<StonkDrawInfo>();
    readonly List<StonkBaseRenderer> renderers = new();
    int selected = -1;
    float selectAnim;
    long tutorialItemId;
    bool showFusablesOnly;

    public bool showEquipped = true;
    /// <summary>Raised with the equipment id of a tapped entry; the owner binds its handler.</summary>
    public Action<long>? clickAction;
    public RectTransform? content;
    [Optional] public ScrollRect? scrollbar;
    [Optional] public SceneObject? emptyText;
    [Optional] public RectTransform? tutorialArrow;

    /// <summary>The entries drawn, in display order.</summary>
    public IReadOnlyList<StonkDrawInfo> Entries => filteredList;

    /// <summary>The equipment ids drawn, in display order.</summary>
    public IEnumerable<long> Ids => filteredList.Select(e => e.Stonk.Equipment?.EquipmentId ?? 0);

    /// <summary>How many layer renderers exist (created once, reused by every refresh).</summary>
    public int RendererCount => renderers.Count;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnEnabled() => Refresh();

    public void SetStonks(StonkDrawInfo[]? stacks)
    {
        stonkList = stacks;
        Refresh();
    }

    public void SetBlacklist(IEnumerable<long> ids)
    {
        blacklist.Clear();
        foreach (long id in ids) blacklist.Add(id);
    }

    /// <summary>The pieces that carry a badge (they sort first); true when that changes them.</summary>
    public bool SetBadgedList(IEnumerable<long>? ids)
    {
        var next = ids?.ToList() ?? new List<long>();
        if (next.SequenceEqual(badgedList)) return false;
        badgedList.Clear();
        badgedList.AddRange(next);
        return true;
    }

    public void SetTierFilter(EquipmentTier? tier) => tierFilter = tier;
    public void SetTypeFilter(EquipmentType? type) => typeFilter = type;
    public void SetShowFusablesOnly(bool value) => showFusablesOnly = value;
    public void ShowTutorialForItem(long id) => tutorialItemId = id;

    public void ResetScroll()
    {
        if (scrollbar.IsAlive()) scrollbar!.VerticalNormalizedPosition = 1;
    }

    public void Refresh()
    {
        var context = SyncController.Context;
        StonkDrawInfo[] source;
        if (stonkList != null) source = stonkList;
        else
        {
            var state = context?.MetaStateView.EquipmentState;
            if (state == null) return;
            var badged = badgedList.ToHashSet();
            source = state.Equipment.Values
                .Select(p => new StonkDrawInfo(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = p }, badged.Contains(p.EquipmentId)))
                .ToArray();
        }
        filteredList = Filter(Order(source), context?.Equipment).ToArray();
        Draw();
        if (emptyText.IsAlive()) emptyText!.SetActive(filteredList.Length == 0);
        PlaceTutorialArrow();
    }

    /// <summary>Badged first, then tier, level and type number, each descending; stable.</summary>
    public static IEnumerable<StonkDrawInfo> Order(IEnumerable<StonkDrawInfo> entries) => entries
        .OrderByDescending(e => e.Badge)
        .ThenByDescending(e => (int)(e.Stonk.Equipment?.Tier ?? 0))
        .ThenByDescending(e => e.Stonk.Equipment?.Level ?? 0)
        .ThenByDescending(e => (int)(e.Stonk.Equipment?.Type ?? 0));

    IEnumerable<StonkDrawInfo> Filter(IEnumerable<StonkDrawInfo> entries, SyncEquipment? module)
    {
        static long Id(StonkDrawInfo e) => e.Stonk.Equipment?.EquipmentId ?? 0;
        if (typeFilter is { } type) entries = entries.Where(e => e.Stonk.Equipment?.Type == type);
        if (tierFilter is { } tier) entries = entries.Where(e => e.Stonk.Equipment?.Tier == tier);
        // without the equipment module these filters cannot be judged and are skipped
        if (!showEquipped && module != null) entries = entries.Where(e => !module.IsEquipped(Id(e)));
        if (showFusablesOnly && module != null) entries = entries.Where(e => module.CanFusePiece(Id(e)));
        if (blacklist.Count > 0)
        {
            var skipped = blacklist.ToHashSet();
            entries = entries.Where(e => !skipped.Contains(Id(e)));
        }
        return entries;
    }

    void Draw()
    {
        if (!content.IsAlive()) return;
        if (content!.GetComponent<GridLayoutGroup>() is { } grid) grid.Enabled = false;
        if (content.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = false;
        var parent = content.Transform;
        bgRenderer ??= Created(StonkLayerFactory.Create<StonkBackgroundRenderer>(parent, "bg"));
        textBgRenderer ??= Created(StonkLayerFactory.Create<StonkTextBgRenderer>(parent, "textbg"));
        frameRenderer ??= Created(StonkLayerFactory.Create<StonkFrameRenderer>(parent, "frame"));
        textRenderer ??= Created(StonkLayerFactory.Create<StonkTextRenderer>(parent, "text"));
        badgeRenderer ??= Created(StonkLayerFactory.Create<StonkBadgeRenderer>(parent, "badge"));
        iconRenderers ??= new List<StonkIconRenderer>();
        foreach (var entry in filteredList)
        {
            if (iconRenderers.Any(r => r.PassesFilter(entry.Stonk))) continue;
            var icon = Created(StonkLayerFactory.Create<StonkIconRenderer>(parent, string.Format(CultureInfo.InvariantCulture, "icon{0}", iconRenderers.Count)));
            icon.SetFilter(entry.Stonk);
            iconRenderers.Add(icon);
        }
        foreach (var r in renderers)
        {
            r.SetDrawSize(StonkDrawSize.Normal);
            r.SetStonks(filteredList);
            r.SetAlignment(StonkListAlignment.TopLeft, 5);
            r.SetAnimate(false);
            r.SetDrawVariant(StonkDrawVariant.Equipment);
        }
        content.SetHeight(frameRenderer.TotalHeight);
    }

    // the text band, frame, text and badge stay above every icon layer, in this order
    T Created<T>(T layer) where T : StonkBaseRenderer
    {
        renderers.Add(layer);
        foreach (var top in new StonkBaseRenderer?[] { textBgRenderer, frameRenderer, textRenderer, badgeRenderer })
            if (top.IsAlive()) top!.Transform.SetAsLastSibling();
        return layer;
    }

    void PlaceTutorialArrow()
    {
        if (!tutorialArrow.IsAlive()) return;
        int index = tutorialItemId > 0 ? Array.FindIndex(filteredList, e => e.Stonk.Equipment?.EquipmentId == tutorialItemId) : -1;
        if (index >= 0 && frameRenderer.IsAlive())
        {
            var min = frameRenderer!.MinPos(index);
            var max = frameRenderer.MaxPos(index);
            tutorialArrow!.Transform.LocalPosition = new Vector3((min.X + max.X) / 2, max.Y, 0);
        }
        tutorialArrow!.SceneObject.SetActive(index >= 0);
    }

    /// <summary>The screen point (pixels, y down) of the middle of the entry of <paramref name="equipmentId"/>; null when it is not drawn.</summary>
    public Vector2? ScreenPointOf(long equipmentId)
    {
        int index = Array.FindIndex(filteredList, e => e.Stonk.Equipment?.EquipmentId == equipmentId);
        var canvas = content.IsAlive() ? content!.Canvas : null;
        if (index < 0 || canvas == null || !frameRenderer.IsAlive()) return null;
        var middle = (frameRenderer!.MinPos(index) + frameRenderer.MaxPos(index)) / 2;
        return canvas.WorldToScreen(Vector3.Transform(new Vector3(middle, 0), content!.Transform.LocalToWorldMatrix));
    }

    /// <summary>A pointer event on the grid, in the content's own coordinates (origin at its top-left).</summary>
    public void HandleInput(float x, float y, StonkInputEventType type)
    {
        if (!bgRenderer.IsAlive()) return;
        if (type == StonkInputEventType.PointerUp)
        {
            selected = -1;
            return;
        }
        int index = bgRenderer!.PosToIndex(new Vector2(x, y));
        if (index < 0 || index >= filteredList.Length) return;
        if (type == StonkInputEventType.PointerClick)
        {
            clickAction?.Invoke(filteredList[index].Stonk.Equipment?.EquipmentId ?? 0);
            ButtonSoundPlayer.Play(ButtonSoundVariant.RegularButton);
        }
        else if (type == StonkInputEventType.PointerDown)
        {
            ButtonSoundPlayer.Play(ButtonSoundVariant.DownSound);
            selected = index;
            selectAnim = 0;
        }
    }

    protected override void OnFrame()
    {
        selectAnim = Math.Clamp(selectAnim + Time.UnscaledDeltaTime * 10, 0f, 1f);
        foreach (var r in renderers) r.SetSelected(selected, selectAnim);
    }
}
