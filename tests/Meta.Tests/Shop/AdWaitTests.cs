/*
 * Runs the crate confirmation against a local server and counts how often it asks for the account
 * state while no video can play. A request ends either in a push, counted by PushCounter, or in a
 * server log line saying it went unanswered, so the sum of both stands for the requests made. Both
 * counts are read before the popup gets its context and subtracted afterwards, which keeps the
 * login and the seeding out of the result.
 */
using QM.Client;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Shop;

/// <summary>A crate whose video cannot play asks the server for a fresh account state, over loopback, but not every frame.</summary>
[Collection(ProcessState.Collection)]
public sealed class AdWaitTests : ShopFixture
{
    sealed class PushCounter : ISyncObserver
    {
        public int Pushes;
        public void MetaStatePushed(ulong revision) => Interlocked.Increment(ref Pushes);
    }

    [Fact]
    public async Task A_crate_video_that_is_not_ready_asks_for_the_account_state_at_most_once_in_ten_seconds()
    {
        var lines = new List<string>();
        // The log callback can run on a server thread while the test reads the list, so both sides
        // take the same lock.
        await StartServerAsync(devMode: true, line => { lock (lines) lines.Add(line); });
        Boot();
        var counter = new PushCounter();
        SyncController.Observer = counter;
        SyncServices.Install();
        // no video can be shown: the wait for one is over at once and never ends
        EngineObject.Destroy(SyncController.AdController!);
        Synced();
        Seed(state =>
        {
            state.Tutorial.HasFinishedInitialTutorial = true;
            // Clears the account's video records, so no earlier use of the crate's video affects
            // the wait.
            state.Shop.Ads.Clear();
        });
        RunUntil(() => Sync.MetaStateView.HasFinishedTutorial, what: "the seeded state");
        Synced();

        var popup = Screen<ConfirmPurchaseBoxPopup>(ConfirmPurchaseBoxPopup.AssetKey);
        int before = counter.Pushes;
        int Unanswered() { lock (lines) return lines.Count(l => l.Contains("ClMetaStateRequest within a second", StringComparison.Ordinal)); }
        int unansweredBefore = Unanswered();
        popup.SetContext(new ConfirmPurchaseBoxPopupContext { ItemId = ShopItemButton.StandardBox });
        // 25 s of the game's clock: the requests at 0, 10 and 20 s
        double t0 = Sync.Clock.RealtimeSeconds;
        // Steps by frame count, so the 25 seconds are game time and not real time.
        Step((int)(25 / QM.Platform.Host.DefaultFrameTime));
        double t1 = Sync.Clock.RealtimeSeconds;
        RunUntil(() => counter.Pushes + Unanswered() - before - unansweredBefore >= 3, 300,
            "the third answer: " + (counter.Pushes - before) + " pushes, " + (Unanswered() - unansweredBefore) + " unanswered, ad panel " + popup.adPanel!.ActiveSelf
            + ", clock " + t0 + ".." + t1 + " " + Sync.Clock.GetType().Name + ", wait " + Sync.Shop.AdTimeUntilNext(ShopItemButton.StandardBox) + ", ready " + SyncController.ReadyForDispatch);
        Assert.True(popup.adPanel!.ActiveSelf);
        Assert.Equal(ButtonColor.FLAT_DISABLED_ACTIVE, popup.adButton!.buttonColor);
        // The wait above ends at three or more; this equality is what fails when requests come too
        // often.
        Assert.Equal(3, counter.Pushes - before + Unanswered() - unansweredBefore);
    }
}
