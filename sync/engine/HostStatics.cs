namespace QM.Sync.Host;

/// <summary>The process-wide settings of the sync services, put back as a fresh process has them (tests).</summary>
internal static class HostStatics
{
    public static void ResetForTests()
    {
        SyncController.ResetForTests();
        ConsentManager.Reset();
        AnalyticsLog.Reset();
        RecordingEngineAnalytics.Reset();
        SocialGameController.ResetStatics();
        MediationAdProvider.SdkFactory = null;
    }
}
