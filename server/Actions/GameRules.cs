using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Content;
using QM.Server.Economy;
using QM.Server.Features;
using QM.Server.Requests;
using QM.Server.Store;
using GameConfig = QM.Data.Config.Config;

namespace QM.Server.Actions;

/// <summary>What became of one uploaded action.</summary>
public enum ActionOutcome
{
    /// <summary>Applied now (its effect may have been refused in part; the key is recorded).</summary>
    Applied,

    /// <summary>The key was applied before; nothing changed.</summary>
    Repeated,

    /// <summary>No payload: nothing to apply, nothing recorded.</summary>
    NoPayload,
}

/// <summary>
/// The server's side of the account game: a new player's state, the time-driven fields (energy
/// regeneration, daily ad resets), the derived fields sent with every state, and the effect of
/// each queued action, checked against the content. Stateless apart from the content and the
/// configuration it serves, so one instance serves every session.
/// </summary>
public sealed class GameRules
{
    /// <summary>The rift's campaign id; its chapters come from rift requests, not from the content.</summary>
    public const string RiftCampaignId = "rift";

    internal const long DayMs = 24L * 60 * 60 * 1000;

    private readonly ServerContent content;
    private readonly ServerLog log;

    public GameRules(ServerContent content, GameConfig config, ServerLog log)
    {
        this.content = content;
        Config = config;
        this.log = log;
    }

    /// <summary>The content the rules read.</summary>
    public ServerContent Content => content;

    /// <summary>The configuration this server sends (developer mode and the server flag already set).</summary>
    public GameConfig Config { get; }

    private bool DevMode => Config.App?.DevMode ?? false;

    /// <summary>A new player's state at game time <paramref name="now"/>.</summary>
    public MetaState NewPlayerState(long now)
    {
        var state = content.StartState.Clone();
        Normalize(state);
        state.Energy.LastReplenishmentTime = now;
        // Reset times stay 0 until a reset is pending: the client asks for the state while one lies ahead.
        state.Energy.AdsResetTime = 0;
        state.Energy.GoldResetTime = 0;
        return state;
    }

    /// <summary>Fills missing sub-records, so later code never tests them.</summary>
    public static void Normalize(MetaState state)
    {
        state.Currencies ??= new Currencies();
        state.PlayerLevel ??= new PlayerLevel();
        state.Tutorial ??= new TutorialState();
        state.Progression ??= new ContentProgression();
        state.Energy ??= new EnergyState();
        state.Equipment ??= new EquipmentState();
        state.Shop ??= new ShopState();
        state.Inbox ??= new InboxState();
        state.DailyLoginReward ??= new DailyLoginRewardState();
        state.FeatureToggles ??= new FeatureToggleState();
        state.Talents ??= new TalentState();
        state.Badges ??= new BadgeState();
        state.Patrol ??= new PatrolState();
        state.Battlepass ??= new BattlePassMetaState();
    }

    /// <summary>
    /// Brings the time-driven fields up to game time <paramref name="t"/>: energy regenerates one
    /// per period up to the soft maximum; a pending daily reset (energy ads, energy purchases)
    /// happens once its time has come; used-up shop ad views come back after their interval.
    /// </summary>
    public void Advance(MetaState state, long t)
    {
        Normalize(state);
        var energy = state.Energy;
        var cfg = Config.Energy;
        if (cfg != null && cfg.IsEnabled && cfg.TimeToReplenish > 0 && energy.Amount < cfg.SoftMaxEnergy)
        {
            if (energy.LastReplenishmentTime <= 0)
            {
                energy.LastReplenishmentTime = t;
            }
            else if (t > energy.LastReplenishmentTime)
            {
                long periods = (t - energy.LastReplenishmentTime) / cfg.TimeToReplenish;
                long add = Math.Min(periods, cfg.SoftMaxEnergy - energy.Amount);
                if (add > 0)
                {
                    energy.Amount += add;
                    energy.LastReplenishmentTime += add * cfg.TimeToReplenish;
                }
            }
        }

        if (energy.AdsResetTime > 0 && energy.AdsResetTime <= t)
        {
            energy.AdsRemaining = EnergyAdsPerDay;
            energy.AdsResetTime = 0;
        }
        if (energy.GoldResetTime > 0 && energy.GoldResetTime <= t)
            energy.GoldResetTime = 0;
        Shop.RefillAds(state, content.StartState, t);
    }

    /// <summary>Energy ad refills a UTC day.</summary>
    public long EnergyAdsPerDay => content.Economy.Energy?.AdsPerDay ?? content.StartState.Energy?.AdsRemaining ?? 0;

    /// <summary>The state as it is sent at game time <paramref name="now"/>: a copy with every derived field recomputed.</summary>
    public MetaState ForSending(MetaState stored, long now)
    {
        var state = stored.Clone();
        Advance(state, now);
        // Hints the server computes from features that have no server tables yet stay cleared,
        // so a stored or start value never shows a badge the server cannot back.
        state.Equipment.CanAffordUpgradeSlots.Clear();
        state.Inbox.UnreadCount = 0;
        state.Patrol.NextMax = 0;
        state.Badges = new BadgeState();
        return state;
    }

    /// <summary>
    /// Applies one uploaded action inside the caller's transaction: at most once per
    /// (player, install, action id), with energy times clamped to [last applied action, now].
    /// </summary>
    public ActionOutcome Apply(StoreTransaction tx, PlayerRecord player, string installId, SyncAction action, long now)
    {
        if (action.ActionCase == SyncAction.ActionOneofCase.None)
            return ActionOutcome.NoPayload;
        if (tx.IsApplied(player.PlayerId, installId, action.ActionId))
        {
            player.RepeatedActions++;
            tx.SavePlayer(player);
            return ActionOutcome.Repeated;
        }

        long t = Math.Clamp(action.Timestamp, player.LastActionMs, Math.Max(now, player.LastActionMs));
        var state = player.State;
        Advance(state, t);
        switch (action.ActionCase)
        {
            case SyncAction.ActionOneofCase.StartCombat:
                StartCombat(tx, player, action.StartCombat, t);
                break;
            case SyncAction.ActionOneofCase.FinishCombat:
                FinishCombat(tx, player, action.FinishCombat, t);
                break;
            case SyncAction.ActionOneofCase.AdCompletion:
                AdCompletion(tx, player, action.AdCompletion, t);
                break;
            case SyncAction.ActionOneofCase.ChangeEquipmentEvent:
                ChangeEquipment(state, action.ChangeEquipmentEvent);
                state.Tutorial.HasFinishedEquipTutorial = true;
                break;
            default:
                break; // sessions and analytics change no state
        }

        player.LastActionMs = t;
        tx.MarkApplied(player.PlayerId, installId, action.ActionId, now);
        tx.SavePlayer(player);
        return ActionOutcome.Applied;
    }

    private void StartCombat(StoreTransaction tx, PlayerRecord player, ActStartCombat start, long t)
    {
        var state = player.State;
        var campaign = Config.CampaignForId(start.CampaignId);
        bool tutorial = IsTutorial(start.CampaignId, start.ChapterId);
        if (campaign == null && !tutorial)
        {
            log.Warn($"player {player.PlayerId}: combat start for unknown campaign '{start.CampaignId}' ignored");
            return;
        }
        if (campaign != null && start.CampaignId != RiftCampaignId && content.FindChapter(start.CampaignId, start.ChapterId) == null)
        {
            log.Warn($"player {player.PlayerId}: combat start for unknown chapter '{start.ChapterId}' ignored");
            return;
        }
        if (campaign != null && !tutorial && start.CampaignId != RiftCampaignId
            && campaign.Chapters.IndexOf(start.ChapterId) > state.Progression.CampaignProgression.GetValueOrDefault(start.CampaignId))
        {
            log.Warn($"player {player.PlayerId}: combat start in the locked chapter '{start.ChapterId}' ignored");
            return;
        }
        if (start.CampaignId == RiftCampaignId && Rift.LevelOf(start.ChapterId) is var level && (level < 1 || level > Rift.ProgressOf(state) + 1))
        {
            log.Warn($"player {player.PlayerId}: rift combat start for '{start.ChapterId}' beyond the player's levels ignored");
            return;
        }
        if (tx.FindCombat(player.PlayerId, start.CombatId) != null)
        {
            log.Warn($"player {player.PlayerId}: combat {start.CombatId} started twice; the second start is ignored");
            return;
        }
        var cost = campaign?.EntryCost;
        if (cost != null && !CanAfford(state, cost))
        {
            log.Warn($"player {player.PlayerId}: combat start in '{start.CampaignId}' not affordable; ignored");
            return;
        }
        if (cost != null)
        {
            foreach (var stonk in cost.Stonks)
                ApplyStonk(state, stonk.Type, -stonk.Amount, t);
        }

        tx.InsertCombat(player.PlayerId, new CombatRecord
        {
            CombatId = start.CombatId,
            CampaignId = start.CampaignId,
            ChapterId = start.ChapterId,
            StartedMs = t,
            CreditsPct = CreditsPct(state),
        });
    }

    private void FinishCombat(StoreTransaction tx, PlayerRecord player, ActFinishCombat finish, long t)
    {
        var state = player.State;
        var combat = tx.FindCombat(player.PlayerId, finish.CombatId);
        if (combat == null || combat.Finished || combat.CampaignId != finish.CampaignId || combat.ChapterId != finish.ChapterId)
        {
            log.Warn($"player {player.PlayerId}: combat finish {finish.CombatId} without a matching open start; nothing granted");
            return;
        }
        if (finish.Result != CombatResult.Victory && finish.Result != CombatResult.Defeat)
        {
            log.Warn($"player {player.PlayerId}: combat finish {finish.CombatId} with result {finish.Result}; nothing granted");
            return;
        }

        var chapter = ChapterFor(combat.CampaignId, combat.ChapterId);
        bool tutorial = IsTutorial(combat.CampaignId, combat.ChapterId);
        bool rift = combat.CampaignId == RiftCampaignId;
        long riftLevel = rift ? Rift.LevelOf(combat.ChapterId) : 0;
        bool riftNext = rift && riftLevel == Rift.ProgressOf(state) + 1;
        if (tutorial && state.Tutorial.HasFinishedInitialTutorial)
        {
            // The tutorial pays once, on its first victory; a replay grants nothing.
            chapter = null;
        }
        int n = chapter?.StageConfig.Count ?? 0;
        int stage = Math.Clamp(finish.Stage, 0, n);
        var allowed = new Dictionary<StonkType, long>();
        if (chapter != null)
        {
            for (int i = 0; i < Math.Min(stage + 1, n); i++)
                AddAll(allowed, chapter.StageConfig[i].Rewards);
            if (allowed.TryGetValue(StonkType.Credits, out long credits))
                allowed[StonkType.Credits] = credits + (long)Math.Floor(combat.CreditsPct * credits);
            // A rift level pays its victory only the first time it is won; replays pay stage rewards.
            if (finish.Result == CombatResult.Victory && stage == n && (!rift || riftNext))
                AddAll(allowed, chapter.Rewards?.VictoryRewards);
        }

        var claimed = new Dictionary<StonkType, long>();
        AddAll(claimed, finish.Rewards);
        long grantedCredits = 0;
        foreach (var (type, amount) in claimed)
        {
            long grant = Math.Min(amount, allowed.GetValueOrDefault(type));
            if (grant <= 0)
                continue;
            if (grant < amount)
                log.Warn($"player {player.PlayerId}: combat {finish.CombatId} claimed {amount} of {type}, granted {grant}");
            if (ApplyStonk(state, type, grant, t) && type == StonkType.Credits)
                grantedCredits = grant;
        }

        if (chapter != null && rift)
        {
            if (riftNext && finish.Result == CombatResult.Victory && stage == n)
                state.Progression.CampaignProgression[RiftCampaignId] = (int)Math.Min(int.MaxValue, riftLevel);
        }
        else if (chapter != null)
        {
            var progression = state.Progression.ChapterProgression;
            if (stage > progression.GetValueOrDefault(combat.ChapterId))
                progression[combat.ChapterId] = stage;
            if (tutorial && finish.Result == CombatResult.Victory)
                state.Tutorial.HasFinishedInitialTutorial = true;
        }

        combat.Finished = true;
        combat.Result = (int)finish.Result;
        combat.Credits = grantedCredits;
        combat.FinishedMs = t;
        tx.UpdateCombat(player.PlayerId, combat);
        CountObjective(tx, player, DailyAchievement.OneRound, 1, t);
    }

    private void AdCompletion(StoreTransaction tx, PlayerRecord player, ActAdCompletion ad, long t)
    {
        var state = player.State;
        AdPlacement? placement = null;
        foreach (var p in Config.Ads?.Placements ?? [])
        {
            if (p.Placement == ad.Placement)
            {
                placement = p;
                break;
            }
        }
        if (placement == null)
        {
            log.Warn($"player {player.PlayerId}: ad completion for unknown placement '{ad.Placement}'; nothing granted");
            return;
        }

        switch (ad.Placement)
        {
            case "CombatDoubler":
                Doubler(tx, player, ad, t);
                return;
            case "DevTest" when !DevMode:
                log.Warn($"player {player.PlayerId}: developer ad outside developer mode; nothing granted");
                return;
            case "EnergyRefresh":
                if (state.Energy.AdsRemaining <= 0)
                {
                    log.Warn($"player {player.PlayerId}: energy ad with no ads remaining; nothing granted");
                    return;
                }
                if (state.Energy.AdsRemaining >= EnergyAdsPerDay)
                    state.Energy.AdsResetTime = NextDay(t);
                state.Energy.AdsRemaining--;
                break;
        }

        CountObjective(tx, player, DailyAchievement.WatchAd, 1, t);

        // A shop item's video is only the price of a purchase; the purchase grants the item.
        if (placement.RewardType == AdCompletionReward.Shopitem)
            return;
        foreach (var stonk in placement.Rewards?.Stonks ?? [])
            ApplyStonk(state, stonk.Type, stonk.Amount, t);
    }

    private void Doubler(StoreTransaction tx, PlayerRecord player, ActAdCompletion ad, long t)
    {
        var combat = tx.LastFinishedCombat(player.PlayerId);
        if (combat == null || combat.Doubled || combat.CampaignId == RiftCampaignId || IsTutorial(combat.CampaignId, combat.ChapterId))
        {
            log.Warn($"player {player.PlayerId}: doubler without a finished combat that can be doubled; nothing granted");
            return;
        }
        long cap = (long)Math.Truncate((double)(Config.Ads?.DoublerAmount ?? 0f) * combat.Credits) - combat.Credits;
        long grant = Math.Min(ad.Rewards.StonkAmount(StonkType.Credits), cap);
        combat.Doubled = true;
        tx.UpdateCombat(player.PlayerId, combat);
        CountObjective(tx, player, DailyAchievement.WatchAd, 1, t);
        if (grant > 0)
            ApplyStonk(player.State, StonkType.Credits, grant, t);
    }

    /// <summary>Counts an applied event towards the player's objectives of the day.</summary>
    private static void CountObjective(StoreTransaction tx, PlayerRecord player, DailyAchievement kind, long amount, long t)
    {
        var data = new PlayerData(tx, player.PlayerId);
        DailyObjectives.Count(data, kind, amount, t);
        data.SaveAll();
    }

    /// <summary>
    /// Replaces the slot map with the checked one: slots in ascending order; a slot that is not
    /// active, an unknown piece, a piece that does not fit the slot, or a piece already placed in
    /// an earlier slot is dropped. An empty entry (0) of an active slot stays.
    /// </summary>
    internal static void ChangeEquipment(MetaState state, ActChangeEquipmentEvent change)
    {
        var active = ActiveSlots(state.FeatureToggles);
        var used = new HashSet<long>();
        var slots = new SortedDictionary<int, long>();
        foreach (var (slot, id) in change.EquipmentSlots.OrderBy(e => e.Key))
        {
            if (!active.Contains(slot))
                continue;
            if (id == 0)
            {
                slots[slot] = 0;
                continue;
            }
            if (!state.Equipment.Equipment.TryGetValue(id, out var piece) || !Fits(piece.Type, slot) || !used.Add(id))
                continue;
            slots[slot] = id;
        }
        state.Equipment.EquipmentSlots.Clear();
        foreach (var (slot, id) in slots)
            state.Equipment.EquipmentSlots[slot] = id;
    }

    internal static HashSet<int> ActiveSlots(FeatureToggleState toggles)
    {
        var active = new HashSet<int> { (int)EquipmentSlot.PrimaryWeapon, (int)EquipmentSlot.Armor };
        if (toggles.ImplantsEnabled)
        {
            active.Add((int)EquipmentSlot.ImplantLeft);
            active.Add((int)EquipmentSlot.ImplantRight);
        }
        if (toggles.PetsDogEnabled)
            active.Add((int)EquipmentSlot.PetLeft);
        return active;
    }

    internal static bool Fits(EquipmentType type, int slot)
    {
        int t = (int)type;
        return t switch
        {
            >= 100 and <= 999 => slot == (int)EquipmentSlot.PrimaryWeapon,
            >= 1000 and <= 1999 => slot == (int)EquipmentSlot.Armor,
            >= 2000 and <= 2999 => slot is (int)EquipmentSlot.ImplantLeft or (int)EquipmentSlot.ImplantRight,
            >= 3000 and <= 3999 => slot == (int)EquipmentSlot.PetLeft,
            _ => false,
        };
    }

    /// <summary>The credit bonus of the player's equipped kit as a fraction.</summary>
    private static double CreditsPct(MetaState state)
    {
        var kit = new EquipmentKit();
        for (int slot = (int)EquipmentSlot.PrimaryWeapon; slot <= (int)EquipmentSlot.PetLeft; slot++)
        {
            var piece = state.Equipment.PieceForSlot((EquipmentSlot)slot);
            if (piece != null)
                kit.Slots[slot] = piece;
        }
        float bonus = TalentResolver.Equipment(state.Talents) / 100f;
        return EquipmentKitResolver.CreditRewardsPct(new EquipmentKitResolverContext(kit, bonus));
    }

    private ChapterConfig? ChapterFor(string campaignId, string chapterId)
    {
        if (IsTutorial(campaignId, chapterId))
            return content.Tutorial.ChapterConfig;
        if (campaignId == RiftCampaignId)
            return Rift.LevelOf(chapterId) is var level and > 0 ? Rift.Build(content.Rift, level) : null;
        return content.FindChapter(campaignId, chapterId);
    }

    private bool IsTutorial(string campaignId, string chapterId)
    {
        var tutorial = content.Tutorial;
        return tutorial.ChapterConfig != null && campaignId == tutorial.CampaignId && chapterId == tutorial.ChapterConfig.ChapterId;
    }

    internal static bool CanAfford(MetaState state, Price price)
    {
        foreach (var stonk in price.Stonks)
        {
            if (stonk.Type == StonkType.Energy)
            {
                if (state.Energy.Amount < stonk.Amount)
                    return false;
            }
            else if (CurrencyExt.TryCurrencyKey(stonk.Type, out _))
            {
                if (state.Currencies.Balance(stonk.Type) < price.StonkAmount(stonk.Type))
                    return false;
            }
            else
            {
                return false; // the server holds nothing else that a price could ask
            }
        }
        return true;
    }

    /// <summary>
    /// Adds a signed amount: currencies never below 0; energy (unbounded) restarts its regeneration
    /// clock at <paramref name="t"/> when it drops below the soft maximum. Other types are not held
    /// as balances and are skipped.
    /// </summary>
    internal bool ApplyStonk(MetaState state, StonkType type, long amount, long t)
    {
        if (type == StonkType.Energy)
        {
            long soft = Config.Energy?.SoftMaxEnergy ?? 0;
            bool wasFull = state.Energy.Amount >= soft;
            state.Energy.Amount += amount;
            if (wasFull && state.Energy.Amount < soft)
                state.Energy.LastReplenishmentTime = t;
            return true;
        }
        if (!CurrencyExt.TryCurrencyKey(type, out var key))
        {
            log.Warn($"stonk type {type} is not held by the server; skipped");
            return false;
        }
        long current = state.Currencies.Currency.GetValueOrDefault(key);
        long next;
        try
        {
            next = checked(current + amount);
        }
        catch (OverflowException)
        {
            next = amount > 0 ? long.MaxValue : 0;
        }
        state.Currencies.Currency[key] = Math.Max(0, next);
        return true;
    }

    private static void AddAll(Dictionary<StonkType, long> totals, Rewards? rewards)
    {
        foreach (var stonk in rewards?.Stonks ?? [])
        {
            if (stonk.Amount > 0)
                totals[stonk.Type] = totals.GetValueOrDefault(stonk.Type) + stonk.Amount;
        }
    }

    internal static long NextDay(long t) => (Math.Max(t, 0) / DayMs + 1) * DayMs;
}
