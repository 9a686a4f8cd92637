using QM.Data.Common;

namespace QM.Sync.Host;

/// <summary>
/// The outcome of a rewarded ad, called exactly once per request. <paramref name="rewards"/> is not
/// null exactly when the ad ran to its end: the rewards granted (empty for a placement that has none).
/// A closed or failed ad gives (false, null); a refused request, or a completion reported for another
/// placement, gives (true, null).
/// </summary>
public delegate void AdFinished(bool wasError, Rewards? rewards);
