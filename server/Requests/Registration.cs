using QM.Data.Meta;
using QM.Server.Actions;

namespace QM.Server.Requests;

/// <summary>
/// What a new player gets beside the start state: each feature area fills its own part of the
/// state and its own records (the first patrol bonus time, the welcome mail, …) in its own part of
/// this class. Runs in the registration's transaction, before the player's row is written.
/// </summary>
internal static partial class Registration
{
    public static void Start(GameRules rules, PlayerData data, MetaState state, long now)
    {
        StartEconomy(rules, data, state, now);
        StartFeatures(rules, data, state, now);
    }

    /// <summary>Shop and progression records of a new player.</summary>
    static partial void StartEconomy(GameRules rules, PlayerData data, MetaState state, long now);

    /// <summary>Inbox, patrol, objectives and battle-pass records of a new player.</summary>
    static partial void StartFeatures(GameRules rules, PlayerData data, MetaState state, long now);
}
