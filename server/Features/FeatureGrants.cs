using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Server.Actions;

namespace QM.Server.Features;

/// <summary>Grants and payments of the feature requests, through the rules' own balance changes.</summary>
internal static class FeatureGrants
{
    public static void Grant(GameRules rules, MetaState state, Rewards? rewards, long t)
    {
        foreach (var stonk in rewards?.Stonks ?? [])
        {
            if (stonk.Amount > 0)
                rules.ApplyStonk(state, stonk.Type, stonk.Amount, t);
        }
    }

    /// <summary>Pays the price when the player can; false (nothing paid) otherwise.</summary>
    public static bool TryPay(GameRules rules, MetaState state, Price price, long t)
    {
        if (!GameRules.CanAfford(state, price))
            return false;
        foreach (var stonk in price.Stonks)
            rules.ApplyStonk(state, stonk.Type, -stonk.Amount, t);
        return true;
    }

    public static Result Ok() => new() { Success = true };

    public static Result Refusal(ErrorCode code, string extra = "") => new() { Success = false, ErrorCode = code, Extra = extra };
}
