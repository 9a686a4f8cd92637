/*
 * Prices equipment upgrades and carries out the upgrade, fuse and dismantle requests on the
 * player's state. UpgradeCost is the one formula behind quotes, payments, refunds and the
 * affordable-slot list, so a change to it moves all of them together. The handlers run their
 * checks first and return a failed reply through ctx.Refused before anything is changed. Balances
 * move through Ledger, while levels, tiers and the owned pieces are edited here directly.
 */
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Economy.Schema;
using QM.Server.Features;
using QM.Server.Requests;
using FuseResult = QM.Data.Protocol.SvFuseEquipmentResponse.Types.Result;
using DismantleResult = QM.Data.Protocol.SvDismantleEquipmentResponse.Types.Result;
using UpgradeResult = QM.Data.Protocol.SvUpgradeEquipmentResponse.Types.Result;

namespace QM.Server.Economy;

/// <summary>Equipment upgrades, their quotes, fusing three pieces and dismantling one.</summary>
internal static class Armory
{
    /// <summary>Level <paramref name="level"/> to the next at the piece's tier: money and blueprints of its kind.</summary>
    public static List<Stonk> UpgradeCost(EquipmentRules rules, EquipmentType type, EquipmentTier tier, int level)
    {
        level = Math.Max(1, level);
        // The tier number plus one keeps the cost above zero for a tier numbered 0. At a rate of
        // 100, level 3 and tier number 2 cost 100 * 3 * 3 = 900 credits.
        var cost = new List<Stonk>
        {
            new() { Type = StonkType.Credits, Amount = rules.MoneyPerLevelTier * level * ((int)tier + 1) },
        };
        var blueprint = Ledger.BlueprintFor(type);
        // Types outside the four blueprint kinds cost money only. The division drops the remainder
        // and the result is held at 1 or more: with a divisor of 3, levels 1 to 5 need one
        // blueprint and level 6 needs two.
        if (blueprint != StonkType.Invalid)
            cost.Add(new Stonk { Type = blueprint, Amount = Math.Max(1, level / Math.Max(1, rules.BlueprintDivisor)) });
        return cost;
    }

    /// <summary>What the piece's upgrades so far cost, at its tier: levels 1 .. level − 1.</summary>
    public static Rewards CostsPutIn(EquipmentRules rules, EquipmentPiece piece)
    {
        var total = new Rewards();
        // A piece at level 4 sums the steps from 1, 2 and 3, so a level 1 piece yields an empty
        // list. The piece's present tier prices every step, whatever tier it had when the step was
        // paid.
        for (int l = 1; l < piece.ClampedLevel(); l++)
        {
            foreach (var stonk in UpgradeCost(rules, piece.Type, piece.Tier, l))
                Ledger.AddMerged(total, stonk.Type, stonk.Amount);
        }
        return total;
    }

    /// <summary>The quote for the piece's next level; without a price at its tier's cap.</summary>
    public static UpgradeEquipmentPrice Quote(EquipmentRules rules, EquipmentPiece piece)
    {
        var quote = new UpgradeEquipmentPrice { EquipmentId = piece.EquipmentId, CanUpgrade = piece.CanUpgradePiece() };
        if (quote.CanUpgrade)
        {
            quote.Price = new Price();
            quote.Price.Stonks.Add(UpgradeCost(rules, piece.Type, piece.Tier, piece.ClampedLevel()));
        }
        return quote;
    }

    /// <summary>
    /// Content without an equipment section falls back to the defaults of EquipmentRules, so
    /// callers need no null check.
    /// </summary>
    private static EquipmentRules Rules(RequestContext ctx) => ctx.Content.Economy.Equipment ?? new EquipmentRules();

    /// <summary>
    /// Only reads state. A piece the player does not own leaves UpgradePrice unset instead of being
    /// refused.
    /// </summary>
    public static SvUpgradeEquipmentPriceResponse Price(RequestContext ctx, ClUpgradeEquipmentPrice request)
    {
        var piece = ctx.State.Equipment.PieceForId(request.EquipmentId);
        return new SvUpgradeEquipmentPriceResponse { UpgradePrice = piece == null ? null : Quote(Rules(ctx), piece) };
    }

    public static SvUpgradeEquipmentResponse Upgrade(RequestContext ctx, ClUpgradeEquipment request)
    {
        var rules = Rules(ctx);
        var reply = new SvUpgradeEquipmentResponse { EquipmentId = request.EquipmentId, Result = UpgradeResult.Failed };
        var piece = ctx.State.Equipment.PieceForId(request.EquipmentId);
        if (piece == null)
        {
            ctx.Refused("upgrade", $"no piece {request.EquipmentId}");
            return reply;
        }
        // Quoted before the checks below, so a refusal at the cap or for lack of funds still tells
        // the client the current price.
        reply.UpgradePrice = Quote(rules, piece);
        if (!piece.CanUpgradePiece())
        {
            ctx.Refused("upgrade", $"piece {piece.EquipmentId} is at its tier's cap");
            return reply;
        }
        var cost = new Price();
        cost.Stonks.Add(UpgradeCost(rules, piece.Type, piece.Tier, piece.ClampedLevel()));
        // Ledger.Pay does not check balances itself, so this test has to come before it.
        if (!Ledger.CanPay(ctx.State, cost))
        {
            ctx.Refused("upgrade", "cannot afford");
            return reply;
        }
        Ledger.Pay(ctx, cost);
        piece.Level = piece.ClampedLevel() + 1;
        ctx.State.Tutorial.HasFinishedUpgradeTutorial = true;
        DailyObjectives.Count(ctx.Data, DailyAchievement.UpgradeEquipment, 1, ctx.Now);
        reply.Result = UpgradeResult.Okay;
        // Quoted again because the level has risen: the client gets the price of the following
        // step, or no price if the piece has just reached its cap.
        reply.UpgradePrice = Quote(rules, piece);
        return reply;
    }

    /// <summary>The slot a piece is worn in; 0 when it is not worn.</summary>
    public static int SlotOf(EquipmentState equipment, long id) =>
        id == 0 ? 0 : equipment.EquipmentSlots.Where(e => e.Value == id).Select(e => e.Key).DefaultIfEmpty(0).First();

    /// <summary>
    /// Three pieces of one type and tier become one: the first id survives a tier higher with its
    /// level kept, and the other two are consumed. The order of ids therefore matters to the
    /// player.
    /// </summary>
    public static SvFuseEquipmentResponse Fuse(RequestContext ctx, ClFuseEquipment request)
    {
        var rules = Rules(ctx);
        var equipment = ctx.State.Equipment;
        var ids = request.EquipmentIds;
        var reply = new SvFuseEquipmentResponse { Result = FuseResult.Failed, Refunds = new Rewards() };
        if (ids.Count > 0)
            reply.EquipmentId = ids[0];
        // Without the distinct test, one owned piece listed three times would pass the later
        // checks.
        if (ids.Count != 3 || ids.Distinct().Count() != 3)
        {
            ctx.Refused("fuse", "three distinct pieces are needed");
            return reply;
        }
        var pieces = ids.Select(equipment.PieceForId).ToList();
        if (pieces.Any(p => p == null))
        {
            ctx.Refused("fuse", "a piece is not owned");
            return reply;
        }
        var first = pieces[0]!;
        if (pieces.Any(p => p!.Type != first.Type || p.Tier != first.Tier))
        {
            ctx.Refused("fuse", "the pieces differ in type or tier");
            return reply;
        }
        // A piece exactly at MaxFuseTier may still be fused, so the result can be one tier above
        // that number.
        if (first.Tier > rules.MaxFuseTier)
        {
            ctx.Refused("fuse", "already at the highest tier");
            return reply;
        }
        // The first piece may be worn, since it keeps its id. A consumed one may not, or its slot
        // would point at a piece that no longer exists.
        if (SlotOf(equipment, ids[1]) != 0 || SlotOf(equipment, ids[2]) != 0)
        {
            ctx.Refused("fuse", "an ingredient is equipped");
            return reply;
        }
        foreach (var ingredient in pieces.Skip(1))
        {
            // The upgrade costs must be read from the ingredient here, as it is about to leave the
            // state. Both ingredients add into one list, merged by type.
            foreach (var stonk in CostsPutIn(rules, ingredient!).Stonks)
                Ledger.AddMerged(reply.Refunds, stonk.Type, stonk.Amount);
            equipment.Equipment.Remove(ingredient!.EquipmentId);
        }
        first.Tier = first.Tier.Next();
        // Until here Refunds is only a tally; Grant credits it and returns what was really
        // granted, which is what the client sees.
        reply.Refunds = Ledger.Grant(ctx, reply.Refunds);
        equipment.HasFused = true;
        ctx.State.Tutorial.HasFinishedFuseTutorial = true;
        reply.Result = FuseResult.Okay;
        return reply;
    }

    public static SvDismantleEquipmentResponse Dismantle(RequestContext ctx, ClDismantleEquipment request)
    {
        var rules = Rules(ctx);
        var equipment = ctx.State.Equipment;
        var reply = new SvDismantleEquipmentResponse { EquipmentId = request.EquipmentId, Result = DismantleResult.Failed, Reward = new Rewards() };
        var piece = equipment.PieceForId(request.EquipmentId);
        // The first matching reason wins, and the null test must stay first because later arms
        // read the piece. The tier has two ceilings, one from the content rules and one from the
        // player's own equipment state; exceeding either refuses.
        string? why = piece == null ? "not owned"
            : !ctx.State.FeatureToggles.DismantleEnabled ? "dismantling is off"
            : SlotOf(equipment, piece.EquipmentId) != 0 ? "the piece is equipped"
            : piece.Tier > rules.MaxDismantleTier || piece.Tier > equipment.MaxDismantleTier ? "the piece's tier is too high"
            : null;
        if (why != null)
        {
            ctx.Refused("dismantle", why);
            return reply;
        }
        var reward = CostsPutIn(rules, piece!);
        var blueprint = Ledger.BlueprintFor(piece!.Type);
        // Added on top of the blueprints refunded for upgrades, in the same entry. At 5 per tier,
        // a piece of tier number 2 gives 5 * 3 = 15 more.
        if (blueprint != StonkType.Invalid)
            Ledger.AddMerged(reward, blueprint, rules.DismantleBlueprintsPerTier * ((int)piece.Tier + 1));
        // A dry run passes the same checks as a real one but stops before the removal and the
        // grant, so it changes no equipment or balance.
        if (request.DryRun)
        {
            reply.Reward = reward;
            reply.Result = DismantleResult.DryRun;
            return reply;
        }
        equipment.Equipment.Remove(piece.EquipmentId);
        reply.Reward = Ledger.Grant(ctx, reward);
        reply.Result = DismantleResult.Okay;
        return reply;
    }

    /// <summary>The slots whose worn piece the player could upgrade now.</summary>
    public static IEnumerable<int> AffordableSlots(EquipmentRules rules, MetaState state)
    {
        // Runs lazily, so the state is read while the caller enumerates. Slots come out in
        // ascending number.
        foreach (var (slot, id) in state.Equipment.EquipmentSlots.OrderBy(e => e.Key))
        {
            var piece = state.Equipment.PieceForId(id);
            if (piece == null || !piece.CanUpgradePiece())
                continue;
            var cost = new Price();
            cost.Stonks.Add(UpgradeCost(rules, piece.Type, piece.Tier, piece.ClampedLevel()));
            // Each slot is weighed alone against the full balance. With 500 credits and two
            // upgrades at 400, both slots are returned although only one can be paid.
            if (Ledger.CanPay(state, cost))
                yield return slot;
        }
    }
}
