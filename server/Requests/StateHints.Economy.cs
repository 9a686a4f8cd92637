/*
 * Fills in the economy hints of a state about to be sent: the equipment slots whose upgrade is
 * affordable, and whether the daily pack's recorded day differs from today.
 */
using QM.Data.Meta;
using QM.Server.Actions;
using QM.Server.Economy;
using QM.Server.Economy.Schema;

namespace QM.Server.Requests;

internal static partial class StateHints
{
    static partial void AddEconomyHints(GameRules rules, PlayerData data, MetaState state, long now)
    {
        var equipment = rules.Content.Economy.Equipment ?? new EquipmentRules();
        // Add appends, so slots already in the state would otherwise appear twice.
        state.Equipment.CanAffordUpgradeSlots.Clear();
        state.Equipment.CanAffordUpgradeSlots.Add(Armory.AffordableSlots(equipment, state));
        var record = data.Get<EconomyRecord>(Ledger.RecordKey);
        Shop.SetDailyPack(state, record.DailyPackDay != Ledger.Day(now));
    }
}
