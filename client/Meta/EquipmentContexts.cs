using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>The item dialog's piece.</summary>
public sealed class EquipmentItemDialogContext : BaseDialogContext
{
    public long PieceId;
}

/// <summary>The piece whose dismantling the popup offers.</summary>
public sealed class DismantleItemPopupContext : BasePopupContext
{
    public long EquipmentId;
}

/// <summary>The piece to place and the two slots to choose from (left first).</summary>
public sealed class SelectSlotPopupContext : BasePopupContext
{
    public long EquipmentId;
    public EquipmentSlot[] Slots = Array.Empty<EquipmentSlot>();
}

/// <summary>What the last box purchase gave, the box, the shop item and how far the "again" prices have advanced.</summary>
public sealed class BoxOpenDialogContext : BaseDialogContext
{
    public Rewards Rewards = new();
    public StonkType BoxType;
    public string ShopItemId = "";
    public int GoldOpenCount;
}
