/*
 * Sells talent upgrades whose price and required player level depend on how many were bought
 * before. Terms computes the current offer, Obstacle tests it against the player's state, and
 * Upgrade pays and raises a randomly drawn open talent. The number of upgrades isn't stored
 * separately but summed from the talent levels, so changing those levels also moves the price.
 */
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Economy.Schema;
using QM.Server.Requests;

namespace QM.Server.Economy;

/// <summary>Talent upgrades: one price for every upgrade, the server picks the talent.</summary>
internal static class Talents
{
    /// <summary>The ten talents, in number order.</summary>
    public static readonly Talent[] All = Enum.GetValues<Talent>().Where(t => t != Talent.Invalid).ToArray();

    /// <summary>Upgrades bought so far: the sum of the talents' levels.</summary>
    public static int TimesUpgraded(TalentState talents) => talents.Levels.Values.Sum(v => Math.Max(0, v));

    /// <summary>
    /// With PriceBase 100, PriceStep 50, UpgradesPerLevel 2 and 5 upgrades bought, the price is 350
    /// and the required level 1 + 5 / 2 = 3. An UpgradesPerLevel of 0 counts as 1, which avoids a
    /// division by zero.
    /// </summary>
    public static TalentConfig Terms(TalentRules rules, MetaState state)
    {
        int times = TimesUpgraded(state.Talents);
        var terms = new TalentConfig
        {
            NextPrice = new Price(),
            TimesUpgraded = times,
            MinPlayerLevel = 1 + times / Math.Max(1, rules.UpgradesPerLevel),
        };
        terms.NextPrice.Stonks.Add(new Stonk { Type = PriceType(rules), Amount = rules.PriceBase + rules.PriceStep * times });
        // Keyed by the talent's number, as the levels in the player's state are.
        foreach (var talent in All)
            terms.MaxLevels[(int)talent] = TalentResolver.MaxLevel(talent);
        return terms;
    }

    /// <summary>
    /// Rules that leave the currency unset charge credits.
    /// </summary>
    private static StonkType PriceType(TalentRules rules) =>
        rules.PriceType == StonkType.Invalid ? StonkType.Credits : rules.PriceType;

    /// <summary>The talents still below their maximum.</summary>
    public static List<Talent> Open(MetaState state) =>
        All.Where(t => state.Talents.Levels.GetValueOrDefault((int)t) < TalentResolver.MaxLevel(t)).ToList();

    /// <summary>Why no upgrade can be bought now; none when one can.</summary>
    public static (ErrorCode Code, string Why)? Obstacle(TalentRules rules, MetaState state, TalentConfig terms)
    {
        // The first failing test decides the error code, so a player who is both too low in level
        // and short of money is told about the level.
        if (!state.FeatureToggles.TalentsEnabled)
            return (ErrorCode.NotAllowed, "talents are off");
        if (state.PlayerLevel.Level < terms.MinPlayerLevel)
            return (ErrorCode.NotAllowed, $"player level {state.PlayerLevel.Level} below {terms.MinPlayerLevel}");
        if (Open(state).Count == 0)
            return (ErrorCode.NotAvailable, "every talent is at its maximum");
        if (!Ledger.CanPay(state, terms.NextPrice))
            return (ErrorCode.CantAfford, "cannot afford");
        return null;
    }

    /// <summary>
    /// Shows the present offer without changing the state.
    /// </summary>
    public static SvTalentConfig Config(RequestContext ctx) =>
        new() { TalentConfig = Terms(ctx.Content.Economy.Talents ?? new TalentRules(), ctx.State) };

    public static SvUpgradeTalentResponse Upgrade(RequestContext ctx)
    {
        var rules = ctx.Content.Economy.Talents ?? new TalentRules();
        // The same terms are checked and then charged, so the price paid is the one that was
        // tested.
        var terms = Terms(rules, ctx.State);
        if (Obstacle(rules, ctx.State, terms) is { } obstacle)
        {
            ctx.Refused("talent upgrade", obstacle.Why);
            return new SvUpgradeTalentResponse { TalentConfig = terms, Result = new Result { ErrorCode = obstacle.Code } };
        }
        Ledger.Pay(ctx, terms.NextPrice);
        var open = Open(ctx.State);
        // Obstacle has already ruled out an empty list, so there is a talent to draw; each open
        // one has the same chance, whatever its level.
        var talent = open[ctx.Random.Next(open.Count)];
        var levels = ctx.State.Talents.Levels;
        // A talent without an entry starts from 0 and is stored as 1.
        levels[(int)talent] = levels.GetValueOrDefault((int)talent) + 1;
        // The terms are computed afresh, because the upgrade raised the count and the reply should
        // carry the next price.
        return new SvUpgradeTalentResponse
        {
            TalentConfig = Terms(rules, ctx.State),
            Result = new Result { Success = true },
            UpgradedTalent = talent,
        };
    }
}
