/*
 * Taps PLAY three times in quick succession and follows the start until the server has stored the
 * combat. The entry cost comes from the configuration, and the energy noted before the taps is
 * compared with the stored energy afterwards. That comparison comes last, once the start action is
 * acknowledged.
 */
using QM.Data.Stonks;
using QM.Rules;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>Starting a combat from the combat page: one start however fast the taps, paid once on the server.</summary>
static class CombatStartFlow
{
    public const string PlayPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Play";

    /// <summary>The energy the main campaign's entry costs, from the configuration.</summary>
    public static long EntryEnergy() =>
        FlowSession.Sync.Config.Config.CampaignForId(MainMenu.MainCampaign)?.EntryCost?.Stonks
            .Where(s => s.Type == StonkType.Energy).Sum(s => s.Amount) ?? 0;

    [MetaFlow("combat-start", Account = "menu")]
    static void Run(FlowSession s)
    {
        long cost = EntryEnergy();
        s.Expect(cost > 0, "the main campaign costs energy to enter");
        long before = s.StoredState().Energy.Amount;
        s.WaitFor(() => s.Driver.ScreenCenter(PlayPath) != null, "the combat page shows PLAY");
        // Taken once, so all three taps land on the same spot whatever the page does after the
        // first.
        var play = s.Driver.ScreenCenter(PlayPath)!.Value;
        // Queued clicks are handled by the next Step: two land in one frame, the third in the
        // following one.
        s.Driver.QueueClick(play);
        s.Driver.QueueClick(play);
        s.Step();
        s.Driver.QueueClick(play);
        s.Step();
        s.Expect(s.PopupsQueued.Count(k => k == QMPopupManager.LoadCombatKey) == 1, "three taps, two in one frame, ask for one load popup");

        // The combat scene may still be pending or already loaded when this is checked; either
        // counts.
        s.WaitFor(() => CombatLifecycle.Maybe?.HasCombat == true
                && (FlowSession.NextScene == CombatLifecycle.CombatSceneName || s.SceneLoaded(CombatLifecycle.CombatSceneName)),
            "the server's answer starts the combat");
        long combatId = CombatLifecycle.Maybe!.CombatState!.Metadata.CombatId;
        s.WaitFor(() => SyncController.ReadyForDispatchAndSynced && s.Control.HasCombat(s.PlayerId, combatId),
            "the start action is acknowledged and the server's store holds combat " + combatId);
        long after = s.StoredState().Energy.Amount;
        // With 20 energy and a cost of 5, one start leaves 15, while a start paid twice would
        // leave 10 and fail.
        s.Expect(after == before - cost, "the server's energy drops by the entry cost once: " + before + " -> " + after + " (cost " + cost + ")");
    }
}
