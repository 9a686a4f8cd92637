using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Actions;
using QM.Server.Economy.Schema;
using QM.Server.Features;
using QM.Server.Requests;

namespace QM.Server.Economy;

/// <summary>
/// Paying prices and granting rewards for the requests: currencies, box keys, blueprints and
/// energy as balances; boxes opened into new pieces; pieces with new ids.
/// </summary>
internal static class Ledger
{
    /// <summary>The key of the shop and progression record among the player's records.</summary>
    public const string RecordKey = "economy";

    public static EconomyRecord Record(this RequestContext ctx) => ctx.Data.Get<EconomyRecord>(RecordKey);

    /// <summary>The UTC day of a game time, counted from 1 at the epoch (0 stays "never").</summary>
    public static long Day(long t) => Math.Max(t, 0) / GameRules.DayMs + 1;

    /// <summary>
    /// True when the price holds stonks and every one is a currency with a balance that, summed per
    /// type, the player holds. An empty price, or one asking for anything else, cannot be paid.
    /// </summary>
    public static bool CanPay(MetaState state, Price? price)
    {
        if (price == null || price.Stonks.Count == 0)
            return false;
        foreach (var stonk in price.Stonks)
        {
            if (!CurrencyExt.TryCurrencyKey(stonk.Type, out _) || stonk.Amount < 0)
                return false;
        }
        return GameRules.CanAfford(state, price);
    }

    /// <summary>Takes a price the caller checked with <see cref="CanPay"/>.</summary>
    public static void Pay(RequestContext ctx, Price price)
    {
        foreach (var stonk in price.Stonks)
            ctx.Rules.ApplyStonk(ctx.State, stonk.Type, -stonk.Amount, ctx.Now);
    }

    /// <summary>Takes the stonks of a cost that the caller checked.</summary>
    public static void Pay(RequestContext ctx, IEnumerable<Stonk> cost)
    {
        foreach (var stonk in cost)
            ctx.Rules.ApplyStonk(ctx.State, stonk.Type, -stonk.Amount, ctx.Now);
    }

    /// <summary>
    /// Grants the rewards; what was granted, boxes replaced by the pieces they opened into. Types the
    /// server cannot grant are logged and left out.
    /// </summary>
    public static Rewards Grant(RequestContext ctx, Rewards? rewards)
    {
        var granted = new Rewards();
        foreach (var stonk in rewards?.Stonks ?? [])
        {
            if (stonk.Amount <= 0)
                continue;
            if (stonk.Type.IsBox())
            {
                foreach (var piece in OpenBoxes(ctx, stonk.Type, stonk.Amount))
                    granted.Stonks.Add(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = piece.Clone() });
            }
            else if (stonk.Type == StonkType.Equipment && stonk.Equipment != null)
            {
                var piece = AddPiece(ctx, stonk.Equipment.Type, stonk.Equipment.Tier, Math.Max(1, stonk.Equipment.Level));
                granted.Stonks.Add(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = piece.Clone() });
            }
            else if (stonk.Type == StonkType.Energy || CurrencyExt.TryCurrencyKey(stonk.Type, out _))
            {
                ctx.Rules.ApplyStonk(ctx.State, stonk.Type, stonk.Amount, ctx.Now);
                granted.Stonks.Add(stonk.Clone());
            }
            else
            {
                ctx.Log.Warn($"player {ctx.PlayerId}: reward of {stonk.Type} cannot be granted; left out");
            }
        }
        return granted;
    }

    /// <summary>Whether <see cref="Grant"/> can grant a stonk of this type (content checks use it).</summary>
    public static bool CanGrant(StonkType type, EconomyContent economy) =>
        type == StonkType.Energy
        || type == StonkType.Equipment
        || CurrencyExt.TryCurrencyKey(type, out _)
        || (type.IsBox() && economy.Shop?.Boxes.Any(b => b.Box == type) == true);

    /// <summary>A new piece in the player's equipment, with an id never used before.</summary>
    public static EquipmentPiece AddPiece(RequestContext ctx, EquipmentType type, EquipmentTier tier, int level)
    {
        var record = ctx.Record();
        var owned = ctx.State.Equipment.Equipment;
        long next = Math.Max(record.NextPieceId, owned.Count == 0 ? 1 : owned.Keys.Max() + 1);
        record.NextPieceId = next + 1;
        var piece = new EquipmentPiece { Type = type, Tier = tier, Level = level, EquipmentId = next };
        owned[next] = piece;
        return piece;
    }

    /// <summary>
    /// Opens <paramref name="count"/> boxes of a type into level-1 pieces: a tier from the box's
    /// weighted table, a type of the active slots' kinds. Premium openings count down to a sure epic.
    /// </summary>
    public static List<EquipmentPiece> OpenBoxes(RequestContext ctx, StonkType box, long count)
    {
        var shop = ctx.Content.Economy.Shop ?? new ShopRules();
        var rule = shop.Boxes.FirstOrDefault(b => b.Box == box);
        var pieces = new List<EquipmentPiece>();
        if (rule == null)
        {
            ctx.Log.Warn($"player {ctx.PlayerId}: no rule opens {box}; nothing granted for it");
            return pieces;
        }
        var types = PieceTypes(ctx.State.FeatureToggles);
        var weights = rule.Tiers.Select(t => t.Weight).ToList();
        int full = Math.Max(1, shop.PremiumEpicCountdown);
        for (long i = 0; i < count; i++)
        {
            int pick = ctx.Random.PickWeighted(weights);
            var tier = pick < 0 ? EquipmentTier.Common : rule.Tiers[pick].Tier;
            if (rule.CountsToEpic)
            {
                var shopState = ctx.State.Shop;
                int left = shopState.PremiumBoxEpicCountdown is > 0 and var c ? Math.Min(c, full) : full;
                left--;
                if (left <= 0 && tier < EquipmentTier.Epic)
                    tier = EquipmentTier.Epic;
                shopState.PremiumBoxEpicCountdown = tier >= EquipmentTier.Epic ? full : left;
            }
            var type = types[ctx.Random.Next(types.Count)];
            pieces.Add(AddPiece(ctx, type, tier, 1));
        }
        if (box == StonkType.EquipmentboxStandard)
            DailyObjectives.Count(ctx.Data, DailyAchievement.OpenStdChest, pieces.Count, ctx.Now);
        return pieces;
    }

    /// <summary>The piece types a box can hold: every type with a resolver whose slot is active, in number order.</summary>
    public static List<EquipmentType> PieceTypes(FeatureToggleState toggles)
    {
        var active = GameRules.ActiveSlots(toggles);
        return EquipmentResolver.RegisteredTypes
            .Where(type => active.Any(slot => GameRules.Fits(type, slot)))
            .OrderBy(type => (int)type)
            .ToList();
    }

    /// <summary>The blueprint type of a piece's kind (weapon, armor, implant, pet); invalid for anything else.</summary>
    public static StonkType BlueprintFor(EquipmentType type) => (int)type switch
    {
        >= 100 and <= 999 => StonkType.BlueprintsWeapon,
        >= 1000 and <= 1999 => StonkType.BlueprintsArmor,
        >= 2000 and <= 2999 => StonkType.BlueprintsImplant,
        >= 3000 and <= 3999 => StonkType.BlueprintsPet,
        _ => StonkType.Invalid,
    };

    /// <summary>Adds the stonks to a reward list, merging amounts of a type that is already there.</summary>
    public static void AddMerged(Rewards rewards, StonkType type, long amount)
    {
        if (amount <= 0)
            return;
        var existing = rewards.Stonks.FirstOrDefault(s => s.Type == type && s.Equipment == null);
        if (existing != null)
            existing.Amount += amount;
        else
            rewards.Stonks.Add(new Stonk { Type = type, Amount = amount });
    }
}
