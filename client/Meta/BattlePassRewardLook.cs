/*
 * Maps a battle pass reward type to the icon, button colour and name that a reward row shows for
 * it. The lookup is a plain switch with a default arm, so a value it does not list still gets a
 * usable look.
 */
using QM.Data.Protocol;
using QM.Toolkit;

namespace QM.Client;

/// <summary>How a battle pass reward type is shown: its icon, its button's colour and its name. The chest names run one grade below the type names.</summary>
public readonly record struct BattlePassRewardLook(string Icon, ButtonColor Color, string Label)
{
    /// <summary>
    /// Also the name for Invalid, which a row passes when its level has no reward on that track.
    /// </summary>
    public const string UnknownLabel = "Reward";

    /// <summary>
    /// The colour follows the label, not the enum name: EpicChest gives EQUIPMENT_RARE and "Rare
    /// Chest". CommonChest and UncommonChest share a colour and differ by icon and label.
    /// </summary>
    public static BattlePassRewardLook For(BattlePassRewardType type) => type switch
    {
        BattlePassRewardType.CommonChest => new(MetaArt.GiftKey, ButtonColor.EQUIPMENT_COMMON, "Small Gift"),
        BattlePassRewardType.UncommonChest => new(MetaArt.ChestKey, ButtonColor.EQUIPMENT_COMMON, "Common Chest"),
        BattlePassRewardType.RareChest => new(MetaArt.ChestKey, ButtonColor.EQUIPMENT_UNCOMMON, "Uncommon Chest"),
        BattlePassRewardType.EpicChest => new(MetaArt.ChestKey, ButtonColor.EQUIPMENT_RARE, "Rare Chest"),
        BattlePassRewardType.EpicPlusChest => new(MetaArt.ChestKey, ButtonColor.EQUIPMENT_EPIC, "Epic Chest"),
        BattlePassRewardType.StandardKey => new("icon/curr_equipmentbox_key_standard", ButtonColor.WHITE, "Standard Key"),
        BattlePassRewardType.PremiumKey => new("icon/curr_equipmentbox_key_premium", ButtonColor.WHITE, "Premium Key"),
        BattlePassRewardType.Gold1 => new("icon/curr_gold", ButtonColor.WHITE, "Gold"),
        BattlePassRewardType.Gold2 => new("icon/curr_gold", ButtonColor.WHITE, "Pile of Gold"),
        BattlePassRewardType.Credits1 => new("icon/curr_money", ButtonColor.WHITE, "Credits"),
        BattlePassRewardType.Credits2 => new("icon/curr_money", ButtonColor.WHITE, "Lots of Credits"),
        _ => new(MetaArt.GiftKey, ButtonColor.WHITE, UnknownLabel),
    };
}
