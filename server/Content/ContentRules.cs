/*
 * Validates the parsed content as a whole and returns the broken rules as text; an empty list
 * means the content passed. Check drives it: the stage set comes first, then the chapter and
 * placement lookups, because campaigns, shop and start state are checked for references into them.
 * The section checks pass their findings on only through the shared problems list and those
 * lookups. Prices and rewards from different sections run through CheckPrice, CheckRewards and
 * CheckStonk, so a change there reaches all of their callers. A check that finds a part it must
 * read missing reports that and returns, and the other sections still run.
 */
using System.Globalization;
using Google.Protobuf;
using QM.Data;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;

namespace QM.Server.Content;

/// <summary>
/// The rules the parsed content must keep before the server serves it. Every broken rule is reported,
/// not just the first, each as "file: where: what".
/// </summary>
internal static partial class ContentRules
{
    /// <summary>Campaigns the client looks up by name.</summary>
    private static readonly string[] RequiredCampaigns = ["main", "rift"];

    /// <summary>Shop items the client names itself.</summary>
    private static readonly string[] RequiredShopItems =
        ["energy_refresh", "gold_continue", "equip_box_std", "equip_box_prem", "equip_box_prem10", "daily1", "patrolbonus"];

    /// <summary>Ad placements the client names itself.</summary>
    private static readonly string[] RequiredPlacements = ["CombatContinue", "CombatDoubler", "EnergyRefresh", "DevTest"];

    /// <summary>Chapter ids with a meaning of their own on the client; campaigns cannot use them.</summary>
    private static readonly string[] ReservedChapterIds = ["tutorial", "dev", "simple"];

    /// <summary>The tutorial's campaign and chapter; the client marks the tutorial done only for these.</summary>
    public const string TutorialId = "tutorial";

    /// <summary>The longest delay of a local notification whose milliseconds still fit 32 bits.</summary>
    public const int MaxNotificationDelaySeconds = int.MaxValue / 1000;

    /// <summary>
    /// Broken content is returned, not thrown; only a null argument is met with an exception here.
    /// The caller has to look at the count of the list, since nothing else signals a failure.
    /// </summary>
    public static IReadOnlyList<string> Check(ContentFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var problems = new List<string>();
        // Names are compared ordinally, so a chapter must spell a stage exactly as the stage list
        // does, including upper and lower case.
        var stages = new HashSet<string>(files.StageNames, StringComparer.Ordinal);
        if (stages.Count == 0)
        {
            problems.Add($"{ContentReader.StagesFile}: lists no stage");
        }

        // Must run before the campaign and start state checks, which look chapters up in the
        // returned dictionary. An empty result would make them report each chapter they refer to.
        var chapters = CheckChapters(files.Chapters.Chapters, stages, problems);
        var config = files.Config;
        // The placements are needed by CheckShop to resolve ad prices, so the ads have to be
        // checked first.
        var placements = CheckAds(config.Ads, problems);
        CheckCampaigns(config.CampaignConfig, chapters, problems);
        CheckShop(config.ShopConfig, placements, problems);
        CheckEnergy(config.Energy, problems);
        CheckNotifications(config.Notifications, problems);
        CheckTutorial(files.Tutorial, config.TutorialConfig, stages, problems);
        CheckStartState(files.StartState, chapters, config, problems);
        CheckSizes(files, problems);
        CheckEconomy(files, problems);
        CheckFeatures(files, problems);
        return problems;
    }

    /// <summary>The rules of the shop, progression and rift files.</summary>
    static partial void CheckEconomy(ContentFiles files, List<string> problems);

    /// <summary>The rules of the objectives, battle pass, patrol and mail files.</summary>
    static partial void CheckFeatures(ContentFiles files, List<string> problems);

    // ---- chapters -------------------------------------------------------------------------

    private static Dictionary<string, ChapterConfig> CheckChapters(
        IEnumerable<ChapterConfig> list, HashSet<string> stages, List<string> problems)
    {
        const string file = ContentReader.ChaptersFile;
        var chapters = new Dictionary<string, ChapterConfig>(StringComparer.Ordinal);
        var index = 0;
        foreach (var chapter in list)
        {
            // A chapter without an id is named by its position counted from 0. The index moves on
            // before the continue below, so a skipped chapter does not shift the numbers of later
            // ones.
            var where = chapter.ChapterId.Length == 0 ? $"chapter {index}" : $"chapter \"{chapter.ChapterId}\"";
            index++;
            if (chapter.ChapterId.Length == 0)
            {
                problems.Add($"{file}: {where}: has no chapter_id");
                continue;
            }

            // A colon is refused anywhere in the id: "main:3" is reported even though it is not in
            // the reserved list.
            if (ReservedChapterIds.Contains(chapter.ChapterId) || chapter.ChapterId.Contains(':', StringComparison.Ordinal))
            {
                problems.Add($"{file}: {where}: the id is reserved for the tutorial, developer, benchmark or rift chapters");
            }

            // The first chapter with an id stays in the lookup. The second is still checked below
            // for its own content, but campaigns are compared with the first.
            if (!chapters.TryAdd(chapter.ChapterId, chapter))
            {
                problems.Add($"{file}: {where}: the id is used twice");
            }

            CheckChapter(file, where, chapter, stages, problems);
        }

        // Chapters without an id never enter the lookup, so a list made only of those gets this
        // problem as well.
        if (chapters.Count == 0)
        {
            problems.Add($"{file}: holds no chapter");
        }

        return chapters;
    }

    /// <summary>
    /// Holds the rules for one chapter, whichever file it came from: CheckChapters calls it for the
    /// campaign chapters and CheckTutorial for the tutorial's. A rule added here therefore binds
    /// the tutorial too.
    /// </summary>
    private static void CheckChapter(string file, string where, ChapterConfig chapter, HashSet<string> stages, List<string> problems)
    {
        if (chapter.IsDevCombat)
        {
            problems.Add($"{file}: {where}: is_dev_combat is set, so its combats would never reach the server");
        }

        // The return is needed as well as the message: the last-stage lookup at the end would
        // throw on an empty list.
        if (chapter.StageConfig.Count == 0)
        {
            problems.Add($"{file}: {where}: has no stage");
            return;
        }

        if (chapter.AvailableBoosters.Count == 0)
        {
            problems.Add($"{file}: {where}: available_boosters is empty, so booster crates have nothing to offer");
        }

        foreach (var booster in chapter.AvailableBoosters)
        {
            if (booster == Booster.Invalid || !Enum.IsDefined(booster))
            {
                problems.Add($"{file}: {where}: available_boosters holds the unknown booster {(int)booster}");
            }
        }

        foreach (var (stageIndex, percent) in chapter.PlayerProgress)
        {
            // The key is a stage index from 0 and the value a percentage with both ends allowed.
            // With 10 stages, 9 -> 100 passes, while 10 -> 50 and 3 -> 101 are reported.
            if (stageIndex < 0 || stageIndex >= chapter.StageConfig.Count || percent < 0 || percent > 100)
            {
                problems.Add($"{file}: {where}: player_progress {stageIndex} -> {percent} is not a stage index and a percentage");
            }
        }

        CheckRewards(file, $"{where} victory_rewards", chapter.Rewards?.VictoryRewards, problems);
        for (var i = 0; i < chapter.StageConfig.Count; i++)
        {
            var stage = chapter.StageConfig[i];
            // Stages are labelled from 1 in the messages, while player_progress uses indexes from
            // 0: index 4 there is "stage 5" here.
            CheckStage(file, $"{where} stage {i + 1} (\"{stage.StageName}\")", stage, stages, problems);
        }

        // Indexing from the end is valid because a chapter with no stage has already returned. A
        // last stage marked as boss stage but without a boss is reported twice, by CheckStage and
        // here.
        var last = chapter.StageConfig[^1];
        if (!last.IsBossStage || !HasBoss(last))
        {
            problems.Add($"{file}: {where}: the last stage must be a boss stage with a boss enemy");
        }
    }

    private static void CheckStage(string file, string where, StageConfig stage, HashSet<string> stages, List<string> problems)
    {
        if (stage.StageName.Length == 0)
        {
            problems.Add($"{file}: {where}: has no stage_name");
        }
        else if (!stages.Contains(stage.StageName))
        {
            problems.Add($"{file}: {where}: the stage is not listed in {ContentReader.StagesFile}");
        }

        RequirePositive(file, where, "health_multiplier", stage.HealthMultiplier, problems);
        RequirePositive(file, where, "enemy_movement_speed_multiplier", stage.EnemyMovementSpeedMultiplier, problems);
        RequirePositive(file, where, "enemy_projectile_speed_multiplier", stage.EnemyProjectileSpeedMultiplier, problems);
        if (stage.FinisherCount < 0)
        {
            problems.Add($"{file}: {where}: finisher_count is negative");
        }

        // A stage without a spawn config counts as having no enemies, which passes here and is a
        // problem only for a boss stage.
        foreach (var enemy in stage.SpawnConfig?.EnemyDescriptors ?? [])
        {
            if (enemy.Type == EnemyType.Invalid || !Enum.IsDefined(enemy.Type))
            {
                problems.Add($"{file}: {where}: spawns the unknown enemy type {(int)enemy.Type}");
            }

            // Unlike the type, the variant has no separate invalid case: each number the enum
            // defines is accepted.
            if (!Enum.IsDefined(enemy.Variant))
            {
                problems.Add($"{file}: {where}: spawns the unknown enemy variant {(int)enemy.Variant}");
            }
        }

        if (stage.IsBossStage && !HasBoss(stage))
        {
            problems.Add($"{file}: {where}: is marked a boss stage but spawns no boss");
        }

        CheckRewards(file, $"{where} rewards", stage.Rewards, problems);
    }

    /// <summary>
    /// A missing spawn config makes the expression null, and the comparison with true turns that
    /// into "no boss".
    /// </summary>
    private static bool HasBoss(StageConfig stage) =>
        stage.SpawnConfig?.EnemyDescriptors.Any(e => e.Variant is EnemyVariant.Boss1 or EnemyVariant.Boss2 or EnemyVariant.Boss3) == true;

    private static void RequirePositive(string file, string where, string field, float value, List<string> problems)
    {
        // The finite test is not covered by the comparison: NaN <= 0 is false and infinity is
        // above 0, so both would pass without it.
        if (!float.IsFinite(value) || value <= 0)
        {
            problems.Add($"{file}: {where}: {field} must be a finite number above 0, not {value.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    // ---- campaigns ------------------------------------------------------------------------

    private static void CheckCampaigns(
        IEnumerable<CampaignConfig> campaigns, Dictionary<string, ChapterConfig> chapters, List<string> problems)
    {
        const string file = ContentReader.ConfigFile;
        // Two indexes span all campaigns: seen holds the campaign ids for the duplicate and
        // required checks, and listed maps each chapter to the first campaign that names it.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var campaign in campaigns)
        {
            var where = $"campaign \"{campaign.CampaignId}\"";
            if (campaign.CampaignId.Length == 0)
            {
                // An empty id is not added to seen, so two nameless campaigns are not also called
                // duplicates. The rest of the campaign is still checked.
                problems.Add($"{file}: a campaign has no campaign_id");
            }
            else if (!seen.Add(campaign.CampaignId))
            {
                problems.Add($"{file}: {where}: the id is used twice; only the first counts");
            }

            // The null placements forbid paying an entry by ad, and the CampaignEntry use is what
            // lets energy count as payment. A campaign with no entry_cost passes.
            CheckPrice(file, $"{where} entry_cost", campaign.EntryCost, PriceUse.CampaignEntry, null, problems);
            foreach (var chapterId in campaign.Chapters)
            {
                // On a miss, chapter stays null, and the stage count comparison further down tests
                // for that.
                if (!chapters.TryGetValue(chapterId, out var chapter))
                {
                    problems.Add($"{file}: {where}: lists the chapter \"{chapterId}\", which {ContentReader.ChaptersFile} does not hold");
                }

                // Catches a repeat within one campaign as well as across two. In the first case
                // the message names the same campaign as the earlier place.
                if (listed.TryGetValue(chapterId, out var other))
                {
                    problems.Add($"{file}: {where}: lists the chapter \"{chapterId}\" again (already in campaign \"{other}\")");
                }
                else
                {
                    listed[chapterId] = campaign.CampaignId;
                }

                if (!campaign.ChapterMeta.TryGetValue(chapterId, out var meta))
                {
                    problems.Add($"{file}: {where}: chapter_meta has no entry for \"{chapterId}\"");
                }
                else if (chapter is not null && meta.Stages != chapter.StageConfig.Count)
                {
                    problems.Add($"{file}: {where}: chapter_meta \"{chapterId}\" counts {meta.Stages} stages, the chapter has {chapter.StageConfig.Count}");
                }
            }

            // The reverse of the loop above: that one finds listed chapters without meta, this one
            // finds meta without a listed chapter. Together they make both sides name the same
            // chapters.
            foreach (var (key, meta) in campaign.ChapterMeta)
            {
                if (!campaign.Chapters.Contains(key))
                {
                    problems.Add($"{file}: {where}: chapter_meta names \"{key}\", which the campaign does not list");
                }

                if (meta.ChapterId != key)
                {
                    problems.Add($"{file}: {where}: chapter_meta \"{key}\" carries the chapter_id \"{meta.ChapterId}\"");
                }
            }
        }

        foreach (var id in RequiredCampaigns.Where(id => !seen.Contains(id)))
        {
            problems.Add($"{file}: the campaign \"{id}\" is missing");
        }

        // Must come after the loop, because a chapter counts as unlisted only once all campaigns
        // have been read.
        foreach (var id in chapters.Keys.Where(id => !listed.ContainsKey(id)))
        {
            problems.Add($"{ContentReader.ChaptersFile}: chapter \"{id}\": no campaign lists it");
        }
    }

    // ---- ads and shop ---------------------------------------------------------------------

    private static Dictionary<string, AdPlacement> CheckAds(AdConfig? ads, List<string> problems)
    {
        // Returns the placements by name for CheckShop, even when some of them are broken. A shop
        // price that names a broken placement then gets no misleading "unknown placement" message.
        const string file = ContentReader.ConfigFile;
        var placements = new Dictionary<string, AdPlacement>(StringComparer.Ordinal);
        // Returning here leaves out the required placements, so missing ads give one problem in
        // this method instead of one per name. The empty lookup still makes CheckShop report
        // prices that name an ad.
        if (ads is null)
        {
            problems.Add($"{file}: ads is missing");
            return placements;
        }

        if (ads.Provider != QM.Data.Config.AdProvider.Applovin)
        {
            problems.Add($"{file}: ads provider is {ads.Provider}; ads start only with {QM.Data.Config.AdProvider.Applovin}");
        }

        // A factor of 0 is accepted; NaN needs the finite test, since it is not below 0 either.
        if (!float.IsFinite(ads.DoublerAmount) || ads.DoublerAmount < 0)
        {
            problems.Add($"{file}: ads doubler_amount must be a finite factor of at least 0");
        }

        // Maps each ad unit to the placement that claimed it first, so that a clash can name both
        // sides.
        var units = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var placement in ads.Placements)
        {
            var where = $"placement \"{placement.Placement}\"";
            if (placement.Placement.Length == 0)
            {
                problems.Add($"{file}: a placement has no name");
                continue;
            }

            if (!placements.TryAdd(placement.Placement, placement))
            {
                problems.Add($"{file}: {where}: the name is used twice; only the first counts");
            }

            if (placement.AdunitId.Length == 0)
            {
                problems.Add($"{file}: {where}: has no adunit_id, so it would never be ready");
            }
            else if (!units.TryAdd(placement.AdunitId, placement.Placement))
            {
                problems.Add($"{file}: {where}: the ad unit \"{placement.AdunitId}\" is already used by \"{units[placement.AdunitId]}\"");
            }

            var granted = placement.Rewards?.Stonks.Count ?? 0;
            // Splits the reward types by where the reward comes from. The first group pays out the
            // placement's own list, so that must not be empty; the second must leave the list
            // empty. Other values, unnamed numbers among them, end in the default and are
            // reported.
            switch (placement.RewardType)
            {
                case AdCompletionReward.Rewards:
                case AdCompletionReward.RewardsBox:
                case AdCompletionReward.Dev:
                    if (granted == 0)
                    {
                        problems.Add($"{file}: {where}: a {placement.RewardType} placement needs rewards");
                    }

                    CheckRewards(file, $"{where} rewards", placement.Rewards, problems);
                    break;
                case AdCompletionReward.Continue:
                case AdCompletionReward.CombatDoubler:
                case AdCompletionReward.Shopitem:
                    if (granted > 0)
                    {
                        problems.Add($"{file}: {where}: a {placement.RewardType} placement grants no rewards of its own");
                    }

                    break;
                default:
                    problems.Add($"{file}: {where}: reward_type {(int)placement.RewardType} grants nothing");
                    break;
            }
        }

        foreach (var name in RequiredPlacements.Where(name => !placements.ContainsKey(name)))
        {
            problems.Add($"{file}: the placement \"{name}\" is missing");
        }

        return placements;
    }

    private static void CheckShop(ShopConfig? shop, Dictionary<string, AdPlacement> placements, List<string> problems)
    {
        const string file = ContentReader.ConfigFile;
        if (shop is null)
        {
            problems.Add($"{file}: shop_config is missing");
            return;
        }

        foreach (var (id, item) in shop.Items)
        {
            var where = $"shop item \"{id}\"";
            // The id stands twice, as map key and inside the item, and both must agree. Lookups in
            // this class go by the key.
            if (item.ItemId != id)
            {
                problems.Add($"{file}: {where}: carries the item_id \"{item.ItemId}\"");
            }

            // Map values reach the client as sent: an item needs its price and rewards spelt out.
            if (item.Price is null || item.Rewards is null)
            {
                problems.Add($"{file}: {where}: needs both price and rewards");
            }

            // A null price is skipped, as the check above has reported it. A price counts as empty
            // only when it holds neither currency nor an ad placement.
            if (item.Price is { } price && price.Stonks.Count == 0 && price.AdPlacementId.Length == 0)
            {
                problems.Add($"{file}: {where}: the base price is empty, so the item would be free");
            }

            if (item.PercentageBonus < 0)
            {
                problems.Add($"{file}: {where}: percentage_bonus is negative");
            }

            CheckPrice(file, $"{where} price", item.Price, PriceUse.Shop, placements, problems);
            CheckRewards(file, $"{where} rewards", item.Rewards, problems);
            // Variants are optional, and each is held to the form its name demands as well as to
            // the general price rules.
            foreach (var (variant, variantPrice) in item.PriceVariants)
            {
                CheckVariant(file, $"{where} variant \"{variant}\"", variant, variantPrice, placements, problems);
            }
        }

        foreach (var id in RequiredShopItems.Where(id => !shop.Items.ContainsKey(id)))
        {
            problems.Add($"{file}: the shop item \"{id}\" is missing");
        }

        foreach (var (name, shelf) in shop.Shelves)
        {
            // The set is new for each shelf, so an item may stand on several shelves but only once
            // on each.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in shelf.Items)
            {
                if (!shop.Items.ContainsKey(id))
                {
                    problems.Add($"{file}: shelf \"{name}\": names the unknown shop item \"{id}\"");
                }
                else if (!seen.Add(id))
                {
                    problems.Add($"{file}: shelf \"{name}\": lists \"{id}\" twice");
                }
            }
        }
    }

    private static void CheckVariant(
        string file, string where, string variant, Price price, Dictionary<string, AdPlacement> placements, List<string> problems)
    {
        // Checks that the price has the form the variant name stands for; CheckPrice at the end
        // then checks the entries themselves. That last call runs for unknown names too, so their
        // price errors also show.
        if (variant == "ad")
        {
            if (price.AdPlacementId.Length == 0 || price.Stonks.Count > 0)
            {
                problems.Add($"{file}: {where}: an ad variant names a placement and nothing else");
            }
        }
        else if (variant == "key")
        {
            // The count test is needed because Any is false for an empty list, which would let a
            // key variant without keys through.
            if (price.Stonks.Count == 0 || price.Stonks.Any(s => !s.Type.IsKey()) || price.AdPlacementId.Length > 0)
            {
                problems.Add($"{file}: {where}: a key variant is paid in box keys only");
            }
        }
        else if (!IsAgainVariant(variant))
        {
            problems.Add($"{file}: {where}: unknown variant name (known: \"key\", \"ad\", \"again1\", \"again2\", ...)");
        }
        else if (price.AdPlacementId.Length > 0 || price.Stonks.Count == 0)
        {
            problems.Add($"{file}: {where}: a repeat price is paid in currency");
        }

        CheckPrice(file, where, price, PriceUse.Shop, placements, problems);
    }

    /// <summary>
    /// Accepts "again" plus a number of at least 1 in its plain spelling. "again2" passes; "again0"
    /// fails the range; "again" alone, "again+1" and a number too large for an int fail to parse.
    /// "again01" parses to 1, but writing it back gives "again1", so the last comparison refuses
    /// it.
    /// </summary>
    private static bool IsAgainVariant(string variant) =>
        variant.StartsWith("again", StringComparison.Ordinal)
        && int.TryParse(variant.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
        && n >= 1
        && variant == "again" + n.ToString(CultureInfo.InvariantCulture);

    // ---- prices and rewards ---------------------------------------------------------------

    private enum PriceUse
    {
        Shop,
        /// <summary>
        /// Differs from Shop in one point: energy is accepted as payment besides the currencies.
        /// </summary>
        CampaignEntry,
    }

    /// <summary>
    /// Null placements mean that an ad is no way to pay here, not that the lookup is unknown. A
    /// null price passes, so callers that need a price must test for that themselves.
    /// </summary>
    private static void CheckPrice(
        string file, string where, Price? price, PriceUse use, Dictionary<string, AdPlacement>? placements, List<string> problems)
    {
        if (price is null)
        {
            return;
        }

        if (price.AdPlacementId.Length > 0)
        {
            if (placements is null)
            {
                problems.Add($"{file}: {where}: cannot be paid by watching an ad");
            }
            else if (!placements.TryGetValue(price.AdPlacementId, out var placement))
            {
                problems.Add($"{file}: {where}: names the unknown placement \"{price.AdPlacementId}\"");
            }
            else if (placement.RewardType != AdCompletionReward.Shopitem)
            {
                problems.Add($"{file}: {where}: the placement \"{price.AdPlacementId}\" is not a shop item placement");
            }
        }

        foreach (var stonk in price.Stonks)
        {
            // An entry that already failed is skipped, so an unknown type does not also bring the
            // message that it cannot be paid.
            if (!CheckStonk(file, where, stonk, problems))
            {
                continue;
            }

            var payable = CurrencyExt.TryCurrencyKey(stonk.Type, out _)
                || (use == PriceUse.CampaignEntry && stonk.Type == StonkType.Energy);
            if (!payable)
            {
                problems.Add($"{file}: {where}: {stonk.Type} cannot be paid");
            }
        }
    }

    /// <summary>
    /// Ignores the result of CheckStonk, because the problem is already in the list. Null rewards
    /// pass; callers that require some check that before.
    /// </summary>
    private static void CheckRewards(string file, string where, Rewards? rewards, List<string> problems)
    {
        foreach (var stonk in rewards?.Stonks ?? [])
        {
            CheckStonk(file, where, stonk, problems);
        }
    }

    /// <summary>A known type, a positive amount and a piece exactly where the type needs one.</summary>
    private static bool CheckStonk(string file, string where, Stonk stonk, List<string> problems)
    {
        // Returns at once, because the amount and piece rules below depend on knowing the type.
        if (!IsKnownStonkType(stonk.Type))
        {
            problems.Add($"{file}: {where}: unknown stonk type {(int)stonk.Type}");
            return false;
        }

        var ok = true;
        if (stonk.Amount <= 0)
        {
            problems.Add($"{file}: {where}: {stonk.Type} has the amount {stonk.Amount}; amounts are above 0");
            ok = false;
        }

        var piece = stonk.Equipment;
        // Decides whether the piece fits the stonk type. Equipment needs a real piece with a
        // defined tier, and RandomEquipment needs a defined type from 10 to 29, with the tier left
        // unchecked. For other types a piece must be absent, so a currency entry that carries one
        // is reported.
        var pieceOk = stonk.Type switch
        {
            StonkType.Equipment => piece is not null && IsRealPiece(piece.Type) && Enum.IsDefined(piece.Tier),
            StonkType.RandomEquipment => piece is not null && (int)piece.Type is >= 10 and <= 29 && Enum.IsDefined(piece.Type),
            _ => piece is null,
        };
        if (!pieceOk)
        {
            problems.Add($"{file}: {where}: {stonk.Type} carries a missing, wrong or unexpected equipment piece");
            ok = false;
        }

        return ok;
    }

    /// <summary>
    /// A stonk type with a meaning of its own: defined, not INVALID, and not one of the numbers that
    /// only mark where a range ends.
    /// </summary>
    private static bool IsKnownStonkType(StonkType type) =>
        type != StonkType.Invalid
        && Enum.GetValues<StonkType>().Contains(type)
        && Enum.GetNames<StonkType>().Any(name =>
            Enum.Parse<StonkType>(name) == type
            && !name.EndsWith("Start", StringComparison.Ordinal)
            && !name.EndsWith("End", StringComparison.Ordinal));

    /// <summary>
    /// Being defined is not enough: a defined number below WeaponP350 or above 3999 is refused as
    /// well. The bounds go by number, so a new type outside them would be rejected until they are
    /// changed.
    /// </summary>
    private static bool IsRealPiece(EquipmentType type) =>
        Enum.IsDefined(type) && (int)type is >= (int)EquipmentType.WeaponP350 and <= 3999;

    // ---- energy, notifications, tutorial --------------------------------------------------

    private static void CheckEnergy(EnergyConfig? energy, List<string> problems)
    {
        const string file = ContentReader.ConfigFile;
        if (energy is null)
        {
            problems.Add($"{file}: energy is missing");
        }
        else if (energy.IsEnabled && (energy.TimeToReplenish <= 0 || energy.SoftMaxEnergy <= 0))
        {
            problems.Add($"{file}: energy is enabled, so time_to_replenish and soft_max_energy must be above 0");
        }
    }

    private static void CheckNotifications(NotificationConfig? notifications, List<string> problems)
    {
        const string file = ContentReader.ConfigFile;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        // A missing notification config counts as an empty list and is no problem.
        foreach (var n in notifications?.LocalNotifications ?? [])
        {
            var where = $"local notification {index} (\"{n.NotificationId}\")";
            index++;
            // The limit is 2147483647 / 1000 = 2147483 seconds. That makes 2147483000
            // milliseconds, which fits an int; one second more gives 2147484000, which does not.
            if (n.Delay <= 0 || n.Delay > MaxNotificationDelaySeconds)
            {
                problems.Add($"{file}: {where}: delay {n.Delay} s is not within 1..{MaxNotificationDelaySeconds}");
            }

            // An empty id ends the condition before Add, so it never enters the set. An id used
            // three times is reported at its second and third use.
            if (n.NotificationId.Length == 0 || !ids.Add(n.NotificationId))
            {
                problems.Add($"{file}: {where}: notification_id is empty or used twice");
            }

            if (n.Title.Length == 0 || n.Text.Length == 0)
            {
                problems.Add($"{file}: {where}: needs a title and a text");
            }
        }
    }

    private static void CheckTutorial(
        CombatTutorialConfig tutorial, TutorialConfig? tutorialConfig, HashSet<string> stages, List<string> problems)
    {
        const string file = ContentReader.TutorialFile;
        if (tutorial.CampaignId != TutorialId)
        {
            problems.Add($"{file}: campaign_id must be \"{TutorialId}\"");
        }

        var settings = tutorial.CombatTutorial;
        // The variants are compared only once the settings exist and are marked as tutorial, as
        // the else branch reads them.
        if (settings is null || !settings.IsTutorial)
        {
            problems.Add($"{file}: combat_tutorial must be present with is_tutorial set");
        }
        else
        {
            if (settings.TutorialVariant != tutorial.TutorialVariant)
            {
                problems.Add($"{file}: combat_tutorial variant {settings.TutorialVariant} differs from tutorial_variant {tutorial.TutorialVariant}");
            }

            // This comparison is skipped when there is no tutorial config. Its message names the
            // config file first, since that is where the differing value stands.
            if (tutorialConfig is not null && tutorialConfig.TutorialVariant != tutorial.TutorialVariant)
            {
                problems.Add($"{ContentReader.ConfigFile}: tutorial_config variant {tutorialConfig.TutorialVariant} differs from the {tutorial.TutorialVariant} of {file}");
            }
        }

        if (tutorial.ChapterConfig is not { } chapter)
        {
            problems.Add($"{file}: chapter_config is missing");
            return;
        }

        if (chapter.ChapterId != TutorialId)
        {
            problems.Add($"{file}: the chapter_id must be \"{TutorialId}\"");
        }

        // Applies the chapter rules directly and not through CheckChapters, which would refuse the
        // id "tutorial" as reserved.
        CheckChapter(file, "tutorial chapter", chapter, stages, problems);
    }

    // ---- start state ----------------------------------------------------------------------

    private static void CheckStartState(
        MetaState start, Dictionary<string, ChapterConfig> chapters, Config config, List<string> problems)
    {
        const string file = ContentReader.StartStateFile;
        var missing = new List<string>();
        // Walks the message descriptor instead of a fixed list, so a message field added to
        // MetaState is required here without a change to this code. Maps and repeated fields pass
        // even when empty, because their accessor returns a collection and not null. Boosters are
        // the one exception and may be absent.
        foreach (var field in MetaState.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.FieldType == Google.Protobuf.Reflection.FieldType.Message
                && field.FieldNumber != MetaState.BoostersFieldNumber
                && field.Accessor.GetValue(start) is null)
            {
                missing.Add(field.Name);
            }
        }

        // The return guards the rest of the method, which reads the parts of the state without
        // null checks.
        if (missing.Count > 0)
        {
            problems.Add($"{file}: every part of the state must be present; missing: {string.Join(", ", missing)}");
            return;
        }

        foreach (var (name, balance) in start.Currencies.Currency)
        {
            // A balance of 0 is fine. Names must match exactly what StonkExt yields for a payable
            // type.
            if (!KnownCurrencyNames.Contains(name) || balance < 0)
            {
                problems.Add($"{file}: currency \"{name}\" = {balance}: unknown currency or negative balance");
            }
        }

        if (start.PlayerLevel.Level < 1 || start.PlayerLevel.XpToNext < 0)
        {
            problems.Add($"{file}: player_level needs a level of at least 1 and a non-negative xp_to_next");
        }

        var energy = start.Energy;
        if (energy.Amount < 0 || energy.AdsRemaining < 0)
        {
            problems.Add($"{file}: energy amount and ads_remaining must not be negative");
        }

        // Only the points in time are tested here; a duration such as time_to_replenish is a
        // setting and is checked with the shop ads below.
        if (energy.LastReplenishmentTime != 0 || energy.AdsResetTime != 0 || energy.GoldResetTime != 0
            || start.DailyLoginReward.NextClaim != 0 || start.Patrol.NextMax != 0
            || start.Shop.Ads.Values.Any(a => a.LastReplenishmentTime != 0))
        {
            problems.Add($"{file}: points in time must be 0; the server sets them when it creates the player");
        }

        CheckStartEquipment(file, start.Equipment, problems);
        foreach (var (id, ad) in start.Shop.Ads)
        {
            // With no shop config the lookup yields null, which is not true either, so each ad
            // entry is then reported.
            if (config.ShopConfig?.Items.ContainsKey(id) != true || ad.Amount < 0 || ad.TimeToReplenish <= 0)
            {
                problems.Add($"{file}: shop ads \"{id}\": needs a known shop item, a non-negative amount and a time_to_replenish above 0");
            }
        }

        foreach (var (id, best) in start.Progression.ChapterProgression)
        {
            if (!chapters.ContainsKey(id) || best < 0)
            {
                problems.Add($"{file}: chapter_progression \"{id}\": unknown chapter or negative stage count");
            }
        }

        foreach (var (id, position) in start.Progression.CampaignProgression)
        {
            // Matched against the configured campaigns themselves, where chapter progress above
            // uses the lookup from CheckChapters.
            if (!config.CampaignConfig.Any(c => c.CampaignId == id) || position < 0)
            {
                problems.Add($"{file}: campaign_progression \"{id}\": unknown campaign or negative position");
            }
        }

        if (start.Inbox.UnreadCount < 0 || start.DailyLoginReward.NextDay < 0 || start.Talents.Levels.Values.Any(l => l < 0))
        {
            problems.Add($"{file}: counts (unread mail, daily reward day, talent levels) must not be negative");
        }
    }

    /// <summary>
    /// Built once from the enum: each stonk type that has a currency key contributes its name. A
    /// new currency is thus known here as soon as TryCurrencyKey accepts it.
    /// </summary>
    private static readonly HashSet<string> KnownCurrencyNames = Enum.GetValues<StonkType>()
        .Where(t => CurrencyExt.TryCurrencyKey(t, out _))
        .Select(StonkExt.CurrencyNameForStonk)
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Checks the owned pieces first, then the slots that refer to them by id. A slot holds just a
    /// key into the equipment map, so ownership, fit and double use need separate tests.
    /// </summary>
    private static void CheckStartEquipment(string file, EquipmentState equipment, List<string> problems)
    {
        foreach (var (id, piece) in equipment.Equipment)
        {
            if (piece.EquipmentId != id || id <= 0)
            {
                problems.Add($"{file}: equipment {id}: the key must be the piece's equipment_id and above 0");
            }

            if (!IsRealPiece(piece.Type) || !Enum.IsDefined(piece.Tier) || piece.Level < 0 || piece.Level > piece.MaxLevelForPiece())
            {
                problems.Add($"{file}: equipment {id}: unknown type or tier, or a level outside 1..{piece.MaxLevelForPiece()}");
            }
        }

        var worn = new HashSet<long>();
        foreach (var (slot, id) in equipment.EquipmentSlots)
        {
            // An id of 0 marks an empty slot. Skipping it early keeps it out of worn, where a
            // second empty slot would look like a piece worn twice.
            if (id == 0)
            {
                continue;
            }

            if (!equipment.Equipment.TryGetValue(id, out var piece))
            {
                problems.Add($"{file}: slot {slot}: holds the piece {id}, which the player does not own");
            }
            else if (!FitsSlot(piece.Type, slot))
            {
                problems.Add($"{file}: slot {slot}: a {piece.Type} does not fit it");
            }

            // Runs for unowned pieces as well, so the same unknown id in two slots is reported
            // both as not owned and as worn twice.
            if (!worn.Add(id))
            {
                problems.Add($"{file}: slot {slot}: the piece {id} is already worn in another slot");
            }
        }

        // Covers both ways to have no weapon: the slot has no entry, or its entry is 0. Whether
        // the piece in it is a weapon is decided by FitsSlot above.
        if (!equipment.EquipmentSlots.TryGetValue((int)EquipmentSlot.PrimaryWeapon, out var weapon) || weapon == 0)
        {
            problems.Add($"{file}: a new player needs a weapon in slot {(int)EquipmentSlot.PrimaryWeapon}");
        }
    }

    /// <summary>Which kind of piece each slot takes.</summary>
    private static bool FitsSlot(EquipmentType type, int slot)
    {
        var t = (int)type;
        // Goes by number ranges: 1500 fits the armor slot, while 2500 fits either implant slot but
        // no other. A slot number the enum does not define can be cast too and ends in the
        // default, so no piece fits it.
        return (EquipmentSlot)slot switch
        {
            EquipmentSlot.PrimaryWeapon => t is >= 100 and <= 999,
            EquipmentSlot.Armor => t is >= 1000 and <= 1999,
            EquipmentSlot.ImplantLeft or EquipmentSlot.ImplantRight => t is >= 2000 and <= 2999,
            EquipmentSlot.PetLeft or EquipmentSlot.PetRight => t is >= 3000 and <= 3999,
            _ => false,
        };
    }

    // ---- sizes ----------------------------------------------------------------------------

    /// <summary>
    /// What the server sends whole must stay below the size at which the client starts to complain:
    /// the configuration, each chapter's combat grant and the tutorial answer.
    /// </summary>
    private static void CheckSizes(ContentFiles files, List<string> problems)
    {
        // Cloned because the flag set next would otherwise change the caller's config. The flag is
        // set before measuring so that its bytes count.
        var config = files.Config.Clone();
        config.IsFromServer = true;
        CheckSize(ContentReader.ConfigFile, "the configuration message", new Message { SvConfig = new SvConfig { Config = config } }, problems);
        foreach (var chapter in files.Chapters.Chapters)
        {
            // Each chapter is measured alone, inside its own answer, so the limit holds per
            // chapter and not for their sum. The chapter is only read here, so it needs no clone.
            var grant = new SvRequestCombatResponse { Result = new Result { Success = true }, Config = chapter };
            CheckSize(ContentReader.ChaptersFile, $"chapter \"{chapter.ChapterId}\"", new Message { SvRequestCombatResponse = grant }, problems);
        }

        var tutorial = new SvRequestTutorialResponse { Config = files.Tutorial };
        CheckSize(ContentReader.TutorialFile, "the tutorial answer", new Message { SvRequestTutorialResponse = tutorial }, problems);
    }

    /// <summary>
    /// Measures the message as given, so callers wrap the content in the outer Message to have the
    /// envelope counted too. CalculateSize yields the encoded length without writing the bytes, and
    /// any verdict other than Ok becomes a problem.
    /// </summary>
    private static void CheckSize(string file, string what, IMessage message, List<string> problems)
    {
        var size = message.CalculateSize();
        if (ProtocolLimits.Check(size) != MessageSizeCheck.Ok)
        {
            problems.Add($"{file}: {what} is {size} bytes on the wire, above the limit of {ProtocolLimits.SoftLimit}");
        }
    }
}
