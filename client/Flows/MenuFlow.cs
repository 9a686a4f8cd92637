namespace QM.Client;

/// <summary>A seeded account reaches the menu as seeded: no tutorial, its balances on screen and in the server's store.</summary>
static class MenuFlow
{
    [MetaFlow("menu", Account = "menu")]
    static void Run(FlowSession s)
    {
        var view = FlowSession.Sync.MetaStateView;
        s.Expect(view.HasFinishedTutorial, "the seeded account has finished the first tutorial");
        s.Idle(0.5);
        s.Expect(!s.PopupsShown.Contains(LoadTutorialPopup.AssetKey), "the boot queues no tutorial for it");
        s.Expect(view.Gold == 500 && s.StoredState().Currencies.Currency["gold"] == 500, "the gold is the fixture's, in the game and in the server's store");
        s.WaitForText("500");
        s.Expect(TutorialCoordinator.TutorialMode == TutorialMode.TalentUpgrade, "talents on and none learned: the menu shows the talent tutorial");
    }
}
