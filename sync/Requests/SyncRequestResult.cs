namespace QM.Sync;

/// <summary>
/// What a request's callback receives: the reply and its success rule when a reply arrived, else
/// the reason none did.
/// </summary>
public readonly record struct SyncRequestResult<T>(bool Success, string? Error, T? Message) where T : class;

/// <summary>The errors a request can end with instead of a reply.</summary>
public static class SyncRequestResult
{
    /// <summary>Refused at once: the slot was busy, the session not logged in, or the backoff waiting.</summary>
    public const string NotReady = "Not ready";

    /// <summary>No reply within the request timeout.</summary>
    public const string Timeout = "Timeout";

    /// <summary>The connection dropped, or the container was reset, while the request was in flight.</summary>
    public const string ConnectionReset = "Connection reset";

    /// <summary>The request was closed in any other way before its reply.</summary>
    public const string Cancelled = "Timeout or cancelled";
}

/// <summary>Whether a received message was the reply of the request in flight.</summary>
public enum ProcessResult
{
    /// <summary>It was the reply and has been handled.</summary>
    CONSUMED = 0,

    /// <summary>Not this request's reply.</summary>
    IGNORED = 1,
}
