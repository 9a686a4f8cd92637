using QM.Data.Equipment;
using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The stat rows of one piece, one copy of the row template per stat its resolver lists for the tier shown.</summary>
public sealed class EquipmentStatsGrid : Component
{
    EquipmentPiece? piece;

    public Transform? statRoot;
    public EquipmentStat? statPrefab;
    public StatMode mode;

    public EquipmentPiece? Piece => piece;

    protected override void OnStarted() => Wiring.Check(this);

    public void SetPiece(EquipmentPiece? value)
    {
        piece = value;
        Refresh();
    }

    /// <summary>The stat types shown for the piece in <paramref name="mode"/>: the next tier's in <see cref="StatMode.TierUp"/>.</summary>
    public static IReadOnlyList<EquipmentStatType> RowsFor(EquipmentPiece piece, StatMode mode)
    {
        var tier = mode == StatMode.TierUp ? piece.Tier.Next() : piece.Tier;
        return SyncEquipment.ResolverForPiece(piece)?.StatTypeList((int)tier) ?? new List<EquipmentStatType>();
    }

    public void Refresh()
    {
        statRoot!.DestroyChildren();
        if (piece == null || SyncController.Context?.Equipment == null) return;
        foreach (var type in RowsFor(piece, mode))
        {
            var row = ObjectCopier.Instantiate(statPrefab!, statRoot);
            row.SceneObject.SetActive(true);
            row.SetContent(piece, type, mode);
        }
    }
}
