/*
 * Handles a shop purchase from request to reply and maintains the ad views and daily pack flag
 * that go with it. Purchase resolves item and price, checks the repeat-price run and per-item
 * limits, takes the payment or an ad view, updates the run and grants the rewards. The run,
 * refresh and patrol data live in the economy record, while ad counts and the pack flag live in
 * the player's state. RefillAds completes the ad cycle by restoring the views that Purchase uses
 * up.
 */
using System.Globalization;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Actions;
using QM.Server.Features;
using QM.Server.Requests;

namespace QM.Server.Economy;

/// <summary>Shop purchases: prices and their variants, ad views, repeat prices, daily limits, boxes.</summary>
internal static class Shop
{
    public const string EnergyRefreshItem = "energy_refresh";
    public const string DailyPackItem = "daily1";
    public const string PatrolBonusItem = "patrolbonus";
    public const string KeyVariant = "key";
    public const string AgainPrefix = "again";

    /// <summary>
    /// Builds the failure reply without logging; Refuse logs the reason first and then calls this.
    /// </summary>
    public static SvPurchaseItemResponse Refused(ClPurchaseItem request, string why) => new()
    {
        ShopItemId = request.ShopItemId,
        PriceVariant = request.PriceVariant,
        Result = SvPurchaseItemResponse.Types.Result.Failed,
        ErrorMessage = why,
        Rewards = new Rewards(),
    };

    public static SvPurchaseItemResponse Purchase(RequestContext ctx, ClPurchaseItem request)
    {
        string id = request.ShopItemId;
        string variant = request.PriceVariant;
        var rules = ctx.Content.Economy.Shop ?? new Schema.ShopRules();
        // An item withdrawn from sale gets the same answer as one that doesn't exist.
        if (ctx.Config.ShopConfig?.Items.GetValueOrDefault(id) is not { } item || item.RemovedFromSale)
            return Refuse(ctx, request, "unknown item");

        // An empty variant name means the item's base price.
        Price? price = variant.Length == 0 ? item.Price : item.PriceVariants.GetValueOrDefault(variant);
        if (price == null)
            return Refuse(ctx, request, "unknown price variant");

        var record = ctx.Record();
        // A run is a series of purchases of one item, each within AgainWindowMs of the one before;
        // buying a different item ends it.
        bool inRun = record.RunItem == id && ctx.Now - record.RunLastMs <= rules.AgainWindowMs;
        if (variant.StartsWith(AgainPrefix, StringComparison.Ordinal))
        {
            int lastDefined = LastAgain(item);
            if (!inRun)
                return Refuse(ctx, request, "a repeat price outside a run of purchases");
            // Repeat prices are taken in order and the last one repeats. With again1 to again3
            // defined, the repeats in a run cost again1, again2, again3, again3.
            int n = Math.Min(record.RunAgain + 1, lastDefined);
            if (variant != AgainPrefix + n.ToString(CultureInfo.InvariantCulture))
                return Refuse(ctx, request, $"the run's repeat price is {AgainPrefix}{n}");
        }

        // Item limits before anything is paid.
        long day = Ledger.Day(ctx.Now);
        switch (id)
        {
            case EnergyRefreshItem:
                // The count is valid for the stored day alone; on another day it reads as 0, so no
                // separate reset is needed.
                int used = record.RefreshDay == day ? record.RefreshCount : 0;
                if (used >= rules.EnergyRefreshPerDay)
                    return Refuse(ctx, request, "no energy refresh left today");
                record.RefreshDay = day;
                record.RefreshCount = used + 1;
                // Reached on the last refresh allowed: with a limit of 3, the third one sets the
                // reset time.
                if (record.RefreshCount >= rules.EnergyRefreshPerDay)
                    ctx.State.Energy.GoldResetTime = GameRules.NextDay(ctx.Now);
                break;
            case DailyPackItem:
                if (record.DailyPackDay == day)
                    return Refuse(ctx, request, "the daily pack was bought today");
                record.DailyPackDay = day;
                // The record enforces the limit; this flag in the player's state mirrors it.
                SetDailyPack(ctx.State, false);
                break;
            case PatrolBonusItem:
                if (ctx.Now < record.NextPatrolBonusMs)
                    return Refuse(ctx, request, "the patrol bonus is not due yet");
                // The interval runs from this purchase, not from the time the bonus became due, so
                // waiting longer doesn't save up extra ones.
                record.NextPatrolBonusMs = ctx.Now + rules.PatrolBonusIntervalMs;
                break;
        }

        if (price.AdPlacementId.Length > 0)
        {
            // The video was the price; the item's ad state limits the views.
            if (ctx.State.Shop.Ads.TryGetValue(id, out var ads))
            {
                if (ads.Amount <= 0)
                    return Refuse(ctx, request, "no ad view left");
                // The refill interval runs from the first view used since the last refill.
                if (ads.Amount >= StartAdAmount(ctx, id) || ads.LastReplenishmentTime <= 0)
                    ads.LastReplenishmentTime = ctx.Now;
                // Comes after the interval check above, which needs the count as it was before
                // this view.
                ads.Amount--;
            }
        }
        else
        {
            // The two messages tell a price without entries, which is a content matter, from a
            // balance that is too low.
            if (!Ledger.CanPay(ctx.State, price))
                return Refuse(ctx, request, price.Stonks.Count == 0 ? "empty price" : "cannot afford");
            Ledger.Pay(ctx, price);
        }

        if (inRun)
        {
            // Just a repeat price moves the run on; buying at another price within the run leaves
            // the next repeat step as it was.
            if (variant.StartsWith(AgainPrefix, StringComparison.Ordinal))
                record.RunAgain++;
        }
        else
        {
            // The first purchase opens the run at step 0, which makes again1 the next repeat
            // price.
            record.RunItem = id;
            record.RunAgain = 0;
        }
        // Set on every successful purchase, so each one restarts the window.
        record.RunLastMs = ctx.Now;

        if (variant == KeyVariant && item.Rewards?.Stonks.Any(s => s.Type.IsBox()) == true)
            ctx.State.Tutorial.HasFinishedCrateKeyTutorial = true;

        var granted = Ledger.Grant(ctx, item.Rewards);
        // Ad purchases spend no gold and are kept out of the objective.
        if (price.AdPlacementId.Length == 0)
            DailyObjectives.Count(ctx.Data, DailyAchievement.SpendGold, price.Gold(), ctx.Now);
        ctx.Log.Info($"player {ctx.PlayerId}: bought {id}{(variant.Length > 0 ? " (" + variant + ")" : "")}");
        return new SvPurchaseItemResponse
        {
            ShopItemId = id,
            PriceVariant = variant,
            Result = SvPurchaseItemResponse.Types.Result.Okay,
            Rewards = granted,
        };
    }

    private static SvPurchaseItemResponse Refuse(RequestContext ctx, ClPurchaseItem request, string why)
    {
        ctx.Refused($"purchase of {request.ShopItemId} ({request.PriceVariant})", why);
        return Refused(request, why);
    }

    /// <summary>When the player may buy the patrol bonus next (the patrol screen shows it).</summary>
    public static long NextPatrolBonusTime(PlayerData data) => data.Get<Schema.EconomyRecord>(Ledger.RecordKey).NextPatrolBonusMs;

    /// <summary>The highest n of the item's "again{n}" variants; 0 without any.</summary>
    public static int LastAgain(ShopItem item)
    {
        // Keys such as "key", "again1" and "again3" give 3. Gaps are not detected, and a suffix
        // that isn't plain digits is ignored.
        int last = 0;
        foreach (var key in item.PriceVariants.Keys)
        {
            if (key.StartsWith(AgainPrefix, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(AgainPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                last = Math.Max(last, n);
        }
        return last;
    }

    /// <summary>The views an item's ad state holds when full: the start state's.</summary>
    public static long StartAdAmount(RequestContext ctx, string item) => StartAdAmount(ctx.Content.StartState, item);

    /// <summary>
    /// An item missing from the start state has a full amount of 0, so RefillAds regards it as full
    /// and leaves it alone.
    /// </summary>
    public static long StartAdAmount(MetaState start, string item) =>
        start.Shop?.Ads.GetValueOrDefault(item)?.Amount ?? 0;

    /// <summary>The daily pack's field: its first entry says whether the pack can be bought, the others stay false.</summary>
    public static void SetDailyPack(MetaState state, bool available)
    {
        state.Shop.Iaps ??= new ShopIAPState();
        var field = state.Shop.Iaps.DailypackAvailable;
        // Pads the list to at least three entries; a longer list keeps its length.
        while (field.Count < 3)
            field.Add(false);
        for (int i = 0; i < field.Count; i++)
            field[i] = i == 0 && available;
    }

    /// <summary>Ad views of shop items come back in full once their interval has passed since the first view used.</summary>
    public static void RefillAds(MetaState state, MetaState start, long t)
    {
        foreach (var (item, ads) in state.Shop.Ads)
        {
            long full = StartAdAmount(start, item);
            // Skips items that are full, have no interval, or have no view time recorded to count
            // from.
            if (ads.Amount >= full || ads.TimeToReplenish <= 0 || ads.LastReplenishmentTime <= 0)
                continue;
            if (t >= ads.LastReplenishmentTime + ads.TimeToReplenish)
            {
                // All views return together: with a one-hour interval and the first view used at
                // 10:00, the full amount is back from 11:00.
                ads.Amount = full;
                // Clearing the time lets the next view start a new interval in Purchase.
                ads.LastReplenishmentTime = 0;
            }
        }
    }
}
