using QM.Data.Meta;
using QM.Server.Actions;

namespace QM.Server.Requests;

/// <summary>
/// The account state as it is sent: brought up to now, with every derived hint (badges, counts,
/// affordable upgrades) computed from the player's records. Each feature area fills its own hints
/// in its own part of this class.
/// </summary>
internal static partial class StateHints
{
    /// <summary>A copy of <paramref name="stored"/> as it is sent at game time <paramref name="now"/>.</summary>
    public static MetaState Build(GameRules rules, PlayerData data, MetaState stored, long now)
    {
        var state = rules.ForSending(stored, now);
        AddEconomyHints(rules, data, state, now);
        AddFeatureHints(rules, data, state, now);
        return state;
    }

    /// <summary>Equipment hints (the slots whose upgrade the player can pay).</summary>
    static partial void AddEconomyHints(GameRules rules, PlayerData data, MetaState state, long now);

    /// <summary>Inbox, patrol, objectives and battle-pass hints.</summary>
    static partial void AddFeatureHints(GameRules rules, PlayerData data, MetaState state, long now);
}
