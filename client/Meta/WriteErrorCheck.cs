using QM.Platform;
using QM.Runtime;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>Tells the player once per run that a local store could not be written (most likely a full disk), and reports it once.</summary>
public sealed class WriteErrorCheck : Component
{
    public const string Message = "Failed to write game state. This is most likely due to a full disk. Please make sure you have space left on your device. Otherwise, you may lose your progress in the game.";
    public const string TrackedError = "FULL_DISK";

    /// <summary>Whether the popup was shown in this run.</summary>
    public static bool HasPrintedError { get; private set; }

    protected override void OnFrame() => Check();

    public static void Check()
    {
        if (HasPrintedError || !AtomicFile.HadWriteError) return;
        HasPrintedError = true;
        QMPopupManager.QueueError(Message);
        SyncController.Context?.ActionQueue.TrackError(TrackedError);
    }

    internal static void ResetForTests() => HasPrintedError = false;
}
