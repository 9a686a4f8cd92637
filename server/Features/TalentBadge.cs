using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Rules;

namespace QM.Server.Features;

/// <summary>
/// Whether a talent upgrade is possible now: a talent below its maximum is left, the player's
/// level reaches 1 + upgrades / 2, and the credits pay 500 + 250 × upgrades (upgrades = the sum
/// of the talent levels).
/// </summary>
internal static class TalentBadge
{
    public static bool UpgradePossible(MetaState state)
    {
        long upgrades = state.Talents.Levels.Values.Sum(l => (long)Math.Max(0, l));
        bool left = Enum.GetValues<Talent>().Any(t => t != Talent.Invalid && TalentExt.Level(state.Talents, t) < TalentResolver.MaxLevel(t));
        long price = 500 + 250 * upgrades;
        return left
            && state.PlayerLevel.Level >= 1 + upgrades / 2
            && state.Currencies.Currency.GetValueOrDefault("money") >= price;
    }
}
