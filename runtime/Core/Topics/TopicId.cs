namespace QM.Runtime;

/// <summary>Topic numbers of the process-wide message topics.</summary>
public static class TopicId
{
    /// <summary>Payload: the normalised game configuration.</summary>
    public const int SyncConfigChanged = 1001;

    /// <summary>Payload: the predicted account state.</summary>
    public const int SyncMetaStateChanged = 1002;

    /// <summary>Payload: boolean true.</summary>
    public const int SyncEquipmentChanged = 1003;

    /// <summary>Payload: boolean true.</summary>
    public const int SyncConnectionTimeout = 1100;

    /// <summary>Payload: boolean true.</summary>
    public const int DiagnosticsChanged = 2000;
}
