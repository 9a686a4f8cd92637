/*
 * Carries out the "set" control command in three stages. The fields are read and range-checked
 * first, so a bad one throws ControlException before the store is touched; one transaction then
 * loads the player, applies the given values and saves; last, the state is pushed to the player's
 * session.
 */
using System.Text.Json.Nodes;
using QM.Data.Stonks;
using QM.Rules;

namespace QM.Server.Control;

public sealed partial class ServerControl
{
    /// <summary>
    /// "set": {"player", "battle_pass"?: bool, "balances"?: {currency name: amount}, "energy"?: n,
    /// "patrol_started_ago_ms"?: n} changes a registered player's state (the last restarts the
    /// running patrol that long ago) and pushes it to the player's session.
    /// </summary>
    partial void EconomyCommand(string cmd, JsonObject node, ref JsonObject? reply)
    {
        if (cmd != "set")
            return;
        string player = Str(node, "player") ?? throw new ControlException("missing \"player\"");
        bool? pass = Bool(node, "battle_pass");
        long? energy = Long(node, "energy");
        long? patrolAgo = Long(node, "patrol_started_ago_ms");
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        if (node["balances"] is { } balanceNode)
        {
            // Types without a currency key become empty strings and are dropped, so a misspelt
            // name is refused instead of being stored as a new currency.
            var known = Enum.GetValues<StonkType>()
                .Select(t => CurrencyExt.TryCurrencyKey(t, out var key) ? key : "")
                .Where(k => k.Length > 0)
                .ToHashSet(StringComparer.Ordinal);
            foreach (var (name, value) in balanceNode as JsonObject ?? throw new ControlException("\"balances\" is an object"))
            {
                if (!known.Contains(name))
                    throw new ControlException($"unknown currency '{name}'");
                long amount = value?.GetValue<long>() ?? throw new ControlException($"no amount for '{name}'");
                if (amount < 0)
                    throw new ControlException($"negative amount for '{name}'");
                balances[name] = amount;
            }
        }
        if (energy is < 0)
            throw new ControlException("negative energy");
        if (patrolAgo is < 0)
            throw new ControlException("negative patrol_started_ago_ms");

        var host = target.Host;
        bool found = host.Store.InTransaction(tx =>
        {
            var record = tx.LoadPlayer(player);
            if (record == null)
                return false;
            var state = record.State;
            // Runs before the assignments below, so that nothing Advance changes can overwrite the
            // values set here.
            host.Rules.Advance(state, host.Clock.NowMs);
            if (pass is { } hasPass)
                state.Battlepass.HasBattlePass = hasPass;
            foreach (var (name, amount) in balances)
                state.Currencies.Currency[name] = amount;
            if (energy is { } e)
            {
                long soft = host.Rules.Config.Energy?.SoftMaxEnergy ?? 0;
                // Dropping from the soft maximum or above to below it restarts replenishment from
                // now. With a maximum of 30, going from 30 to 10 resets the time, while 20 to 10
                // keeps it. Without an energy configuration the maximum is 0 and no reset happens.
                if (state.Energy.Amount >= soft && e < soft)
                    state.Energy.LastReplenishmentTime = host.Clock.NowMs;
                state.Energy.Amount = e;
            }
            tx.SavePlayer(record);
            if (patrolAgo is { } ago)
            {
                // The patrol start is kept in PlayerData, outside the record saved above, so it
                // needs its own SaveAll; an ago of 60000 puts the start one minute back.
                var data = new QM.Server.Requests.PlayerData(tx, player);
                data.Get<QM.Server.Features.Schema.PatrolRecord>(QM.Server.Features.PatrolRules.Key).StartMs = host.Clock.NowMs - ago;
                data.SaveAll();
            }
            return true;
        });
        if (!found)
            throw new ControlException($"unknown player '{player}'");
        bool pushed = host.PushState(player);
        reply = new JsonObject { ["ok"] = true, ["pushed"] = pushed };
    }
}
