/*
 * Fills in a new player's economy record and shop state, working from the equipment the start
 * state already holds.
 */
using QM.Data.Meta;
using QM.Server.Actions;
using QM.Server.Economy;
using QM.Server.Economy.Schema;

namespace QM.Server.Requests;

internal static partial class Registration
{
    static partial void StartEconomy(GameRules rules, PlayerData data, MetaState state, long now)
    {
        var record = data.Get<EconomyRecord>(Ledger.RecordKey);
        var owned = state.Equipment.Equipment;
        // Continues after the highest owned id: 1, 2 and 7 give 8. Max throws on an empty
        // collection, hence the separate case.
        record.NextPieceId = owned.Count == 0 ? 1 : owned.Keys.Max() + 1;
        // The first patrol bonus is due at once.
        record.NextPatrolBonusMs = now;
        var shop = rules.Content.Economy.Shop;
        if (shop != null && state.Shop.PremiumBoxEpicCountdown <= 0)
            state.Shop.PremiumBoxEpicCountdown = shop.PremiumEpicCountdown;
        Shop.SetDailyPack(state, true);
    }
}
