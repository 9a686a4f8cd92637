using System.Globalization;
using Google.Protobuf;

namespace QM.Data.Protocol;

/// <summary>What the size rule says about one serialised envelope.</summary>
public enum MessageSizeCheck
{
    /// <summary>At most the soft limit: send without remark.</summary>
    Ok,

    /// <summary>Above the soft limit, at most the hard limit: warn, then send.</summary>
    SoftLimitExceeded,

    /// <summary>Above the hard limit: do not send; a protocol error without retry.</summary>
    HardLimitExceeded,
}

/// <summary>
/// The size limits that the transport applies to a serialised envelope before
/// it is compressed.
/// </summary>
public static class ProtocolLimits
{
    public const int SoftLimit = (int)ProtocolEnums.MessageSizeSoftLimit;
    public const int HardLimit = (int)ProtocolEnums.MessageSizeHardLimit;

    /// <summary>The protocol error raised when an envelope is refused.</summary>
    public const string HardLimitError = "Message size hard limit exceeded";

    public static MessageSizeCheck Check(long size) =>
        size > HardLimit ? MessageSizeCheck.HardLimitExceeded
        : size > SoftLimit ? MessageSizeCheck.SoftLimitExceeded
        : MessageSizeCheck.Ok;

    /// <summary>The warning logged for an envelope above the soft limit.</summary>
    public static string SoftLimitWarning(Message.MessageOneofCase messageCase, long size) =>
        string.Create(CultureInfo.InvariantCulture, $"Message size soft limit exceeded on message {messageCase} with size {size}");

    /// <summary>
    /// Measures the envelope and serialises it into one array unless it is above
    /// the hard limit, in which case <paramref name="bytes"/> is null and nothing
    /// is allocated for it.
    /// </summary>
    public static MessageSizeCheck Serialize(Message message, out byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(message);
        var check = Check(message.CalculateSize());
        bytes = check == MessageSizeCheck.HardLimitExceeded ? null : message.ToByteArray();
        return check;
    }
}
