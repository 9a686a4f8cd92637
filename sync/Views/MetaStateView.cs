using System.Globalization;
using QM.Data.Actions;
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Runtime;
using QM.Rules;

namespace QM.Sync;

/// <summary>
/// The predicted account state: a deep copy of the server copy with every queued action replayed onto
/// it in queue order. Rebuilt at once on every replacement of the server copy and on the next frame
/// after every change of the queue; never edited in place.
/// </summary>
public sealed class MetaStateView : SyncModule
{
    /// <summary>Extra time, in milliseconds, before a shop item's ad counts as replenished.</summary>
    public const long ShopAdReplenishGrace = 180000;

    private MetaState? predictedMetaState;
    private ulong predictedMetaStateRevision;
    private ulong predictedActionQueueRevision;
    private ulong revision;

    /// <summary>Raised after every prediction.</summary>
    public event Action? OnMetaStateChanged;

    /// <summary>True once the first prediction was made.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The prediction; null before the first one; a new object after each.</summary>
    public MetaState? PredictedMetaState => predictedMetaState;

    /// <summary>Number of predictions made.</summary>
    public ulong Revision => revision;

    /// <summary>The prediction's feature toggles; null before the first prediction.</summary>
    public FeatureToggleState? FeatureToggles => predictedMetaState?.FeatureToggles;

    /// <summary>The prediction's equipment; null before the first prediction.</summary>
    public EquipmentState? EquipmentState => predictedMetaState?.Equipment;

    /// <summary>The prediction's badges; null before the first prediction.</summary>
    public BadgeState? Badges => predictedMetaState?.Badges;

    /// <summary>The prediction's talent levels; needs a prediction.</summary>
    public TalentState TalentState => Predicted.Talents;

    private MetaState Predicted => predictedMetaState ?? throw new InvalidOperationException("No predicted account state yet");

    private QM.Data.Config.Config Config => Owner.Config.Config;

    private long Now => Owner.ServerTime();

    /// <inheritdoc/>
    public override void OnPostInitialize() => Owner.MetaState.OnMetaStateChanged += Predict;

    /// <inheritdoc/>
    public override void OnUpdate(float deltaTime)
    {
        if (predictedMetaState == null
            || Owner.MetaState.Revision != predictedMetaStateRevision
            || Owner.ActionQueue.Revision != predictedActionQueueRevision)
        {
            Predict();
        }
    }

    /// <summary>Rebuilds the prediction from the server copy and the queue.</summary>
    public void Predict()
    {
        var serverCopy = Owner.MetaState;
        var queue = Owner.ActionQueue;
        var predicted = serverCopy.MetaState.Clone();
        ObjectNormalizer.EnsureNoNullPointers(predicted);
        predictedMetaState = predicted;
        predictedMetaStateRevision = serverCopy.Revision;
        predictedActionQueueRevision = queue.Revision;

        foreach (var action in queue.Archive.Actions)
            Apply(predicted, action);

        revision++;
        OnMetaStateChanged?.Invoke();
        IsReady = true;
        GlobalMQ<MetaState>.Publish(TopicId.SyncMetaStateChanged, predicted);
    }

    private void Apply(MetaState state, SyncAction action)
    {
        long time = action.Timestamp;
        switch (action.ActionCase)
        {
            case SyncAction.ActionOneofCase.StartCombat:
                var campaign = Config.CampaignForId(action.StartCombat.CampaignId);
                if (campaign?.EntryCost != null)
                    Spend(state, campaign.EntryCost, time);
                break;
            case SyncAction.ActionOneofCase.FinishCombat:
                var finish = action.FinishCombat;
                Grant(state, finish.Rewards, time);
                if (finish.CampaignId == "tutorial" && finish.ChapterId == "tutorial" && finish.Result == QM.Data.Combat.CombatResult.Victory)
                    state.Tutorial.HasFinishedInitialTutorial = true;
                var progress = state.Progression.ChapterProgression;
                progress.TryGetValue(finish.ChapterId, out int best);
                if (finish.Stage > best)
                    progress[finish.ChapterId] = finish.Stage;
                break;
            case SyncAction.ActionOneofCase.StartSession:
            case SyncAction.ActionOneofCase.EndSession:
            case SyncAction.ActionOneofCase.AnalyticsEvent:
                break;
            case SyncAction.ActionOneofCase.AdCompletion:
                Grant(state, action.AdCompletion.Rewards, time);
                break;
            case SyncAction.ActionOneofCase.ChangeEquipmentEvent:
                var slots = state.Equipment.EquipmentSlots;
                slots.Clear();
                slots.Add(action.ChangeEquipmentEvent.EquipmentSlots);
                break;
            default:
                QMLog.W("SyncAction " + action.ActionCase + " not predicted.");
                break;
        }
    }

    private void Spend(MetaState state, Price price, long time)
    {
        foreach (var stonk in price.Stonks)
            ApplyStonk(state, stonk, -stonk.Amount, time);
    }

    private void Grant(MetaState state, Rewards? rewards, long time)
    {
        if (rewards == null)
            return;
        foreach (var stonk in rewards.Stonks)
            ApplyStonk(state, stonk, stonk.Amount, time);
    }

    private void ApplyStonk(MetaState state, Stonk stonk, long signedAmount, long time)
    {
        if (stonk.IsCurrency())
        {
            var balances = state.Currencies.Currency;
            string name = stonk.CurrencyName();
            balances.TryGetValue(name, out long old);
            balances[name] = Math.Max(0, old + signedAmount);
        }
        else if (stonk.Type == StonkType.Energy)
        {
            long softMax = Config.Energy?.SoftMaxEnergy ?? 0;
            long before = state.Energy.Amount;
            long after = before + signedAmount;
            state.Energy.Amount = after;
            if (before >= softMax && after < softMax)
                state.Energy.LastReplenishmentTime = time;
        }
        else
        {
            QMLog.E(string.Format(CultureInfo.InvariantCulture, "Unknown stonk type {0} ApplyStonk!", stonk.Type));
        }
    }

    // ----- derived queries -----

    /// <summary>The balance under the currency name; 0 when absent or before the first prediction.</summary>
    public long Currency(string name) =>
        predictedMetaState != null && predictedMetaState.Currencies.Currency.TryGetValue(name, out long v) ? v : 0;

    /// <summary>Gold balance.</summary>
    public long Gold => Currency("gold");

    /// <summary>Money (credits) balance.</summary>
    public long Money => Currency("money");

    /// <summary>Experience balance.</summary>
    public long Experience => Currency("experience");

    /// <summary>Player level; 0 before the first prediction.</summary>
    public uint PlayerLevel => predictedMetaState?.PlayerLevel.Level ?? 0;

    /// <summary>Energy amount; 0 before the first prediction.</summary>
    public long Energy => predictedMetaState?.Energy.Amount ?? 0;

    /// <summary>The player holds an equipment box key.</summary>
    public bool HasEquipmentKeys => Currency("equipmentbox_key_standard") > 0 || Currency("equipmentbox_key_premium") > 0;

    /// <summary>Enough experience for the next level.</summary>
    public bool CanLevelUp => Predicted.PlayerLevel.XpToNext > 0 && Experience >= Predicted.PlayerLevel.XpToNext;

    /// <summary>Experience needed for the next level.</summary>
    public long ExperienceForNextLevel => Predicted.PlayerLevel.XpToNext;

    /// <summary>The first tutorial was finished.</summary>
    public bool HasFinishedTutorial => Predicted.Tutorial.HasFinishedInitialTutorial;

    /// <summary>Best stage reached in the chapter; 0 for an empty id or no entry.</summary>
    public int PersonalBest(string chapterId) =>
        !string.IsNullOrEmpty(chapterId) && predictedMetaState != null
        && predictedMetaState.Progression.ChapterProgression.TryGetValue(chapterId, out int v) ? v : 0;

    /// <summary>Same as <see cref="PersonalBest"/>.</summary>
    public int ChapterProgress(string chapterId) => PersonalBest(chapterId);

    /// <summary>Energy at or above the soft maximum.</summary>
    public bool HasMaxEnergy => Energy >= (Config.Energy?.SoftMaxEnergy ?? 0);

    /// <summary>Milliseconds until the next energy regeneration, at least 0.</summary>
    public long TimeUntilEnergyRefresh =>
        Math.Max(0, (Config.Energy?.TimeToReplenish ?? 0) + (predictedMetaState?.Energy.LastReplenishmentTime ?? 0) - Now);

    /// <summary>Milliseconds until the gold refill resets, at least 0.</summary>
    public long TimeUntilEnergyGoldReset => Math.Max(0, (predictedMetaState?.Energy.GoldResetTime ?? 0) - Now);

    /// <summary>Milliseconds until the ad refills reset, at least 0.</summary>
    public long TimeUntilEnergyAdReset => Math.Max(0, (predictedMetaState?.Energy.AdsResetTime ?? 0) - Now);

    /// <summary>Ad refills left; 0 before the first prediction.</summary>
    public long EnergyAdsRemaining => predictedMetaState?.Energy.AdsRemaining ?? 0;

    /// <summary>
    /// Whether the prediction covers the price. A missing price is free (with a warning); an energy
    /// stonk needs that much energy, a balance type needs the sum of that type in the price.
    /// </summary>
    public bool CanAffordPrice(Price? price)
    {
        if (price == null)
        {
            QMLog.W("No price set");
            return true;
        }
        foreach (var stonk in price.Stonks)
        {
            if (stonk.IsCurrency())
            {
                if (Currency(stonk.CurrencyName()) < price.StonkAmount(stonk.Type))
                    return false;
            }
            else if (stonk.Type == StonkType.Energy)
            {
                if (Energy < stonk.Amount)
                    return false;
            }
            else
            {
                QMLog.E(string.Format(CultureInfo.InvariantCulture, "Unknown stonk type {0} in CanAffordPrice", stonk.Type));
            }
        }
        return true;
    }

    /// <summary>The campaign exists and its entry cost, if any, is affordable.</summary>
    public bool CanStartCombat(string campaignId)
    {
        var campaign = Config.CampaignForId(campaignId);
        if (campaign == null)
            return false;
        return campaign.EntryCost == null || CanAffordPrice(campaign.EntryCost);
    }

    /// <summary>Index of the campaign's chapter reached; 0 when absent.</summary>
    public int CampaignProgress(string campaignId) =>
        predictedMetaState != null && predictedMetaState.Progression.CampaignProgression.TryGetValue(campaignId, out int v) ? v : 0;

    /// <summary>Progress of the rift.</summary>
    public int RiftProgress => CampaignProgress("rift");

    /// <summary>(chapter index + 1) × 1000 + best stage of that chapter; 0 for an unknown campaign.</summary>
    public int CampaignProgressIndex(string campaignId)
    {
        var campaign = Config.CampaignForId(campaignId);
        if (campaign == null)
            return 0;
        int p = CampaignProgress(campaignId);
        string? chapter = campaign.ChapterForIndex(p);
        return (p + 1) * 1000 + (chapter == null ? 0 : PersonalBest(chapter));
    }

    /// <summary>The last claimed progress value of the campaign; 0 when absent.</summary>
    public int ClaimedCampaignProgressIndex(string campaignId) =>
        predictedMetaState != null && predictedMetaState.Progression.ProgressionRewardsClaimed.TryGetValue(campaignId, out int v) ? v : 0;

    /// <summary>A new kit of the pieces equipped in slots 1 to 5 (the prediction's own objects); empty slots left out.</summary>
    public EquipmentKit EquippedKit
    {
        get
        {
            var kit = new EquipmentKit();
            var equipment = predictedMetaState?.Equipment;
            for (int slot = (int)EquipmentSlot.PrimaryWeapon; slot <= (int)EquipmentSlot.PetLeft; slot++)
            {
                var piece = equipment.PieceForSlot((EquipmentSlot)slot);
                if (piece != null)
                    kit.Slots[slot] = piece;
            }
            return kit;
        }
    }

    /// <summary>The shop item's ad state; null for an empty id or none.</summary>
    public ShopItemAdState? ShopItemAdState(string itemId) =>
        !string.IsNullOrEmpty(itemId) && predictedMetaState != null
        && predictedMetaState.Shop.Ads.TryGetValue(itemId, out var s) ? s : null;

    /// <summary>Ads left for the item; 1 when it has no limit.</summary>
    public long ShopItemAdAmount(string itemId) => ShopItemAdState(itemId)?.Amount ?? 1;

    /// <summary>The item's ads are limited.</summary>
    public bool ShopItemAdHasLimitedAmount(string itemId) => ShopItemAdState(itemId) != null;

    /// <summary>Milliseconds until the item's next ad, with the grace period; 0 without a limit.</summary>
    public long ShopItemAdTimeUntilNext(string itemId)
    {
        var s = ShopItemAdState(itemId);
        if (s == null)
            return 0;
        return Math.Max(0, s.LastReplenishmentTime + s.TimeToReplenish - Now + ShopAdReplenishGrace);
    }

    /// <summary>Unread mails; 0 before the first prediction.</summary>
    public long InboxUnreadCount => predictedMetaState?.Inbox.UnreadCount ?? 0;

    /// <summary>Milliseconds until the next daily reward; 0 once claimable.</summary>
    public long DailyRewardTimeUntilNext => Math.Max(0, Predicted.DailyLoginReward.NextClaim - Now);

    /// <summary>The next daily reward's day.</summary>
    public int DailyRewardNextDay => Predicted.DailyLoginReward.NextDay;

    /// <summary>The talent's level; 0 when absent.</summary>
    public int TalentLevel(QM.Data.Protocol.Talent talent) =>
        predictedMetaState != null && predictedMetaState.Talents.Levels.TryGetValue((int)talent, out int v) ? v : 0;

    /// <summary>Some talent has a level.</summary>
    public bool HasTalents => predictedMetaState != null && predictedMetaState.Talents.Levels.Values.Any(l => l > 0);

    /// <summary>Premium boxes until the next guaranteed epic.</summary>
    public int PremiumBoxEpicCountdown => Predicted.Shop.PremiumBoxEpicCountdown;
}
