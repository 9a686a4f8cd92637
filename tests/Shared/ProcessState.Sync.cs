/*
 * Clears the SessionID statics as the sync layer's share of ProcessState.Reset.
 */
using QM.Sync;

namespace QM.Tests;

public static partial class ProcessState
{
    static partial void ResetSync() => SessionID.Reset();
}
