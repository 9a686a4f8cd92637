using QM.Data.Protocol;

namespace QM.Sync.Host;

/// <summary>
/// A recovery that waits for the player's yes: its kind, the player this device plays as now (whose
/// login it would replace) and the answer to give, once.
/// </summary>
public sealed record RecoveryQuestion(RecoverAccountType Type, string CurrentPlayerId, Action<bool> Answer);
