using Quillmarsh;

namespace QM.Client;

/// <summary>The first tutorial: a fresh account is sent into the tutorial combat the server configures.</summary>
static class TutorialFlow
{
    [MetaFlow("tutorial")]
    static void Run(FlowSession s)
    {
        s.Expect(!FlowSession.Sync.MetaStateView.HasFinishedTutorial, "a fresh account has the first tutorial to do");
        s.WaitFor(() => s.PopupsShown.Contains(LoadTutorialPopup.AssetKey), "the boot's first menu entry shows the load-tutorial popup");
        s.Expect(s.PopupsQueued.Count(k => k == LoadTutorialPopup.AssetKey) == 1, "the tutorial is asked for once");
        s.WaitFor(() => CombatLifecycle.Maybe?.CombatState?.Config?.Tutorial != null
                && (FlowSession.NextScene == CombatLifecycle.CombatSceneName || s.SceneLoaded(CombatLifecycle.CombatSceneName)),
            "the tutorial configuration arrives and the next scene is " + CombatLifecycle.CombatSceneName);
        var state = CombatLifecycle.Maybe!.CombatState!;
        s.Expect(FlowSession.CurrentPopup != LoadTutorialPopup.AssetKey, "the load-tutorial popup is hidden once the combat starts");
        s.Expect(FlowSession.Sync.Tutorial.Config == null, "the tutorial module's configuration is cleared");
        long combatId = state.Metadata.CombatId;
        s.WaitFor(() => s.Control.HasCombat(s.PlayerId, combatId), "the server's store holds the tutorial combat " + combatId);
        // the combat is the one the server configured, tutorial settings included: an ordinary start
        // on the tutorial's chapter would pass every check above
        var served = QM.Server.Content.ServerContent.Load(QM.Server.Content.ServerContent.DefaultDirectory).Tutorial;
        s.Expect(served.CombatTutorial != null && !served.CombatTutorial.Equals(new QM.Data.Combat.CombatTutorial()),
            "the server's tutorial has tutorial settings");
        s.Expect(state.Config.CampaignId == served.CampaignId && state.Config.ChapterConfig?.ChapterId == served.ChapterConfig?.ChapterId,
            "the combat plays the tutorial's chapter " + served.CampaignId + "/" + served.ChapterConfig?.ChapterId + " (playing " + state.Config.CampaignId + "/" + state.Config.ChapterConfig?.ChapterId + ")");
        s.Expect(served.CombatTutorial?.Equals(state.Config.Tutorial) == true, "the combat runs with the server's tutorial settings");
    }
}
