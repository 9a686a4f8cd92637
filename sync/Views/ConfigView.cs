using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Protocol;
using QM.Rules;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync;

/// <summary>Read-only queries on the current configuration.</summary>
public sealed class ConfigView : SyncModule
{
    private SyncConfig Store => Owner.Config;

    /// <summary>The configuration held by <see cref="SyncConfig"/>.</summary>
    public GameConfig Config => Store.Config;

    /// <summary>The configuration's revision.</summary>
    public ulong Revision => context == null ? 0 : Store.Revision;

    /// <summary>The soft energy maximum.</summary>
    public long MaxEnergy => Config.Energy?.SoftMaxEnergy ?? 0;

    /// <summary>Whether combats cost energy.</summary>
    public bool IsEnergyEnabled => Config.Energy?.IsEnabled ?? false;

    /// <summary>Whether the developer controls are offered.</summary>
    public bool DevModeEnabled => Config.App?.DevMode ?? false;

    /// <summary>The rewarded-ad settings.</summary>
    public AdConfig? AdConfig => Config.Ads;

    /// <summary>The shop's items and shelves.</summary>
    public ShopConfig? ShopConfig => Config.ShopConfig;

    /// <summary>The first progression reward, in configuration order, whose progress is above the index; null when none is.</summary>
    public ProgressionReward? NextProgressReward(int index)
    {
        var rewards = Config.ProgressionRewards?.Rewards;
        if (rewards == null)
            return null;
        foreach (var reward in rewards)
        {
            if (reward != null && reward.Progress > index)
                return reward;
        }
        return null;
    }

    /// <summary>The entry cost of the first campaign of the id; a new empty price when none matches.</summary>
    public Price CampaignEntryPrice(string campaignId) => Config.CampaignForId(campaignId)?.EntryCost ?? new Price();
}
