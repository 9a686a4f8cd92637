/*
 * Checks which events the analytics modules send to the attribution, social and engine SDKs, and
 * when. Every test first calls Live, which logs in and waits for the modules, and then reads the
 * shared record log through Events, filtered by SDK and operation. Login itself already leaves
 * records there, so a test either compares against counts taken beforehand or picks out one event
 * by name. Attribution events are recorded during the call, whereas social ones need further
 * frames.
 */
using QM.Sync.Host;
using QM.Runtime;

namespace QM.Sync.Tests.Host;

public sealed class AnalyticsTests : ServicesFixture
{
    private static SyncAnalytics Analytics => SyncController.Analytics!;

    private static List<AnalyticsRecord> Events(string sdk, string op) =>
        AnalyticsLog.Records.Where(r => r.Sdk == sdk && r.Operation == op).ToList();

    /// <summary>Logged in, the SDKs enabled and every module live.</summary>
    private void Live()
    {
        // A module that does not derive from BaseAnalyticsModule fails this pattern, so adding one
        // to the list would make every test here time out after 1500 frames.
        RunUntil(() => SyncController.ReadyForDispatchAndSynced && Analytics.Modules.All(m => m is BaseAnalyticsModule { IsLive: true }), what: "the modules to be live");
        // the events that waited for the module (the login's "Connected") go out now
        Step(2);
    }

    /// <summary>
    /// The columns are the call, the attribution event, its values as key=value, and the social
    /// event. A null event means that SDK must receive nothing, so TrackCombatStart is expected to
    /// reach neither.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Table => new()
    {
        { "TrackTutorialCompletion", "af_tutorial_completion", null, "fb_mobile_tutorial_completion" },
        { "LogLevelCompletion", "af_level_achieved", "af_level=main:ch3", "LevelComplete" },
        { "LogAdView", "tirn_ad_view", "tirn_placement=DevTest", "AdView" },
        { "Connected", null, null, "Connected" },
        { "Disconnected", null, null, "Disconnected" },
        { "LogTimeoutEvent", null, null, "DispatcherTimeout" },
        { "TrackAdConsent", null, null, "AdConsent" },
        { "TrackCombatStart", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_call_sends_its_row_of_the_event_table(string call, string? attribution, string? value, string? social)
    {
        Live();
        // The baselines matter because the login has already sent a social "Connected"; skipping
        // that many records leaves only what the call below adds.
        int attributionBefore = Events("attribution", "event").Count;
        int socialBefore = Events("social", "app_event").Count;
        // The names must match the table's first column, so a new row needs its own case here.
        switch (call)
        {
            case "TrackTutorialCompletion": Analytics.TrackTutorialCompletion(); break;
            case "LogLevelCompletion": Analytics.LogLevelCompletion("main:ch3"); break;
            case "LogAdView": Analytics.LogAdView("DevTest"); break;
            case "Connected": Analytics.LogConnectionEvent(true); break;
            case "Disconnected": Analytics.LogConnectionEvent(false); break;
            case "LogTimeoutEvent": Analytics.LogTimeoutEvent(); break;
            case "TrackAdConsent": Analytics.TrackAdConsent(); break;
            case "TrackCombatStart": Analytics.TrackCombatStart(null); break;
        }
        // the attribution event goes out at once, the social one from the module's next frame
        var sent = Events("attribution", "event").Skip(attributionBefore).ToList();
        Assert.Equal(attribution == null ? [] : [attribution], sent.Select(r => r.Event));
        // All pairs are joined before comparing, so an extra value on the event fails the test as
        // well as a wrong one.
        if (value != null)
            Assert.Equal(value, string.Join(";", sent[0].Values.Select(kv => kv.Key + "=" + kv.Value)));
        Step(2);
        Assert.Equal(social == null ? [] : [social], Events("social", "app_event").Skip(socialBefore).Select(r => r.Event));
    }

    [Fact]
    public void Attribution_data_waits_for_an_empty_queue_and_goes_out_conversion_first_each_once()
    {
        Live();
        var module = Controller.SceneObject.GetComponent<AttributionAnalyticsModule>()!;
        Assert.Null(module.ConversionData);
        module.OnConversionDataSuccess("{\"install\":1}");
        module.OnAppOpenAttribution("{\"open\":1}");
        // A tracked error puts an action in the queue, and while the queue is not empty both
        // reports must stay in the module.
        Context.ActionQueue.TrackError("held");
        Step();
        Assert.NotNull(module.ConversionData);
        Assert.NotNull(module.AttributionData);

        // A report's property turns null once it has gone out. The condition is checked after
        // every frame, so finding the app-open data still there proves the two do not leave in the
        // same frame.
        RunUntil(() => module.ConversionData == null, what: "the conversion report");
        Assert.NotNull(module.AttributionData);
        RunUntil(() => module.AttributionData == null, what: "the app-open report");
    }

    [Fact]
    public void A_request_timeout_gives_one_timeout_event()
    {
        Live();
        // Publishing the topic directly stands in for a real request timeout, which would need a
        // silent server.
        GlobalMQ<bool>.Publish(TopicId.SyncConnectionTimeout, true);
        Step(5);

        Assert.Single(Events("social", "app_event"), r => r.Event == "DispatcherTimeout");
    }

    [Fact]
    public void Enabling_twice_enables_each_module_once()
    {
        Live();
        // Live has already enabled the SDKs once, so these are repeat calls. The counts below
        // cover the whole log, including that first start.
        Analytics.EnableSDKs();
        Analytics.EnableSDKs();
        Step(3);

        Assert.Single(Events("attribution", "start"));
        Assert.Single(Events("social", "init"));
        Assert.Single(Events("engine", "resume_initialization"));
        // the first start of the install delivered conversion data, which went to the server
        Assert.Single(Events("attribution", "conversion_data"));
    }
}
