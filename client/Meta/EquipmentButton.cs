using System.Globalization;
using QM.Data.Equipment;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// One equipment piece as a tile: its icon on the tier's colour, "LV n" and a badge. It shows either
/// a piece looked up by id in the predicted equipment, or a piece object handed to it (which works
/// without any sync client). The slots of the equipment page and the ingredient slots of the fuse
/// dialog are these; a pool may take it back (<see cref="Reap"/>).
/// </summary>
public sealed class EquipmentButton : Component, IPoolable
{
    long equipmentId;
    EquipmentPiece? piece;
    bool showBadge;
    int cachedLevel = -1;
    string? iconKey;

    public UiEvent? onClick = new();
    public bool clickable = true;
    public bool hasShadow;
    public Label? levelLabel;
    /// <summary>The band behind the level label, shown with it.</summary>
    [Optional] public SceneObject? levelBand;
    public UIBadge? badge;
    public Button? button;
    public QMButtonSidecar? sidecar;
    [Optional] public SceneObject? shadow;
    public Image? icon;
    /// <summary>The mark an empty slot shows in place of a piece.</summary>
    [Optional] public SceneObject? emptyMark;

    /// <summary>The id of the piece shown: the held piece's own when one is held.</summary>
    public long EquipmentId => piece?.EquipmentId ?? equipmentId;

    public bool ShowsBadge => showBadge;

    /// <summary>The text of the level label ("LV 3"), or "" while it is hidden.</summary>
    public string LevelText => levelLabel.IsAlive() && levelLabel!.SceneObject.ActiveSelf ? levelLabel.Text : "";

    protected override void OnCreated() => button?.OnClick.AddListener(OnClick);

    protected override void OnStarted()
    {
        Wiring.Check(this);
        Refresh();
    }

    public void SetEquipmentId(long id)
    {
        if (id == equipmentId) return;
        equipmentId = id;
        piece = null;
        Refresh();
    }

    public void SetPiece(EquipmentPiece? value)
    {
        piece = value;
        equipmentId = 0;
        Refresh();
    }

    public void SetShowBadge(bool value)
    {
        if (value == showBadge) return;
        showBadge = value;
        Refresh();
    }

    public void OnClick() => onClick?.Invoke();

    public void SetOnClick(Action callback)
    {
        onClick ??= new UiEvent();
        onClick.RemoveAllListeners();
        onClick.AddListener(callback);
    }

    public void Reap()
    {
        piece = null;
        showBadge = false;
        equipmentId = 0;
        onClick?.RemoveAllListeners();
        sidecar?.Reset();
        Refresh();
    }

    /// <summary>The piece shown: the held one, else the predicted piece of the id; null for none.</summary>
    public EquipmentPiece? Piece => piece ?? (equipmentId == 0 ? null : SyncController.Context?.Equipment.PieceForId(equipmentId));

    public void Refresh()
    {
        if (shadow.IsAlive()) shadow!.SetActive(hasShadow);
        var shown = Piece;
        UpdateLevelAndTier(shown);
        if (badge.IsAlive()) badge!.SetVisible(showBadge);
        if (button.IsAlive()) button!.Interactable = clickable;
        if (emptyMark.IsAlive() && emptyMark!.ActiveSelf != (shown == null)) emptyMark.SetActive(shown == null);
        UpdateIcon(shown);
    }

    protected override void OnFrame() => UpdateLevelAndTier(Piece);

    void UpdateLevelAndTier(EquipmentPiece? shown)
    {
        if (levelLabel.IsAlive())
        {
            if (levelLabel!.SceneObject.ActiveSelf != (shown != null)) levelLabel.SceneObject.SetActive(shown != null);
            if (levelBand.IsAlive() && levelBand!.ActiveSelf != (shown != null)) levelBand.SetActive(shown != null);
            int level = shown?.ClampedLevel() ?? 1;
            if (level != cachedLevel)
            {
                cachedLevel = level;
                levelLabel.Text = string.Format(CultureInfo.InvariantCulture, "LV {0}", level);
            }
        }
        if (sidecar.IsAlive())
        {
            sidecar!.SetColor(QMColor.ButtonColorForEquipmentTier(shown?.Tier ?? EquipmentTier.Common));
            sidecar.EnableScaling(clickable);
        }
    }

    void UpdateIcon(EquipmentPiece? shown)
    {
        if (!icon.IsAlive()) return;
        var resolver = SyncEquipment.ResolverForPiece(shown);
        // a type without a resolver of its own gets the neutral one, whose keys are empty: no icon
        string key = shown == null || resolver == null ? "" : resolver.IconAssetKey(SyncEquipment.Context(SyncController.Context?.Equipment, shown));
        icon!.SceneObject.SetActive(key.Length > 0);
        if (key.Length == 0 || key == iconKey) return;
        iconKey = key;
        AssetController.LoadAsset<Sprite>(key, sprite =>
        {
            // a later piece may have asked for another icon meanwhile
            if (sprite != null && icon.IsAlive() && iconKey == key) icon!.Sprite = sprite;
        });
    }
}
