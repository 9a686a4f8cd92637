/*
 * Checks that a fresh account is led into the tutorial combat exactly as the server's content
 * defines it. Run loads that content itself as the expected value, waits for the load-tutorial
 * popup and then for the combat, and compares campaign, chapter, variant and settings. It ends by
 * confirming that the server's store knows the combat and that the tutorial was requested a single
 * time.
 */
using QM.Server.Content;
using Quillmarsh;

namespace QM.Client;

/// <summary>The first tutorial: a fresh account is sent into the tutorial combat the server configures.</summary>
static class TutorialFlow
{
    [MetaFlow("tutorial")]
    static void Run(FlowSession s)
    {
        // what the server answers a tutorial request with, read the way the server reads it
        var served = ServerContent.Load(ServerContent.DefaultDirectory).Tutorial;
        s.Expect(!FlowSession.Sync.MetaStateView.HasFinishedTutorial, "a fresh account has the first tutorial to do");
        // Looks at the popups shown so far, not the current one, because this popup is hidden
        // again once the combat starts and a poll could miss it.
        s.WaitFor(() => s.PopupsShown.Contains(LoadTutorialPopup.AssetKey), "the boot's first menu entry shows the load-tutorial popup");
        // every combat record has a tutorial part: only the server's settings in it tell the tutorial combat apart
        s.WaitFor(() => CombatLifecycle.Maybe?.CombatState?.Config?.Tutorial?.IsTutorial == true
                && (FlowSession.NextScene == CombatLifecycle.CombatSceneName || s.SceneLoaded(CombatLifecycle.CombatSceneName)),
            "the tutorial configuration arrives and the next scene is " + CombatLifecycle.CombatSceneName);
        var state = CombatLifecycle.Maybe!.CombatState!;
        s.Expect(FlowSession.CurrentPopup != LoadTutorialPopup.AssetKey, "the load-tutorial popup is hidden once the combat starts");
        s.Expect(FlowSession.Sync.Tutorial.Config == null, "the tutorial module's configuration is cleared");
        s.Expect(state.Config.CampaignId == served.CampaignId && state.Config.ChapterConfig?.ChapterId == served.ChapterConfig?.ChapterId
                && state.Config.Tutorial.TutorialVariant == served.CombatTutorial?.TutorialVariant,
            "the combat plays the server's tutorial: campaign \"" + state.Config.CampaignId + "\", chapter \"" + state.Config.ChapterConfig?.ChapterId
                + "\", variant " + state.Config.Tutorial.TutorialVariant + " (served: \"" + served.CampaignId + "\", \"" + served.ChapterConfig?.ChapterId
                + "\", " + served.CombatTutorial?.TutorialVariant + ")");
        long combatId = state.Metadata.CombatId;
        // The store is polled for the client's combat id, since the record may reach the server
        // later than the combat appears in the game.
        s.WaitFor(() => s.Control.HasCombat(s.PlayerId, combatId), "the server's store holds the tutorial combat " + combatId);
        // Rules out missing or all-default settings first; otherwise the equality below could hold
        // between two empty messages and prove nothing.
        s.Expect(served.CombatTutorial != null && !served.CombatTutorial.Equals(new QM.Data.Combat.CombatTutorial()),
            "the server's tutorial has tutorial settings");
        s.Expect(served.CombatTutorial?.Equals(state.Config.Tutorial) == true, "the combat runs with the server's tutorial settings");
        // Counted over the whole flow at its end, so a second request made at any step before this
        // would show.
        s.Expect(s.PopupsQueued.Count(k => k == LoadTutorialPopup.AssetKey) == 1, "the tutorial was asked for once");
    }
}
