/*
 * Plays through the sample's ad and shop flow without a window and checks what the game did. Run
 * waits for login and a ready ad, then calls the numbered checks in a fixed order on one host, so
 * each starts from the state the one before it left. Frames advance only through Step, which also
 * has Watch copy newly queued actions into log. A check notes the length of log and of the
 * screen's outcomes before its click, then judges only what was added after. Expect and timed-out
 * waits fill failures, which Report turns into the exit code.
 */
using System.Globalization;
using QM.Data.Actions;
using QM.Platform;
using QM.Platform.Testing;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Samples.Sync;

/// <summary>
/// The headless run through the test driver: watches DevTest to the end, closes one early, forces a
/// display failure on the shop item, buys the item only after a completed ad, and reads the
/// analytics log. Every wrong observation is printed; the exit code is the number of failures.
/// </summary>
public sealed class SampleScript(Host host, int frameBudget, string dataDir)
{
    /// <summary>A real-time pause per frame, so that the server in process keeps up with the frames.</summary>
    public const int FramePause = 2;

    readonly UiDriver driver = new(host);
    readonly List<string> failures = new();
    /// <summary>
    /// Ids that already have a log entry. An action stays in the queue over several frames until it
    /// is acknowledged, so without this it would be logged again on each of them.
    /// </summary>
    readonly Dictionary<long, SyncAction> seen = new();
    readonly List<(long Id, SyncAction.ActionOneofCase Case, string Detail, long Gold)> log = new();
    /// <summary>
    /// Frames stepped since the start, over all checks. The budget is shared, so a slow wait early
    /// on leaves less for the later ones.
    /// </summary>
    int frames;

    SampleScreen Screen => host.Engine.FindByPath("SampleCanvas/Panel")!.GetComponent<SampleScreen>()!;
    static SyncContext Context => SyncController.Context!;
    static DesktopAdSdk Sdk => (DesktopAdSdk)((MediationAdProvider)AdLifecycle.Maybe!.CurrentProvider!).Sdk!;

    /// <summary>
    /// With fullScript false this is only a login and ad-loading test: it ends after the first
    /// wait, and the exit code depends on that wait alone.
    /// </summary>
    public int Run(bool fullScript)
    {
        // Comparing with true makes a controller that does not exist yet count as not ready, so
        // the wait can begin before login.
        if (!StepUntil(() => SyncController.AdController?.IsPlacementReady(SampleScreen.DevTestPlacement) == true && SyncController.ReadyForDispatchAndSynced, "the DevTest ad to be ready"))
            return Report();
        Console.WriteLine("logged in as " + SyncController.Connection?.Credentials?.Current?.PlayerId + ", DevTest ready after " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        if (!fullScript)
            return Report();
        Sdk.Plan.CountdownSeconds = 1;
        WatchedToTheEnd();
        ClosedEarly();
        DisplayFailure();
        BoughtOnlyAfterCompletion();
        AnalyticsLogged();
        return Report();
    }

    void WatchedToTheEnd()
    {
        long gold = Context.MetaStateView.Gold;
        int mark = log.Count;
        int outcomes = Screen.Outcomes.Count;
        driver.Click(SampleScreen.DevTestPath);
        if (!StepUntil(() => Sdk.IsShowing, "the DevTest ad to show") || !StepUntil(() => Sdk.HasRewarded, "the DevTest reward"))
            return;
        driver.Click(DesktopAdSdk.ClosePath);
        Step();
        // With no match FirstOrDefault gives a tuple of defaults, so Id 0 means that no completion
        // was logged.
        var completion = Since(mark).FirstOrDefault(e => e.Case == SyncAction.ActionOneofCase.AdCompletion);
        Expect(completion.Id != 0 && completion.Detail == SampleScreen.DevTestPlacement, "1: ad_completion of DevTest queued");
        // Passes when there is no completion, because the line above has already reported that.
        // Otherwise a start of 100 gold must read 130 in the frame in which the action was first
        // seen.
        Expect(completion.Id == 0 || completion.Gold == gold + 30, "1: the prediction shows gold +30 at once (" + completion.Gold.ToString(CultureInfo.InvariantCulture) + " after " + gold.ToString(CultureInfo.InvariantCulture) + ")");
        var outcome = Screen.Outcomes.Skip(outcomes).ToList();
        Expect(outcome.Count == 1 && !outcome[0].WasError && outcome[0].Rewards != null, "1: one callback with the rewards");
        Expect(StepUntil(() => !Queued(completion.Id), "the ad_completion to be acknowledged"), "1: ad_completion acknowledged");
        // Still +30 once the action has left the queue: the granted gold takes the place of the
        // predicted gold and does not add to it, which would show as +60.
        Expect(Context.MetaStateView.Gold == gold + 30, "1: the server granted the 30 gold");
    }

    void ClosedEarly()
    {
        // The previous check used up the loaded ad of this same placement, so another has to be
        // ready first.
        if (!StepUntil(() => SyncController.AdController!.IsPlacementReady(SampleScreen.DevTestPlacement), "DevTest to be ready again"))
            return;
        int mark = log.Count;
        int outcomes = Screen.Outcomes.Count;
        driver.Click(SampleScreen.DevTestPath);
        if (!StepUntil(() => Sdk.IsShowing, "the DevTest ad to show"))
            return;
        driver.Click(DesktopAdSdk.ClosePath);
        Step(3);
        var events = Since(mark);
        Expect(events.All(e => e.Case != SyncAction.ActionOneofCase.AdCompletion), "2: no ad_completion after closing early");
        Expect(events.Any(e => e.Detail == "ad_cancel"), "2: a TrackAdCancel queued");
        var outcome = Screen.Outcomes.Skip(outcomes).ToList();
        Expect(outcome.Count == 1 && !outcome[0].WasError && outcome[0].Rewards == null, "2: one callback (false, none)");
    }

    void DisplayFailure()
    {
        string? item = Screen.adItem;
        // A missing item is recorded as a failure here; the || then skips the wait, which needs an
        // item.
        if (!Expect(item != null, "4: the configuration has an item with an ad price") || !WaitItemReady(item!))
            return;
        long boxes = Boxes();
        int mark = log.Count;
        int outcomes = Screen.Outcomes.Count;
        // Has to be set before the click, since the click is what leads to the display attempt.
        Sdk.Plan.FailNextDisplay();
        driver.Click(SampleScreen.BuyPath);
        // A fixed run of frames, not a wait: the check is also about things that must not happen,
        // such as a second callback or a purchase.
        Step(30);
        var events = Since(mark).Where(e => e.Case == SyncAction.ActionOneofCase.AnalyticsEvent).Select(e => e.Detail).ToList();
        int cancel = events.IndexOf("ad_cancel"), error = events.IndexOf("ad_error");
        // IndexOf gives -1 for a missing event. Requiring cancel >= 0 and error > cancel therefore
        // proves both presence and order: cancel 1 with error -1 fails, cancel 0 with error 1
        // passes.
        Expect(cancel >= 0 && error > cancel, "4: a TrackAdCancel then a TrackAdError queued (" + string.Join(", ", events) + ")");
        var outcome = Screen.Outcomes.Skip(outcomes).ToList();
        Expect(outcome.Count == 1 && outcome[0].Rewards == null, "4: one callback with no rewards");
        Expect(!SyncController.EngineShopController!.IsProcessingAd && Boxes() == boxes, "4: no purchase");
    }

    void BoughtOnlyAfterCompletion()
    {
        string? item = Screen.adItem;
        // Returns without a failure of its own, as DisplayFailure has already reported a missing
        // item.
        if (item == null || !WaitItemReady(item))
            return;
        long boxes = Boxes();
        int outcomes = Screen.Outcomes.Count;
        driver.Click(SampleScreen.BuyPath);
        if (!StepUntil(() => Sdk.IsShowing, "the item's ad to show"))
            return;
        driver.Click(DesktopAdSdk.ClosePath);
        Step(60);
        var early = Screen.Outcomes.Skip(outcomes).ToList();
        Expect(early.Count == 1 && early[0].Rewards == null && Boxes() == boxes, "3: an ad closed early buys nothing");

        if (!WaitItemReady(item))
            return;
        // Only the outcome mark is renewed. The count in boxes stays from before the early close,
        // so the last check expects exactly one ad view spent over both attempts.
        outcomes = Screen.Outcomes.Count;
        driver.Click(SampleScreen.BuyPath);
        if (!StepUntil(() => Sdk.IsShowing, "the item's ad to show") || !StepUntil(() => Sdk.HasRewarded, "the item's reward"))
            return;
        driver.Click(DesktopAdSdk.ClosePath);
        Expect(StepUntil(() => Screen.Outcomes.Count > outcomes, "the purchase's answer"), "3: the purchase answered");
        var bought = Screen.Outcomes.Skip(outcomes).ToList();
        Expect(bought.Count == 1 && bought[0].Rewards is { Stonks.Count: > 0 }, "3: one callback with the item's rewards after the completed ad");
        Expect(Boxes() == boxes - 1, "3: the item was bought (" + Boxes().ToString(CultureInfo.InvariantCulture) + " ad views left after " + boxes.ToString(CultureInfo.InvariantCulture) + ")");
    }

    void AnalyticsLogged()
    {
        string path = Path.Combine(dataDir, AnalyticsLog.FileName);
        // A missing file becomes an empty list, so the check fails with its message instead of an
        // exception.
        var lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        Expect(lines.Any(l => l.Contains("\"event\":\"tirn_ad_view\"", StringComparison.Ordinal) && l.Contains("\"tirn_placement\":\"DevTest\"", StringComparison.Ordinal)),
            "5: " + AnalyticsLog.FileName + " holds the ad view of DevTest");
    }

    /// <summary>
    /// The ad being loaded is not enough: the click also has to come when the sync layer accepts a
    /// new action.
    /// </summary>
    bool WaitItemReady(string item) =>
        StepUntil(() => SyncController.AdController!.ShopItemAdReady(item) && SyncController.ReadyForDispatch, "the ad of " + item + " to be ready");

    // The ad views left of the sample's ad item: a purchase paid by an ad uses one up.
    long Boxes() => Screen.adItem == null ? 0 : Context.Shop.AdAmount(Screen.adItem);

    bool Queued(long id) => Context.ActionQueue.Archive.Actions.Any(a => a.ActionId == id);

    List<(long Id, SyncAction.ActionOneofCase Case, string Detail, long Gold)> Since(int mark) => log.Skip(mark).ToList();

    /// <summary>
    /// Watch runs after each single frame, not after the whole count, so that an action queued and
    /// acknowledged within a few frames is still seen. This method does not look at the budget, so
    /// fixed runs may pass it.
    /// </summary>
    void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step(1, Host.DefaultFrameTime);
            frames++;
            Watch();
            Thread.Sleep(FramePause);
        }
    }

    // Notes every action that enters the queue, with the predicted gold of that frame.
    void Watch()
    {
        var context = SyncController.Context;
        if (context == null)
            return;
        foreach (var action in context.ActionQueue.Archive.Actions)
        {
            if (!seen.TryAdd(action.ActionId, action))
                continue;
            string detail = action.ActionCase switch
            {
                SyncAction.ActionOneofCase.AdCompletion => action.AdCompletion.Placement,
                SyncAction.ActionOneofCase.AnalyticsEvent => action.AnalyticsEvent.EventCase switch
                {
                    ActAnalyticsEvent.EventOneofCase.AdCancel => "ad_cancel",
                    ActAnalyticsEvent.EventOneofCase.AdError => "ad_error",
                    ActAnalyticsEvent.EventOneofCase.AdClick => "ad_click",
                    var other => other.ToString(),
                },
                _ => "",
            };
            // Predict comes before the read so that Gold includes the queued actions. Actions
            // first seen in the same frame are logged after the same queue has been applied.
            context.MetaStateView.Predict();
            log.Add((action.ActionId, action.ActionCase, detail, context.MetaStateView.Gold));
        }
    }

    /// <summary>
    /// The condition is tested before stepping, so one that already holds costs no frame. When the
    /// budget runs out it is tested once more, which covers the last step and lets conditions that
    /// already hold pass even with nothing left.
    /// </summary>
    bool StepUntil(Func<bool> condition, string what)
    {
        while (frames < frameBudget)
        {
            if (condition())
                return true;
            Step();
        }
        if (condition())
            return true;
        failures.Add("gave up waiting for " + what + " after " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        Console.WriteLine("FAIL waiting for " + what);
        return false;
    }

    /// <summary>
    /// Returns its argument so that a caller can stop when a later step depends on it; otherwise
    /// the script goes on and collects further failures.
    /// </summary>
    bool Expect(bool ok, string what)
    {
        Console.WriteLine((ok ? "ok   " : "FAIL ") + what);
        if (!ok)
            failures.Add(what);
        return ok;
    }

    /// <summary>
    /// Prints the number of failures but returns only 0 for none or 1 for any.
    /// </summary>
    int Report()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} frames, {failures.Count} failures"));
        return failures.Count == 0 ? 0 : 1;
    }
}
