/*
 * Covers the popup that asks for a rating and the one that announces an outdated client. The
 * rating tests raise a static flag, step ReviewController by hand and answer through ReviewPopup,
 * then read the queued popups, the stored answer and a store that counts its requests. The upgrade
 * test has a real local server refuse the handshake and then polls UpgradeChecker. The review
 * state is static, so each rating test sets its store and flag before stepping.
 */
using QM.Platform;
using QM.Server;
using QM.Server.Control;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client.Tests.Services;

/// <summary>The review prompt and the outdated-client popup.</summary>
public sealed class PromptTests : ClientFixture
{
    sealed class CountingStore : IStoreReview
    {
        public int Requests;
        public string? RequestReviewFlow() { Requests++; return null; }
        public bool LaunchReviewFlow() => true;
    }

    int Queued(string key) => Popups.Count(p => p.Key == key);

    [Fact]
    public void A_rating_of_5_gets_the_review_flow_in_the_same_run_and_later_requests_ask_nothing()
    {
        var store = new CountingStore();
        ReviewController.Store = store;
        ReviewController.ShouldRequestReview = true;
        // The flag stays up over three steps, yet only the first may queue the popup.
        for (int i = 0; i < 3; i++) ReviewController.Step();
        Assert.Equal(1, Queued(QMPopupManager.ReviewKey));
        new SceneObject(Engine, "Review").AddComponent<ReviewPopup>().Rating(5);
        ReviewController.Step();
        Assert.Equal(1, store.Requests);
        Assert.False(ReviewController.ShouldRequestReview);
        Assert.Equal(1, QMPreferences.ReviewLikesGame);

        // With a liking answer stored, a new request leads neither to the popup nor to the store,
        // so both counts stay at 1.
        ReviewController.ShouldRequestReview = true;
        ReviewController.Step();
        ReviewController.ShouldRequestReview = true;
        ReviewController.Step();
        Assert.Equal(1, store.Requests);
        Assert.Equal(1, Queued(QMPopupManager.ReviewKey));
    }

    [Fact]
    public void A_rating_of_2_queues_the_feedback_popup_and_never_the_review_flow()
    {
        var store = new CountingStore();
        ReviewController.Store = store;
        ReviewController.ShouldRequestReview = true;
        ReviewController.Step();
        new SceneObject(Engine, "Review").AddComponent<ReviewPopup>().Rating(2);
        ReviewController.Step();
        Assert.Equal(1, Queued(QMPopupManager.FeedbackKey));
        Assert.Equal(0, store.Requests);
        Assert.Equal(-1, QMPreferences.ReviewLikesGame);
        Assert.False(ReviewController.ShouldRequestReview);
    }

    [Fact]
    public async Task The_servers_upgrade_refusal_shows_the_outdated_popup_once()
    {
        // Port 0 lets the system pick a free port, so the client's address is taken from the
        // running server.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDirectory = Path.Combine(Dir, "server"), EnableControl = true, Log = _ => { } });
        server.Control!.Arm(new Fault { Kind = FaultKind.SvError, When = "handshake", ShouldRetry = false, Extra = "ERROR_UPGRADE" });
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://" + server.Address + "/connect"));
        OfflineSync(null, null);
        var checker = new SceneObject(Engine, "Checker").AddComponent<UpgradeChecker>();
        // The refusal crosses a real socket, so the test waits in real time before it checks five
        // times for one popup.
        RunReal(() => SyncController.Connection!.HadUpgradeError, "the refusal");
        for (int i = 0; i < 5; i++) checker.CheckForUpgrade();
        Assert.Single(Popups, p => p.Key == QMPopupManager.ErrorKey && p.Context is ErrorPopupContext { Text: UpgradeChecker.OutdatedText });
    }
}
