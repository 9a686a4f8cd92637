using QM.Platform;

namespace QM.Sync.Host;

/// <summary>The player's answer to the ad-consent question.</summary>
public enum ConsentState
{
    NotAsked = 0,
    Accepted = 1,
    Denied = 2,
}

/// <summary>
/// Keeps the player's ad-consent choice in the platform preferences, saved at once, and tells the ad
/// SDK whether the player agreed. Never asked counts as no consent.
/// </summary>
public static class ConsentManager
{
    public const string ConsentKey = "tirnqm.privacy.adconsent";
    public const string AskedKey = "tirnqm.privacy.adconsent.asked";

    /// <summary>Whether the start-up check shows the consent popup; the ad provider sets it while the question was never answered.</summary>
    public static bool ShouldShowConsentScreen { get; set; }

    /// <summary>The preferences used instead of the running engine's (tests); null uses the engine's.</summary>
    public static Preferences? Store { get; set; }

    static Preferences? Current => Store ?? Engine.Current?.Services.Preferences;

    /// <summary>Stores the answer, marks the question as asked and saves the preferences.</summary>
    public static void SetConsent(ConsentState state)
    {
        var prefs = Current;
        if (prefs == null)
        {
            QM.Runtime.QMLog.W("No preferences: the ad consent was not stored");
            return;
        }
        prefs.SetInt(ConsentKey, (int)state);
        prefs.SetInt(AskedKey, 1);
        prefs.Save();
    }

    /// <summary>The stored answer; <see cref="ConsentState.NotAsked"/> when none (or an unknown value) is stored.</summary>
    public static ConsentState GetConsent()
    {
        int value = Current?.GetInt(ConsentKey, 0) ?? 0;
        return Enum.IsDefined(typeof(ConsentState), value) ? (ConsentState)value : ConsentState.NotAsked;
    }

    /// <summary>Whether the question was answered on this device (the "asked" key is 1).</summary>
    public static bool WasAsked => (Current?.GetInt(AskedKey, 0) ?? 0) == 1;

    /// <summary>The player accepted.</summary>
    public static bool HasConsent => GetConsent() == ConsentState.Accepted;

    /// <summary>Forgets the test store and the popup switch (tests).</summary>
    internal static void Reset()
    {
        Store = null;
        ShouldShowConsentScreen = false;
    }
}
