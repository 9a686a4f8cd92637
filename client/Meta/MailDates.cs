using QM.Runtime;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The two date lines of a mail, against the server-aligned clock.</summary>
public static class MailDates
{
    public static string Expires(long expiryDate) =>
        "Expires in " + NumberFormatter.HumanTime(SyncController.Context?.ServerTimeUntil(expiryDate) ?? 0);

    public static string Received(long receivedDate) =>
        "Received " + NumberFormatter.HumanTime(SyncController.Context?.ServerTimeSince(receivedDate) ?? 0) + " ago";
}
